using System.Numerics;
using System.Collections;
using OvrinTemplate.Utilities;
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Tweening;

namespace Skyrail.Game.Cameras;

/// <summary>
/// The game's camera director, on the object that carries the camera brain. Keeps exactly one of the
/// scene's virtual cameras enabled and switches on request, shakes the live camera through its noise
/// component, and sets or tweens its field of view and follow offset.
/// </summary>
public sealed class VirtualCameraManager : Behaviour
{
    public static VirtualCameraManager? instance;

    public VirtualCameraPos startingVirtualCamera = VirtualCameraPos.Player;
    public VirtualCameraInfo[] virtualCameraInfos = [];
    public OffsetRotation[] offsetsRotations = [];
    public float defaultDuration = 0.5f;
    public Ease defaultEase = Ease.OutSine;
    public NoiseProfile? shakeNoise = NoiseProfile.Shake;
    public Ease shakeFinishEase = Ease.OutSine;

    private static VirtualCamera? _currentVirtualCamera;
    private static VirtualCameraInfo? _currentVirtualCameraInfo;
    private static FollowOffset? _transposer;
    private static CameraNoise? _multiChannelPerlin;
    private static CameraBrain? _cameraBrain;

    private Tween _shakeSeq;

    /// <summary>The shake running or run last.</summary>
    public Tween ShakeSeq => _shakeSeq;
    private NoiseProfile? _shakeProfileToRestore;
    private readonly Action _restoreShakeProfile;

    public VirtualCameraManager() => _restoreShakeProfile = () =>
    {
        if (_multiChannelPerlin != null)
        {
            _multiChannelPerlin.noiseProfile = _shakeProfileToRestore;
        }
    };
    private Tween _fovTween;

    // The default blend that the latest blending request replaced, until its wait puts it back. A later
    // request puts it back first, so a definition asked for once never stays on the brain.
    private CameraBlendDefinition _blendToRestore;
    private bool _hasBlendToRestore;
    private int _blendRequest;

    /// <summary>The live camera's field of view in degrees when the scene started.</summary>
    public float StartFov { get; private set; }

    /// <summary>The live camera's info; setting it also makes its camera the live one of the director.</summary>
    public static VirtualCameraInfo? CurrentVirtualCameraInfo
    {
        get => _currentVirtualCameraInfo;
        private set
        {
            _currentVirtualCameraInfo = value;
            _currentVirtualCamera = value?.virtualCamera;
        }
    }

    /// <summary>The live virtual camera, or none.</summary>
    public static VirtualCamera? CurrentVirtualCamera => _currentVirtualCamera != null ? _currentVirtualCamera : null;

    public static CameraBrain? Brain => _cameraBrain != null ? _cameraBrain : null;

    protected override void OnCreate()
    {
        instance = this;
        _cameraBrain = GetComponent<CameraBrain>();
        foreach (var info in virtualCameraInfos)
        {
            if (info.virtualCamera != null)
            {
                info.virtualCamera.Enabled = false;
            }
        }

        ChangeVirtualCamera(startingVirtualCamera, null, blend: false);
        UpdateVirtualCameraVariables();
    }

    protected override void OnStart()
    {
        if (_currentVirtualCamera != null)
        {
            StartFov = _currentVirtualCamera.fieldOfView;
        }

        if (offsetsRotations.Length > 0 && _transposer != null)
        {
            _transposer.followOffset = offsetsRotations[0].offset;
        }
    }

    protected override void OnDestroy()
    {
        _shakeSeq.Kill();
        _fovTween.Kill();
    }

    private static void UpdateVirtualCameraVariables()
    {
        var live = _currentVirtualCamera;
        _transposer = live != null ? live.Body : null;
        _multiChannelPerlin = live != null ? live.Noise : null;
    }

