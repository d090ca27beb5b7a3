using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Skyrail.App;

/// <summary>
/// --validate-levels --play: each record the check passed is played by the autoplay headless to its end,
/// once per seed, each run a child process of this program on the same content folder with settings of
/// its own, several at once. A record won on every seed gets one line; each run lost gets its own,
/// "Levels/N: lost on seed S at 41.2 s (cause)", and makes the exit code 1.
/// </summary>
internal static partial class LevelPlaytest
{
    /// <summary>The seeds every record is played on.</summary>
    public static readonly int[] Seeds = [1, 2, 3];

    /// <summary>Real seconds a run may take before it counts as not ending: the autoplay's own cap is ten minutes of play.</summary>
    public const int TimeoutSeconds = 900;

    /// <summary>Plays <paramref name="records"/>; returns 0 when every run was won, 1 otherwise.</summary>
    public static int Run(TextWriter output, IReadOnlyList<int> records, string contentRoot)
    {
        var runs = new List<(int Record, int Seed, Task<string?> Loss)>();
        using var slots = new SemaphoreSlim(Math.Max(1, Environment.ProcessorCount / 2));
        foreach (var record in records)
        {
            foreach (var seed in Seeds)
            {
                var (r, s) = (record, seed);
                runs.Add((r, s, Task.Run(async () =>
                {
                    await slots.WaitAsync().ConfigureAwait(false);
                    try
                    {
                        return Play(r, s, contentRoot);
                    }
                    finally
                    {
                        slots.Release();
                    }
                })));
            }
        }

        var lost = 0;
        var index = 0;
        foreach (var record in records)
        {
            var losses = new List<string>();
            foreach (var _ in Seeds)
            {
                var run = runs[index++];
                if (run.Loss.GetAwaiter().GetResult() is { } loss)
                {
                    losses.Add(loss);
                }
            }

            var path = Game.Flow.LevelInfo.PathOf(record);
            if (losses.Count == 0)
            {
                output.WriteLine($"{path}: played: won on seeds {string.Join(", ", Seeds)}");
                continue;
            }

            lost += losses.Count;
            foreach (var loss in losses)
            {
                output.WriteLine($"{path}: {loss}");
            }
        }

        return lost == 0 ? 0 : 1;
    }

    /// <summary>One run: null when won, otherwise what its line says ("lost on seed S at 41.2 s (barrier)").</summary>
    private static string? Play(int record, int seed, string contentRoot)
    {
        var data = Path.Combine(Path.GetTempPath(), $"skyrail-play-{record}-{seed}-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var start = new ProcessStartInfo
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            var program = Environment.ProcessPath ?? "dotnet";
            start.FileName = program;
            if (Path.GetFileNameWithoutExtension(program) == "dotnet")
            {
                start.ArgumentList.Add(typeof(LevelPlaytest).Assembly.Location);
            }

            foreach (var arg in new[] { "--headless", "--autoplay", "--level", Text(record), "--seed", Text(seed), "--content", contentRoot, "--data-dir", data })
            {
                start.ArgumentList.Add(arg);
            }

            using var process = Process.Start(start);
            if (process is null)
            {
                return $"seed {seed}: the run could not be started";
            }

            var error = process.StandardError.ReadToEndAsync();
            var text = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(TimeoutSeconds * 1000))
            {
                process.Kill(entireProcessTree: true);
                return $"seed {seed}: the run did not end within {TimeoutSeconds} s";
            }

            var lines = text.GetAwaiter().GetResult().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            return Loss(seed, process.ExitCode, lines, error.GetAwaiter().GetResult());
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return $"seed {seed}: the run could not be started ({e.Message})";
        }
        finally
        {
            try
            {
                if (Directory.Exists(data))
                {
                    Directory.Delete(data, recursive: true);
                }
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>What a finished run's output says: null for a won run, otherwise its loss, its time and its cause.</summary>
    internal static string? Loss(int seed, int exitCode, IReadOnlyList<string> lines, string error)
    {
        string? autoplay = null, result = null;
        foreach (var line in lines)
        {
            if (line.StartsWith("autoplay record=", StringComparison.Ordinal))
            {
                autoplay = line;
            }
            else if (line.StartsWith("result=", StringComparison.Ordinal))
            {
                result = line;
            }
        }

        if (autoplay is null)
        {
            var why = error.Trim().Split('\n')[^1].Trim();
            return $"seed {seed}: the run ended without its result (exit {Text(exitCode)}{(why.Length > 0 ? ": " + why : "")})";
        }

        if (autoplay.Contains(" result=won ", StringComparison.Ordinal) && exitCode == 0)
        {
            return null;
        }

        var seconds = Seconds().Match(autoplay) is { Success: true } m ? m.Groups[1].Value : "?";
        var cause = result is not null && Cause().Match(result) is { Success: true } c ? c.Groups[1].Value : "no cause told";
        return $"lost on seed {seed} at {seconds} s ({cause})";
    }

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    [GeneratedRegex(@"\bseconds=([0-9.]+)")]
    private static partial Regex Seconds();

    [GeneratedRegex(@"\bcause=(\w+)")]
    private static partial Regex Cause();
}
