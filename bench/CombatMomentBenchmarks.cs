using BenchmarkDotNet.Attributes;
using Skyrail.Engine.Host;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Resources;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Storage;
using Skyrail.Game.Scene.Combat;

namespace Skyrail.Bench;

/// <summary>
/// One headless frame of the heaviest moment of combat: the rider held aiming in mid-air in slow
/// motion, twelve enemies of its wave aiming at it with their markers, six dead bodies of the wave hit
/// again in turn (pushes and blood), thirty of the rider's bullets in flight with their trails, and the
/// pistols' muzzle and shell effects. The goal is 0 B per frame (what the physics library allocates in
/// its own step aside) and well under 1 ms.
/// </summary>
[MemoryDiagnoser]
public class CombatMomentBenchmarks
{
    private const float Frame = 1f / 60f;

    private Host _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = Enter();
        LibraryBytes = PhysicsWorld.Existing?.LibraryAllocatedBytes ?? 0L;
    }

    /// <summary>A host held in the combat moment, every pooled bullet shot once and every dead body hit again a few times.</summary>
    private static Host Enter()
    {
        var host = Host.Create(new HostOptions { LogToConsole = false });
        Settings.Reset();
        Resources.ContentRoot = MenuSceneBenchmarks.FindContent();
        CombatMomentScene.Register();
        host.LoadScene(CombatMomentScene.BuildIndex);
        var script = EngineObject.FindObjectOfType<CombatMomentScript>()!;
        for (var i = 0; i < 60 * 60 && !script.Holding; i++)
        {
            host.Step(Frame);
        }

        if (!script.Holding)
        {
            throw new InvalidOperationException("the combat moment never came");
        }

        host.StepFrames(60 * 8, Frame);
        return host;
    }

    /// <summary>The <c>combat-frames [N]</c> mode: N frames of the held moment timed one by one (default 3,000).</summary>
    public static void FrameByFrame(int frames)
    {
        var host = Enter();
        var times = new FrameTimes(frames);
        times.StepFrames(host, frames);
        times.Print("combat moment (12 aiming, 6 dead, 30 bullets)");
        host.Quit();
    }

    /// <summary>What the physics library had allocated inside its steps when the measuring began.</summary>
    public static long LibraryBytes { get; private set; }

    [Benchmark(Description = "combat moment frame: 12 aiming, 6 dead, 30 bullets")]
    public void CombatMomentFrame() => _host.Step(Frame);

    [GlobalCleanup]
    public void Cleanup() => _host.Quit();
}
