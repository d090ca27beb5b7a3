using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Flow;
using Skyrail.Game.Player;

namespace Skyrail.Game.Track;

/// <summary>
/// Accelerates the rider towards the top of its speed range while its skates are on a speed lane and
/// slows it towards the bottom off the lanes, and switches the rocket flame with the lane while it does
/// so; once that stops (a jump, a fall, death, the end of the run) the flame is put out once. Both skates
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
    private bool _rocketOn;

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
        if (follower == null
            || follower.followSpeed < parent.speedRange.X
            || GameManager.gameStatus != GameManager.GameStatus.Play
            || _playerAgent.StateMachine.CurrentState != PlayerStateId.Moving
            || !follower.follow)
        {
            // Jumping off a lane, falling or dying on one, or the end of the run: the flame goes out once,
            // rather than burning on through the jump or on the ragdoll.
            SetRocket(false);
            return;
        }

        parent.FollowSpeed = follower.followSpeed + (_onSpeedLane ? speedUpSpeed : -speedDownSpeed) * Time.DeltaTime;
        SetRocket(_onSpeedLane);
    }

    private void SetRocket(bool status)
    {
        if (!status && !_rocketOn)
        {
            return;
        }

        _rocketOn = status;
        _playerAgent.PlayerEffectsHandler.PlayStopRocketVfx(status);
    }
}
