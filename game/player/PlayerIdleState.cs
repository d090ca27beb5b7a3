namespace Skyrail.Game.Player;

/// <summary>Before the run starts: the rider waits at the start and does nothing.</summary>
public sealed class PlayerIdleState : PlayerState
{
    public PlayerIdleState(PlayerAgent playerAgent)
        : base(playerAgent)
    {
    }

    public override void Enter()
    {
    }

    public override void Update()
    {
    }

    public override void Exit()
    {
    }

    public override PlayerStateId GetId() => PlayerStateId.Idle;
}
