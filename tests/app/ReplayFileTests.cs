/*
 * Checks that a run written as replay text parses back to the same run, and that damaged text is
 * refused with a message naming the file and the line. One sample run, built anew at each use,
 * feeds nearly all of it: its text is read back and compared, altered by the functions in Damaged,
 * or cut at one length after another. Parse answers a refusal with null and an error, anything
 * else with a run whose Cut tells whether the end was missing. The line numbers in Damaged follow
 * from the sample, so a change to the sample or to the order of written lines shifts them.
 */
using System.Numerics;
using Skyrail.App.Replay;
using Skyrail.Engine.Input;
using Xunit;

namespace Skyrail.Tests.App;

/// <summary>The replay file's text, written and read back, and the damaged files it must refuse with their line.</summary>
public class ReplayFileTests
{
    private const string Version = "1.0.0+test";

    /// <summary>
    /// Seven frames, numbered from 0, that write as 17 lines: format, version, seed, level, script,
    /// screen and three settings (1 to 9), frame 0 as a wait (10), frame 1 with its events (11),
    /// frame 2 as a wait (12), frame 3 (13), the new screen size (14), frames 4 and 5 as one wait
    /// (15), frame 6 (16) and the end line (17).
    /// </summary>
    private static ReplayFile Sample() => new()
    {
        ProgramVersion = Version,
        Seed = -42,
        Level = 3,
        Script = "ride",
        ScreenWidth = 540,
        ScreenHeight = 960,
        Settings = [new("coins", 120), new("next level", 3), new("skin=ü/2", -1)],
        FrameSeconds = [1f / 60f, 1f / 60f, 1f / 60f, 0.0213f, 1f / 60f, 1f / 60f, 0.5f],
        ScreenChanges = [(4, 600, 1066)],
        Touches =
        [
            new(1, true, TouchEvent.Down(0, new Vector2(540f, 400.25f))),
            new(1, true, TouchEvent.Up(0, new Vector2(540f, 400.25f))),
            new(3, false, TouchEvent.Move(2, new Vector2(1.5e-3f, 959.99994f))),
            new(6, false, TouchEvent.Cancel(2, new Vector2(-3f, 12f))),
        ],
        Keys = [(1, WindowKey.Escape), (1, WindowKey.Mute), (3, WindowKey.LeftDown), (3, WindowKey.RightDown), (6, WindowKey.LeftUp), (6, WindowKey.RightUp), (6, WindowKey.FocusLost)],
        FinalHash = "0123456789abcdef",
    };

    private static string SampleText => Sample().Write();

    [Fact]
    public void AWrittenFileReadsBackTheSameRun()
    {
        var text = SampleText;
        var read = ReplayFile.Parse(text, "run.rep", Version, out var error);
        Assert.True(read is not null, error);
        var sample = Sample();
        Assert.Equal((sample.Seed, sample.Level, sample.Script, sample.ScreenWidth, sample.ScreenHeight, sample.FinalHash),
            (read.Seed, read.Level, read.Script, read.ScreenWidth, read.ScreenHeight, read.FinalHash));
        Assert.Equal(sample.Settings, read.Settings);
        // Compared without a tolerance, so the text must carry enough digits to give back the very
        // same float: 1f / 60f is written as 0.016666668.
        Assert.Equal(sample.FrameSeconds, read.FrameSeconds);
        Assert.Equal(sample.ScreenChanges, read.ScreenChanges);
        Assert.Equal(sample.Touches, read.Touches);
        Assert.Equal(sample.Keys, read.Keys);

        // Frames alike are one line, and the text is the same when written again.
        Assert.Contains($"wait {1f / 60f} 2\n", text);
        // Within a frame's line the keys come before the touches, each in the order they were
        // recorded. The space at the end shows that the touch going up follows on the same line.
        Assert.Contains($"frame {1f / 60f} !escape !mute sd0@540,400.25 ", text);
        Assert.Equal(text, read.Write());
    }

    [Fact]
    public void AFileWithoutFramesOrWithTheStoredLevelReadsBack()
    {
        // No frame is written, but the end line is, and that makes the file whole. The same header
        // without an end line is refused, as "cut after the header" in Damaged shows.
        var text = new ReplayFile { ProgramVersion = Version, ScreenWidth = 1080, ScreenHeight = 1920, FinalHash = "ffffffffffffffff" }.Write();
        var read = ReplayFile.Parse(text, "run.rep", Version, out var error);
        Assert.True(read is not null, error);
        Assert.Null(read.Level);
        Assert.Null(read.Script);
        Assert.Equal(0, read.FrameCount);
    }

