using System.Globalization;
using System.Text;
using Xunit;

namespace Skyrail.Tests.App;

/// <summary>
/// Every shipped record can be won by play and cannot be won without it: the autoplay (a person's taps
/// and drags, at a person's pace) wins each one, and a run that taps start and then does nothing loses
/// each one. The runs are child processes, four at a time.
/// </summary>
public class EveryLevelIsWinnableTests
{
    private const int Records = 20;

    private static (int Record, string Script, AppProcess.Result Result)[] RunAll()
    {
        var jobs = new List<(int Record, string Script)>();
        for (var record = 1; record <= Records; record++)
        {
            jobs.Add((record, "autoplay"));
            jobs.Add((record, "idle"));
        }

        var results = new (int, string, AppProcess.Result)[jobs.Count];
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            var (record, script) = jobs[i];
            var data = Path.Combine(Path.GetTempPath(), $"skyrail-every-{script}-{record}-" + Guid.NewGuid().ToString("N"));
            var level = record.ToString(CultureInfo.InvariantCulture);
            try
            {
                // The autoplay plays to the run's end whatever --frames says.
                string[] args = script == "autoplay"
                    ? ["--headless", "--autoplay", "--level", level, "--frames", "5", "--data-dir", data]
                    : ["--headless", "--script", "idle", "--level", level, "--data-dir", data];
                results[i] = (record, script, AppProcess.Run(args, withoutDisplay: true, timeoutSeconds: 300));
            }
            finally
            {
                if (Directory.Exists(data))
                {
                    Directory.Delete(data, recursive: true);
                }
            }
        });
        return results;
    }

    [Fact]
    public void The_autoplay_wins_every_record_and_an_idle_run_loses_every_record()
    {
        var faults = new StringBuilder();
        foreach (var (record, script, result) in RunAll())
        {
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

        Assert.True(faults.Length == 0, faults.ToString());
    }
}
