namespace Skyrail.Engine.Input;

/// <summary>
/// Where touches come from: the window's touch points and mouse, or a test script. The input system polls
/// it once per frame, at the start of the frame's input phase.
/// </summary>
public interface ITouchSource
{
    /// <summary>
    /// Appends the contact events since the previous poll, in the order they happened. A contact that came
    /// down and lifted within one frame is reported as Down then Up: the input system then shows it as
    /// began in this frame and ended in the next, so it is never lost. Positions are game screen pixels
    /// (origin bottom-left, y up).
    /// </summary>
    void Poll(List<TouchEvent> events);
}
