namespace Skyrail.Engine.Animation;

/// <summary>The cross-fade a layer is in. The default value means "no transition".</summary>
public readonly struct AnimatorTransitionInfo
{
    internal AnimatorTransitionInfo(float normalizedTime, float duration, bool hasFixedDuration, float authoredDuration, bool anyState, int destinationFullPathHash)
    {
        NormalizedTime = normalizedTime;
        Duration = duration;
        HasFixedDuration = hasFixedDuration;
        AuthoredDuration = authoredDuration;
        AnyState = anyState;
        DestinationFullPathHash = destinationFullPathHash;
    }

    /// <summary>Progress of the cross-fade, 0 at its start and 1 at its end.</summary>
    public float NormalizedTime { get; }

    /// <summary>Length of the cross-fade in seconds (a normalised duration is turned into seconds when the cross-fade starts).</summary>
    public float Duration { get; }

    /// <summary>Whether the duration was given in seconds (else as a fraction of the source state's length).</summary>
    public bool HasFixedDuration { get; }

    /// <summary>The duration as given: seconds, or a fraction of the source state's length.</summary>
    public float AuthoredDuration { get; }

    /// <summary>Whether the transition was taken from any state.</summary>
    public bool AnyState { get; }

    public int DestinationFullPathHash { get; }
}
