using System.Text;
using Xunit;

namespace Skyrail.Tests.App;

/// <summary>
/// Every shipped record can be won by play and cannot be won without it: the autoplay (a person's taps
/// and drags, at a person's pace) wins each one, and a run that taps start and then does nothing loses
/// each one. The runs are child processes shared with the pool test (<see cref="AutoplayRuns"/>).
/// </summary>
[Collection(nameof(EveryLevelIsWinnableTests))]
public class EveryLevelIsWinnableTests
{
    [Fact]
    public void The_autoplay_wins_every_record_and_an_idle_run_loses_every_record()
    {
        var faults = new StringBuilder();
        foreach (var script in AutoplayRuns.Scripts)
        {
            for (var record = 1; record <= AutoplayRuns.Records; record++)
            {
                var result = AutoplayRuns.Of(record, script);
                var lines = result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                var last = lines.Length > 0 ? lines[^1] : "(no output)";
                var (code, expected) = script == "autoplay"
                    ? (0, $"autoplay record={record} result=won ")
                    : (0, $"result=lost level={record} record={record}");
                if (result.ExitCode != code || !last.StartsWith(expected, StringComparison.Ordinal))
                {
                    faults.AppendLine($"record {record}, {script}: exit {result.ExitCode}, last line \"{last}\" {result.Error.Trim()}");
                }
            }
        }

        Assert.True(faults.Length == 0, faults.ToString());
    }
}
