namespace Skyrail.Game.Player;

/// <summary>
/// The rider's state during a jump off a ramp. The agent registers it and the machine enters and leaves
/// it; the trick, slow motion, aiming and shooting arrive with the shooting code.
/// </summary>
public sealed class PlayerShootingState : PlayerState
{
    public PlayerShootingState(PlayerAgent playerAgent)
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

    public override PlayerStateId GetId() => PlayerStateId.Shooting;
}
