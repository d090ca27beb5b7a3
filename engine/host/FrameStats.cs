namespace Skyrail.Engine.Host;

/// <summary>
/// The frames of the last second of real time: their rate, and the last, mean and worst frame time,
/// with the bytes allocated in the last frame. Fixed storage: adding a frame allocates nothing.
/// </summary>
public sealed class FrameStats
{
    /// <summary>The most frames remembered; at higher rates the second is measured over these.</summary>
    public const int Capacity = 1024;

    /// <summary>Seconds of real time the figures are taken over.</summary>
    public const double Window = 1d;

    private readonly float[] _seconds = new float[Capacity];
    private int _next;
    private int _count;

    public int Frames { get; private set; }

    public float FramesPerSecond { get; private set; }

    public float LastSeconds { get; private set; }

    public float MeanSeconds { get; private set; }

    public float WorstSeconds { get; private set; }

    public long LastBytes { get; private set; }

    /// <summary>Adds a frame of <paramref name="seconds"/> real time that allocated <paramref name="bytes"/>; bad values count as 0.</summary>
    public void Add(float seconds, long bytes)
    {
        if (!float.IsFinite(seconds) || seconds < 0f)
        {
            seconds = 0f;
        }

        _seconds[_next] = seconds;
        _next = (_next + 1) % Capacity;
        _count = Math.Min(_count + 1, Capacity);
        LastSeconds = seconds;
        LastBytes = Math.Max(0L, bytes);

        // The newest frames that fit in the window (the newest always counts).
        var total = 0d;
        var worst = 0f;
        var frames = 0;
        for (var i = 0; i < _count; i++)
        {
            var s = _seconds[(_next - 1 - i + Capacity) % Capacity];
            if (frames > 0 && total + s > Window + 1e-4)
            {
                break;
            }

            total += s;
            worst = MathF.Max(worst, s);
            frames++;
        }

        Frames = frames;
        MeanSeconds = (float)(total / frames);
        WorstSeconds = worst;
        FramesPerSecond = total > 0d ? (float)(frames / total) : 0f;
    }

    public void Clear()
    {
        _next = 0;
        _count = 0;
        Frames = 0;
        FramesPerSecond = 0f;
        LastSeconds = MeanSeconds = WorstSeconds = 0f;
        LastBytes = 0;
    }
}
