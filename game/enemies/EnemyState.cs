namespace Skyrail.Game.Enemies;

/// <summary>One state of an enemy's machine: entered, stepped each frame and in the animation's IK pass, left.</summary>
public abstract class EnemyState
{
    protected readonly EnemyAgent enemyAgent;

    protected EnemyState(EnemyAgent enemyAgent) => this.enemyAgent = enemyAgent;

    public virtual void Enter()
    {
    }

    public virtual void Update()
    {
    }

    public virtual void OnAnimatorIK(int layerIndex)
    {
    }

    public virtual void Exit()
    {
    }

    public abstract EnemyStateId GetId();
}
