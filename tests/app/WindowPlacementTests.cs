/*
 * Checks how a window's place and size are kept in a folder, read back, fitted to a monitor, and
 * used only by some command lines. xUnit builds a new instance for each test case, so each works
 * in a temporary folder of its own, which Dispose deletes afterwards. Most tests put something at
 * KeptFile and call WindowPlacement directly, capturing the log to count its warnings. The last
 * two start the app as a separate process with that folder as its data directory.
 */
using Skyrail.App;
using Skyrail.App.Platform;
using Skyrail.Engine.Core;
using Xunit;

namespace Skyrail.Tests.App;

public sealed class WindowPlacementTests : IDisposable
{
    /// <summary>
    /// The random part of the name keeps cases and test runs that overlap from sharing a kept file.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "skyrail-window-" + Guid.NewGuid().ToString("N"));

    public WindowPlacementTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, and without the recursive flag also on one
        // that still holds files, as most tests leave it.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, true);
        }
    }

    /// <summary>
    /// Asks WindowPlacement for the path, so a test damages the very file that Read opens.
    /// </summary>
    private string KeptFile => WindowPlacement.PathIn(_folder);

    [Fact]
    public void A_kept_placement_reads_back_as_written()
    {
        // The negative x has to survive: a window on a monitor left of the main one has such a
        // position.
        var kept = new WindowPlacement(-300, 40, 720, 1280);
        Assert.True(kept.Write(_folder));
        Assert.Equal(kept, WindowPlacement.Read(_folder));
        // Writing must leave no temporary file beside the kept one.
        Assert.False(File.Exists(KeptFile + ".tmp"));
    }

    /// <summary>
    /// Each row pairs a label, used only in the failure message, with the file's text. The last
    /// rows but one are well-formed JSON: 99999999999 does not fit an int, whose limit is
    /// 2147483647, while 2000000 does fit and must be refused as a position.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "empty", "" },
        { "cut short", "{ \"x\": 10, \"y\": 2" },
        { "a list", "[1, 2, 3, 4]" },
        { "null", "null" },
        { "no height", "{ \"x\": 10, \"y\": 20, \"width\": 540 }" },
        { "a text", "{ \"x\": \"10\", \"y\": 20, \"width\": 540, \"height\": 960 }" },
        { "a fraction", "{ \"x\": 10.5, \"y\": 20, \"width\": 540, \"height\": 960 }" },
        { "beyond int", "{ \"x\": 10, \"y\": 20, \"width\": 99999999999, \"height\": 960 }" },
        { "far away", "{ \"x\": 2000000, \"y\": 20, \"width\": 540, \"height\": 960 }" },
        { "binary", "\0\u0001\u00ff\ufffd{" },
    };

    /// <summary>
    /// Read answers null for a file it cannot use, and the caller is left to choose the defaults.
    /// Compare the out-of-range sizes below, where the position is still used.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_damaged_file_gives_the_defaults_with_one_warning(string name, string text)
    {
        File.WriteAllText(KeptFile, text);
        var lines = new List<string>();
        using (var capture = Log.Capture())
        {
            Assert.Null(WindowPlacement.Read(_folder));
            foreach (var (level, message) in capture.Entries)
            {
                // Less severe entries are ignored, so extra information in the log does not break
                // the count.
                if (level >= LogLevel.Warning)
                {
                    lines.Add(message);
                }
            }
        }

        // Assert.True is used for its message, which shows the row's label and the warnings found;
        // it also guards the index into lines below.
        Assert.True(lines.Count == 1, $"{name}: {string.Join(" | ", lines)}");
        Assert.Contains(KeptFile, lines[0]);
    }

    /// <summary>
    /// One bad dimension replaces both: 0 by 960 opens at the default width and the default height,
    /// while x and y stay at -300 and 45.
    /// </summary>
    [Theory]
    [InlineData(0, 960)]
    [InlineData(540, -960)]
    [InlineData(WindowPlacement.MinWidth - 1, 960)]
    [InlineData(540, WindowPlacement.MinHeight - 1)]
    [InlineData(40000, 960)]
    public void A_kept_size_out_of_range_opens_the_default_size_where_the_window_stood(int width, int height)
    {
        // Doubled braces stand for literal ones in an interpolated string.
        File.WriteAllText(KeptFile, $"{{ \"x\": -300, \"y\": 45, \"width\": {width}, \"height\": {height} }}");
        using var capture = Log.Capture();

        Assert.Equal(new WindowPlacement(-300, 45, WindowRun.DefaultWidth, WindowRun.DefaultHeight), WindowPlacement.Read(_folder));
        var warning = Assert.Single(capture.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Contains($"{width}x{height}", warning.Message);
    }

    [Fact]
    public void A_missing_file_or_folder_gives_the_defaults_silently_and_an_unwritable_one_fails_softly()
    {
        using var capture = Log.Capture();
        Assert.Null(WindowPlacement.Read(_folder));
        Assert.Null(WindowPlacement.Read(Path.Combine(_folder, "none")));
        // Checked before the folder takes the file's name, because silence is only required when
        // there is nothing to read.
        Assert.Empty(capture.Entries);

        // The kept file's name taken by a folder: it cannot be read or written, and nothing throws.
        Directory.CreateDirectory(KeptFile);
        Assert.Null(WindowPlacement.Read(_folder));
        Assert.False(new WindowPlacement(0, 0, 540, 960).Write(_folder));
    }

    /// <summary>
    /// Recording still counts as play and remembers the window, while replaying a recording does
    /// not.
    /// </summary>
    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--level", "3" }, true)]
    [InlineData(new[] { "--screenshot", "x.png" }, false)]
    [InlineData(new[] { "--bench-window", "game" }, false)]
    [InlineData(new[] { "--script", "game" }, false)]
    [InlineData(new[] { "--autoplay" }, false)]
    [InlineData(new[] { "--record", "run.rep" }, true)]
    [InlineData(new[] { "--replay", "run.rep" }, false)]
    public void Only_a_played_window_opens_where_the_last_one_stood(string[] args, bool remembers)
    {
        var options = AppOptions.Parse(args).Options!;
        Assert.Equal(remembers, WindowPlacement.Remembers(options));
    }

    /// <summary>
    /// The monitor is 1920 by 1080 with its corner at 0, 0. In the last row the right edge stood at
    /// -2000 + 540 = -1460; x becomes MinSize - 540, which puts that edge at MinSize, so a strip
    /// that wide stays in reach.
    /// </summary>
    [Theory]
    // Kept as it is when it fits.
    [InlineData(100, 50, 540, 960, 100, 50, 540, 960)]
    // Larger than the monitor: shrunk to it.
    [InlineData(0, 0, 3000, 2000, 0, 0, 1920, 1080)]
    // Off the right or bottom edge, or above the top: brought back with some of it on the monitor.
    [InlineData(5000, 5000, 540, 960, 1920 - WindowPlacement.MinSize, 1080 - WindowPlacement.MinSize, 540, 960)]
    [InlineData(-2000, -40, 540, 960, WindowPlacement.MinSize - 540, 0, 540, 960)]
    public void A_kept_placement_is_brought_onto_the_monitor(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var kept = new WindowPlacement(x, y, w, h);
        Assert.Equal(new WindowPlacement(ex, ey, ew, eh), kept.OnMonitor(0, 0, 1920, 1080));
        // A monitor reported with no size gives nothing to fit to, so the placement must come back
        // unchanged.
        Assert.Equal(kept, kept.OnMonitor(0, 0, 0, 0));
    }

    [PictureFact]
    public void A_played_window_opens_at_its_kept_size_and_a_screenshot_at_540_by_960()
    {
        var kept = new WindowPlacement(30, 20, 450, 800);
        kept.Write(_folder);
        var played = AppProcess.Run(["--data-dir", _folder, "--frames", "20", "--seed", "1"], underXvfb: PictureFactAttribute.HasXvfb);
        Assert.True(played.ExitCode == 0, $"exit {played.ExitCode}\n{played.Output}\n{played.Error}");
        var after = WindowPlacement.Read(_folder);
        Assert.NotNull(after);
        // Only the size is compared; the position may differ from the one written.
        Assert.Equal((450, 800), (after.Value.Width, after.Value.Height));

        var file = Path.Combine(_folder, "shot.png");
        // Taken after the played run, which may have rewritten the file, so the last assertion
        // shows that the screenshot run alone left it untouched.
        var text = File.ReadAllText(KeptFile);
        var shot = AppProcess.Run(["--data-dir", _folder, "--screenshot", file, "--frames", "5", "--seed", "1"], underXvfb: PictureFactAttribute.HasXvfb);
        Assert.True(shot.ExitCode == 0, $"exit {shot.ExitCode}\n{shot.Output}\n{shot.Error}");
        var image = PngImage.Read(file);
        Assert.Equal((540, 960), (image.Width, image.Height));
        Assert.Equal(text, File.ReadAllText(KeptFile));
    }

    [XpropFact]
    public void The_window_tells_the_window_manager_its_minimum_size_and_shows_the_game_icon()
    {
        // With two dollar signs only doubled braces are filled in by C#, leaving the shell's own $
        // alone. The script waits at least 30 s for the window (300 tries, 0.1 s apart) unless the
        // app exits first, then about 3 s for the hints.
        var script = $$"""
            set -u
            log='{{Path.Combine(_folder, "hints.log")}}'
            dotnet "$SKYRAIL_APP" --data-dir '{{_folder}}' --seed 1 >"$log" 2>&1 & app=$!
            wid=""
            for _ in $(seq 1 300); do wid=$(xdotool search --name '^Skyrail$' 2>/dev/null | head -1); [ -n "$wid" ] && break; kill -0 $app 2>/dev/null || break; sleep 0.1; done
            # No window: what the program said (a screen it could not reach is tried again).
            [ -n "$wid" ] || cat "$log"
            # The window is named before its hints are set: with every core busy, read them again for a while.
            hints=""
            for _ in $(seq 1 30); do [ -n "$wid" ] || break; hints=$(xprop -id "$wid" WM_NORMAL_HINTS); echo "$hints" | grep -q "minimum size" && break; sleep 0.1; done
            echo "$hints"
            # The icon, once the hints are there.
            [ -n "$wid" ] && xprop -id "$wid" _NET_WM_ICON | head -1
            kill -TERM $app; wait $app
            """;

        var result = AppProcess.RunScriptUnderXvfb(script);

        Assert.Contains($"minimum size: {WindowPlacement.MinWidth} by {WindowPlacement.MinHeight}", result.Output);
        // xprop prints a tab before the icon's size, so the expected text needs it too.
        Assert.Contains("_NET_WM_ICON(CARDINAL) = \tIcon (64 x 64):", result.Output);
    }
}

/// <summary>A window test that reads the window's properties with xprop (as well as finding it with xdotool).</summary>
public sealed class XpropFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip here makes xUnit report the test as skipped, with this reason, on a machine
    /// lacking any of the tools.
    /// </summary>
    public XpropFactAttribute()
    {
        if (!PictureFactAttribute.HasXvfb || !AppProcess.OnPath("xdotool") || !AppProcess.OnPath("xprop"))
        {
            Skip = "xvfb-run, xdotool and xprop are needed to read a window's size hints (.ci/run installs them).";
        }
    }
}
