using System.Numerics;
using OvrinTemplate.Extensions;
using OvrinTemplate.Utilities;
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Core;
using Skyrail.Engine.Input;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Tweening;
using Skyrail.Game.Cameras;
using Skyrail.Game.Enemies;
using Skyrail.Game.Flow;

namespace Skyrail.Game.Player;

/// <summary>
/// The rider's state during a jump off a ramp. A trick plays while time slows to a tenth; when the trick
/// is over the screen effects blend in, the camera moves to the shoulder view, the stage's next wave is
/// started and the spine and arms blend into aiming. From then on each tap that begins swings the arms
/// to the point under the finger in real time and fires the guns there when the swing ends. The spine
/// keeps looking at the living enemies' centre; the arms follow it until the first shot.
/// <para>
/// The trick's end belongs to the stay in this state that started it: once the state has been left (a
/// short hop that lands first, a fall, a death) it does nothing, so nothing of the aiming look comes on
/// while the rider rides and no wave is started for a rider who cannot shoot it.
/// </para>
/// </summary>
public sealed class PlayerShootingState : PlayerState
{
    /// <summary>Swings in flight at once; a finger must lift between taps, so a few are plenty.</summary>
    private const int SwingSlots = 8;

    private bool _canControlAim;
    private Transform? _spineTargetSource;
    private Vector3 _spineAimVelocity;
    private Vector3 _armsAimVelocity;
    private bool _shotAtLeastOnce;

    // Each entry begins a new stay; the trick's end and the blend into aim act only for their own.
    private int _stay;
    private bool _inState;
    private int _trickStay = -1;
    private Tween _weightTween;
    private int _aimStay = -1;

    // A swing's target is kept in a slot with a completion made once, so a tap allocates nothing.
    private readonly Vector3[] _swingPoints = new Vector3[SwingSlots];
    private readonly Vector3[] _swingNormals = new Vector3[SwingSlots];
    private readonly bool[] _swingHasNormal = new bool[SwingSlots];
    private readonly Action[] _swingDone = new Action[SwingSlots];
    private int _nextSwing;

    private readonly Action _onTrickStarted;
    private readonly Action _onTrickEnded;
    private readonly Action _onAimReady;

    public PlayerShootingState(PlayerAgent playerAgent)
        : base(playerAgent)
    {
        _onTrickStarted = OnTrickStarted;
        _onTrickEnded = OnTrickEnded;
        _onAimReady = OnAimReady;
        for (var i = 0; i < SwingSlots; i++)
        {
            var slot = i;
            _swingDone[i] = () => FireSwing(slot);
        }
    }

    /// <summary>Whether taps are taken: from the end of the blend into aim until the state is left.</summary>
    public bool CanControlAim => _canControlAim;

    /// <summary>Whether a tap has fired in this stay.</summary>
    public bool ShotAtLeastOnce => _shotAtLeastOnce;

    /// <summary>Whether the trick of this stay has ended and aiming has begun.</summary>
    public bool TrickEnded => _inState && _trickStay < 0;

    public override void Enter()
    {
        var agent = _playerAgent;
        _stay++;
        _inState = true;
        _canControlAim = false;
        _shotAtLeastOnce = false;
        agent.beforeJumpMovementBlend = agent.CharacterAnimator.GetFloat(agent.movementBlendId);
        _spineTargetSource ??= agent.spineAim != null ? agent.spineAim.GetSource(0) : null;
        _weightTween.Kill();
        agent.ChangeConstraintWeights(0f, PlayerAgent.Constraints.Default);
        agent.SetAnimBlends(0f, 0.5f);
        _trickStay = _stay;
        agent.PlayerTrickHandler.PlayTrick(_onTrickStarted, _onTrickEnded);
    }

    public override void Update()
    {
        TrackEnemies();
        TakeTap();
    }

    public override void Exit()
    {
        var agent = _playerAgent;
        _inState = false;
        _trickStay = -1;
        agent.SetAnimBlends(1f, null);
        agent.PlayerPostPHandler.DoVolume(false, agent.toArmsDuration, agent.toArmsEase);
        _weightTween.Kill();
        _weightTween = agent.ChangeConstraintWeightsTween(0f, PlayerAgent.Constraints.Default, agent.toArmsDuration, agent.toArmsEase);
        _canControlAim = false;
        // A swing still in flight fires nothing.
        Tweens.Kill(agent.ArmsAimTarget);
        _shotAtLeastOnce = false;
    }

