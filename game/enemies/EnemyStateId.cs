namespace Skyrail.Game.Enemies;

/// <summary>The states of an enemy. <see cref="Death"/> is final.</summary>
public enum EnemyStateId
{
    /// <summary>Standing, idle animation; every enemy starts here.</summary>
    Idle = 0,

    /// <summary>Aiming at the rider.</summary>
    Triggered = 1,

    /// <summary>Dead, a ragdoll.</summary>
    Death = 2,
}
