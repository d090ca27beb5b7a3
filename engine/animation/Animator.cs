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
public sealed partial class Animator : Behaviour, IFrameSystemMember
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

    private const int ReportParameter = 1;
    private const int ReportState = 2;
    private const int ReportLayer = 3;
    private const int ReportNoController = 4;

    private HashSet<long>? _reported;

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
            if (FirstReport(ReportParameter, id))
            {
                Log.Warning($"Animator on '{OwnerName}': parameter '{NameOf(index)}' cannot be set to {value}; it keeps {_floats[index]}.");
            }

            return;
        }

        switch (_plan!.Parameters[index].Type)
        {
            case AnimatorControllerParameterType.Float:
                _floats[index] = value;
                break;
            case AnimatorControllerParameterType.Int:
                _ints[index] = (int)MathF.Round(value);
                break;
            default:
                WrongKind(id, index, "a float");
                break;
        }
    }

    private float GetFloatCore(int id, string? name)
    {
        if (!TryParameter(id, name, out var index))
        {
            return 0f;
        }

        return _plan!.Parameters[index].Type switch
        {
            AnimatorControllerParameterType.Float => _floats[index],
            AnimatorControllerParameterType.Int => _ints[index],
            _ => WrongKindValue(id, index, "a float", 0f),
        };
    }

    private void SetIntegerCore(int id, int value, string? name)
    {
        if (!TryParameter(id, name, out var index))
        {
            return;
        }

        switch (_plan!.Parameters[index].Type)
        {
            case AnimatorControllerParameterType.Int:
                _ints[index] = value;
                break;
            case AnimatorControllerParameterType.Float:
                _floats[index] = value;
                break;
            default:
                WrongKind(id, index, "an integer");
                break;
        }
    }

    private int GetIntegerCore(int id, string? name)
    {
        if (!TryParameter(id, name, out var index))
        {
            return 0;
        }

        return _plan!.Parameters[index].Type switch
        {
            AnimatorControllerParameterType.Int => _ints[index],
            AnimatorControllerParameterType.Float => (int)_floats[index],
            _ => WrongKindValue(id, index, "an integer", 0),
        };
    }

    private void SetBoolCore(int id, bool value, string? name, bool trigger)
    {
        if (!TryParameter(id, name, out var index))
        {
            return;
        }

        var type = _plan!.Parameters[index].Type;
        if (type == AnimatorControllerParameterType.Trigger || (type == AnimatorControllerParameterType.Bool && !trigger))
        {
            _bools[index] = value;
        }
        else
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

        var type = _plan!.Parameters[index].Type;
        return type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger
            ? _bools[index]
            : WrongKindValue(id, index, "a bool", false);
    }

    private bool TryParameter(int id, string? name, out int index)
    {
        index = -1;
        if (!EnsureRuntime())
        {
            if (FirstReport(ReportNoController, 0))
            {
                Log.Warning($"Animator on '{OwnerName}' has no controller; its parameters, states and layers do nothing.");
            }

            return false;
        }

        if (_plan!.ParameterByHash.TryGetValue(id, out index))
        {
            return true;
        }

        if (FirstReport(ReportParameter, id))
        {
            Log.Warning($"Animator on '{OwnerName}': controller '{_plan.Controller.Name}' has no parameter '{name ?? id.ToString()}'.");
        }

        return false;
    }

    private void WrongKind(int id, int index, string what)
    {
        var p = _plan!.Parameters[index];
        if (FirstReport(ReportParameter, id))
        {
            Log.Warning($"Animator on '{OwnerName}': parameter '{p.Name}' is a {p.Type}, not {what}.");
        }
    }

    private T WrongKindValue<T>(int id, int index, string what, T value)
    {
        WrongKind(id, index, what);
        return value;
    }

    private string NameOf(int parameterIndex) => _plan!.Parameters[parameterIndex].Name;

    private float ParameterAsFloat(int index) =>
        _plan!.Parameters[index].Type == AnimatorControllerParameterType.Int ? _ints[index] : _floats[index];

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

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        if (!TryLayer(layerIndex, out var l) || l.Current < 0)
        {
            return default;
        }

        return MakeInfo(layerIndex, l.Current, l.CurrentTime);
    }

    /// <summary>The state a running cross-fade heads to; no state when the layer is not in a cross-fade.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
    {
        if (!TryLayer(layerIndex, out var l) || l.Next < 0)
        {
            return default;
        }

        return MakeInfo(layerIndex, l.Next, l.NextTime);
    }

    public bool IsInTransition(int layerIndex) => TryLayer(layerIndex, out var l) && l.Next >= 0;

    public AnimatorTransitionInfo GetAnimatorTransitionInfo(int layerIndex)
    {
        if (!TryLayer(layerIndex, out var l) || l.Next < 0)
        {
            return default;
        }

        var destination = _plan!.Layers[layerIndex].States[l.Next].State;
        return new AnimatorTransitionInfo(Math.Clamp(l.Progress, 0f, 1f), l.DurationSeconds, l.FixedDuration, l.AuthoredDuration, l.AnyState, destination.FullPathHash);
    }

    public float GetLayerWeight(int layerIndex) => TryLayer(layerIndex, out var l) ? l.Weight : 0f;

    /// <summary>Sets a layer's weight (used clamped to 0..1).</summary>
    public void SetLayerWeight(int layerIndex, float weight)
    {
        if (TryLayer(layerIndex, out var l))
        {
            l.Weight = float.IsFinite(weight) ? weight : 0f;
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
        if (!EnsureRuntime())
        {
            return null;
        }

        foreach (var layer in _layers)
        {
            foreach (var behaviours in layer.Behaviours)
            {
                foreach (var b in behaviours)
                {
                    if (b is T match)
                    {
                        return match;
                    }
                }
            }
        }

        return null;
    }

    public void GetBehaviours<T>(List<T> results) where T : StateMachineBehaviour
    {
        results.Clear();
        if (!EnsureRuntime())
        {
            return;
        }

        foreach (var layer in _layers)
        {
            foreach (var behaviours in layer.Behaviours)
            {
                foreach (var b in behaviours)
                {
                    if (b is T match)
                    {
                        results.Add(match);
                    }
                }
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

    private bool TryLayer(int layerIndex, out LayerRuntime layer)
    {
        if (EnsureRuntime() && (uint)layerIndex < (uint)_layers.Length)
        {
            layer = _layers[layerIndex];
            return true;
        }

        layer = null!;
        if (_plan is not null && controller is not null)
        {
            if (FirstReport(ReportLayer, layerIndex))
            {
                Log.Warning($"Animator on '{OwnerName}': controller '{_plan.Controller.Name}' has no layer {layerIndex}.");
            }
        }

        return false;
    }

    private string OwnerName => IsDestroyed ? Name : GameObject.Name;

    /// <summary>True the first time a problem of this kind and id comes up; callers build and log its message only then.</summary>
    private bool FirstReport(int kind, int id)
    {
        _reported ??= new HashSet<long>();
        return _reported.Add(((long)kind << 32) | (uint)id);
    }
}
