namespace Skyrail.Game.Player;

/// <summary>
/// The rider's state during a jump off a ramp: the riding motion is saved for the landing and a trick
/// plays in the air. Slow motion, aiming and shooting, and the start of the ramp's waves when the
/// trick ends, arrive with the shooting code; until enemies can die a wave started here would freeze
/// the rider in mid-air, so none is started.
/// </summary>
public sealed class PlayerShootingState : PlayerState
{
    public PlayerShootingState(PlayerAgent playerAgent)
        : base(playerAgent)
    {
    }

    public override void Enter()
    {
        var agent = _playerAgent;
        agent.beforeJumpMovementBlend = agent.CharacterAnimator.GetFloat(agent.movementBlendId);
        agent.PlayerTrickHandler.PlayTrick(null, null);
    }

    public override void Update()
    {
    }

    public override void Exit()
    {
    }

    public override PlayerStateId GetId() => PlayerStateId.Shooting;
}
