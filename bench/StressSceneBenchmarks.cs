using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Skyrail.Engine.Host;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Resources;
using Skyrail.Engine.Storage;
using Skyrail.Game.Scene.Stress;

namespace Skyrail.Bench;

/// <summary>
/// One headless frame of the stress scene (a full level at its busiest), past one whole cycle of an enemy
/// shot dead and standing again. <see cref="FrameByFrame"/> times frames one at a time for their spread
/// (<c>dotnet run -c Release --project bench -- stress-frames</c>); the goal is a 95th percentile of at most
/// 1 ms and no bytes allocated outside the physics library.
/// </summary>
[MemoryDiagnoser]
public class StressSceneBenchmarks
{
    private const float Frame = 1f / 60f;
    private const float WarmUpSeconds = 12f;

    private Host _host = null!;

    [GlobalSetup]
    public void Setup() => _host = Enter();

    [Benchmark(Description = "stress scene frame")]
    public void StressFrame() => _host.Step(Frame);

    [GlobalCleanup]
    public void Cleanup() => _host.Quit();

    private static Host Enter()
    {
        var host = Host.Create(new HostOptions { LogToConsole = false });
        Settings.Reset();
        Resources.ContentRoot = MenuSceneBenchmarks.FindContent();
        StressSceneBuilder.Register();
        host.LoadScene(StressSceneBuilder.BuildIndex);
        host.StepFrames((int)(WarmUpSeconds / Frame), Frame);
        return host;
    }

    /// <summary>Times <paramref name="frames"/> frames one by one and prints their percentiles and the bytes allocated.</summary>
    public static void FrameByFrame(int frames)
    {
        var host = Enter();
        var times = new double[frames];
        var world = PhysicsWorld.Existing;
        var library = world?.LibraryAllocatedBytes ?? 0L;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var ticksToMs = 1000.0 / Stopwatch.Frequency;
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            host.Step(Frame);
            times[i] = (Stopwatch.GetTimestamp() - start) * ticksToMs;
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        library = (world?.LibraryAllocatedBytes ?? 0L) - library;
        Array.Sort(times);
        double At(double q) => times[Math.Min(frames - 1, (int)(q * frames))];
        Console.WriteLine($"stress scene, {frames} headless frames timed one by one after {WarmUpSeconds} s of warm-up:");
        Console.WriteLine($"  median {At(0.5):0.000} ms  p95 {At(0.95):0.000} ms  p99 {At(0.99):0.000} ms  worst {times[^1]:0.000} ms");
        Console.WriteLine($"  allocated {allocated} B, {library} B of them inside the physics library; ragdolls tracked {RagdollBudget.TrackedCount}, simulated {RagdollBudget.SimulatedCount}");
        host.Quit();
    }
}
