namespace Skyrail.Engine.Animation;

/// <summary>
/// A transition from one state (or from any state) to a destination: taken when all its conditions
/// hold and, with <see cref="hasExitTime"/>, once the source state has reached <see cref="exitTime"/>.
/// Triggers in its conditions are reset when it is taken.
/// <code>
/// trick.AddTransition(ride).When("ExitTrick").WithFixedDuration(0.2f);
/// shoot.AddTransition(ready).WithExitTime(1f).WithDuration(0.1f);
/// </code>
/// </summary>
public sealed class AnimatorStateTransition
{
    private readonly List<AnimatorCondition> _conditions = new();

    /// <summary>Whether the source state must reach <see cref="exitTime"/> first.</summary>
    public bool hasExitTime;

    /// <summary>Normalised time of the source state; below 1 it is reached again on every loop.</summary>
    public float exitTime = 1f;

    /// <summary>Cross-fade length: seconds with <see cref="hasFixedDuration"/>, else a fraction of the source state's length.</summary>
    public float duration = 0.25f;

    public bool hasFixedDuration = true;

    /// <summary>Normalised time at which the destination starts.</summary>
    public float offset;

    /// <summary>For transitions from any state: whether it may restart the state that already plays.</summary>
    public bool canTransitionToSelf = true;

    internal AnimatorStateTransition(AnimatorState? source, AnimatorState destination)
    {
        Source = source;
        Destination = destination;
    }

    /// <summary>The source state; null for a transition from any state.</summary>
    public AnimatorState? Source { get; }

    public AnimatorState Destination { get; }

    public bool IsFromAnyState => Source is null;

    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        _conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        Destination.Layer.Controller.Touch();
        return this;
    }

    /// <summary>A bool or trigger is true.</summary>
    public AnimatorStateTransition When(string parameter) => AddCondition(AnimatorConditionMode.If, 0f, parameter);

    public AnimatorStateTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f) => AddCondition(mode, threshold, parameter);

    /// <summary>A bool or trigger is false.</summary>
    public AnimatorStateTransition WhenNot(string parameter) => AddCondition(AnimatorConditionMode.IfNot, 0f, parameter);

    public AnimatorStateTransition WhenGreater(string parameter, float threshold) => AddCondition(AnimatorConditionMode.Greater, threshold, parameter);

    public AnimatorStateTransition WhenLess(string parameter, float threshold) => AddCondition(AnimatorConditionMode.Less, threshold, parameter);

    public AnimatorStateTransition WhenEquals(string parameter, int value) => AddCondition(AnimatorConditionMode.Equals, value, parameter);

    public AnimatorStateTransition WhenNotEqual(string parameter, int value) => AddCondition(AnimatorConditionMode.NotEqual, value, parameter);

    public AnimatorStateTransition WithExitTime(float normalizedExitTime)
    {
        hasExitTime = true;
        exitTime = normalizedExitTime;
        return this;
    }

    public AnimatorStateTransition WithFixedDuration(float seconds)
    {
        hasFixedDuration = true;
        duration = seconds;
        return this;
    }

    /// <summary>A cross-fade lasting a fraction of the source state's length.</summary>
    public AnimatorStateTransition WithDuration(float normalizedDuration)
    {
        hasFixedDuration = false;
        duration = normalizedDuration;
        return this;
    }

    public AnimatorStateTransition WithOffset(float normalizedOffset)
    {
        offset = normalizedOffset;
        return this;
    }

    public AnimatorStateTransition NotToSelf()
    {
        canTransitionToSelf = false;
        return this;
    }

    public override string ToString() => $"{(Source is null ? "Any State" : Source.Name)} -> {Destination.Name}";
}