    public override PlayerStateId GetId() => PlayerStateId.Shooting;

    private void OnTrickStarted()
    {
        var agent = _playerAgent;
        if (TimeManager.instance is { } time)
        {
            time.DoSlowMo(agent.slowMotionSlowness, agent.shootingBeginSlowMoDuration);
        }
    }

    private void OnTrickEnded()
    {
        // Only the stay that played this trick, and only while the rider still lives in it.
        if (!_inState || _trickStay != _stay || _playerAgent.IsDead)
        {
            return;
        }

        _trickStay = -1;
        var agent = _playerAgent;
        agent.PlayerPostPHandler.DoVolume(true, agent.toArmsDuration, agent.toArmsEase);
        VirtualCameraManager.ChangeVirtualCamera(
            VirtualCameraPos.Shoulder,
            new CameraBlendDefinition(CameraBlendStyle.EaseInOut, agent.toArmsDuration),
            true,
            null);
        var stay = _stay;
        StageManager.instance?.TriggerCurrentStage();
        if (!_inState || _stay != stay)
        {
            return;
        }

        _weightTween.Kill();
        _aimStay = stay;
        _weightTween = agent.ChangeConstraintWeightsTween(1f, PlayerAgent.Constraints.Default, agent.toArmsDuration, agent.toArmsEase)
            .OnComplete(_onAimReady);
    }

    private void OnAimReady()
    {
        if (_inState && _aimStay == _stay)
        {
            _canControlAim = true;
        }
    }

    private void TrackEnemies()
    {
        if (StageManager.instance?.CurrentStage is not { } stage || !stage.HasAliveEnemy)
        {
            return;
        }

        var agent = _playerAgent;
        var centre = stage.GetAliveEnemyAggregate();
        var dt = Time.DeltaTime;
        if (_spineTargetSource is { } spine)
        {
            var goal = centre + new Vector3(0f, agent.spineAimYOffset, 0f);
            var local = spine.Parent is { } parent ? parent.InverseTransformPoint(goal) : goal;
            spine.LocalPosition = VectorUtilities.SmoothDamp(spine.LocalPosition, local, ref _spineAimVelocity, agent.spineAimSmoothTime, dt);
        }

        if (!_canControlAim || !_shotAtLeastOnce)
        {
            var arms = agent.ArmsAimTarget;
            arms.LocalPosition = VectorUtilities.SmoothDamp(arms.LocalPosition, ArmsAimTargetInversedPos(centre), ref _armsAimVelocity, agent.spineAimSmoothTime, dt);
        }
    }

    private void TakeTap()
    {
        if (!_canControlAim || !InputUtilities.TryGetSingleTouch(out var touch) || touch.Phase != TouchPhase.Began)
        {
            return;
        }

        var agent = _playerAgent;
        TapAssist.TrySnap(touch.ScreenPosition, out var aimed);
        if (agent.Guns.Length == 0 || !agent.Guns[0].TryGetShootingPoint(aimed, out var normal, out var point) || point is not { } at)
        {
            return;
        }

        _shotAtLeastOnce = true;
        var slot = _nextSwing;
        _nextSwing = (_nextSwing + 1) % SwingSlots;
        _swingPoints[slot] = at;
        _swingHasNormal[slot] = normal.HasValue;
        _swingNormals[slot] = normal ?? Vector3.Zero;
        agent.ArmsAimTarget.TweenLocalMove(ArmsAimTargetInversedPos(at), agent.armsRotateDuration)
            .SetEase(agent.armsRotateEase)
            .SetUpdate(true)
            .OnComplete(_swingDone[slot]);
    }

    private void FireSwing(int slot)
    {
        Vector3? normal = _swingHasNormal[slot] ? _swingNormals[slot] : null;
        _playerAgent.ShootGuns(_swingPoints[slot], normal);
    }

    /// <summary>The world point <paramref name="pos"/> in the space in which the arms' target moves.</summary>
    private Vector3 ArmsAimTargetInversedPos(Vector3 pos)
    {
        var parent = _playerAgent.ArmsAimTarget.Parent;
        return parent != null ? parent.InverseTransformPoint(pos) : pos;
    }
}
