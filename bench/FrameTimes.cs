using System.Diagnostics;
using Skyrail.Engine.Host;
using Skyrail.Engine.Physics;

namespace Skyrail.Bench;

/// <summary>
/// Headless frames timed one by one, with the bytes each allocated on this thread (ours, and those the
/// physics library allocated inside its own steps): the modes beside BenchmarkDotNet's switcher print
/// their spread with <see cref="Print"/>. Timing a frame allocates nothing, so the bytes are the frame's.
/// </summary>
internal sealed class FrameTimes(int capacity)
{
    private const float Frame = 1f / 60f;
    private static readonly double TicksToMs = 1000.0 / Stopwatch.Frequency;

    private readonly double[] _ms = new double[capacity];
    private readonly long[] _bytes = new long[capacity];
    private readonly long[] _library = new long[capacity];

    public int Count { get; private set; }

    /// <summary>Steps one frame of 1/60 s and keeps its time and bytes; false once full.</summary>
    public bool Step(Host host)
    {
        if (Count == _ms.Length)
        {
            return false;
        }

        var world = PhysicsWorld.Existing;
        var library = world?.LibraryAllocatedBytes ?? 0L;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        host.Step(Frame);
        var end = Stopwatch.GetTimestamp();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        // A load inside the frame replaces the world: what the new one counted is all the library's.
        var now = PhysicsWorld.Existing;
        library = now is null ? 0L : now == world ? now.LibraryAllocatedBytes - library : now.LibraryAllocatedBytes;
        _ms[Count] = (end - start) * TicksToMs;
        _bytes[Count] = bytes - library;
        _library[Count] = library;
        Count++;
        return true;
    }

    /// <summary>Steps <paramref name="frames"/> frames (as many as there is room for).</summary>
    public void StepFrames(Host host, int frames)
    {
        for (var i = 0; i < frames && Step(host); i++)
        {
        }
    }

    /// <summary>Prints the median, p95, p99 and worst (and which frame it was), then the bytes: in all, the frames that allocated and the largest.</summary>
    public void Print(string what)
    {
        if (Count == 0)
        {
            Console.WriteLine($"{what}: no frames");
            return;
        }

        var sorted = _ms.AsSpan(0, Count).ToArray();
        Array.Sort(sorted);
        double At(double q) => sorted[Math.Min(Count - 1, (int)(q * Count))];
        var worst = 0;
        var largest = 0;
        long ours = 0, library = 0;
        int allocating = 0, libraryAllocating = 0;
        for (var i = 0; i < Count; i++)
        {
            worst = _ms[i] > _ms[worst] ? i : worst;
            largest = _bytes[i] > _bytes[largest] ? i : largest;
            ours += _bytes[i];
            library += _library[i];
            allocating += _bytes[i] > 0 ? 1 : 0;
            libraryAllocating += _library[i] > 0 ? 1 : 0;
        }

        Console.WriteLine($"{what}, {Count} headless frames timed one by one:");
        Console.WriteLine($"  median {At(0.5):0.000} ms  p95 {At(0.95):0.000} ms  p99 {At(0.99):0.000} ms  worst {_ms[worst]:0.000} ms (frame {worst})");
        Console.WriteLine($"  ours {ours} B in {allocating} frames (largest {_bytes[largest]} B, frame {largest}); the physics library's {library} B in {libraryAllocating} frames");
    }
}
