using Skyrail.Game.Cameras;

namespace Skyrail.Game.Player;

/// <summary>
/// Riding the track: the camera follows the rider, and the rider steers on roads and late in a jump,
/// never on a ramp.
/// </summary>
public sealed class PlayerMovingState : PlayerState
{
    public PlayerMovingState(PlayerAgent playerAgent)
        : base(playerAgent)
    {
    }

    public override void Enter()
    {
        VirtualCameraManager.ChangeVirtualCamera(VirtualCameraPos.Player, null, true, null);
        if (_playerAgent.PlayerParent.IsFollowing)
        {
            // Back on a spline after a shooting jump: the riding motion saved at take-off returns.
            _playerAgent.SetAnimBlends(_playerAgent.beforeJumpMovementBlend, null);
        }
    }

    public override void Update()
    {
        var parent = _playerAgent.PlayerParent;
        if (!parent.IsFollowing && parent.JumpAirTimeElapsed < _playerAgent.whenToEnableMovingWhileJump)
        {
            return;
        }

        if (parent.IsFollowing && parent.CurrentSplineIsRamp)
        {
            return;
        }

        _playerAgent.PlayerMoveHandler.Move();
    }

    public override void Exit()
    {
    }

    public override PlayerStateId GetId() => PlayerStateId.Moving;
}
