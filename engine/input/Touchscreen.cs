using System.Numerics;
using System.Runtime.InteropServices;

namespace Skyrail.Engine.Input;

/// <summary>
/// The touches of the current frame, refreshed at the start of every frame (the input phase). The list
/// holds every finger that is down and every finger that lifted this frame (phase ended or canceled,
/// for that one frame), in the order they came down. The primary touch is the finger that came down
/// while no primary touch was active; it stays primary until it lifts.
/// </summary>
public static class Touchscreen
{
    internal static readonly List<Touch> _touches = new(10);
    private static ITouchSource? _source;

    static Touchscreen() => Host.Host.AddResetHook(Reset);

    /// <summary>The touches of this frame. Do not keep the span across frames.</summary>
    public static ReadOnlySpan<Touch> ActiveTouches => IsEnabled ? CollectionsMarshal.AsSpan(_touches) : ReadOnlySpan<Touch>.Empty;

    public static int TouchCount => IsEnabled ? _touches.Count : 0;

    public static Touch GetTouch(int index) => ActiveTouches[index];

    /// <summary>The primary touch this frame, or the empty touch when none is active.</summary>
    public static Touch PrimaryTouch { get; internal set; }

    /// <summary>Where the primary touch is, or was when it last lifted (zero before any touch).</summary>
    public static Vector2 PrimaryTouchPosition { get; internal set; }

    public static bool TryGetPrimaryTouch(out Touch touch)
    {
        touch = PrimaryTouch;
        return touch.IsValid;
    }

    /// <summary>Whether the touch list is reported (on by default). Tap actions work either way.</summary>
    public static bool IsEnabled { get; private set; } = true;

    public static void Enable() => IsEnabled = true;

    public static void Disable() => IsEnabled = false;

    /// <summary>Whether the window feeds the mouse as a touch while its button is down (on by default).</summary>
    public static bool SimulateTouchWithMouse { get; set; } = true;

    public static void EnableTouchSimulation() => SimulateTouchWithMouse = true;

    public static void DisableTouchSimulation() => SimulateTouchWithMouse = false;

    /// <summary>
    /// The window's touch source (scripted touches are always read besides it). Set it after the host
    /// is created: a fresh host forgets it. Setting it registers the input system with the current host.
    /// </summary>
    public static ITouchSource? Source
    {
        get => _source;
        set
        {
            if (ReferenceEquals(_source, value))
            {
                return;
            }

            // Contacts of the old source are broken off in the next frame.
            _source = value;
            TouchInputSystem.SourceChanged();
            TouchInputSystem.EnsureRegistered();
        }
    }

    /// <summary>Hears every frame's contact events (a recording of the run); none by default. A fresh host forgets it.</summary>
    public static ITouchRecorder? Recorder { get; set; }

    internal static void Reset()
    {
        Recorder = null;
        _touches.Clear();
        _source = null;
        PrimaryTouch = default;
        PrimaryTouchPosition = Vector2.Zero;
        IsEnabled = true;
        SimulateTouchWithMouse = true;
    }
}
