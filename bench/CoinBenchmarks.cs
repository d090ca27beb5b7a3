using BenchmarkDotNet.Attributes;
using Skyrail.Engine.Host;
using Skyrail.Engine.Resources;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Storage;
using Skyrail.Game;
using Skyrail.Game.Economy;
using Skyrail.Game.Flow;

namespace Skyrail.Bench;

/// <summary>
/// One headless frame of the game scene while the rider rides a long road lined with 200 spinning coins
/// (rows beside its line, so they stay to be drawn and tested; with <see cref="Coins"/> 0 the same road
/// bare, for the coins' own cost). Goal: 0 B, well under 1 ms.
/// </summary>
[MemoryDiagnoser]
public class CoinRideBenchmarks
{
    private Host _host = null!;
    private Game.Track.PlayerParent _parent = null!;
    private string _content = null!;

    [Params(0, 200)]
    public int Coins { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _content = CoinBench.ContentWith(Coins);
        _host = CoinBench.StartRun(_content);
        _parent = GameManager.playerAgent!.PlayerParent;
        _host.StepFrames(600);
        if (GameManager.gameStatus != GameManager.GameStatus.Play)
        {
            throw new InvalidOperationException("the rider is not riding after the warm-up");
        }

        var coins = new List<Coin>();
        EngineObject.FindObjectsOfType(coins);
        if (coins.Count != Coins)
        {
            throw new InvalidOperationException($"{coins.Count} coins stand on the road, not {Coins}");
        }
    }

    [Benchmark(Description = "game scene frame, riding past coins")]
    public void RidingFrame()
    {
        // Back to the start before the road ends, so the ride never stops; placing skips triggers.
        var follower = _parent.PathFollower!;
        if (follower.Percent > 0.9)
        {
            follower.SetPercent(0.02);
        }

        _host.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Quit();
        CoinBench.Delete(_content);
    }
}

/// <summary>
/// The frames of a won run's payout on the success screen, after the frame that makes the coin icons:
/// the icons spreading and flying one by one to the counter while it pulses and counts up. Each
/// iteration pays 40 coins (20 icons) afresh and measures the 140 frames that follow the icons'
/// making. Goal: 0 B per frame; the counter writes its digits without new strings.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(PayoutFrames)]
public class CoinPayoutBenchmarks
{
    public const int PayoutFrames = 140;

    private Host _host = null!;

    [GlobalSetup]
    public void Setup() => _host = CoinBench.StartWon();

    [IterationSetup]
    public void StartPayout() => CoinBench.PayUpToTheIcons(_host);

    [Benchmark(Description = "payout frame, icons flying, counter counting")]
    public void PayoutFrame() => _host.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _host.Quit();
}

/// <summary>The one payout frame that makes the 20 coin icons (named, placed and tweened), for its cost.</summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class CoinIconsFrameBenchmarks
{
    private Host _host = null!;

    [GlobalSetup]
    public void Setup() => _host = CoinBench.StartWon();

    [IterationSetup]
    public void StartPayout() => CoinBench.PayUpToTheIcons(_host, stopBefore: true);

    [Benchmark(Description = "payout frame that makes the coin icons")]
    public void IconsFrame() => _host.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _host.Quit();
}

internal static class CoinBench
{
    public const int PaidCoins = 40;

    /// <summary>A copy of the content whose level 1 is a long road with <paramref name="coins"/> coins in rows beside the riding line.</summary>
    public static string ContentWith(int coins)
    {
        var content = Path.Combine(Path.GetTempPath(), "skyrail-bench-coins-" + Guid.NewGuid().ToString("N"));
        CopyFolder(MenuSceneBenchmarks.FindContent(), content);
        var rows = new List<string>();
        for (var i = 0; i < coins / 10; i++)
        {
            var from = 20 + 30 * (i / 2);
            rows.Add($$"""{ "from": {{from}}, "to": {{from + 27}}, "x": {{(i % 2 == 0 ? -2.6 : 2.6).ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "count": 10 }""");
        }

        File.WriteAllText(Path.Combine(content, "Levels", "1.json"), $$"""
            {
              "recordNumber": 1,
              "environmentInfo": "Environments/Violet Dusk",
              "levelPf": {
                "stages": [{
                  "road": { "points": [[0, 6, 0], [0, 6, 150], [3, 6, 300], [-3, 6, 450], [0, 6, 600], [0, 6, 700]] },
                  "coinStacks": [{{string.Join(", ", rows)}}]
                }]
              }
            }
            """);
        return content;
    }

    public static Host StartRun(string content)
    {
        var host = Host.Create(new HostOptions { LogToConsole = false });
        Settings.Reset();
        Resources.ContentRoot = content;
        GameEntry.StartLevel = 1;
        GameEntry.Register();
        host.LoadScene(GameEntry.MainSceneIndex);
        host.StepFrames(120);
        GameManager.instance!.StartGame();
        return host;
    }

    /// <summary>Level 1 won: the success screen up, its own payout over, slow motion on.</summary>
    public static Host StartWon()
    {
        var host = Host.Create(new HostOptions { LogToConsole = false });
        Settings.Reset();
        Resources.ContentRoot = MenuSceneBenchmarks.FindContent();
        GameEntry.StartLevel = 1;
        GameEntry.Register();
        host.LoadScene(GameEntry.MainSceneIndex);
        host.StepFrames(120);
        GameManager.instance!.StartGame();
        host.StepFrames(60);
        GameManager.Success();
        host.StepFrames(360);
        if (GameManager.gameStatus != GameManager.GameStatus.Success || UIManager.instance!.successPanel is not { ActiveInHierarchy: true })
        {
            throw new InvalidOperationException("the run was not won");
        }

        // Two rounds, so every tween and icon pool is as large as a payout makes it.
        PayUpToTheIcons(host);
        host.StepFrames(CoinPayoutBenchmarks.PayoutFrames);
        PayUpToTheIcons(host);
        host.StepFrames(CoinPayoutBenchmarks.PayoutFrames);
        return host;
    }

    /// <summary>Clears the last payout's icons and pays again, stepping to just past the frame that makes the icons (or just before it).</summary>
    public static void PayUpToTheIcons(Host host, bool stopBefore = false)
    {
        var payout = CoinManager.instance!.successCoin!;
        foreach (var icon in payout.Icons)
        {
            EngineObject.Destroy(icon.GameObject);
        }

        host.Step(1f / 60f);
        payout.PlayCoin(PaidCoins);
        var frames = (int)MathF.Ceiling(payout.delayBeforePlaying * 60f);
        host.StepFrames(stopBefore ? frames - 1 : frames + 1);
        if (!stopBefore && payout.Icons.Count != PaidCoins / payout.actualAmountDivide)
        {
            throw new InvalidOperationException($"the payout made {payout.Icons.Count} icons");
        }
    }

    public static void Delete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        }

        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal), overwrite: true);
        }
    }
}
