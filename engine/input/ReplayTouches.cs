namespace Skyrail.Engine.Input;

/// <summary>One contact event of a recorded run: the frame it was taken in (from 0) and whether a script made it.</summary>
public readonly record struct RecordedTouch(int Frame, bool Scripted, TouchEvent Event);

/// <summary>
/// Plays recorded contact events back through the same two ways they came in: a script's events are queued
/// as scripted touches, the window's are handed out as the window's source (set this as
/// <see cref="Touchscreen.Source"/>, so live contacts are not read). Call <see cref="BeginFrame"/> before
/// each frame's input phase. Allocates nothing per frame.
/// </summary>
public sealed class ReplayTouches : ITouchSource
{
    private readonly RecordedTouch[] _touches;
    private int _next;
    private int _windowStart;
    private int _windowEnd;

    /// <param name="touches">The events in the order they were taken, frames rising.</param>
    public ReplayTouches(IReadOnlyList<RecordedTouch> touches)
    {
        _touches = new RecordedTouch[touches.Count];
        for (var i = 0; i < touches.Count; i++)
        {
            if (i > 0 && touches[i].Frame < touches[i - 1].Frame)
            {
                throw new ArgumentException("Recorded touches must come in the order of their frames.", nameof(touches));
            }

            _touches[i] = touches[i];
        }
    }

    /// <summary>Queues the scripted events of <paramref name="frame"/> and holds its window events for the poll.</summary>
    public void BeginFrame(int frame)
    {
        while (_next < _touches.Length && _touches[_next].Frame < frame)
        {
            _next++;
        }

        _windowStart = _windowEnd = _next;
        while (_next < _touches.Length && _touches[_next].Frame == frame)
        {
            var touch = _touches[_next++];
            if (touch.Scripted)
            {
                ScriptedTouches.QueueRecorded(touch.Event);
            }
        }

        _windowEnd = _next;
    }

    public void Poll(List<TouchEvent> events)
    {
        for (var i = _windowStart; i < _windowEnd; i++)
        {
            if (!_touches[i].Scripted)
            {
                events.Add(_touches[i].Event);
            }
        }

        _windowStart = _windowEnd;
    }
}
