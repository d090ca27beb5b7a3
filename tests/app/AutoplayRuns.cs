using System.Collections.Concurrent;
using System.Globalization;

namespace Skyrail.Tests.App;

/// <summary>
/// Every shipped record played headless to its end in a child process of the built program, once per
/// test run and shared by the tests that read them: by the autoplay, and by a run that taps start and
/// then does nothing. The runs start together on first use, on half the cores (the rest for the tests that
/// run the engine here and the other children, whose windows need their frames on time), the longest first; each is awaited on its own.
/// </summary>
internal static class AutoplayRuns
{
    public const int Records = 20;

    /// <summary>The two ways a record is played: "autoplay" and "idle".</summary>
    public static readonly string[] Scripts = ["autoplay", "idle"];

    private static readonly Lazy<ConcurrentDictionary<(int, string), Task<AppProcess.Result>>> _runs = new(StartAll);

    /// <summary>The finished run of <paramref name="record"/> played by <paramref name="script"/>.</summary>
    public static AppProcess.Result Of(int record, string script) => _runs.Value[(record, script)].GetAwaiter().GetResult();

    private static ConcurrentDictionary<(int, string), Task<AppProcess.Result>> StartAll()
    {
        var slots = new SemaphoreSlim(Math.Max(2, Environment.ProcessorCount / 2));
        var runs = new ConcurrentDictionary<(int, string), Task<AppProcess.Result>>();
        // The longest runs first (the autoplay of the last records), so that the last to finish is a short one.
        foreach (var script in Scripts)
        {
            for (var record = Records; record >= 1; record--)
            {
                var (r, s) = (record, script);
                // A thread of its own for each (it waits for its child), so the pool's threads stay free to read the children's output.
                runs[(r, s)] = Task.Factory.StartNew(() =>
                {
                    slots.Wait();
                    try
                    {
                        return Play(r, s);
                    }
                    finally
                    {
                        slots.Release();
                    }
                }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            }
        }

        return runs;
    }

    private static AppProcess.Result Play(int record, string script)
    {
        var data = Path.Combine(Path.GetTempPath(), $"skyrail-every-{script}-{record}-" + Guid.NewGuid().ToString("N"));
        var level = record.ToString(CultureInfo.InvariantCulture);
        try
        {
            // The autoplay plays to the run's end whatever --frames says.
            string[] args = script == "autoplay"
                ? ["--headless", "--autoplay", "--level", level, "--frames", "5", "--data-dir", data]
                : ["--headless", "--script", "idle", "--level", level, "--data-dir", data];
            return AppProcess.Run(args, withoutDisplay: true, timeoutSeconds: 300);
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }
}
