using BenchmarkDotNet.Attributes;
using Skyrail.Engine.Host;
using Skyrail.Engine.Resources;
using Skyrail.Engine.Storage;
using Skyrail.Game;
using Skyrail.Game.Scene.UI;

namespace Skyrail.Bench;

/// <summary>
/// The debug overlay in the game scene's menu: a whole headless frame with it hidden and shown, and its
/// figures written on their own; and a paused frame (what a frame costs under the pause panel).
/// </summary>
[MemoryDiagnoser]
public class DebugOverlayBenchmarks
{
    private Host _host = null!;

    [Params(false, true)]
    public bool Shown { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = Host.Create(new HostOptions { LogToConsole = false });
        Settings.Reset();
        Resources.ContentRoot = MenuSceneBenchmarks.FindContent();
        GameEntry.StartLevel = null;
        GameEntry.Register();
        _host.LoadScene(GameEntry.MainSceneIndex);
        if (Shown)
        {
            DebugOverlay.Toggle();
        }

        _host.StepFrames(120);
    }

    [Benchmark(Description = "menu scene frame")]
    public void Frame() => _host.Step(1f / 60f);

    [Benchmark(Description = "overlay figures written")]
    public int Figures() => DebugOverlay.instance!.Write().Length;

    [Benchmark(Description = "paused frame")]
    public void PausedFrame()
    {
        Skyrail.Engine.Core.Time.Paused = true;
        _host.Step(1f / 60f);
        Skyrail.Engine.Core.Time.Paused = false;
    }
}
