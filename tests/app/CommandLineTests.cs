/*
 * Starts the built program with whole command lines through AppProcess.Run and checks its exit
 * code, output and stored files. Exit code 2 stands for a refused line, 1 for a missing display or
 * a broken record, 0 for success. Each run has the display variables removed, so none depends on
 * the machine's screen. Runs that are given a data folder get a new one under the temporary path,
 * deleted in a finally block even when an assertion fails.
 */
using Xunit;

namespace Skyrail.Tests.App;

/// <summary>The program's options, run as a child process (none of these opens a window).</summary>
[Collection(nameof(CommandLineTests))]
public class CommandLineTests
{
    [Theory]
    [InlineData("--level", "abc")]
    [InlineData("--level", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--seed", "1.5")]
    [InlineData("--demo-buildings", "9000")]
    [InlineData("--demo-panini", "2")]
    [InlineData("--scene", "5")]
    [InlineData("--script", "dance")]
    [InlineData("--no-such-option", "")]
    public void ABadOptionGetsOneLineAndExitCodeTwo(string option, string value)
    {
        // An empty value means the option goes alone, as with "--no-such-option"; passing "" would
        // add an empty argument instead.
        string[] args = value.Length > 0 ? ["--headless", option, value] : ["--headless", option];

        var result = AppProcess.Run(args, withoutDisplay: true);

        Assert.Equal(2, result.ExitCode);
        var lines = result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Exactly one line is allowed, so a stack trace or a usage text after the message fails
        // the test.
        var line = Assert.Single(lines);
        Assert.StartsWith("Skyrail: ", line);
        // Only the option's first word has to appear, in any case: "--demo-buildings" is cut to
        // "demo-buildings" and then to "demo".
        Assert.Contains(option.TrimStart('-').Split('-')[0], line, StringComparison.OrdinalIgnoreCase);
        Assert.Equal("", result.Output.Trim());
    }

    /// <summary>Whole command lines that are refused, each with the option its one line must name.</summary>
    public static TheoryData<string, string[]> RefusedLines() => new()
    {
        { "--scene", ["--scene", "abc"] },
        { "--scene", ["--scene", "-1"] },
        { "--scene", ["--scene"] },
        { "--scene", ["--scene", "110", "--scene", "111"] },
        { "--script", ["--script"] },
        { "--script", ["--script", "game", "--script", "fail"] },
        { "--screenshot", ["--headless", "--screenshot", ""] },
        { "--screenshot", ["--bench-window", "game", "--screenshot", ""] },
        { "-headless", ["-headless"] },
    };

    [Theory]
    [MemberData(nameof(RefusedLines))]
    public void ARefusedLineLeavesWithOneLineAndExitCodeTwoNotAnException(string named, string[] args)
    {
        // Several rows lack --headless and have no display, yet expect 2 and not the 1 of a
        // missing display: the line has to be refused before a display is looked for.
        var result = AppProcess.Run(args, withoutDisplay: true);

        Assert.True(result.ExitCode == 2, $"exit {result.ExitCode}\n{result.Error}");
        var line = Assert.Single(result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith("Skyrail: ", line);
        // Stricter than the check on single options: the name must appear whole, dashes included,
        // in the same case.
        Assert.Contains(named, line);
        Assert.Equal("", result.Output.Trim());
    }

    [Fact]
    public void AScreenshotCannotBeTakenHeadless()
    {
        // Each option is accepted elsewhere; it is the pair that is refused. The picture's name is
        // relative to the repository root, the child's working folder.
        var result = AppProcess.Run(["--headless", "--screenshot", "x.png"], withoutDisplay: true);

        Assert.Equal(2, result.ExitCode);
        Assert.Contains("--screenshot", result.Error);
    }

    [Fact]
    public void HeadlessRunsTheFramesAndLeavesWithoutAWindow()
    {
        // The folder is only named here, not created, so finding it after the run proves that the
        // program made it.
        var data = Path.Combine(Path.GetTempPath(), "skyrail-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            var result = AppProcess.Run(["--headless", "--demo", "--frames", "5", "--data-dir", data], withoutDisplay: true);

            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");
            Assert.True(Directory.Exists(data), "the settings folder is opened");
        }
        finally
        {
            // Directory.Delete throws on a missing folder, which would hide the failure of a run
            // that ended before creating it.
            if (Directory.Exists(data))
            {
                Directory.Delete(data, true);
            }
        }
    }

    [Fact]
    public void WithoutADisplayTheWindowIsNotOpenedAndTheReasonIsGiven()
    {
        // The line itself is valid, hence exit code 1 and not 2; the message must also name
        // --headless as the way to run without a window.
        var result = AppProcess.Run(["--demo", "--frames", "1"], withoutDisplay: true);

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("no display", result.Error);
        Assert.Contains("--headless", result.Error);
    }

    /// <summary>
    /// The scripted runs play a level through the same touches a person makes: riding and shooting the
    /// waves of each jump wins, starting and then doing nothing loses to the first wave's shot.
    /// </summary>
    [Theory]
    [InlineData("ride", 1, "result=won level=1 record=1")]
    [InlineData("ride", 2, "result=won level=2 record=2")]
    [InlineData("ride", 3, "result=won level=3 record=3")]
    [InlineData("shoot", 2, "result=won level=2 record=2")]
    [InlineData("idle", 2, "result=lost level=2 record=2 cause=shot")]
    [InlineData("crash", 3, "result=lost level=3 record=3 cause=barrier")]
    public void A_scripted_run_plays_its_level_to_the_end_headless_and_ends_on_its_result_line(string script, int level, string expected)
    {
        // A new folder holds no coins from earlier runs, so the amount read below comes from this
        // run alone.
        var data = Path.Combine(Path.GetTempPath(), "skyrail-" + script + "-" + Guid.NewGuid().ToString("N"));
        try
        {
            var result = AppProcess.Run(["--headless", "--script", script, "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data], withoutDisplay: true, timeoutSeconds: 240);

            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Error}");
            var lines = result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            // Other output may come before the result, but nothing after it.
            Assert.Equal(expected, lines[^1]);

            // The coins picked up on the way are paid out and stored before the program stops; a lost run stores none.
            using var stored = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, Skyrail.Engine.Storage.Settings.FileName)));
            // A missing key counts as zero coins, so a lost run may leave the amount out or store
            // 0.
            var coins = stored.RootElement.TryGetProperty(Skyrail.Game.Economy.CoinManager.CoinAmountKey, out var amount) ? amount.GetInt32() : 0;
            // "result=won level=1 record=1" needs more than zero coins, "result=lost level=2
            // record=2 cause=shot" exactly zero; the stored settings are shown on failure.
            Assert.True(expected.StartsWith("result=won", StringComparison.Ordinal) ? coins > 0 : coins == 0, stored.RootElement.ToString());
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    [Fact]
    public void Validating_the_levels_prints_one_line_per_record_and_needs_no_display()
    {
        var result = AppProcess.Run(["--validate-levels"], withoutDisplay: true);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");
        var lines = result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(lines.Length >= 20, result.Output);
        Assert.Equal("Game Info: ok", lines[0]);
        // The pattern is anchored at both ends, so "Levels/7: ok" passes while a line with an
        // error text, or of an unknown kind, fails.
        Assert.All(lines, l => Assert.Matches(@"^(Levels/\d+|Environments/[A-Za-z ]+|Shop/Skates|Game Info): ok$", l));
        Assert.Equal("Shop/Skates: ok", lines[^1]);
    }

    [Fact]
    public void The_records_are_read_from_the_content_folder_given()
    {
        // Two records of a designer's folder: one sound, one with a broken value; the shipped ones are all sound.
        using var content = Skyrail.Tests.Game.Support.ContentFixture.WithLevels(2);
        content.Write("Levels/2", "{ \"recordNumber\": 2, \"environmentInfo\": \"Environments/Test\", \"levelPf\": { \"roadLength\": \"long\" } }");

        var result = AppProcess.Run(["--validate-levels", "--content", content.Root], withoutDisplay: true);

        // One broken record is enough for exit code 1, though the others are sound.
        Assert.True(result.ExitCode == 1, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");
        var lines = result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(["Game Info: ok", "Levels/1: ok"], lines[..2]);
        Assert.StartsWith("Levels/2: levelPf.roadLength: expected a number, found \"long\" (line 1)", lines[2]);
        // Checking has to go on past the broken record. The three slices together cover the whole
        // output, two lines, one and two, so an extra line fails.
        Assert.Equal(["Environments/Test: ok", "Shop/Skates: ok"], lines[3..]);
    }
}
