/*
 * Times level building and riding, with a separate setup for each side. The build side checks a
 * five-stage level once, then makes and destroys it in each invocation, with the shared track mesh
 * cache either cleared first or kept. The riding side copies the game's content to a temporary
 * folder, replaces level 1 with a long road, starts the run and warms it up before frames are
 * timed. Both riding benchmarks step the same frame; only the level record and an extra check in
 * the setup tell them apart.
 */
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
/// Building a level of five stages (four jumps with their waves of enemies, lanes, barriers) through
/// the game's level path, and one headless frame of the game scene while the rider rides a long road
/// with lanes and barriers beside its line, or on one lane all along it at the top of its speed.
/// </summary>
[MemoryDiagnoser]
public class LevelBenchmarks
{
    private Host _build = null!;
    private LevelInfo _fiveStages = null!;
    private Host _ride = null!;
    private Game.Track.PlayerParent _parent = null!;
    /// <summary>
    /// The temporary content folder, made by the ride setup and deleted by the ride cleanup; the
    /// build benchmarks leave it null.
    /// </summary>
    private string _content = null!;

    /// <summary>
    /// Runs for the two build benchmarks only, so the ride fields stay null there, just as the
    /// build fields do in the ride benchmarks.
    /// </summary>
    [GlobalSetup(Targets = [nameof(BuildFiveStages), nameof(RebuildFiveStages)])]
    public void SetupBuild()
    {
        _build = Host.Create(new HostOptions { LogToConsole = false });
        SceneManager.Register(0, "Empty", static () => { });
        _build.LoadScene(0);
        _build.Step();
        _fiveStages = new LevelInfo { recordNumber = 1, levelPf = FiveStages() };
        // A level that breaks a rule stops the run here, before any figure is taken from it.
        if (LevelCheck.Check(_fiveStages.Content) is { Count: > 0 } problems)
        {
            throw new InvalidOperationException("the benchmark's level breaks a rule: " + string.Join("; ", problems));
        }
    }

    [Benchmark(Description = "build a 5-stage level, track meshes built anew")]
    public void BuildFiveStages()
    {
        // Clearing inside the timed method makes each invocation build its track meshes; without
        // it, only the first would, and the rest would measure a reload.
        Game.Scene.Track.TrackMeshCache.Shared.Clear();
        var level = LevelTemplate.Instantiate(_fiveStages, null);
        // No frame is stepped between invocations, so the level has to go at once or levels would
        // pile up and slow the later ones.
        EngineObject.DestroyImmediate(level);
    }

    [Benchmark(Description = "build a 5-stage level again (a reload: track meshes kept)")]
    public void RebuildFiveStages()
    {
        var level = LevelTemplate.Instantiate(_fiveStages, null);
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

    /// <summary>
    /// Distances inside a stage count from that stage's own start, so they are the same in all
    /// five; only the road points move along z.
    /// </summary>
    private static LevelContent FiveStages()
    {
        var content = new LevelContent { stages = [] };
        var z = 0f;
        for (var s = 0; s < 5; s++)
        {
            var stage = new StageRecord
            {
                road = new RoadRecord { points = [new Vector3(0f, 6f, z), new Vector3(2f, 6f, z + 100f), new Vector3(-2f, 6f, z + 200f), new Vector3(0f, 6f, z + 300f)] },
                speedLanes = [new SpeedLaneRecord { from = 40f, to = 120f, x = -2f }, new SpeedLaneRecord { from = 180f, to = 240f, x = 2f }],
                obstacles = [new ObstacleRecord { distance = 150f, x = 2.5f, width = 2f }],
            };
            // The last stage gets no ramp, as no road follows it. Four ramps with two mini stages
            // of two and three enemies make 20 enemies in all.
            if (s < 4)
            {
                stage.ramps.Add(new RampRecord
                {
                    distance = 270f,
                    width = 5f,
                    miniStages =
                    [
                        new MiniStageRecord { holder = new RoadPlace { distance = 50f }, enemies = [new(-3f, 0f, 0f), new(3f, 0f, 2f)] },
                        new MiniStageRecord { holder = new RoadPlace { distance = 70f }, enemies = [new(-3f, 0f, 0f), new(0f, 0f, 4f), new(3f, 0f, 0f)] },
                    ],
                });
            }

            content.stages.Add(stage);
            // Each road is 300 long, so a step of 330 leaves a gap of 30 to jump: the first covers
            // z 0 to 300, the second 330 to 630.
            z += 330f;
        }

        return content;
    }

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
