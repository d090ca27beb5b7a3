using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Skyrail.Engine.Host;
using Skyrail.Engine.Resources;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Storage;
using Skyrail.Game.Automation;
using Skyrail.Game;
using Skyrail.Game.Flow;
using Skyrail.Game.Scene;

namespace Skyrail.Bench;

/// <summary>
/// The autoplay playing all twenty records headless, one after another, each in a fresh host (seed 1),
/// frames of 1/60 s. The benchmark times the whole set; <see cref="AllRecords"/> (the <c>autoplay-all</c>
/// mode) also prints the seconds in all and the bytes allocated per frame, over every frame and over the
/// frames of steady play (riding and shooting, the level's loading and the result screens left out).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class AutoplayBenchmarks
{
    public const int Records = 20;

    private const int MaxFrames = 60 * 300;

    private string _content = null!;

    [GlobalSetup]
    public void Setup() => _content = MenuSceneBenchmarks.FindContent();

    [Benchmark(Description = "autoplay of records 1-20 headless")]
    public int PlayAll()
    {
        var won = 0;
        for (var record = 1; record <= Records; record++)
        {
            won += Play(_content, record, null).Won ? 1 : 0;
        }

        return won;
    }

    /// <summary>What one record's run measured.</summary>
    public sealed record Run(int Record, bool Won, int Frames, long Bytes, int PlayFrames, long PlayBytes, int PlayFramesAllocating, double Seconds);

    /// <summary>A fresh host on seed 1 with record <paramref name="record"/> of <paramref name="content"/> loaded for the autoplay.</summary>
    internal static Host StartAutoplay(string content, int record)
    {
        var host = Host.Create(new HostOptions { Seed = 1, LogToConsole = false });
        Settings.Reset();
        Resources.ContentRoot = content;
        GameEntry.StartLevel = record;
        GameEntry.Script = ScriptedRun.AutoPlay;
        GameEntry.Register();
        host.LoadScene(GameEntry.MainSceneIndex);
        return host;
    }

    /// <summary>Plays one record to its end; with <paramref name="perFrame"/> each frame's allocation is measured.</summary>
    public static Run Play(string content, int record, bool? perFrame)
    {
        var clock = Stopwatch.StartNew();
        var host = StartAutoplay(content, record);
        var frames = 0;
        long bytes = 0, playBytes = 0;
        int playFrames = 0, allocating = 0;
        var playing = 0;
        while (frames < MaxFrames && GameManager.LastResult is null)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(1f / 60f);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
            bytes += allocated;

            // Steady play: the run under way for a second already (its start taken), the result not yet told.
            playing = GameManager.gameStatus == GameManager.GameStatus.Play ? playing + 1 : 0;
            if (perFrame == true && playing > 60)
            {
                playFrames++;
                playBytes += allocated;
                allocating += allocated > 0 ? 1 : 0;
            }
        }

        var won = GameManager.LastResult?.StartsWith("result=won", StringComparison.Ordinal) == true;
        host.Quit();
        return new Run(record, won, frames, bytes, playFrames, playBytes, allocating, clock.Elapsed.TotalSeconds);
    }

    /// <summary>The <c>autoplay-all</c> mode: one line per record, then the totals.</summary>
    public static void AllRecords()
    {
        var content = MenuSceneBenchmarks.FindContent();
        Play(content, 1, null);
        var total = Stopwatch.StartNew();
        int frames = 0, playFrames = 0, allocating = 0, won = 0;
        long bytes = 0, playBytes = 0;
        for (var record = 1; record <= Records; record++)
        {
            var run = Play(content, record, true);
            Console.WriteLine($"record {run.Record,2}: {(run.Won ? "won " : "lost")} {run.Frames,6} frames in {run.Seconds,6:0.00} s, {run.Bytes / Math.Max(1, run.Frames),8:N0} B/frame in all, {run.PlayBytes / (double)Math.Max(1, run.PlayFrames),8:0.0} B/frame in play ({run.PlayFramesAllocating} of {run.PlayFrames} play frames allocating)");
            frames += run.Frames;
            bytes += run.Bytes;
            playFrames += run.PlayFrames;
            playBytes += run.PlayBytes;
            allocating += run.PlayFramesAllocating;
            won += run.Won ? 1 : 0;
        }

        Console.WriteLine($"all {Records} records: {won} won, {frames:N0} frames ({frames / 60.0:0} s of play) in {total.Elapsed.TotalSeconds:0.0} s, {bytes / (double)frames:N0} B/frame in all, {playBytes / (double)Math.Max(1, playFrames):0.0} B/frame in steady play ({allocating} of {playFrames:N0} play frames allocating)");
    }

    /// <summary>
    /// The <c>level-frames N</c> mode: the autoplay plays record N to its end (seed 1) and every frame
    /// once the scene's cover is off (its fade and first-use warm-up are its loading) is timed one by one.
    /// </summary>
    public static void LevelFrames(int record)
    {
        // A first run of another record pays the process's first use of the code, as a player's earlier levels did.
        var content = MenuSceneBenchmarks.FindContent();
        Play(content, record == 1 ? 2 : 1, null);
        var host = StartAutoplay(content, record);
        var covered = 0;
        while (SceneManager.IsCovered && covered < MaxFrames)
        {
            host.Step(1f / 60f);
            covered++;
        }

        var times = new FrameTimes(MaxFrames);
        while (GameManager.LastResult is null && times.Step(host))
        {
        }

        times.Print($"autoplay of record {record} ({GameManager.LastResult ?? "unfinished"}), after {covered} covered frames of loading");
        host.Quit();
    }
}
