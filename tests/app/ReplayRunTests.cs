using System.Text.RegularExpressions;
using Xunit;

namespace Skyrail.Tests.App;

/// <summary>
/// The program records runs with --record and plays them back with --replay, as child processes: the
/// replay ends in the recorded state, never touches the player's settings, and refuses a bad file in
/// one line.
/// </summary>
[Collection(nameof(ReplayRunTests))]
public sealed class ReplayRunTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each test case, so every case starts with an
    /// empty folder of its own and names such as bad.rep cannot clash.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "skyrail-replay-" + Guid.NewGuid().ToString("N"));

    public ReplayRunTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Picks the first line that starts with a 16-digit hash and fails with the run's whole output
    /// if there is none. In .NET the dot also matches a carriage return, so one left at the end is
    /// trimmed to keep lines comparable.
    /// </summary>
    private static string StateLine(AppProcess.Result run)
    {
        var match = Regex.Match(run.Output, @"^state hash=[0-9a-f]{16} .*$", RegexOptions.Multiline);
        Assert.True(match.Success, $"no state line in: {run.Output} {run.Error}");
        return match.Value.TrimEnd('\r');
    }

    /// <summary>
    /// The settings folder is passed through the environment and not as an argument, so anything a
    /// replay stored by default would turn up in a folder the test can inspect.
    /// </summary>
    private AppProcess.Result Replay(string file, string settingsFolder) =>
        AppProcess.Run(["--headless", "--replay", file], environment: new Dictionary<string, string?>
        {
            ["SKYRAIL_DATA_DIR"] = settingsFolder,
            ["XDG_DATA_HOME"] = settingsFolder,
        });

    [Fact]
    public async Task ThreeAutoplayedLevelsRecordedInTurnReplayToTheirStatesWithoutWritingSettings()
    {
        // One player's progress: each run starts from the settings the last one stored (level, coins).
        var data = Path.Combine(_folder, "data");
        var recorded = new List<(string File, string State)>();
        // The recordings must be made one after the other, since no level is passed: winning level
        // 1 stores level 2, which the next run then starts from.
        for (var level = 1; level <= 3; level++)
        {
            var file = Path.Combine(_folder, $"level{level}.rep");
            var run = AppProcess.Run(["--headless", "--autoplay", "--data-dir", data, "--record", file]);
            Assert.True(run.ExitCode == 0, run.Error);
            var state = StateLine(run);
            // A won run has stored the next level as the player's progress.
            Assert.Contains($" status=Success level={level + 1} ", state);
            recorded.Add((file, state));
        }

        // Read after the last recording and before the first replay, so any difference found later
        // comes from a replay.
        var settings = File.ReadAllBytes(Path.Combine(data, "settings.json"));
        var elsewhere = Path.Combine(_folder, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        // The replays may run side by side although the recordings may not: each takes its start
        // from its own file and is expected to write nothing.
        var replays = recorded.Select(r => Task.Run(() => Replay(r.File, elsewhere))).ToArray();
        var results = await Task.WhenAll(replays);
        for (var i = 0; i < recorded.Count; i++)
        {
            var replay = results[i];
            Assert.True(replay.ExitCode == 0, $"level {i + 1}: {replay.Error}");
            Assert.Equal(recorded[i].State, StateLine(replay));
            Assert.Contains("The replay ended in the recorded state.", replay.Output);
        }

        Assert.Equal(settings, File.ReadAllBytes(Path.Combine(data, "settings.json")));
        Assert.Empty(Directory.GetFileSystemEntries(elsewhere));
        // The full listing also catches stray files, such as a temporary one left beside a
        // recording.
        Assert.Equal(["data", "elsewhere", "level1.rep", "level2.rep", "level3.rep"],
            Directory.GetFileSystemEntries(_folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void AReplayWithoutTheRecordedStartTapEndsElsewhereAndSaysSo()
    {
        var file = Path.Combine(_folder, "run.rep");
        File.WriteAllText(file, "not yet a recording");
        var run = AppProcess.Run(["--headless", "--script", "ride", "--level", "1", "--seed", "3", "--data-dir", Path.Combine(_folder, "data"), "--record", file]);
        Assert.True(run.ExitCode == 0, run.Error);
        var state = StateLine(run);

        // The recording replaced the old file; now drop the frame of the first tap (the start button).
        var lines = File.ReadAllLines(file).ToList();
        var tap = lines.FindIndex(l => l.StartsWith("frame ", StringComparison.Ordinal));
        // The frame becomes a wait of the same duration for one frame, so only its touches are
        // lost. The total still matches the end line, and the file is played instead of being
        // refused as damaged.
        lines[tap] = "wait " + lines[tap].Split(' ')[1] + " 1";
        File.WriteAllLines(file, lines);

        var replay = Replay(file, _folder);
        // A file that plays but ends in a different state gives exit code 1, and the state line is
        // still printed.
        Assert.Equal(1, replay.ExitCode);
        Assert.Contains(" status=Menu ", StateLine(replay));
        Assert.NotEqual(state, StateLine(replay));
        Assert.Contains("another state than its recording", replay.Error);
    }

    [Fact]
    public void ARunPausedInMidJumpReplaysToOneStateEveryTime()
    {
        var file = Path.Combine(_folder, "paused.rep");
        var run = AppProcess.Run(["--headless", "--autoplay", "--level", "1", "--data-dir", Path.Combine(_folder, "data"), "--record", file]);
        Assert.True(run.ExitCode == 0, run.Error);

        // Esc a few frames before the autoplay's first shot (the rider is in the air, aiming), Esc again a
        // second later: sixty frames the run stands still, and the touches after come as much later.
        var lines = File.ReadAllLines(file).ToList();
        // The shot is found as a frame with a touch down whose next line has the touch up and no
        // move, which tells a tap from a swipe.
        var shot = lines.FindIndex(l => l.StartsWith("frame ", StringComparison.Ordinal) && l.Contains(" sd") &&
            lines[lines.IndexOf(l) + 1].Contains(" su") && !lines[lines.IndexOf(l) + 1].Contains(" sm"));
        var before = lines[shot - 1].Split(' ');
        Assert.Equal("wait", before[0]);
        var dt = before[1];
        lines.RemoveAt(shot - 1);
        // A wait of n frames is split so that the pause starts four frames before the shot. The
        // new lines add up to (n - 4) + 1 + 58 + 1 + 4 = n + 60 frames, so n = 20 becomes 80. The
        // wait must be longer than four frames for the first part to stay positive.
        lines.InsertRange(shot - 1, [$"wait {dt} {int.Parse(before[2]) - 4}", $"frame {dt} !escape", $"wait {dt} 58", $"frame {dt} !escape", $"wait {dt} 4"]);
        var end = lines[^1].Split(' ');
        // The end line repeats the total number of frames, so it has to grow by the same 60 or the
        // file is refused.
        lines[^1] = $"end {int.Parse(end[1]) + 60} {end[2]}";
        File.WriteAllLines(file, lines);

        // The first replay learns where the paused run ends; written in as the recorded state, every replay ends there.
        var first = Replay(file, _folder);
        // The end line still carries the hash of the run without the pause, so only the state line
        // is used here and the exit code is not checked.
        var state = StateLine(first);
        Assert.Contains(" status=Success ", state);
        var hash = Regex.Match(state, "hash=([0-9a-f]{16})").Groups[1].Value;
        lines[^1] = $"end {int.Parse(end[1]) + 60} {hash}";
        File.WriteAllLines(file, lines);
        var again = Replay(file, _folder);
        Assert.True(again.ExitCode == 0, again.Error);
        Assert.Equal(state, StateLine(again));

        // The same sixty frames without the keys: the run plays on through them and ends elsewhere.
        File.WriteAllLines(file, lines.Select(l => l == $"frame {dt} !escape" ? $"wait {dt} 1" : l));
        // Each key frame becomes a one-frame wait, which leaves the frame count and the recorded
        // hash as they were; only the missing pause can change the end state.
        Assert.NotEqual(state, StateLine(Replay(file, _folder)));
    }

    [Fact]
    public void HeldSteeringKeysAndTheSteeringSettingAreReplayedExactly()
    {
        var file = Path.Combine(_folder, "keys.rep");
        var run = AppProcess.Run(["--headless", "--script", "idle", "--level", "1", "--data-dir", Path.Combine(_folder, "data"), "--record", file]);
        Assert.True(run.ExitCode == 0, run.Error);
        var plain = StateLine(run);

        // Right held for 15 frames a second into the ride (from the middle of the road towards its right
        // side, not to it): the frames stay as many, only the keys come in.
        var lines = File.ReadAllLines(file).ToList();
        var start = lines.FindIndex(l => l.StartsWith("frame ", StringComparison.Ordinal) && l.Contains(" su"));
        var ride = lines.FindIndex(start, l => l.StartsWith("wait ", StringComparison.Ordinal) && int.Parse(l.Split(' ')[2]) > 200);
        Assert.True(ride >= 0, string.Join("\n", lines));
        var words = lines[ride].Split(' ');
        var (dt, count) = (words[1], int.Parse(words[2]));
        lines.RemoveAt(ride);
        lines.InsertRange(ride, [$"wait {dt} 60", $"frame {dt} !right-down", $"wait {dt} 14", $"frame {dt} !right-up", $"wait {dt} {count - 76}"]);
        string LearnAndCheck()
        {
            File.WriteAllLines(file, lines);
            var state = StateLine(Replay(file, _folder));
            var end = lines[^1].Split(' ');
            lines[^1] = $"end {end[1]} {Regex.Match(state, "hash=([0-9a-f]{16})").Groups[1].Value}";
            File.WriteAllLines(file, lines);
            var again = Replay(file, _folder);
            Assert.True(again.ExitCode == 0, again.Error);
            Assert.Equal(state, StateLine(again));
            return state;
        }

        var steered = LearnAndCheck();
        Assert.NotEqual(plain, steered);

        // The same keys at twice the steering sensitivity, a setting the file starts with: another run, as exact.
        lines.Insert(lines.FindIndex(l => l.StartsWith("wait ", StringComparison.Ordinal) || l.StartsWith("frame ", StringComparison.Ordinal)), "setting 200 steer_sensitivity");
        var faster = LearnAndCheck();
        Assert.NotEqual(steered, faster);
    }

    /// <summary>
    /// Each case prepares the given path in its own way and returns it; "no file" leaves it absent.
    /// A folder gives exit code 2, while a missing or unreadable replay gives 1.
    /// </summary>
    public static TheoryData<string, Func<string, string>, int, string> BadFiles => new()
    {
        { "a damaged file", f => { File.WriteAllText(f, "skyrail-replay 1\nversion x\n"); return f; }, 1, "line 2:" },
        { "a truncated file", f => { File.WriteAllText(f, "skyrail-rep"); return f; }, 1, "line 1:" },
        { "a file of binary junk", f => { File.WriteAllBytes(f, [0, 255, 10, 13, 0x80, 0xC3]); return f; }, 1, "line 1:" },
        { "no file", f => f, 1, "no such replay file" },
        { "a folder", f => { Directory.CreateDirectory(f); return f; }, 2, "folder" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadReplayFileIsOneClearLineNeverACrash(string what, Func<string, string> make, int exitCode, string mentions)
    {
        var file = make(Path.Combine(_folder, "bad.rep"));
        var run = AppProcess.Run(["--headless", "--replay", file]);
        Assert.True(run.ExitCode == exitCode, $"{what}: exit {run.ExitCode}, {run.Error}");
        var error = run.Error.Trim();
        // The error was trimmed first, so the line break that ends the message does not count as a
        // second line.
        Assert.DoesNotContain('\n', error);
        Assert.Contains(mentions, error);
        Assert.Contains(file, error);
        Assert.DoesNotContain("Exception", error);
        Assert.DoesNotContain("state hash", run.Output);
    }

    [Fact]
    public void ARecordingIsNotWrittenOverAFolderNorIntoAMissingOne()
    {
        var folder = Path.Combine(_folder, "taken");
        Directory.CreateDirectory(folder);
        // A folder as the target gives exit code 2, the same as a folder passed to --replay.
        var overFolder = AppProcess.Run(["--headless", "--frames", "1", "--record", folder]);
        Assert.Equal(2, overFolder.ExitCode);
        Assert.Contains("folder", overFolder.Error);

        var missing = Path.Combine(_folder, "no such folder", "run.rep");
        var intoMissing = AppProcess.Run(["--headless", "--frames", "1", "--record", missing, "--data-dir", Path.Combine(_folder, "data")]);
        Assert.Equal(1, intoMissing.ExitCode);
        Assert.Contains("cannot be written", intoMissing.Error);
        Assert.DoesNotContain('\n', intoMissing.Error.Trim());
        // The refusal must not create the missing folder on the way.
        Assert.False(Directory.Exists(Path.GetDirectoryName(missing)));
    }
}
