using System.Numerics;

namespace Skyrail.Engine.Input;

/// <summary>
/// One finger on the screen as seen this frame. Positions are game screen pixels with the origin at the
/// bottom-left corner, x to the right and y up (like <see cref="Skyrail.Engine.Core.Screen"/>).
/// The default value is the empty touch (phase <see cref="TouchPhase.None"/>).
/// </summary>
public readonly struct Touch
{
    public Touch(int touchId, Vector2 screenPosition, Vector2 delta, TouchPhase phase, Vector2 startScreenPosition, double startTime, int tapCount)
    {
        TouchId = touchId;
        ScreenPosition = screenPosition;
        Delta = delta;
        Phase = phase;
        StartScreenPosition = startScreenPosition;
        StartTime = startTime;
        TapCount = tapCount;
    }

    /// <summary>Unique per contact since start-up (1, 2, 3, ...); 0 for the empty touch.</summary>
    public int TouchId { get; }

    public Vector2 ScreenPosition { get; }

    /// <summary>Movement since the previous frame, in pixels (zero in the frame the touch began).</summary>
    public Vector2 Delta { get; }

    public TouchPhase Phase { get; }

    /// <summary>Where the finger came down.</summary>
    public Vector2 StartScreenPosition { get; }

    /// <summary>Real time (seconds since start-up) at which the finger came down.</summary>
    public double StartTime { get; }

    /// <summary>
    /// In the frame a touch ends as a tap: the number of taps in a row at about the same place (1 for a single tap).
    /// 0 while the touch is in progress and when it ends without being a tap.
    /// </summary>
    public int TapCount { get; }

    /// <summary>Began, moved or stationary.</summary>
    public bool IsInProgress => Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;

    /// <summary>Ended or canceled.</summary>
    public bool HasEnded => Phase is TouchPhase.Ended or TouchPhase.Canceled;

    /// <summary>True in the frame a touch ends as a tap.</summary>
    public bool IsTap => TapCount > 0;

    public bool IsValid => Phase != TouchPhase.None;

    public override string ToString() => $"touch {TouchId} {Phase} at ({ScreenPosition.X:0.#}, {ScreenPosition.Y:0.#})";
}
