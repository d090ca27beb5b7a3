using Skyrail.Engine.Host;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the bones below its object. Every enabled animator is
/// stepped once per frame in the host's animation phase (after routines, before the rig constraints):
/// its layers advance their state machines, the pose is blended and written to the bones' local
/// rotations (and positions, where clips key them), then its animation events call their operations.
/// A disabled animator writes nothing, so bones keep whatever else (the physics of a ragdoll) puts
/// there. Bones are bound by name the first time the animator is stepped and kept until
/// <see cref="Rebind"/>; the rest pose at that moment is the pose that unanimated layers fall back to.
/// Parameters, <see cref="Play(string, int, float)"/> and cross-fades work from creation on; states
/// entered by them are told so at the animator's next step.
/// </summary>
public sealed class Animator : Behaviour, IFrameSystemMember
{
    /// <summary>The controller played; replacing it starts the new one from its default states.</summary>
    public AnimatorController? controller;

    /// <summary>Multiplies every layer's playback (and cross-fade) speed.</summary>
    public float speed = 1f;

    /// <summary>Scaled game time (slow motion slows the animation) or real time.</summary>
    public AnimatorUpdateMode updateMode;

    /// <summary>Whether clip events call their operations.</summary>
    public bool fireEvents = true;

    private int _systemSlot = -1;

    int IFrameSystemMember.FrameSystemSlot
    {
        get => _systemSlot;
        set => _systemSlot = value;
    }

    private AnimatorController? _runtimeController;
    private int _runtimeVersion = -1;
    private ControllerPlan? _plan;
    private AnimatorParameters? _parameters;
    private LayerPlayer[] _layers = [];
    private readonly AnimatorPose _pose = new();
    private readonly AnimationEventQueue _events = new();
    private readonly AnimatorReports _reports;
    private IAnimatorIKHandler[] _ikHandlers = [];
    private bool _bound;
    private bool _inStep;

    public Animator() => _reports = new AnimatorReports(this);

    /// <summary>A stable 32-bit hash of a parameter or state name (the same in every run and process).</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var hash = 2166136261u;
        foreach (var c in name)
        {
            hash ^= c;
            hash *= 16777619u;
        }

