using System.Numerics;
using BenchmarkDotNet.Attributes;
using Skyrail.Engine.Host;
using Skyrail.Engine.Resources;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Storage;
using Skyrail.Game;
using Skyrail.Game.Flow;
using Skyrail.Game.Scene.Level;

namespace Skyrail.Bench;

/// <summary>
/// Building the largest shipped record (record 20: six stages, five jumps with their waves of 56 enemies,
/// lanes, barriers, coins, barrels) through the game's level path, and one headless frame of the game scene while the rider rides a long road
/// with lanes and barriers beside its line, or on one lane all along it at the top of its speed.
/// </summary>
[MemoryDiagnoser]
public class LevelBenchmarks
{
    private Host _build = null!;
    private LevelInfo _largest = null!;

    /// <summary>The record the build benchmarks build: the shipped level with the most stages and enemies.</summary>
    private const string LargestRecord = "Levels/20";
    private Host _ride = null!;
    private Game.Track.PlayerParent _parent = null!;
    /// <summary>
    /// The temporary content folder, made by the ride setup and deleted by the ride cleanup; the
    /// build benchmarks leave it null.
    /// </summary>
    private string _content = null!;

    [GlobalSetup(Targets = [nameof(BuildLargest), nameof(RebuildLargest)])]
    public void SetupBuild()
    {
        _build = Host.Create(new HostOptions { LogToConsole = false });
        SceneManager.Register(0, "Empty", static () => { });
        _build.LoadScene(0);
        _build.Step();
        Resources.ContentRoot = MenuSceneBenchmarks.FindContent();
        if (!Resources.TryLoad<LevelInfo>(LargestRecord, out var level, out var error) || error is not null)
        {
            throw new InvalidOperationException($"{LargestRecord} could not be read: {error}");
        }

        _largest = level!;
        if (LevelCheck.Check(_largest.Content) is { Count: > 0 } problems)
        {
            throw new InvalidOperationException($"{LargestRecord} breaks a rule: " + string.Join("; ", problems));
        }
    }

    [Benchmark(Description = "build record 20 (6 stages, 56 enemies), track meshes built anew")]
    public void BuildLargest()
    {
        Game.Scene.Track.TrackMeshCache.Shared.Clear();
        var level = LevelTemplate.Instantiate(_largest, null);
        EngineObject.DestroyImmediate(level);
    }

    [Benchmark(Description = "build record 20 again (a reload: track meshes kept)")]
    public void RebuildLargest()
    {
        var level = LevelTemplate.Instantiate(_largest, null);
        EngineObject.DestroyImmediate(level);
    }

    [GlobalSetup(Target = nameof(RidingFrame))]
    public void SetupRide() => SetupRide(LongRoadRecord);

    [GlobalSetup(Target = nameof(RidingLaneFrame))]
    public void SetupRideOnLane()
    {
        SetupRide(LaneAllAlongRecord);
        var rider = GameManager.playerAgent!;
        // Without flames and wind lines this benchmark would quietly time an ordinary riding
        // frame, so the setup fails and reports the rider's state instead.
        if (!rider.PlayerEffectsHandler.windLines!.IsPlaying || !Array.TrueForAll(rider.PlayerSkatesManager.Skates, static s => s.rocketVfx!.IsPlaying))
        {
            throw new InvalidOperationException($"the rider's flames or wind lines are not playing after the warm-up: wind {rider.PlayerEffectsHandler.windLines!.IsPlaying}, flames {rider.PlayerSkatesManager.Skates[0].rocketVfx!.IsPlaying}, on a lane {rider.PlayerSpeedHandler.OnLane}, speed {rider.PlayerParent.FollowSpeed}, state {rider.StateMachine.CurrentState}");
        }
    }

    private void SetupRide(string record)
    {
        // The new GUID gives each setup its own folder, and working on a copy keeps the record
        // written below out of the real content.
        _content = Path.Combine(Path.GetTempPath(), "skyrail-bench-" + Guid.NewGuid().ToString("N"));
        CopyFolder(MenuSceneBenchmarks.FindContent(), _content);
        File.WriteAllText(Path.Combine(_content, "Levels", "1.json"), record);
        _ride = Host.Create(new HostOptions { LogToConsole = false });
        Settings.Reset();
        Resources.ContentRoot = _content;
        // Must match the file replaced above, Levels/1.json, or the ride would take place on
        // another level.
        GameEntry.StartLevel = 1;
        GameEntry.Register();
        _ride.LoadScene(GameEntry.MainSceneIndex);
        _ride.StepFrames(120);
        GameManager.instance!.StartGame();
        _parent = GameManager.playerAgent!.PlayerParent;
        _ride.StepFrames(600);
        // Catches a ride that never began or ended during the warm-up, whose frames would cost
        // something else.
        if (GameManager.gameStatus != GameManager.GameStatus.Play)
        {
            throw new InvalidOperationException("the rider is not riding after the warm-up");
        }
    }

