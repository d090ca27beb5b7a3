namespace Skyrail.Engine.Animation;

/// <summary>A layer of a controller: its own state machine, weight, blending mode and optional bone mask.</summary>
public sealed class AnimatorControllerLayer
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorStateTransition> _anyState = new();
    private AnimatorState? _defaultState;
    private AvatarMask? _avatarMask;

    /// <summary>The weight an animator starts with for this layer (0..1).</summary>
    public float defaultWeight;

    public AnimatorLayerBlendingMode blendingMode;

    /// <summary>Whether components of the animator's object that implement <see cref="IAnimatorIKHandler"/> hear about this layer after each update.</summary>
    public bool iKPass;

    internal AnimatorControllerLayer(AnimatorController controller, string name, float defaultWeight, AnimatorLayerBlendingMode blendingMode, AvatarMask? mask)
    {
        Controller = controller;
        Name = name;
        this.defaultWeight = defaultWeight;
        this.blendingMode = blendingMode;
        _avatarMask = mask;
    }

    public AnimatorController Controller { get; }

    public string Name { get; }

    public AvatarMask? AvatarMask
    {
        get => _avatarMask;
        set
        {
            _avatarMask = value;
            Controller.Touch();
        }
    }

    public IReadOnlyList<AnimatorState> States => _states;

    public IReadOnlyList<AnimatorStateTransition> AnyStateTransitions => _anyState;

    /// <summary>The state the layer starts in: the first state added unless set.</summary>
    public AnimatorState? DefaultState
    {
        get => _defaultState;
        set
        {
            if (value is not null && !ReferenceEquals(value.Layer, this))
            {
                throw new ArgumentException($"State '{value.Name}' is not on layer '{Name}'.", nameof(value));
            }

            _defaultState = value;
            Controller.Touch();
        }
    }

    /// <summary>Adds a state; its name must be new on this layer.</summary>
    public AnimatorState AddState(string name, Motion? motion = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindState(name) is not null)
        {
            throw new ArgumentException($"Layer '{Name}' already has a state '{name}'.", nameof(name));
        }

        var state = new AnimatorState(this, name, motion);
        _states.Add(state);
        _defaultState ??= state;
        Controller.Touch();
        return state;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var state in _states)
        {
            if (state.Name == name)
            {
                return state;
            }
        }

        return null;
    }

    /// <summary>Adds a transition that may be taken from whatever state plays; these are tested before the state's own.</summary>
    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (!ReferenceEquals(destination.Layer, this))
        {
            throw new ArgumentException($"State '{destination.Name}' is not on layer '{Name}'.", nameof(destination));
        }

        var transition = new AnimatorStateTransition(null, destination);
        _anyState.Add(transition);
        Controller.Touch();
        return transition;
    }

    public override string ToString() => Name;
}