        return unchecked((int)hash);
    }

    /// <summary>True when a controller is set.</summary>
    public bool IsInitialized => EnsureRuntime();

    public int LayerCount => EnsureRuntime() ? _layers.Length : 0;

    /// <summary>The controller's parameters, in order.</summary>
    public IReadOnlyList<AnimatorControllerParameter> Parameters => EnsureRuntime() ? _plan!.Parameters : [];

    public int ParameterCount => Parameters.Count;

    public AnimatorControllerParameter GetParameter(int index) => Parameters[index];

    public bool HasParameter(int nameHash) => EnsureRuntime() && _plan!.ParameterByHash.ContainsKey(nameHash);

    // ---- parameters ----

    public void SetFloat(string name, float value) => SetFloatCore(StringToHash(name), value, name);

    public void SetFloat(int id, float value) => SetFloatCore(id, value, null);

    public float GetFloat(string name) => GetFloatCore(StringToHash(name), name);

    public float GetFloat(int id) => GetFloatCore(id, null);

    public void SetInteger(string name, int value) => SetIntegerCore(StringToHash(name), value, name);

    public void SetInteger(int id, int value) => SetIntegerCore(id, value, null);

    public int GetInteger(string name) => GetIntegerCore(StringToHash(name), name);

    public int GetInteger(int id) => GetIntegerCore(id, null);

    public void SetBool(string name, bool value) => SetBoolCore(StringToHash(name), value, name, false);

    public void SetBool(int id, bool value) => SetBoolCore(id, value, null, false);

    /// <summary>A bool's value, or whether a trigger is set.</summary>
    public bool GetBool(string name) => GetBoolCore(StringToHash(name), name);

    public bool GetBool(int id) => GetBoolCore(id, null);

    /// <summary>Sets a trigger: it stays set until a transition that tests it is taken, or until reset.</summary>
    public void SetTrigger(string name) => SetBoolCore(StringToHash(name), true, name, true);

    public void SetTrigger(int id) => SetBoolCore(id, true, null, true);

    public void ResetTrigger(string name) => SetBoolCore(StringToHash(name), false, name, true);

    public void ResetTrigger(int id) => SetBoolCore(id, false, null, true);

    private void SetFloatCore(int id, float value, string? name)
    {
        if (!TryParameter(id, name, out var index))
        {
            return;
        }

        if (!float.IsFinite(value))
        {
            _reports.NotFinite(_plan!, id, index, value, _parameters!.AsFloat(index));
            return;
        }

        if (!_parameters!.TrySetFloat(index, value))
        {
            WrongKind(id, index, "a float");
        }
    }

    private float GetFloatCore(int id, string? name)
    {
        if (!TryParameter(id, name, out var index))
        {
            return 0f;
        }

        if (!_parameters!.TryGetFloat(index, out var value))
        {
            WrongKind(id, index, "a float");
        }

        return value;
    }

    private void SetIntegerCore(int id, int value, string? name)
    {
        if (TryParameter(id, name, out var index) && !_parameters!.TrySetInteger(index, value))
        {
            WrongKind(id, index, "an integer");
        }
    }

    private int GetIntegerCore(int id, string? name)
    {
        if (!TryParameter(id, name, out var index))
        {
            return 0;
        }

        if (!_parameters!.TryGetInteger(index, out var value))
        {
            WrongKind(id, index, "an integer");
        }

        return value;
    }

    private void SetBoolCore(int id, bool value, string? name, bool trigger)
    {
        if (TryParameter(id, name, out var index) && !_parameters!.TrySetBool(index, value, trigger))
        {
            WrongKind(id, index, trigger ? "a trigger" : "a bool");
        }
    }

    private bool GetBoolCore(int id, string? name)
    {
        if (!TryParameter(id, name, out var index))
        {
            return false;
        }

        if (!_parameters!.TryGetBool(index, out var value))
        {
            WrongKind(id, index, "a bool");
        }

        return value;
    }

    private bool TryParameter(int id, string? name, out int index)
    {
        index = -1;
        if (!EnsureRuntime())
        {
            _reports.NoController();
            return false;
        }

        if (_plan!.ParameterByHash.TryGetValue(id, out index))
        {
            return true;
        }

        _reports.UnknownParameter(_plan, id, name);
        return false;
    }

    private void WrongKind(int id, int index, string what) => _reports.WrongKind(_plan!, id, index, what);

    // ---- states and layers ----

    /// <summary>
    /// Jumps to a state at once, without a cross-fade. <paramref name="layer"/> -1 takes the first layer that
    /// has the state. With <paramref name="normalizedTime"/> left at negative infinity a state that already
    /// plays carries on, and another one starts at 0.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        PlayCore(StringToHash(stateName), layer, normalizedTime, stateName);

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        PlayCore(stateNameHash, layer, normalizedTime, null);

    /// <summary>
    /// Cross-fades into a state over a fraction of the current state's length; the state starts at
    /// <paramref name="normalizedTimeOffset"/>. Asking for the state that a running cross-fade already heads
    /// to changes nothing; asking for another one mid-fade fades from the pose shown at that moment.
    /// </summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f) =>
        CrossFadeCore(StringToHash(stateName), normalizedTransitionDuration, false, layer, normalizedTimeOffset, false, stateName);

    public void CrossFade(int stateNameHash, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f) =>
        CrossFadeCore(stateNameHash, normalizedTransitionDuration, false, layer, normalizedTimeOffset, false, null);

    /// <summary>Cross-fades into a state over <paramref name="fixedTransitionDuration"/> seconds, starting it <paramref name="fixedTimeOffset"/> seconds in.</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f) =>
        CrossFadeCore(StringToHash(stateName), fixedTransitionDuration, true, layer, fixedTimeOffset, true, stateName);

    public void CrossFadeInFixedTime(int stateNameHash, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f) =>
        CrossFadeCore(stateNameHash, fixedTransitionDuration, true, layer, fixedTimeOffset, true, null);

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex) =>
        TryLayer(layerIndex, out var layer) ? layer.CurrentInfo() : default;

    /// <summary>The state a running cross-fade heads to; no state when the layer is not in a cross-fade.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex) =>
        TryLayer(layerIndex, out var layer) ? layer.NextInfo() : default;

    public bool IsInTransition(int layerIndex) => TryLayer(layerIndex, out var layer) && layer.InTransition;

    public AnimatorTransitionInfo GetAnimatorTransitionInfo(int layerIndex) =>
        TryLayer(layerIndex, out var layer) ? layer.TransitionInfo() : default;

    public float GetLayerWeight(int layerIndex) => TryLayer(layerIndex, out var layer) ? layer.Weight : 0f;

    /// <summary>Sets a layer's weight (used clamped to 0..1).</summary>
    public void SetLayerWeight(int layerIndex, float weight)
    {
        if (TryLayer(layerIndex, out var layer))
        {
            layer.Weight = float.IsFinite(weight) ? weight : 0f;
        }
    }

    /// <summary>The index of the layer with that name, or -1.</summary>
    public int GetLayerIndex(string layerName)
    {
        if (!EnsureRuntime())
        {
            return -1;
        }

        var layers = _plan!.Layers;
        for (var i = 0; i < layers.Length; i++)
        {
            if (layers[i].Layer.Name == layerName)
            {
                return i;
            }
        }

        return -1;
    }

    public string GetLayerName(int layerIndex) => TryLayer(layerIndex, out _) ? _plan!.Layers[layerIndex].Layer.Name : "";

    /// <summary>Whether the layer has a state with that name hash or full-path hash.</summary>
    public bool HasState(int layerIndex, int stateHash) =>
        EnsureRuntime() && (uint)layerIndex < (uint)_layers.Length && _plan!.Layers[layerIndex].StateByHash.ContainsKey(stateHash);

    /// <summary>This animator's copy of the first behaviour of type T on any state.</summary>
    public T? GetBehaviour<T>() where T : StateMachineBehaviour
    {
        if (EnsureRuntime())
        {
            foreach (var layer in _layers)
            {
                if (layer.FindBehaviour<T>() is { } match)
                {
                    return match;
                }
            }
        }

        return null;
    }

    /// <summary>This animator's copies of every behaviour of type T, layer by layer and state by state.</summary>
    public void GetBehaviours<T>(List<T> results) where T : StateMachineBehaviour
    {
        results.Clear();
        if (EnsureRuntime())
        {
            foreach (var layer in _layers)
            {
                layer.CollectBehaviours(results);
            }
        }
    }

    /// <summary>
    /// Binds the bones, the event operations and the IK listeners again (after the hierarchy, the
    /// components or the clips' tracks changed). States, times and parameters are kept; bones bound
    /// before keep their rest pose.
    /// </summary>
    public void Rebind()
    {
        if (controller is null)
        {
            return;
        }

        // The plan maps clip tracks to channels, so it is rebuilt too.
        controller.Touch();
        if (EnsureRuntime())
        {
            Bind();
        }
    }

    /// <summary>Steps the animator now by <paramref name="deltaTime"/> seconds (times <see cref="speed"/>), also while it is disabled.</summary>
    public void Update(float deltaTime) => Tick(float.IsFinite(deltaTime) ? deltaTime * speed : 0f);

    internal void StepFrame()
    {
        var dt = updateMode == AnimatorUpdateMode.UnscaledTime ? Time.UnscaledDeltaTime : Time.FrameDeltaTime;
        Tick(dt * speed);
    }

    protected override void OnEnable() => AnimatorSystem.Register(this);

    protected override void OnDisable() => AnimatorSystem.Unregister(this);

    protected override void OnDestroy() => AnimatorSystem.Unregister(this);

    /// <summary>Builds the playback of the controller when it is new or changed; false without a controller.</summary>
    private bool EnsureRuntime()
    {
        var c = controller;
        if (c is null)
        {
            if (_runtimeController is not null)
            {
                _runtimeController = null;
                _plan = null;
                _parameters = null;
                _layers = [];
                _bound = false;
            }

            return false;
        }

        if (ReferenceEquals(c, _runtimeController) && c.Version == _runtimeVersion)
        {
            return true;
        }

        InitRuntime(c);
        return true;
    }

    /// <summary>
    /// Starts playing a controller from its default states. A new version of the same controller keeps
    /// the parameters, layer weights and states that still exist.
    /// </summary>
    private void InitRuntime(AnimatorController c)
    {
        var sameController = ReferenceEquals(c, _runtimeController);
        var oldLayers = _layers;
        var plan = c.GetPlan();
        var parameters = new AnimatorParameters(plan, sameController ? _parameters : null);
        var layers = new LayerPlayer[plan.Layers.Length];
        for (var li = 0; li < layers.Length; li++)
        {
            var keep = sameController && li < oldLayers.Length ? oldLayers[li] : null;
            layers[li] = new LayerPlayer(this, li, plan.Layers[li], plan.MaxLeaves, parameters, _events, keep);
        }

        _plan = plan;
        _parameters = parameters;
        _layers = layers;
        _runtimeController = c;
        _runtimeVersion = c.Version;
        _bound = false;
    }

    private void Bind()
    {
        var plan = _plan!;
        _pose.Bind(Transform, plan, _layers, _reports.OwnerName);
        _events.Bind(GameObject, plan, _reports.OwnerName);
        var handlers = new List<IAnimatorIKHandler>();
        GameObject.GetComponents(handlers);
        _ikHandlers = [.. handlers];
        _bound = true;
    }

    /// <summary>One step: the layers advance, the pose is written, then the clip events and the IK pass are called.</summary>
    private void Tick(float dt)
    {
        if (_inStep || !EnsureRuntime())
        {
            return;
        }

        if (!_bound)
        {
            Bind();
        }

        _inStep = true;
        try
        {
            _events.Clear();
            for (var li = 0; li < _layers.Length; li++)
            {
                _layers[li].Step(dt);
            }

            // A behaviour may have replaced or removed the controller during the step.
            if (!EnsureRuntime())
            {
                return;
            }

            if (!_bound)
            {
                Bind();
            }

            _pose.EvaluateAndWrite(_layers);
            _events.Dispatch();
            RunIKPass();
        }
        finally
        {
            _inStep = false;
        }
    }

    private void RunIKPass()
    {
        if (_ikHandlers.Length == 0)
        {
            return;
        }

        var layers = _plan!.Layers;
        for (var li = 0; li < layers.Length; li++)
        {
            if (!layers[li].Layer.iKPass)
            {
                continue;
            }

            var call = new IKCall(li);
            foreach (var handler in _ikHandlers)
            {
                var component = handler as Component;
                if (component is null || !component.IsDestroyed)
                {
                    Dispatcher.Call(handler, component, ref call);
                }
            }
        }
    }

    /// <summary>The IK pass of one layer told to one listener.</summary>
    private readonly struct IKCall(int layer) : IHandlerCall<IAnimatorIKHandler>
    {
        public void Call(IAnimatorIKHandler handler) => handler.OnAnimatorIK(layer);

        public string Describe(IAnimatorIKHandler handler) => "OnAnimatorIK";
    }

    private void PlayCore(int hash, int layer, float normalizedTime, string? name)
    {
        if (ResolveState(hash, layer, name, out var li, out var si))
        {
            _layers[li].Play(si, normalizedTime);
        }
    }

    private void CrossFadeCore(int hash, float duration, bool fixedDuration, int layer, float offset, bool offsetInSeconds, string? name)
    {
        if (ResolveState(hash, layer, name, out var li, out var si))
        {
            _layers[li].CrossFade(si, duration, fixedDuration, offset, offsetInSeconds);
        }
    }

    /// <summary>Finds a state by hash on one layer, or on the first layer that has it (<paramref name="layer"/> -1); unknown ones are reported once.</summary>
    private bool ResolveState(int hash, int layer, string? name, out int li, out int si)
    {
        li = -1;
        si = -1;
        if (!EnsureRuntime())
        {
            _reports.NoController();
            return false;
        }

        var layers = _plan!.Layers;
        if (layer >= layers.Length || layer < -1)
        {
            _reports.UnknownLayer(_plan, layer);
            return false;
        }

        for (var i = layer < 0 ? 0 : layer; i < layers.Length; i++)
        {
            if (layers[i].StateByHash.TryGetValue(hash, out si))
            {
                li = i;
                return true;
            }

            if (layer >= 0)
            {
                break;
            }
        }

        _reports.UnknownState(_plan, hash, name, layer);
        return false;
    }

    private bool TryLayer(int layerIndex, out LayerPlayer layer)
    {
        if (EnsureRuntime() && (uint)layerIndex < (uint)_layers.Length)
        {
            layer = _layers[layerIndex];
            return true;
        }

        layer = null!;
        if (_plan is not null && controller is not null)
        {
            _reports.UnknownLayer(_plan, layerIndex);
        }

        return false;
    }
}
