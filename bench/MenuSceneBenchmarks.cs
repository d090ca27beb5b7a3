using BenchmarkDotNet.Attributes;
using Skyrail.Engine.Host;
using Skyrail.Engine.Resources;
using Skyrail.Engine.Storage;
using Skyrail.Game;

namespace Skyrail.Bench;

/// <summary>One headless frame of the game scene standing in its menu (after the fade), with the shipped content.</summary>
[MemoryDiagnoser]
public class MenuSceneBenchmarks
{
    private Host _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = Host.Create(new HostOptions { LogToConsole = false });
        Settings.Reset();
        Resources.ContentRoot = FindContent();
        GameEntry.StartLevel = null;
        GameEntry.Register();
        _host.LoadScene(GameEntry.MainSceneIndex);

        // Past the fade: the menu stands still, as it does while the player looks at it.
        _host.StepFrames(120);
    }

    [Benchmark(Description = "menu scene frame")]
    public void Frame() => _host.Step(1f / 60f);

    /// <summary>The repository's content folder, found upwards from the program (the benchmark runs from a generated project).</summary>
    internal static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "Game Info.json")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("No content folder with \"Game Info.json\" above " + AppContext.BaseDirectory);
    }
}
