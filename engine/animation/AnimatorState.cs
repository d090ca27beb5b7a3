namespace Skyrail.Engine.Animation;

/// <summary>
/// A state of a controller layer: what it plays, how fast, whether it loops, the transitions out of it
/// and its behaviours.
/// </summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorStateTransition> _transitions = new();
    private readonly List<StateMachineBehaviour> _behaviours = new();
    private Motion? _motion;
    private string? _speedParameter;

    /// <summary>Playback speed; 1 is the motion's own speed.</summary>
    public float speed = 1f;

    /// <summary>Whether the state loops; starts as its motion's <see cref="Motion.IsLooping"/>.</summary>
    public bool loop;

    /// <summary>A label read back through <see cref="AnimatorStateInfo.IsTag"/>.</summary>
    public string tag = "";

    internal AnimatorState(AnimatorControllerLayer layer, string name, Motion? motion)
    {
        Layer = layer;
        Name = name;
        NameHash = Animator.StringToHash(name);
        FullPathHash = Animator.StringToHash(layer.Name + "." + name);
        _motion = motion;
        loop = motion?.IsLooping ?? false;
    }

    public AnimatorControllerLayer Layer { get; }

    public string Name { get; }

    /// <summary>Hash of the name alone.</summary>
    public int NameHash { get; }

    /// <summary>Hash of "layer name.state name".</summary>
    public int FullPathHash { get; }

    public Motion? Motion
    {
        get => _motion;
        set
        {
            _motion = value;
            Layer.Controller.Touch();
        }
    }

    /// <summary>A float parameter that multiplies <see cref="speed"/>; null or empty for none.</summary>
    public string? SpeedParameter
    {
        get => _speedParameter;
        set
        {
            _speedParameter = string.IsNullOrEmpty(value) ? null : value;
            Layer.Controller.Touch();
        }
    }

    public IReadOnlyList<AnimatorStateTransition> Transitions => _transitions;

    public IReadOnlyList<StateMachineBehaviour> Behaviours => _behaviours;

    /// <summary>Adds a transition from this state to <paramref name="destination"/> (same layer).</summary>
    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (!ReferenceEquals(destination.Layer, Layer))
        {
            throw new ArgumentException($"State '{destination.Name}' is not on layer '{Layer.Name}'.", nameof(destination));
        }

        var transition = new AnimatorStateTransition(this, destination);
        _transitions.Add(transition);
        Layer.Controller.Touch();
        return transition;
    }

    /// <summary>Adds a behaviour; every animator that uses the controller gets its own copy.</summary>
    public AnimatorState AddBehaviour(StateMachineBehaviour behaviour)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        _behaviours.Add(behaviour);
        Layer.Controller.Touch();
        return this;
    }

    public T AddStateMachineBehaviour<T>() where T : StateMachineBehaviour, new()
    {
        var behaviour = new T();
        AddBehaviour(behaviour);
        return behaviour;
    }

    /// <summary>Sets the speed and, optionally, a float parameter that multiplies it.</summary>
    public AnimatorState WithSpeed(float speed, string? multiplierParameter = null)
    {
        this.speed = speed;
        SpeedParameter = multiplierParameter;
        return this;
    }

    public AnimatorState WithLoop(bool loop)
    {
        this.loop = loop;
        return this;
    }

    public AnimatorState WithTag(string tag)
    {
        this.tag = tag ?? "";
        return this;
    }

    public override string ToString() => $"{Layer.Name}.{Name}";
}
