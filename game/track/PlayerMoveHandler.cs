using System.Numerics;
using OvrinTemplate.Extensions;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Tweening;
using Skyrail.Game.Cameras;
using Skyrail.Game.Player;

namespace Skyrail.Game.Track;

/// <summary>
/// The rider's sideways steering and lean. The sideways position is kept normalised (0 the left edge,
/// 0.5 the centre line, 1 the right edge) and mapped to the rider's local x below its track parent; the
/// rider camera follows a fraction of that offset. The lean is a yaw of the rider and its "RotationBlend"
/// animation value, both from a smoothed value around 0.5.
/// </summary>
public class PlayerMoveHandler : Behaviour
{
    // The lean target is a movement per frame of this length, so the lean is the same at any frame rate.
    private const float ReferenceFrame = 1f / 60f;

    public float maxYRotation = 15f;
    public float animRotationInputSpeed = 2.5f;
    public float rotationSmoothTime = 0.05f;
    public float recoverRotationDuration = 0.25f;
    public Ease recoverRotationEase = Ease.Unset;
    public float playerMaxLocalX = 2.5f;
    public float movingInputSpeed = 5f;
    public float camMoveXPercent = 0.75f;
    public float cameraFollowXRotOffset = 25f;
    public float xPosNormalized;

    private PlayerAgent _playerAgent = null!;
    private float _currentXDiff;
    private float _rotationBlendVal;
    private float _rotationVelocity;
    private float _afterJumpPercent;
    private FInputInfo _fInputInfo = new();
    private Action<float> _setRotationBlend = null!;
    private Tween _recoverTween;

    /// <summary>This handler's input record, registered when the scene starts.</summary>
    public FInputInfo InputInfo => _fInputInfo;

    /// <summary>The smoothed lean value; 0.5 is upright.</summary>
    public float RotationBlend => _rotationBlendVal;

    private float XPosNormalized
    {
        get => xPosNormalized;
        set
        {
            xPosNormalized = Math.Clamp(value, 0f, 1f);
            var x = xPosNormalized * 2f * playerMaxLocalX - playerMaxLocalX;
            Transform.LocalPosition = new Vector3(x, 0f, 0f);
            // The rider camera's own offset, not the live camera's: a shoulder view keeps its framing.
            VirtualCameraManager.SetOffsetX(VirtualCameraPos.Player, x * camMoveXPercent);
        }
    }

    private float RotationBlendVal
    {
        get => _rotationBlendVal;
        set
        {
            _rotationBlendVal = value;
            var yaw = Math.Clamp(value, 0f, 1f) * 2f * maxYRotation - maxYRotation;
            Transform.LocalRotation = Rotations.FromEuler(0f, yaw, 0f);
            _playerAgent.SetAnimBlends(null, value);
        }
    }

    protected override void OnCreate()
    {
        _playerAgent = GetComponent<PlayerAgent>()!;
        _setRotationBlend = v => RotationBlendVal = v;
    }

    protected override void OnStart()
    {
        AlignCamera();
        _fInputInfo = new FInputInfo { canGetReset = true, speed = movingInputSpeed, xAxis = true };
        _fInputInfo.HandleUpdate(true);
        _playerAgent.PlayerInputHelper.NewInputInfo(_fInputInfo);
        XPosNormalized = 0.5f;
        _playerAgent.SetAnimBlends(null, 0.5f);
    }

    protected override void OnDestroy() => _recoverTween.Kill();

    /// <summary>One frame of steering: the finger's sideways movement moves the rider and leans it.</summary>
    public void Move()
    {
        XPosNormalized = xPosNormalized + _fInputInfo.Value;
        var d = _fInputInfo.Direction.X;
        if (d >= 0f && xPosNormalized < 0.999f || d <= 0f && xPosNormalized > 0.001f)
        {
            var dt = Time.DeltaTime;
            var perFrame = Time.UnscaledDeltaTime > 0f ? ReferenceFrame / Time.UnscaledDeltaTime : 1f;
            var target = _playerAgent.PlayerInputHelper.Direction.X * perFrame * animRotationInputSpeed;
            _currentXDiff = SmoothDamp(_currentXDiff, target, ref _rotationVelocity, rotationSmoothTime, dt);
        }

        RotationBlendVal = _currentXDiff + 0.5f;
        AlignCamera();
    }

    /// <summary>Returns the lean to upright over <see cref="recoverRotationDuration"/>.</summary>
    public void RecoverRotation()
    {
        _currentXDiff = 0f;
        _recoverTween.Kill();
        _recoverTween = Tweens.FromTo(RotationBlendVal, 0.5f, recoverRotationDuration, _setRotationBlend).SetEase(recoverRotationEase).SetTarget(this);
    }

    /// <summary>Saves the sideways position as the rider enters a ramp.</summary>
    public void SetAfterJumpPercent() => _afterJumpPercent = xPosNormalized;

    /// <summary>Puts the rider back at the sideways position saved at the ramp's entry.</summary>
    public void RecoverAfterJump() => XPosNormalized = _afterJumpPercent;

    private void AlignCamera()
    {
        var info = VirtualCameraManager.CurrentVirtualCameraInfo;
        var live = info?.virtualCamera;
        var parent = Transform.Parent;
        if (live == null || parent is null)
        {
            return;
        }

        var forward = parent.Forward;
        if (forward.LengthSquared() < 1e-8f)
        {
            return;
        }

        var euler = Rotations.LookRotation(forward, Vector3.UnitY).ClampEuler();
        live.Transform.EulerAngles = new Vector3(cameraFollowXRotOffset, euler.Y, euler.Z);
    }

    /// <summary>The critically damped spring towards <paramref name="target"/>, never passing it.</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        if (!(dt > 0f))
        {
            return current;
        }

        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var k = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * k;
        var result = target + (change + temp) * k;
        if (target - current > 0f == result > target)
        {
            result = target;
            velocity = (result - target) / dt;
        }

        return result;
    }
}
