namespace Skyrail.Engine.Input;

/// <summary>How taps are recognised. Reset to these defaults on a fresh host.</summary>
public static class InputSettings
{
    public const float DefaultTapTime = 0.25f;
    public const float DefaultTapRadius = 24f;
    public const float DefaultMultiTapDelay = 0.5f;

    static InputSettings() => Host.Host.AddResetHook(Reset);

    /// <summary>The longest press, in real seconds, that still counts as a tap.</summary>
    public static float TapTime { get; set; } = DefaultTapTime;

    /// <summary>
    /// How far, in pixels of the 1080-wide reference screen, a finger may stray from where it came down and
    /// still tap (scaled to the actual screen width when used).
    /// </summary>
    public static float TapRadius { get; set; } = DefaultTapRadius;

    /// <summary>The longest gap, in real seconds, between taps that count as one multi-tap.</summary>
    public static float MultiTapDelay { get; set; } = DefaultMultiTapDelay;

    /// <summary>The tap radius in actual screen pixels.</summary>
    public static float TapRadiusPixels => TapRadius * Core.Screen.Width / Core.Screen.ReferenceWidth;

    internal static void Reset()
    {
        TapTime = DefaultTapTime;
        TapRadius = DefaultTapRadius;
        MultiTapDelay = DefaultMultiTapDelay;
    }
}
