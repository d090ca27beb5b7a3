using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Flow;
using Skyrail.Game.Player;

namespace Skyrail.Game.Track;

/// <summary>
/// Accelerates the rider towards the top of its speed range while its skates are on a speed lane and
/// slows it towards the bottom off the lanes, and switches the rocket flame with the lane. Both skates
/// report each lane, so the designers give less than they want per skate.
/// </summary>
public class PlayerSpeedHandler : Behaviour
{
    /// <summary>Acceleration on a lane, units per second squared.</summary>
    public float speedUpSpeed = 4f;

    /// <summary>Deceleration off the lanes, units per second squared.</summary>
    public float speedDownSpeed = 1f;

    private PlayerAgent _playerAgent = null!;
    private bool _onSpeedLane;

    /// <summary>Whether the last lane report said the rider is on a lane.</summary>
    public bool OnLane => _onSpeedLane;

    protected override void OnCreate() => _playerAgent = GetComponent<PlayerAgent>()!;

    /// <summary>A skate entered (true, with its lane) or left (false) a speed lane. The last report wins.</summary>
    public void OnSpeedLane(bool status, SpeedUpLane? speedUpLane)
    {
        speedUpLane?.HandleOnTop(status);
        _onSpeedLane = status;
    }

    protected override void OnUpdate()
    {
        var parent = _playerAgent.PlayerParent;
        var follower = parent.PathFollower;
        if (follower == null)
        {
            return;
        }

        var s = follower.followSpeed;
        if (s < parent.speedRange.X
            || GameManager.gameStatus != GameManager.GameStatus.Play
            || _playerAgent.StateMachine.CurrentState != PlayerStateId.Moving
            || !follower.follow)
        {
            return;
        }

        parent.FollowSpeed = s + (_onSpeedLane ? speedUpSpeed : -speedDownSpeed) * Time.DeltaTime;
        _playerAgent.PlayerEffectsHandler.PlayStopRocketVfx(_onSpeedLane);
    }
}
