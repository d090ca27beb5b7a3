using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Skyrail.Engine.Host;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Resources;
using Skyrail.Engine.Storage;
using Skyrail.Game.Scene;
using Skyrail.Game.Scene.Stress;

namespace Skyrail.Bench;

/// <summary>
/// One headless frame of the stress scene (a full level at its busiest), past several cycles of an enemy
/// shot dead and standing again, with the rider on the stress level's long last road. <see cref="FrameByFrame"/> times frames one at a time for their spread
/// (<c>dotnet run -c Release --project bench -- stress-frames</c>); the goal is a 95th percentile of at most
/// 1 ms and no bytes allocated outside the physics library.
/// </summary>
[MemoryDiagnoser]
public class StressSceneBenchmarks
{
    private const float Frame = 1f / 60f;
    private const float WarmUpSeconds = StressDesign.SteadyFromSeconds;

    private Host _host = null!;

    [GlobalSetup]
    public void Setup() => _host = Enter();

    [Benchmark(Description = "stress scene frame")]
    public void StressFrame() => _host.Step(Frame);

    [GlobalCleanup]
    public void Cleanup() => _host.Quit();

    private static Host Enter(int enemies = StressDesign.Enemies)
    {
        var host = Host.Create(new HostOptions { LogToConsole = false });
        Settings.Reset();
        Resources.ContentRoot = MenuSceneBenchmarks.FindContent();
        StressSceneBuilder.Register(enemies);
        host.LoadScene(StressSceneBuilder.BuildIndex);
        host.StepFrames((int)(WarmUpSeconds / Frame), Frame);
        return host;
    }

    /// <summary>
    /// In a fresh process: times every frame of the stress scene's first <paramref name="seconds"/>
    /// seconds and prints the frame of the first kill (1.5 s in), the worst frame after the fade, and the
    /// median, for the cost of code that runs for the first time.
    /// </summary>
    public static void FirstSeconds(float seconds)
    {
        var host = Host.Create(new HostOptions { LogToConsole = false });
        Settings.Reset();
        Resources.ContentRoot = MenuSceneBenchmarks.FindContent();
        StressSceneBuilder.Register();
        var ticksToMs = 1000.0 / Stopwatch.Frequency;
        var load = Stopwatch.GetTimestamp();
        host.LoadScene(StressSceneBuilder.BuildIndex);
        var loadMs = (Stopwatch.GetTimestamp() - load) * ticksToMs;
        var frames = (int)(seconds / Frame);
        var times = new double[frames];
        var killFrame = (int)MathF.Ceiling(StressDesign.KillEvery / Frame);
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            host.Step(Frame);
            times[i] = (Stopwatch.GetTimestamp() - start) * ticksToMs;
        }

        var fade = (int)(GameSceneDesign.FadeDuration / Frame);
        var worst = fade;
        for (var i = fade; i < frames; i++)
        {
            worst = times[i] > times[worst] ? i : worst;
        }

        var kill = 0d;
        for (var i = Math.Max(0, killFrame - 3); i < Math.Min(frames, killFrame + 4); i++)
        {
            kill = Math.Max(kill, times[i]);
        }

        var firstFrames = 0d;
        for (var i = 0; i < fade; i++)
        {
            firstFrames += times[i];
        }

        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        Console.WriteLine($"stress scene, first {seconds} s headless in a fresh process: load {loadMs:0.0} ms, the fade's {fade} frames {firstFrames:0.0} ms,");
        Console.WriteLine($"  first kill's frame {kill:0.00} ms, worst after the fade {times[worst]:0.00} ms (frame {worst}), median {sorted[frames / 2]:0.000} ms");
        host.Quit();
    }

    /// <summary>Times <paramref name="frames"/> frames one by one with <paramref name="enemies"/> standing enemies and prints their spread and bytes.</summary>
    public static void FrameByFrame(int frames, int enemies)
    {
        var host = Enter(enemies);
        var times = new FrameTimes(frames);
        times.StepFrames(host, frames);
        times.Print($"stress scene with {enemies} standing enemies, after {WarmUpSeconds} s of warm-up");
        Console.WriteLine($"  ragdolls tracked {RagdollBudget.TrackedCount}, simulated {RagdollBudget.SimulatedCount}");
        host.Quit();
    }
}
