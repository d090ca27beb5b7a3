using BenchmarkDotNet.Attributes;
using Skyrail.Engine.Host;
using Skyrail.Engine.Resources;
using Skyrail.Engine.Storage;
using Skyrail.Game;
using Skyrail.Game.Enemies;
using Skyrail.Game.Flow;

namespace Skyrail.Bench;

/// <summary>
/// One headless frame of level 3's game scene in its menu with every enemy of the level aiming at the
/// rider: each turns its body and moves its spine's aim point in real time, and its marker turns to the
/// camera. With <see cref="Aiming"/> false the same enemies stand idle, for the aiming's own cost; the goal is 0 B per frame.
/// </summary>
[MemoryDiagnoser]
public class EnemyBenchmarks
{
    private Host _host = null!;

    [Params(false, true)]
    public bool Aiming { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = Host.Create(new HostOptions { LogToConsole = false });
        Settings.Reset();
        Settings.SetInt(GameManager.NextLevelScKey, 3);
        Settings.SetInt(GameManager.NextLevelKey, 3);
        Resources.ContentRoot = MenuSceneBenchmarks.FindContent();
        GameEntry.StartLevel = null;
        GameEntry.Register();
        _host.LoadScene(GameEntry.MainSceneIndex);
        _host.StepFrames(120);

        var enemies = new List<EnemyAgent>();
        StageManager.instance!.GameObject.GetComponentsInChildren(enemies);
        foreach (var enemy in enemies)
        {
            if (Aiming)
            {
                enemy.Trigger();
            }
        }

        _host.StepFrames(120);
    }

    [Benchmark(Description = "menu scene frame, level 3, with its enemies")]
    public void Frame() => _host.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _host.Quit();
}
