using System.Numerics;
using OvrinTemplate.Extensions;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Splines;
using Skyrail.Engine.Tweening;
using Skyrail.Game.Cameras;
using Skyrail.Game.Enemies;
using Skyrail.Game.Flow;
using Skyrail.Game.Player;

namespace Skyrail.Game.Track;

/// <summary>
/// Moves the rider along the track. It sits with the spline follower on the rider's parent object and
/// owns the level's chain of splines: it starts the ride when the game starts, switches the follower
/// onto a ramp when both skates reach one, flies the rider off the ramp's end along an arc to a random
/// point of the next road and lands it there, and at the end of a road from which no jump leads either
/// wins the level (no stage left) or makes the rider fall. It owns the follow speed with its range and
/// ties the rider camera's field of view and the riding animation to it.
/// </summary>
public class PlayerParent : Behaviour
{
    public float startingSpeedUpDuration = 1f;
    public Ease startingSpeedUpEase = Ease.InOutQuad;
    public float jumpingSpeedMultiplier = 2f;
    public float jumpRotationEndTime = 0.85f;
    public ShakeInfo landingShakeInfo = new();
    public Vector2 afterJumpEvaluatePercentRange = new(0.03f, 0.08f);
    public Vector2 speedRange = new(10f, 20f);
    public Vector2 jumpRange = new(2f, 6f);
    public float maxFovWithSpeed = 75f;

    /// <summary>Raised with true when a jump off a ramp begins and with false when the rider lands.</summary>
    public Action<bool>? onJumpBeginOrEnd;

    private readonly List<SplineInfo?> _splineInfos = new(16);
    private readonly Vector3[] _arc = new Vector3[2];
    private Tween _jumpTween;
    private int _currentSplineCount;
    private float _startingYOffset;
    private PlayerAgent? _playerAgent;
    private bool _following;
    private bool _subscribed;
    private bool _landedSinceJump;
    private Action<double> _onEndReached = null!;
    private Action<float> _writeStartSpeed = null!;
    private Action _recoverAfterJump = null!;
    private Action _land = null!;
    private Action<PlayerState?> _onStateChanged = null!;

    // The jump in flight: where it lands.
    private SplineInfo? _jumpNext;
    private float _jumpPercent;

    /// <summary>The spline follower on this object (none in a bare fixture).</summary>
    public SplineFollower? PathFollower { get; private set; }

    /// <summary>The chain: the stages' roads, with ramps inserted as the rider enters them.</summary>
    public IReadOnlyList<SplineInfo?> SplineInfos => _splineInfos;

    /// <summary>Index in the chain of the spline being followed.</summary>
    public int CurrentSplineIndex => _currentSplineCount;

    /// <summary>Whether the follower is following (the rider rides a spline, not in the air or stopped).</summary>
    public bool IsFollowing
    {
        get => PathFollower != null ? PathFollower.follow : _following;
        internal set
        {
            _following = value;
            if (PathFollower != null)
            {
                PathFollower.follow = value;
            }
        }
    }

    /// <summary>The follower's speed, in units per second. Writing it clamps into <see cref="speedRange"/> and updates the field of view and the riding animation.</summary>
    public float FollowSpeed
    {
        get => PathFollower != null ? PathFollower.followSpeed : 0f;
        set
        {
            if (PathFollower == null)
            {
                return;
            }

            PathFollower.followSpeed = Math.Clamp(float.IsFinite(value) ? value : speedRange.X, speedRange.X, MathF.Max(speedRange.X, speedRange.Y));
            var director = VirtualCameraManager.instance;
            if (director != null)
            {
                var start = director.StartFov;
                VirtualCameraManager.SetFov(VirtualCameraPos.Player, start + (maxFovWithSpeed - start) * FollowSpeedNormalized);
            }

            _playerAgent?.SetAnimBlends(FollowSpeedNormalized, null);
        }
    }

    /// <summary>0 at the bottom of <see cref="speedRange"/>, 1 at its top (0 when the range is one value).</summary>
    public float FollowSpeedNormalized
    {
        get
        {
            var span = speedRange.Y - speedRange.X;
            if (span == 0f || PathFollower == null)
            {
                return 0f;
            }

            return Math.Clamp((PathFollower.followSpeed - speedRange.X) / span, 0f, 1f);
        }
    }

    public bool IsMoreThanMinSpeed => FollowSpeed >= speedRange.X;