    /// <summary>
    /// Makes the camera of <paramref name="toPos"/> live. With <paramref name="blend"/>, the brain blends with
    /// <paramref name="blendDefinition"/> (or its own default) and <paramref name="onBlendFinished"/> runs when the blend is over.
    /// </summary>
    public static void ChangeVirtualCamera(VirtualCameraPos toPos, CameraBlendDefinition? blendDefinition = null, bool blend = true, Action? onBlendFinished = null)
    {
        var director = instance;
        if (director != null)
        {
            // Every request stops the blend waits of earlier ones; their callbacks never run, but the
            // default blend they replaced goes back on the brain.
            director.StopAllRoutines();
            director._blendRequest++;
            director._blendWait = BlendWaitState.None;
            director._blendWaitDone = null;
            director.RestoreDefaultBlend();
        }

        VirtualCameraInfo? entry = null;
        var infos = director != null ? director.virtualCameraInfos : [];
        for (var i = 0; i < infos.Length; i++)
        {
            if (infos[i].virtualCameraPos == toPos)
            {
                entry = infos[i];
                break;
            }
        }

        if (entry is null)
        {
            return;
        }

        if (_currentVirtualCamera != null && _currentVirtualCameraInfo?.virtualCameraPos == toPos)
        {
            return;
        }

        if (_currentVirtualCamera != null)
        {
            _currentVirtualCamera.Enabled = false;
        }

        if (entry.virtualCamera != null)
        {
            entry.virtualCamera.Enabled = true;
        }

        var brain = Brain;
        if (brain != null)
        {
            brain.ignoreTimeScale = entry.ignoreTimeScale;
        }

        CurrentVirtualCameraInfo = entry;
        UpdateVirtualCameraVariables();

        if (!blend || brain == null)
        {
            return;
        }

        if (director == null)
        {
            return;
        }

        director._blendToRestore = brain.defaultBlend;
        director._hasBlendToRestore = true;
        if (blendDefinition is { } definition)
        {
            brain.defaultBlend = definition;
        }

        // The brain starts blending on its next update, so the wait begins a frame later; a request made
        // in between takes over, and this wait never starts.
        director._blendWait = BlendWaitState.NextFrame;
        director._blendWaitFrame = Time.FrameCount;
        director._blendWaitBrain = brain;
        director._blendWaitDone = onBlendFinished;
    }

    private void RestoreDefaultBlend()
    {
        if (_hasBlendToRestore && Brain is { } brain)
        {
            brain.defaultBlend = _blendToRestore;
        }

        _hasBlendToRestore = false;
    }

    // The wait for the blend asked for last: a frame for the brain to start it, then until it is over;
    // then the default blend goes back and the caller hears of it. Kept in fields, so a camera change
    // allocates nothing.
    private enum BlendWaitState
    {
        None,
        NextFrame,
        Blending,
    }

    private BlendWaitState _blendWait;
    private int _blendWaitFrame;
    private CameraBrain? _blendWaitBrain;
    private Action? _blendWaitDone;

    protected override void OnUpdate()
    {
        if (_blendWait == BlendWaitState.NextFrame && Time.FrameCount > _blendWaitFrame)
        {
            _blendWait = BlendWaitState.Blending;
        }

        if (_blendWait != BlendWaitState.Blending || (_blendWaitBrain != null && _blendWaitBrain.IsBlending))
        {
            return;
        }

        _blendWait = BlendWaitState.None;
        var done = _blendWaitDone;
        _blendWaitDone = null;
        _blendWaitBrain = null;
        RestoreDefaultBlend();
        done?.Invoke();
    }

    /// <summary>Shakes the live camera through its noise component, in real time; nothing under reduced motion.</summary>
    public static void Shake(ShakeInfo shakeInfo, bool overridePreviousShake = true)
    {
        var director = instance;
        // A player who asked for reduced motion gets no shake at all.
        if (director == null || Flow.PlayerSettings.IsReducedMotion)
        {
            return;
        }

        if (director._shakeSeq.IsActive() && director._shakeSeq.IsPlaying())
        {
            if (!overridePreviousShake)
            {
                return;
            }

            // Jump to the running shake's end without its callbacks: its noise stays on the camera.
            director._shakeSeq.Complete(withCallbacks: false);
        }

        _multiChannelPerlin = _currentVirtualCamera != null ? _currentVirtualCamera.Noise : null;
        if (_multiChannelPerlin == null)
        {
            Log.Info($"{(_currentVirtualCamera != null ? _currentVirtualCamera.ToString() : "null")} has no multi channel perlin!");
            return;
        }

        director._shakeProfileToRestore = _multiChannelPerlin.noiseProfile;
        var oldGain = _multiChannelPerlin.amplitudeGain;
        var intensity = shakeInfo.intensity;
        _multiChannelPerlin.amplitudeGain = intensity;
        _multiChannelPerlin.noiseProfile = director.shakeNoise;

        director._shakeSeq = Tweens.Sequence()
            .Append(Tweens.FromTo(intensity, 0f, shakeInfo.duration, SetAmplitude))
            .AppendCallback(director._restoreShakeProfile)
            // The first phase ends at a gain of 0: settle from there, not from full strength again.
            .Append(Tweens.FromTo(0f, oldGain, shakeInfo.smoothFinishDuration, SetAmplitude).SetEase(director.shakeFinishEase))
            .SetUpdate(ignoreTimeScale: true);
    }

    private static void SetAmplitude(float value)
    {
        if (_multiChannelPerlin != null)
        {
            _multiChannelPerlin.amplitudeGain = value;
        }
    }

    private static void SetFieldOfView(float value)
    {
        if (_currentVirtualCamera != null)
        {
            _currentVirtualCamera.fieldOfView = value;
        }
    }

