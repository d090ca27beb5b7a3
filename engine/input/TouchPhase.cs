namespace Skyrail.Engine.Input;

/// <summary>Where a touch is in its life this frame.</summary>
public enum TouchPhase
{
    /// <summary>No touch: the value of an empty <see cref="Touch"/>.</summary>
    None = 0,

    /// <summary>The finger came down this frame.</summary>
    Began = 1,

    /// <summary>The finger is down and moved since the previous frame.</summary>
    Moved = 2,

    /// <summary>The finger lifted this frame.</summary>
    Ended = 3,

    /// <summary>The touch was broken off this frame (the window lost the pointer, the source went away).</summary>
    Canceled = 4,

    /// <summary>The finger is down and did not move since the previous frame.</summary>
    Stationary = 5,
}
