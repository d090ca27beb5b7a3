/*
 * Checks the playtest at two levels. LevelPlaytest.Loss is called directly with made-up output,
 * which needs no process, and then the whole command runs once on a two-level content folder and
 * its report is searched for both levels.
 */
using Skyrail.App;
using Xunit;

namespace Skyrail.Tests.App;

/// <summary>
/// --validate-levels --play: every sound record played by the autoplay on three seeds in child processes;
/// a run's output becomes nothing when won and one line naming its seed, time and cause when lost.
/// </summary>
public sealed class LevelPlaytestTests
{
    /// <summary>
    /// The columns are case name, exit code, output lines, error text and expected answer, null
    /// meaning won. The cause comes from the "result=lost" line and the time from the "autoplay"
    /// line. A won line with exit code 1 still counts as lost, and without a result line the exit
    /// code and trimmed error text are told instead.
    /// </summary>
    public static TheoryData<string, int, string[], string, string?> Runs() => new()
    {
        { "won", 0, ["result=won level=2 record=2", "autoplay record=2 result=won coins=31 kills=4 headshots=1 seconds=38.5"], "", null },
        { "lost to a barrier", 1, ["result=lost level=2 record=2 cause=barrier", "autoplay record=2 result=lost coins=3 kills=0 headshots=0 seconds=41.2"], "", "lost on seed 2 at 41.2 s (barrier)" },
        { "lost with no cause told", 1, ["result=lost level=2 record=2", "autoplay record=2 result=lost coins=3 kills=0 headshots=0 seconds=7.0"], "", "lost on seed 2 at 7.0 s (no cause told)" },
        { "said won but exited 1", 1, ["autoplay record=2 result=won coins=3 kills=0 headshots=0 seconds=7.0"], "", "lost on seed 2 at 7.0 s (no cause told)" },
        { "no result at all", 1, ["loading"], "The script \"autoplay\" did not end its run within 600 seconds.\n", "seed 2: the run ended without its result (exit 1: The script \"autoplay\" did not end its run within 600 seconds.)" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_run_is_read_from_its_output(string what, int exitCode, string[] lines, string error, string? expected)
    {
        // Compares by hand so that a failure shows the case's name; two nulls count as equal.
        Assert.True(expected == LevelPlaytest.Loss(2, exitCode, lines, error), what);
    }

    [Fact]
    public void Every_sound_record_of_a_folder_is_played_on_three_seeds_and_won()
    {
        // The fixture has to outlive the child process, which reads its folder.
        using var content = Skyrail.Tests.Game.Support.ContentFixture.WithLevels(2);

        var result = AppProcess.Run(["--validate-levels", "--play", "--content", content.Root], withoutDisplay: true, timeoutSeconds: 300);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");
        Assert.Contains("Levels/1: played: won on seeds 1, 2, 3", result.Output);
        Assert.Contains("Levels/2: played: won on seeds 1, 2, 3", result.Output);
    }
}