    /// <summary>A change to the sample's text, and the line (and words) the refusal must name.</summary>
    public static TheoryData<string, Func<string, string>, int, string> Damaged()
    {
        // Runs inside the test, when the row's function is called. If the sample's text no longer
        // holds the words to replace, the case fails here and names them, instead of parsing
        // undamaged text.
        static string Replace(string text, string from, string to)
        {
            Assert.Contains(from, text);
            return text.Replace(from, to);
        }

        // Keeps whole lines and their last line break, so the refusal comes from what is missing
        // and not from half a line.
        static string CutAt(string text, int lines) => string.Join('\n', text.Split('\n')[..lines]) + "\n";

        return new()
        {
            { "empty", _ => "", 0, "empty" },
            { "another kind of file", _ => "{\"seed\": 5}\n", 1, "not a replay" },
            { "another format", t => Replace(t, "skyrail-replay 1", "skyrail-replay 2"), 1, "format 2" },
            { "another version", t => Replace(t, "version " + Version, "version 0.9.0+old"), 2, "0.9.0+old" },
            { "cut after the header", t => CutAt(t, 9), 10, "cut short" },
            { "cut inside the header", t => t[..t.IndexOf("script ", StringComparison.Ordinal)] + "scr", 5, "cut short" },
            { "a garbled touch", t => Replace(t, "sd0@540,400.25", "sd0@540;400.25"), 11, "sd0@540;400.25" },
            { "a touch of another kind", t => Replace(t, "su0@540,400.25", "sx0@540,400.25"), 11, "touch event" },
            { "a negative frame duration", t => Replace(t, "frame 0.5 ", "frame -0.5 "), 16, "frame -0.5" },
            { "a frame duration that is not a number", t => Replace(t, "frame 0.0213 ", "frame NaN "), 13, "frame NaN" },
            { "a count of frames too large", t => Replace(t, "screen 600 1066\nwait 0.016666668 2", "screen 600 1066\nwait 0.016666668 99999999"), 15, "wait" },
            { "an end count that does not match", t => Replace(t, "end 7 ", "end 8 "), 17, "8 frames" },
            { "a hash that is not one", t => Replace(t, "0123456789abcdef", "0123456789ABCDEZ"), 17, "hash" },
            { "lines after the end", t => t + "wait 0.5 1\n", 18, "after the end" },
            { "a field twice", t => Replace(t, "seed -42\n", "seed -42\nseed 1\n"), 4, "seed 1" },
            { "frames before the screen line", t => Replace(t, "screen 540 960\n", ""), 9, "\"screen\"" },
            { "an unknown script", t => Replace(t, "script ride", "script dance"), 5, "script dance" },
            { "a level out of range", t => Replace(t, "level 3", "level 0"), 4, "level 0" },
            { "a key the window has not", t => Replace(t, "!mute", "!quit"), 11, "!quit" },
            { "an empty line", t => Replace(t, "seed -42\n", "seed -42\n\n"), 4, "empty line" },
            { "a setting that is not a whole number", t => Replace(t, "setting 120 coins", "setting 1.5 coins"), 7, "setting 1.5" },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedFileIsRefusedInOneLineNamingTheFileAndLine(string damage, Func<string, string> change, int line, string mentions)
    {
        var read = ReplayFile.Parse(change(SampleText), "runs/r1.rep", Version, out var error);
        Assert.True(read is null, $"{damage}: was read");
        Assert.StartsWith("runs/r1.rep", error);
        Assert.DoesNotContain('\n', error);
        // Zero marks the empty file, which has no line to name.
        if (line > 0)
        {
            Assert.Contains($"line {line}:", error);
        }

        Assert.Contains(mentions, error);
    }

    [Fact]
    public void EveryCutOfTheFileIsRefusedBeforeItsFirstFrameAndReadToItsLastWholeLineAfter()
    {
        var text = SampleText;
        var sample = Sample();
        // The search takes in the line break before "wait", so adding 1 gives the start of the
        // first frame line.
        var firstFrame = text.IndexOf("\nwait ", StringComparison.Ordinal) + 1;
        // The longest cut lacks the last digit of the hash as well as the line break. One
        // character more would be the whole end line, which counts as complete and is checked
        // after the loop.
        for (var length = 0; length < text.Length - 1; length++)
        {
            var cut = text[..length];
            var read = ReplayFile.Parse(cut, "r.rep", Version, out var error);
            // A cut at the index of the line break leaves that break out, so the first frame line
            // is not yet whole. The first length that must be read is one greater.
            if (length <= text.IndexOf('\n', firstFrame))
            {
                Assert.True(read is null, $"cut at {length}, before the first whole frame line, was read");
                Assert.StartsWith("r.rep", error);
                continue;
            }

            Assert.True(read is not null, $"cut at {length}: {error}");
            Assert.True(read.Cut);
            Assert.Equal("", read.FinalHash);

            // Whatever the whole lines held, and nothing of the line the cut went through.
            Assert.Equal(sample.FrameSeconds.Take(read.FrameCount), read.FrameSeconds);
            Assert.Equal(sample.Touches.Where(t => t.Frame < read.FrameCount), read.Touches);
            Assert.Equal(sample.Keys.Where(k => k.Frame < read.FrameCount), read.Keys);
            // Both sides are filtered because a cut between the screen line and the wait after it
            // can leave a change for frame 4 when only frames 0 to 3 were read.
            Assert.Equal(sample.ScreenChanges.Where(c => c.Frame < read.FrameCount), read.ScreenChanges.Where(c => c.Frame < read.FrameCount));
            Assert.Equal(sample.Settings, read.Settings);
        }

        // The whole file, with or without its last line break, is not cut.
        Assert.False(ReplayFile.Parse(text, "r.rep", Version, out _)!.Cut);
        Assert.False(ReplayFile.Parse(text.TrimEnd('\n'), "r.rep", Version, out _)!.Cut);
    }
}
