namespace Skyrail.Game.Enemies;

/// <summary>Standing and waiting for the wave's trigger; the idle animation does all there is to do.</summary>
public sealed class EnemyIdleState : EnemyState
{
    public EnemyIdleState(EnemyAgent enemyAgent)
        : base(enemyAgent)
    {
    }

    public override EnemyStateId GetId() => EnemyStateId.Idle;
}
