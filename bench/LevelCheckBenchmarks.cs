using BenchmarkDotNet.Attributes;
using Skyrail.Engine.Host;
using Skyrail.Engine.Resources;
using Skyrail.Game.Flow;

namespace Skyrail.Bench;

/// <summary>
/// The designer's check over the whole content folder, as --validate-levels runs it: "Game Info", the
/// twenty level records read from disk and checked against the rules of the ride, the environments and
/// the shop's record; the cache emptied first, so every file is read again as after an edit. Goal: under
/// 0.5 s. Also the check of the largest record alone, already read.
/// </summary>
[MemoryDiagnoser]
public class LevelCheckBenchmarks
{
    private Host _host = null!;
    private LevelInfo _largest = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = Host.Create(new HostOptions { LogToConsole = false });
        Resources.ContentRoot = MenuSceneBenchmarks.FindContent();
        if (LevelValidation.ValidateAll(TextWriter.Null) != 0)
        {
            throw new InvalidOperationException("The shipped content folder does not pass its check.");
        }

        _largest = Resources.Load<LevelInfo>("Levels/20")!;
    }

    [Benchmark(Description = "--validate-levels over the content folder (every file read anew)")]
    public int ValidateContentFolder()
    {
        Resources.ClearCache();
        return LevelValidation.ValidateAll(TextWriter.Null);
    }

    [Benchmark(Description = "level check of record 20 alone (6 stages), already read")]
    public int CheckLargest() => LevelCheck.Check(_largest.Content).Count;
}