    private SplineInfo? CurrentSpline => _currentSplineCount >= 0 && _currentSplineCount < _splineInfos.Count ? _splineInfos[_currentSplineCount] : null;

    /// <summary>Whether the spline being followed is a ramp.</summary>
    public bool CurrentSplineIsRamp
    {
        get
        {
            var current = CurrentSpline;
            return current != null && current.CompareTag(Ramp.RampTag);
        }
    }

    /// <summary>The elapsed fraction (0..1) of the current or last jump arc; 0 before the first jump, 1 after a landing.</summary>
    public float JumpAirTimeElapsed => _landedSinceJump ? 1f : _jumpTween.ElapsedPercentage(true);

    protected override void OnCreate()
    {
        PathFollower = GetComponent<SplineFollower>();
        _playerAgent = GetComponentInChildren<PlayerAgent>();
        _onEndReached = FollowerOnEndReached;
        _writeStartSpeed = v =>
        {
            if (PathFollower != null)
            {
                PathFollower.followSpeed = v;
            }
        };
        _recoverAfterJump = () => _playerAgent?.PlayerMoveHandler.RecoverAfterJump();
        _land = OnJumpLanded;
        _onStateChanged = _ => OnRiderStateChanged();
    }

    protected override void OnStart()
    {
        var stages = StageManager.instance;
        if (stages != null)
        {
            _splineInfos.Clear();
            _splineInfos.AddRange(stages.GetSplineInfos());
        }

        var first = _splineInfos.Count > 0 ? _splineInfos[0] : null;
        var follower = PathFollower;
        if (follower != null)
        {
            if (first != null)
            {
                follower.spline = first.SplinePath;
            }

            _startingYOffset = follower.motionOffset.Y;
            follower.RebuildImmediate();
            follower.motionOffset = new Vector2(follower.motionOffset.X, first?.GetYFollowOffset ?? _startingYOffset);
            follower.SetPercent(follower.startPercent);
            follower.follow = false;
            follower.EndReached += _onEndReached;
            _subscribed = true;
        }

        _following = false;
        if (_playerAgent != null)
        {
            _playerAgent.StateMachine.onStateChanged += _onStateChanged;
        }
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        if (_playerAgent != null && _playerAgent.StateMachine != null)
        {
            _playerAgent.StateMachine.onStateChanged -= _onStateChanged;
        }
    }

    /// <summary>The game has started: following starts from speed 0, eased up to the bottom of the speed range.</summary>
    public void OnGameStarted()
    {
        if (PathFollower == null)
        {
            return;
        }

        PathFollower.followSpeed = 0f;
        IsFollowing = true;
        Tweens.FromTo(0f, speedRange.X, startingSpeedUpDuration, _writeStartSpeed).SetEase(startingSpeedUpEase).SetTarget(this);
    }

    /// <summary>Both skates reached the ramp <paramref name="nextSpline"/>: the follower switches onto it beside its centre line (or on it for a long ramp).</summary>
    public void JumpFromRamp(SplineInfo nextSpline)
    {
        if (ReferenceEquals(CurrentSpline, nextSpline) || PathFollower == null || _playerAgent == null)
        {
            return;
        }

        if (nextSpline is not Ramp ramp)
        {
            Log.Error($"{nextSpline.GameObject.Name}: a spline tagged \"{Ramp.RampTag}\" has no ramp component; the rider cannot take it");
            return;
        }

        _splineInfos.Insert(Math.Min(_currentSplineCount + 1, _splineInfos.Count), nextSpline);
        var path = ramp.SplinePath;
        var rider = _playerAgent.Transform;
        var px = Transform.InverseTransformPoint(path.Project(rider.Position).position).X;
        var diff = rider.LocalPosition.X - px;
        var p = path.Project(Transform.Position).percent;
        SwitchSpline(ramp, p, ramp, diff);
    }

    /// <summary>Stops the ride: speed to the bottom of the range, the end of the spline no longer counts, and a jump in flight freezes.</summary>
    public void Pause()
    {
        FollowSpeed = 0f;
        IsFollowing = false;
        Unsubscribe();
        Tweens.Pause(this);
        Tweens.Pause(Transform);
    }

    /// <summary>The follower reached the end of its spline.</summary>
    public void FollowerOnEndReached(double lastPercent)
    {
        var current = CurrentSpline;
        if (current == null || current.CanJump)
        {
            ToNextSpline();
        }
    }

