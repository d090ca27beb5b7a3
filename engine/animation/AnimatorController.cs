namespace Skyrail.Engine.Animation;

/// <summary>
/// The animation logic shared by every animator that uses it: parameters, and layers of states with
/// transitions. Built in code:
/// <code>
/// var c = new AnimatorController("Rider").AddFloat("MovementBlend").AddFloat("RotationBlend", 0.5f).AddTrigger("Move");
/// var baseLayer = c.AddLayer("Base Layer");
/// var idle = baseLayer.AddState("Idle", idleClip);
/// var ride = baseLayer.AddState("Ride", BlendTree.Simple1D("MovementBlend", (idleClip, 0f), (rideClip, 1f)));
/// idle.AddTransition(ride).When("Move").WithFixedDuration(0.2f);
/// </code>
/// Changes to its structure (layers, states, transitions, conditions, motions, masks) after animators
/// use it are picked up at their next update; edits of clips' tracks need <see cref="Animator.Rebind"/>.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorControllerParameter> _parameters = new();
    private readonly List<AnimatorControllerLayer> _layers = new();
    private ControllerPlan? _plan;

    public AnimatorController(string name = "Controller") => Name = name ?? "Controller";

    public string Name { get; }

    public IReadOnlyList<AnimatorControllerParameter> Parameters => _parameters;

    public IReadOnlyList<AnimatorControllerLayer> Layers => _layers;

    /// <summary>Increases with every change of structure.</summary>
    public int Version { get; private set; }

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!Enum.IsDefined(type))
        {
            throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown parameter kind.");
        }

        var hash = Animator.StringToHash(name);
        foreach (var p in _parameters)
        {
            if (p.NameHash == hash)
            {
                throw new ArgumentException($"Controller '{Name}' already has a parameter '{p.Name}'.", nameof(name));
            }
        }

        var parameter = new AnimatorControllerParameter(name, type);
        _parameters.Add(parameter);
        Touch();
        return parameter;
    }

    public AnimatorController AddFloat(string name, float defaultValue = 0f)
    {
        AddParameter(name, AnimatorControllerParameterType.Float).defaultFloat = defaultValue;
        return this;
    }

    public AnimatorController AddInt(string name, int defaultValue = 0)
    {
        AddParameter(name, AnimatorControllerParameterType.Int).defaultInt = defaultValue;
        return this;
    }

    public AnimatorController AddBool(string name, bool defaultValue = false)
    {
        AddParameter(name, AnimatorControllerParameterType.Bool).defaultBool = defaultValue;
        return this;
    }

    public AnimatorController AddTrigger(string name)
    {
        AddParameter(name, AnimatorControllerParameterType.Trigger);
        return this;
    }

    public AnimatorControllerParameter? FindParameter(string name)
    {
        foreach (var p in _parameters)
        {
            if (p.Name == name)
            {
                return p;
            }
        }

        return null;
    }

    /// <summary>Adds a layer on top of the others; its name must be new.</summary>
    public AnimatorControllerLayer AddLayer(string name, float defaultWeight = 1f, AnimatorLayerBlendingMode blendingMode = AnimatorLayerBlendingMode.Override, AvatarMask? mask = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindLayer(name) is not null)
        {
            throw new ArgumentException($"Controller '{Name}' already has a layer '{name}'.", nameof(name));
        }

        var layer = new AnimatorControllerLayer(this, name, defaultWeight, blendingMode, mask);
        _layers.Add(layer);
        Touch();
        return layer;
    }

    public AnimatorControllerLayer? FindLayer(string name)
    {
        foreach (var layer in _layers)
        {
            if (layer.Name == name)
            {
                return layer;
            }
        }

        return null;
    }

    internal void Touch() => Version++;

    /// <summary>The baked form of the current structure, rebuilt after changes.</summary>
    internal ControllerPlan GetPlan()
    {
        if (_plan is null || _plan.Version != Version)
        {
            _plan = new ControllerPlan(this, Version);
        }

        return _plan;
    }

    public override string ToString() => Name;
}