    [Benchmark(Description = "game scene frame, riding")]
    public void RidingFrame()
    {
        // Back to the start before the road ends, so the ride never stops; placing skips triggers.
        var follower = _parent.PathFollower!;
        // On a straight 700-long road this jumps from about 630 back to about 14. Both places lie
        // within the full-length lane (5 to 695), so the lane benchmark stays over its lane.
        if (follower.Percent > 0.9)
        {
            follower.SetPercent(0.02);
        }

        _ride.Step(1f / 60f);
    }

    [Benchmark(Description = "game scene frame, riding a speed lane at top speed (rocket flames, wind lines)")]
    public void RidingLaneFrame() => RidingFrame();

    [GlobalCleanup(Targets = [nameof(RidingFrame), nameof(RidingLaneFrame)])]
    public void CleanupRide()
    {
        // A folder that can't be removed because of an I/O error is left behind rather than
        // failing a finished benchmark.
        try
        {
            Directory.Delete(_content, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The <c>reload N [count]</c> mode: the game scene at record N reloaded <paramref name="count"/> times
    /// as the result panel's button does (the same record again, its track meshes kept), each reload timed
    /// on its own with its bytes, and the first frame after it.
    /// </summary>
    public static void Reloads(int record, int count)
    {
        var host = Host.Create(new HostOptions { LogToConsole = false });
        Settings.Reset();
        Resources.ContentRoot = MenuSceneBenchmarks.FindContent();
        GameEntry.StartLevel = record;
        GameEntry.Register();
        host.LoadScene(GameEntry.MainSceneIndex);
        host.StepFrames(60);
        var loads = new double[count];
        var firsts = new double[count];
        var bytes = new long[count];
        var ticksToMs = 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        for (var i = 0; i < count; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            SceneManager.ReloadActiveScene();
            var loaded = System.Diagnostics.Stopwatch.GetTimestamp();
            host.Step(1f / 60f);
            var stepped = System.Diagnostics.Stopwatch.GetTimestamp();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            loads[i] = (loaded - start) * ticksToMs;
            firsts[i] = (stepped - loaded) * ticksToMs;
            host.StepFrames(30);
        }

        Array.Sort(loads);
        Array.Sort(firsts);
        Array.Sort(bytes);
        Console.WriteLine($"reload of the game scene at record {record}, {count} times (the first frame after each timed apart):");
        Console.WriteLine($"  reload median {loads[count / 2]:0.00} ms  worst {loads[^1]:0.00} ms; first frame median {firsts[count / 2]:0.00} ms  worst {firsts[^1]:0.00} ms; {bytes[count / 2] / 1024.0:0} KB median a reload");
        host.Quit();
    }

    /// <summary>
    /// Lanes at x 0 lie under the rider's line with gaps between them, while the obstacles stand
    /// 2.6 to either side, out of its way.
    /// </summary>
    private const string LongRoadRecord = """
        {
          "recordNumber": 1,
          "environmentInfo": "Environments/Violet Dusk",
          "levelPf": {
            "stages": [{
              "road": { "points": [[0, 6, 0], [0, 6, 150], [3, 6, 300], [-3, 6, 450], [0, 6, 600], [0, 6, 700]] },
              "speedLanes": [{ "from": 30, "to": 120, "x": 0 }, { "from": 250, "to": 350, "x": 0 }, { "from": 450, "to": 560, "x": 0 }],
              "obstacles": [{ "distance": 80, "x": 2.6, "width": 1.5 }, { "distance": 200, "x": -2.6, "width": 1.5 }, { "distance": 400, "x": 2.6, "width": 1.5 }]
            }]
          }
        }
        """;

    /// <summary>A long straight road with one lane along its whole length under the rider's line (a lane's trigger lies along its chord).</summary>
    private const string LaneAllAlongRecord = """
        {
          "recordNumber": 1,
          "environmentInfo": "Environments/Violet Dusk",
          "levelPf": {
            "stages": [{
              "road": { "points": [[0, 6, 0], [0, 6, 350], [0, 6, 700]] },
              "speedLanes": [{ "from": 5, "to": 695, "x": 0 }]
            }]
          }
        }
        """;

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        // All folders are made before any file is copied, since File.Copy does not create missing
        // ones. Swapping the source root for the target root in each path keeps the layout.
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