    /// <summary>Sets the live camera's field of view, as degrees or as a multiple of <see cref="StartFov"/>.</summary>
    public static void DoFov(float value, bool multiplier = false)
    {
        var director = instance;
        if (director == null)
        {
            return;
        }

        director._fovTween.Kill();
        SetFieldOfView(multiplier ? director.StartFov * value : value);
    }

    /// <summary>Tweens the live camera's field of view from <see cref="StartFov"/> to <paramref name="value"/> degrees, in game time.</summary>
    public static Tween DoFov(float value, float duration, Ease? ease = null)
    {
        var director = instance;
        if (director == null)
        {
            return default;
        }

        director._fovTween.Kill();
        SetFieldOfView(director.StartFov);
        director._fovTween = Tweens.FromTo(director.StartFov, value, duration, SetFieldOfView).SetEase(director.GetEase(ease));
        return director._fovTween;
    }

    public static Tween DoMultiplierFov(float multiplier, float duration, Ease? ease = null)
    {
        var director = instance;
        return director == null ? default : DoFov(director.StartFov * multiplier, duration, ease);
    }

    /// <summary>The live camera's follow offset keeps its y and z and takes <paramref name="toX"/> as x.</summary>
    public static void SetOffsetX(float toX)
    {
        if (_transposer != null)
        {
            _transposer.followOffset.X = toX;
        }
    }

    /// <summary>
    /// The follow offset of the camera at <paramref name="pos"/> keeps its y and z and takes <paramref name="toX"/>
    /// as x, whether that camera is live or not: the rider's sideways offset belongs to the rider camera
    /// and must not re-frame a shoulder view that happens to be live.
    /// </summary>
    public static void SetOffsetX(VirtualCameraPos pos, float toX)
    {
        var camera = CameraAt(pos);
        var body = camera != null ? camera.Body : null;
        if (body != null)
        {
            body.followOffset.X = toX;
        }
    }

    /// <summary>
    /// Sets the field of view of the camera at <paramref name="pos"/> in degrees, live or not. A fov tween
    /// running on that camera while it is live stops, so the two never fight.
    /// </summary>
    public static void SetFov(VirtualCameraPos pos, float value)
    {
        var camera = CameraAt(pos);
        if (camera == null || !float.IsFinite(value))
        {
            return;
        }

        if (ReferenceEquals(camera, _currentVirtualCamera) && instance != null)
        {
            instance._fovTween.Kill();
        }

        camera.fieldOfView = value;
    }

    public static Tween MoveOnlyPos(VirtualCameraPos pos, float? duration = null, Ease? ease = null)
    {
        var director = instance;
        var entry = EntryAt(pos);
        if (director == null || entry is null || _currentVirtualCamera == null)
        {
            return default;
        }

        Tweens.Kill(_currentVirtualCamera);
        return OffsetTween(entry.offset, director.GetDuration(duration), director.GetEase(ease));
    }

    public static Tween MoveOnlyRot(VirtualCameraPos pos, float? duration = null, Ease? ease = null)
    {
        var entry = EntryAt(pos);
        return entry is null ? default : MoveOnlyRot(entry.rotation, duration, ease);
    }

    public static Tween MoveOnlyRot(System.Numerics.Vector3 toRot, float? duration = null, Ease? ease = null)
    {
        var director = instance;
        if (director == null)
        {
            return default;
        }

        return director.Transform.TweenRotate(toRot, director.GetDuration(duration), RotateMode.Fast)
            .SetEase(director.GetEase(ease))
            .SetTarget(_currentVirtualCamera != null ? _currentVirtualCamera : null);
    }

    public static Tween Move(VirtualCameraPos pos, float? duration = null, Ease? ease = null)
    {
        var director = instance;
        var entry = EntryAt(pos);
        if (director == null || entry is null || _currentVirtualCamera == null)
        {
            return default;
        }

        Tweens.Kill(_currentVirtualCamera);
        var d = director.GetDuration(duration);
        var e = director.GetEase(ease);
        return Tweens.Sequence()
            .Append(OffsetTween(entry.offset, d, e))
            .Join(MoveOnlyRot(entry.rotation, d, e))
            .SetTarget(_currentVirtualCamera);
    }

    private static Tween OffsetTween(System.Numerics.Vector3 to, float duration, Ease ease) =>
        Tweens.To(
                static () => _transposer != null ? _transposer.followOffset : System.Numerics.Vector3.Zero,
                static v =>
                {
                    if (_transposer != null)
                    {
                        _transposer.followOffset = v;
                    }
                },
                to,
                duration)
            .SetEase(ease)
            .SetTarget(_currentVirtualCamera != null ? _currentVirtualCamera : null);

    /// <summary>Seconds the live camera takes to turn most of the way to a falling body.</summary>
    public const float FallLookDamping = 0.15f;

