using OvrinTemplate;
using Skyrail.Engine.Scenes;

namespace Skyrail.Game.Enemies;

/// <summary>
/// An enemy of a wave. For now it stands where the level placed it and carries what the stages call:
/// whether it is dead, its death notification, its trigger and its shot at the rider. Killing
/// (<see cref="Die"/>) is final.
/// </summary>
public class EnemyAgent : Behaviour
{
    /// <summary>Raised once, when the enemy dies.</summary>
    public readonly Notification onDead = new();

    public bool IsDead { get; private set; }

    /// <summary>Whether its wave has triggered it.</summary>
    public bool IsTriggered { get; private set; }

    /// <summary>Its wave calls this when its trigger delay has passed; a dead enemy ignores it.</summary>
    public void Trigger()
    {
        if (!IsDead)
        {
            IsTriggered = true;
        }
    }

    /// <summary>Fires at the rider. Enemies without guns do nothing yet.</summary>
    public void ShootPlayer()
    {
    }

    /// <summary>Kills the enemy once and raises <see cref="onDead"/>.</summary>
    public void Die()
    {
        if (IsDead)
        {
            return;
        }

        IsDead = true;
        onDead.Invoke();
    }
}
