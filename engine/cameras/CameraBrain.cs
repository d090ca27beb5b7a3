/*
 * Drives a camera object from whichever virtual camera is live. Enabled brains sit in a static
 * list, and one shared frame system calls each of them in the fixed and the camera-brain stages. A
 * pass has three steps in a set order: refresh the virtual cameras and notice a change of the live
 * one, advance the blend clock, then write the resulting pose. The two update-method fields decide
 * which stage does the first two steps, while ManualUpdate does all three at once.
 */
using Skyrail.Engine.Core;
using Skyrail.Engine.Host;
using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Cameras;

/// <summary>When the brain moves the camera.</summary>
public enum BrainUpdateMethod
{
    FixedUpdate = 0,
    LateUpdate = 1,
    /// <summary>
    /// Run tests only for FixedUpdate, so this value behaves exactly like LateUpdate.
    /// </summary>
    SmartUpdate = 2,
}

/// <summary>When the brain advances its blends.</summary>
public enum BrainBlendUpdateMethod
{
    LateUpdate = 0,
    FixedUpdate = 1,
}

/// <summary>
/// Sits on the real camera's object and makes it follow the live virtual camera, blending with
/// <see cref="defaultBlend"/> whenever the live camera changes. Runs after the late updates.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    private static readonly List<CameraBrain> _brains = new();
    private static readonly BrainSystem _system = new();

    public CameraBlendDefinition defaultBlend = CameraBlendDefinition.Default;
    public bool ignoreTimeScale;
    public BrainUpdateMethod updateMethod = BrainUpdateMethod.LateUpdate;
    public BrainBlendUpdateMethod blendUpdateMethod = BrainBlendUpdateMethod.LateUpdate;

    private Camera? _camera;
    private VirtualCamera? _active;
    /// <summary>
    /// The outgoing camera, still updated during the blend; null while blending means the blend
    /// starts from the frozen pose in _blendFromState.
    /// </summary>
    private VirtualCamera? _blendFrom;
    private CameraState _blendFromState;
    /// <summary>
    /// A copy taken when the blend starts, so changing defaultBlend midway affects only the next
    /// change of camera.
    /// </summary>
    private CameraBlendDefinition _blend;
    private float _blendElapsed;
    private bool _blending;
    /// <summary>
    /// False until the first Apply, so the first live camera is cut to instead of blended from an
    /// empty Output.
    /// </summary>
    private bool _hasOutput;

    static CameraBrain()
    {
        Host.Host.AddResetHook(static () => _brains.Clear());
    }

    /// <summary>The virtual camera the brain follows now.</summary>
    public VirtualCamera? ActiveVirtualCamera => _active != null ? _active : null;

    /// <summary>True while a blend between two virtual cameras is running.</summary>
    public bool IsBlending => _blending;

    /// <summary>Progress of the running blend, 0..1 (1 when none runs).</summary>
    public float BlendProgress => _blending && _blend.time > 0f ? Math.Clamp(_blendElapsed / _blend.time, 0f, 1f) : 1f;

    /// <summary>What the brain last gave the camera.</summary>
    public CameraState Output { get; private set; }

    protected override void OnCreate() => _camera = GetComponent<Camera>();

    protected override void OnEnable()
    {
        if (!_brains.Contains(this))
        {
            _brains.Add(this);
        }

        var host = Host.Host.Current;
        if (host is not null)
        {
            // The same system instance goes in at both orders; Run tells them apart by the phase
            // it is given.
            host.AddSystem(FrameOrder.CameraBrain, _system);
            host.AddSystem(FrameOrder.CameraBrainFixed, _system);
        }
    }

    protected override void OnDisable() => _brains.Remove(this);

    /// <summary>Runs the brain now with the given time step (the host does this every frame).</summary>
    public void ManualUpdate(float deltaTime)
    {
        UpdateCameras(deltaTime);
        AdvanceBlend(deltaTime);
        Apply();
    }

    private float DeltaTime(bool fixedStep)
    {
        if (fixedStep)
        {
            // Dividing undoes the time scale: a 0.02 s step at scale 0.5 counts as 0.04 s. The
            // floor of 0.001 keeps a scale of zero from dividing by zero.
            return ignoreTimeScale ? Time.FixedDeltaTime / MathF.Max(Time.TimeScale, 1e-3f) : Time.FixedDeltaTime;
        }

        return ignoreTimeScale ? Time.UnscaledDeltaTime : Time.FrameDeltaTime;
    }

    private void Run(FramePhase phase)
    {
        var fixedStep = phase == FramePhase.FixedStep;
        var moveHere = updateMethod == BrainUpdateMethod.FixedUpdate ? fixedStep : !fixedStep;
        var blendHere = blendUpdateMethod == BrainBlendUpdateMethod.FixedUpdate ? fixedStep : !fixedStep;
        var dt = DeltaTime(fixedStep);
        if (moveHere)
        {
            UpdateCameras(dt);
        }

        if (blendHere)
        {
            AdvanceBlend(dt);
        }

        // With moving and blending in different phases, the pose is written in both.
        if (moveHere || blendHere)
        {
            Apply();
        }
    }

    private void UpdateCameras(float deltaTime)
    {
        var live = VirtualCamera.Live;
        if (!ReferenceEquals(live, _active) || (live is not null && _active == null))
        {
            var previous = _active;
            _active = live;
            var definition = defaultBlend;
            // Anything that fails this test is a cut, which also ends a running blend. With no
            // live camera, Apply then leaves the transform where it was.
            if (live is not null && previous != null && _hasOutput && !definition.IsCut)
            {
                // A change during a blend starts the new blend from the pose on screen now.
                _blendFrom = _blending ? null : previous;
                // Lasts only when a blend was interrupted; otherwise the outgoing camera's fresh
                // state replaces it further down in this same call.
                _blendFromState = Output;
                _blend = definition;
                _blendElapsed = 0f;
                _blending = true;
            }
            else
            {
                _blending = false;
                _blendFrom = null;
            }
        }

        if (_active != null)
        {
            _active.UpdateState(deltaTime);
        }

        if (_blending && _blendFrom != null)
        {
            _blendFromState = _blendFrom.UpdateState(deltaTime);
        }
    }

    private void AdvanceBlend(float deltaTime)
    {
        if (!_blending)
        {
            return;
        }

        // A blend begun in this pass advances at once: a 0.5 s step of a 2 s EaseInOut gives
        // progress 0.25 and weight about 0.16.
        _blendElapsed += deltaTime;
        if (_blendElapsed >= _blend.time)
        {
            _blending = false;
            _blendFrom = null;
        }
    }

    private void Apply()
    {
        if (_active == null)
        {
            return;
        }

        var state = _active.State;
        if (_blending)
        {
            // The division is sound because a blend starts only when IsCut is false, which
            // requires a time above zero.
            state = CameraState.Lerp(_blendFromState, state, _blend.Evaluate(_blendElapsed / _blend.time));
        }

        Output = state;
        _hasOutput = true;
        Transform.SetPositionAndRotation(state.Position, state.Rotation);
        if (_camera != null)
        {
            _camera.fieldOfView = state.FieldOfView;
        }
    }

    private sealed class BrainSystem : IFrameSystem
    {
        public void Run(FramePhase phase)
        {
            // Indexing tolerates brains being enabled or disabled during the pass, where a foreach
            // over the list would throw.
            for (var i = 0; i < _brains.Count; i++)
            {
                var brain = _brains[i];
                if (brain != null && brain.IsActiveAndEnabled)
                {
                    brain.Run(phase);
                }
            }
        }
    }
}
