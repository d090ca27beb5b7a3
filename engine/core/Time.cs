namespace Skyrail.Engine.Core;

/// <summary>
/// The game clock. The host advances it once per frame with the real duration of the frame;
/// nothing in the engine reads the wall clock except through the host.
/// </summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;
    public const float DefaultMaximumDeltaTime = 1f / 3f;

    private static float _timeScale = 1f;

    /// <summary>Global time scale; 1 is normal speed, 0.1 a tenth. Negative values are clamped to 0.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? MathF.Max(0f, value) : 1f;
    }

    /// <summary>Scaled seconds of this frame (the fixed step while fixed steps run).</summary>
    public static float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled seconds of this frame, also inside fixed steps.</summary>
    public static float FrameDeltaTime { get; private set; }

    /// <summary>Real seconds of this frame, capped at <see cref="MaximumDeltaTime"/>.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the host started.</summary>
    public static double ScaledTime { get; private set; }

    /// <summary>Unscaled seconds since the host started (sum of capped frame times).</summary>
    public static double UnscaledTime { get; private set; }

    /// <summary>Real seconds since start-up, uncapped.</summary>
    public static double RealtimeSinceStartup { get; private set; }

    /// <summary>Frames begun since start-up; the first frame is 1.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>Scaled seconds of one fixed step.</summary>
    public static float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>The most real time one frame may advance the clocks by.</summary>
    public static float MaximumDeltaTime { get; set; } = DefaultMaximumDeltaTime;

    /// <summary>The frame rate the window caps at; -1 means uncapped.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>Scaled time since start at the current fixed step.</summary>
    public static double FixedTime { get; internal set; }

    public static bool InFixedStep { get; internal set; }

    /// <summary>
    /// While on, every frame the host begins is a paused frame: no scaled or unscaled time passes (only
    /// <see cref="RealtimeSinceStartup"/> and <see cref="FrameCount"/> move on), and the host runs only the
    /// input, the scene-start steps, destroys, scene loads and drawing. Switching it inside a frame takes
    /// effect from the next frame.
    /// </summary>
    public static bool Paused { get; set; }

    /// <summary>True while the frame being stepped began paused.</summary>
    public static bool FramePaused { get; private set; }

    /// <summary>Real seconds of this frame as the host was given them, uncapped, paused or not.</summary>
    public static float RealDeltaTime { get; private set; }

    internal static float FixedAccumulator { get; set; }

    internal static void Reset()
    {
        _timeScale = 1f;
        FrameDeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        ScaledTime = 0d;
        UnscaledTime = 0d;
        RealtimeSinceStartup = 0d;
        FrameCount = 0;
        FixedDeltaTime = DefaultFixedDeltaTime;
        MaximumDeltaTime = DefaultMaximumDeltaTime;
        TargetFrameRate = 60;
        FixedTime = 0d;
        InFixedStep = false;
        FixedAccumulator = 0f;
        Paused = false;
        FramePaused = false;
        RealDeltaTime = 0f;
    }

    /// <summary>Starts a frame that took <paramref name="realSeconds"/> of real time.</summary>
    internal static void BeginFrame(float realSeconds)
    {
        if (!float.IsFinite(realSeconds) || realSeconds < 0f)
        {
            realSeconds = 0f;
        }

        FrameCount++;
        RealtimeSinceStartup += realSeconds;
        RealDeltaTime = realSeconds;
        FramePaused = Paused;
        if (FramePaused)
        {
            UnscaledDeltaTime = 0f;
            FrameDeltaTime = 0f;
            return;
        }

        UnscaledDeltaTime = MathF.Min(realSeconds, MaximumDeltaTime);
        FrameDeltaTime = UnscaledDeltaTime * _timeScale;
        UnscaledTime += UnscaledDeltaTime;
        ScaledTime += FrameDeltaTime;
        FixedAccumulator += FrameDeltaTime;
    }
}