    private static VirtualCamera? _fallCamera;

    /// <summary>How far the live camera rises over a crash into a barrier, and how quickly.</summary>
    public const float CrashRise = 2.5f;

    public const float CrashRiseSeconds = 0.5f;

    private static FollowOffset? _risingOffset;
    private static readonly Func<Vector3> _getRisingOffset = static () => _risingOffset != null ? _risingOffset.followOffset : Vector3.Zero;
    private static readonly Action<Vector3> _setRisingOffset = static v =>
    {
        if (_risingOffset != null)
        {
            _risingOffset.followOffset = v;
        }
    };
    private static Action? _endFallLook;

    /// <summary>
    /// The live camera turns after <paramref name="body"/> as it falls (a rider off a road's end or beside a
    /// ramp) for <paramref name="seconds"/> of real time, then holds the view it has.
    /// </summary>
    public static void FollowFall(Transform body, float seconds, float rise = 0f)
    {
        var cam = _currentVirtualCamera;
        if (cam == null || body == null)
        {
            return;
        }

        _fallCamera = cam;
        cam.lookAtDamping = FallLookDamping;
        cam.LookAt = body;
        if (rise > 0f && cam.Body is { } offset)
        {
            // Up over what the rider hit, so the body lying behind it shows over it.
            _risingOffset = offset;
            Tweens.To(_getRisingOffset, _setRisingOffset, offset.followOffset + new Vector3(0f, rise, 0f), CrashRiseSeconds)
                .SetEase(Ease.OutQuad).SetUpdate(true).SetTarget(cam);
        }

        _endFallLook ??= static () =>
        {
            if (_fallCamera != null)
            {
                _fallCamera.LookAt = null;
            }

            _fallCamera = null;
        };
        Tweens.DelayedCall(seconds, _endFallLook, ignoreTimeScale: true).SetTarget(cam);
    }

    /// <summary>Sets the follow and look-at targets of <paramref name="camera"/> (the live one when none); none leaves a target as it is.</summary>
    public static void ChangeTargets(VirtualCamera? camera, Transform? follow, Transform? lookAt)
    {
        var cam = camera != null ? camera : _currentVirtualCamera;
        if (cam == null)
        {
            return;
        }

        if (follow != null)
        {
            cam.Follow = follow;
        }

        if (lookAt != null)
        {
            cam.LookAt = lookAt;
        }
    }

    public void EmptyFollowTarget(bool emptyLookAt = false)
    {
        if (_currentVirtualCamera == null)
        {
            return;
        }

        _currentVirtualCamera.Follow = null;
        if (emptyLookAt)
        {
            _currentVirtualCamera.LookAt = null;
        }
    }

    public static void ChangeUpdateMethod(BrainUpdateMethod method)
    {
        var brain = Brain;
        if (brain == null)
        {
            return;
        }

        brain.updateMethod = method;
        brain.blendUpdateMethod = BrainBlendUpdateMethod.FixedUpdate;
    }

    public static OffsetRotation? GetOffsetRotation(VirtualCameraPos pos)
    {
        var director = instance;
        if (director != null)
        {
            foreach (var entry in director.offsetsRotations)
            {
                if (entry.virtualCameraPos == pos)
                {
                    return entry;
                }
            }
        }

        Log.Error($"The camera director has no offset and rotation for <color=red>{pos}</color>.");
        return null;
    }

    public static VirtualCameraInfo? GetVirtualCameraInfo(VirtualCameraPos pos)
    {
        var director = instance;
        if (director != null)
        {
            foreach (var entry in director.virtualCameraInfos)
            {
                if (entry.virtualCameraPos == pos)
                {
                    return entry;
                }
            }
        }

        Log.Error($"The camera director has no virtual camera for <color=red>{pos}</color>.");
        return null;
    }

    // The camera of a position, or none without a word: the rider's per-frame writes to its own camera
    // are simply dropped in a scene that has no rider camera.
    private static VirtualCamera? CameraAt(VirtualCameraPos pos)
    {
        var director = instance;
        if (director == null)
        {
            return null;
        }

        foreach (var entry in director.virtualCameraInfos)
        {
            if (entry.virtualCameraPos == pos)
            {
                return entry.virtualCamera;
            }
        }

        return null;
    }

    private static OffsetRotation? EntryAt(VirtualCameraPos pos)
    {
        var director = instance;
        var index = (int)pos;
        if (director == null || index < 0 || index >= director.offsetsRotations.Length)
        {
            Log.Error($"The camera director has no offset and rotation at <color=red>{pos}</color>.");
            return null;
        }

        return director.offsetsRotations[index];
    }

    private float GetDuration(float? duration) => duration ?? defaultDuration;

    private Ease GetEase(Ease? ease) => ease ?? defaultEase;
}
