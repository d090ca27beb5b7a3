using System.Numerics;

namespace Skyrail.Engine.Input;

/// <summary>
/// Touches for headless runs: each call queues a contact event that becomes part of the touches of the
/// next frame's input phase. <c>Tap(p)</c> is a press and a release in the same frame: the touch shows as
/// began in that frame and ended (a tap) in the one after. Fingers are numbered from 0.
/// </summary>
public static class ScriptedTouches
{
    private const int MaxFingers = 10;
    private static readonly List<TouchEvent> _queue = new(16);
    private static readonly bool[] _down = new bool[MaxFingers];
    private static readonly Vector2[] _position = new Vector2[MaxFingers];

    static ScriptedTouches() => Host.Host.AddResetHook(Reset);

    /// <summary>
    /// While set, a script's presses, moves and releases keep their fingers' state but reach no frame: a
    /// replay plays the recorded events in their place. A fresh host clears it.
    /// </summary>
    public static bool Muted { get; set; }

    /// <summary>True while the script holds <paramref name="finger"/> down.</summary>
    public static bool IsDown(int finger = 0) => _down[Check(finger)];

    /// <summary>Puts a finger down at <paramref name="screenPosition"/> (pixels, origin bottom-left).</summary>
    public static void Press(Vector2 screenPosition, int finger = 0)
    {
        if (_down[Check(finger)])
        {
            throw new InvalidOperationException($"Scripted finger {finger} is already down.");
        }

        _down[finger] = true;
        _position[finger] = screenPosition;
        Queue(TouchEvent.Down(finger, screenPosition));
    }

    public static void Move(Vector2 screenPosition, int finger = 0)
    {
        RequireDown(finger);
        _position[finger] = screenPosition;
        Queue(TouchEvent.Move(finger, screenPosition));
    }

    /// <summary>Lifts a finger where it is.</summary>
    public static void Release(int finger = 0) => Release(_position[Check(finger)], finger);

    /// <summary>Moves a finger to <paramref name="screenPosition"/> and lifts it there.</summary>
    public static void Release(Vector2 screenPosition, int finger)
    {
        RequireDown(finger);
        _down[finger] = false;
        _position[finger] = screenPosition;
        Queue(TouchEvent.Up(finger, screenPosition));
    }

    /// <summary>Breaks a finger's touch off (it ends as canceled).</summary>
    public static void Cancel(int finger = 0)
    {
        RequireDown(finger);
        _down[finger] = false;
        Queue(TouchEvent.Cancel(finger, _position[finger]));
    }

    /// <summary>A press and release at <paramref name="screenPosition"/> within one frame.</summary>
    public static void Tap(Vector2 screenPosition, int finger = 0)
    {
        Press(screenPosition, finger);
        Release(finger);
    }

    /// <summary>Queues an event of a recorded run as it was, whatever the fingers' state (a replay drives no fingers of its own).</summary>
    internal static void QueueRecorded(TouchEvent e)
    {
        _queue.Add(e);
        TouchInputSystem.EnsureRegistered();
    }

    /// <summary>Hands the queued events to the input system (source of the scripted contacts).</summary>
    internal static void Drain(List<TouchEvent> into)
    {
        into.AddRange(_queue);
        _queue.Clear();
    }

    internal static void Reset()
    {
        _queue.Clear();
        Muted = false;
        Array.Clear(_down);
        Array.Clear(_position);
    }

    private static void Queue(TouchEvent e)
    {
        if (Muted)
        {
            return;
        }

        _queue.Add(e);
        TouchInputSystem.EnsureRegistered();
    }

    private static void RequireDown(int finger)
    {
        if (!_down[Check(finger)])
        {
            throw new InvalidOperationException($"Scripted finger {finger} is not down.");
        }
    }

    private static int Check(int finger)
    {
        if ((uint)finger >= MaxFingers)
        {
            throw new ArgumentOutOfRangeException(nameof(finger), finger, $"Scripted fingers are numbered 0 to {MaxFingers - 1}.");
        }

        return finger;
    }
}