    /// <summary>Raises <see cref="onJumpBeginOrEnd"/>.</summary>
    internal void RaiseJumpBeginOrEnd(bool status) => onJumpBeginOrEnd?.Invoke(status);

    private void ToNextSpline()
    {
        var next = _currentSplineCount + 1 < _splineInfos.Count ? _splineInfos[_currentSplineCount + 1] : null;
        if (next != null && CurrentSplineIsRamp)
        {
            Jump(next);
            return;
        }

        var stages = StageManager.instance;
        var stageLeft = stages != null && stages.IsThereNextStage;
        if (!stageLeft)
        {
            GameManager.Success(0f, true);
        }

        // A won level makes the rider fall as well, without a shake and without failing the run.
        _playerAgent?.FallDown(new PlayerFallDownState.FallDownInfo { slowMo = true, shake = stageLeft, fail = stageLeft, cause = FailCause.Gap });
    }

    private void Jump(SplineInfo next)
    {
        var range = next.GetAfterJumpEvaluateVal ?? afterJumpEvaluatePercentRange;
        var toRandomPercent = SharedRandom.Range(range.X, range.Y);
        RaiseJumpBeginOrEnd(true);
        IsFollowing = false;
        var sample = next.SplinePath.Evaluate(toRandomPercent);
        var travelSpeed = FollowSpeed * jumpingSpeedMultiplier;
        var start = Transform.Position;
        var rise = jumpRange.X + (jumpRange.Y - jumpRange.X) * FollowSpeedNormalized;
        _arc[0] = (start + sample.position) * 0.5f + new Vector3(0f, rise, 0f);
        _arc[1] = sample.position + new Vector3(0f, next.GetYFollowOffset ?? _startingYOffset, 0f);
        _jumpNext = next;
        _jumpPercent = toRandomPercent;
        _landedSinceJump = false;
        _jumpTween.Kill();
        _jumpTween = Transform.TweenPath(_arc, MathF.Max(travelSpeed, 0.01f))
            .SetSpeedBased()
            .SetEase(Ease.Linear)
            .SetAutoKill(false)
            .SetTarget(this)
            .OnComplete(_land)
            .ForceInit();
        var airTime = _jumpTween.Duration(false);
        Transform.TweenRotate(sample.rotation.ClampEuler(), airTime * jumpRotationEndTime).SetEase(Ease.Linear).SetTarget(this);
        var whenToMove = _playerAgent != null ? _playerAgent.whenToEnableMovingWhileJump : 1f;
        Tweens.DelayedCall(airTime * whenToMove, _recoverAfterJump).SetTarget(this);
    }

    private void OnJumpLanded()
    {
        VirtualCameraManager.Shake(landingShakeInfo, true);
        if (_jumpNext != null)
        {
            Land(_jumpNext, _jumpPercent);
        }
    }

    private void Land(SplineInfo nextSpline, double setPercent)
    {
        if (ReferenceEquals(CurrentSpline, nextSpline))
        {
            return;
        }

        _landedSinceJump = true;
        RaiseJumpBeginOrEnd(false);
        SwitchSpline(nextSpline, setPercent, null, 0f);
    }

    // Entering a ramp passes it with the rider's sideways difference; a landing passes none and
    // centres the follower on the new spline.
    private void SwitchSpline(SplineInfo nextSpline, double setPercent, Ramp? enteredRamp, float diff)
    {
        var follower = PathFollower!;
        follower.spline = nextSpline.SplinePath;
        follower.RebuildImmediate();
        var y = nextSpline.GetYFollowOffset ?? _startingYOffset;
        if (enteredRamp != null)
        {
            var rider = _playerAgent!.Transform;
            var sideways = enteredRamp.isLongRamp ? 0f : diff - rider.LocalPosition.X;
            follower.motionOffset = new Vector2(sideways, y);
            _playerAgent.PlayerMoveHandler.SetAfterJumpPercent();
        }
        else
        {
            follower.motionOffset = new Vector2(0f, y);
        }

        follower.SetPercent(setPercent);
        _currentSplineCount++;
        IsFollowing = true;
    }

    private void OnRiderStateChanged()
    {
        if (_playerAgent != null && _playerAgent.IsDead)
        {
            IsFollowing = false;
        }
    }

    private void Unsubscribe()
    {
        if (_subscribed && PathFollower != null)
        {
            PathFollower.EndReached -= _onEndReached;
        }

        _subscribed = false;
    }
}
