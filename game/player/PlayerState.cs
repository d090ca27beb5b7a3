namespace Skyrail.Game.Player;

/// <summary>One state of the rider: a plain object driven by the <see cref="PlayerStateMachine"/>.</summary>
public abstract class PlayerState
{
    protected readonly PlayerAgent _playerAgent;

    protected PlayerState(PlayerAgent playerAgent) => _playerAgent = playerAgent;

    public abstract void Enter();

    /// <summary>Once per frame while the state is current.</summary>
    public abstract void Update();

    public abstract void Exit();

    public abstract PlayerStateId GetId();
}
