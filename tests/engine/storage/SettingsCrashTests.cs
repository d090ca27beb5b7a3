using System.Diagnostics;
using System.Text.Json;
using Skyrail.Engine.Core;
using Skyrail.Engine.Storage;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Engine.Storage;

/// <summary>
/// Runs a process that writes the settings file in a tight loop: killed at random moments, it always
/// leaves a file that parses and holds a value it had reached; while it runs, a second copy on the
/// same folder reads the settings but writes nothing.
/// </summary>
public sealed class SettingsCrashTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "skyrail-crash-" + Guid.NewGuid().ToString("N"));

    public SettingsCrashTests() => TestHost.Create();

    public void Dispose()
    {
        Settings.Reset();
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void A_killed_writer_leaves_the_last_or_the_next_value()
    {
        var writer = LocateWriter();
        var random = new Random(20240611);
        var stored = 0; // what the file held before this run; the writer continues from it
        for (var run = 0; run < 12; run++)
        {
            var (printed, log) = RunAndKill(writer, random.Next(10, 150));

            // Each value is printed only after its write has completed, so a run that printed p left
            // p in the file, or p + 1 when the kill fell between that next write and its print.
            var previous = printed.Count > 0 ? printed[^1] : stored;
            var value = ReadCounter();
            Assert.True(value == previous || value == previous + 1,
                $"run {run}: the file holds {value}, the last printed value was {previous}\n{log}");
            if (printed.Count > 0)
            {
                Assert.Equal(stored + 1, printed[0]);
            }

            stored = value;
        }

        Assert.True(stored > 12, "the writer never got going");
        Assert.Empty(Directory.GetFiles(_folder, "settings.corrupt-*"));

        // The engine's own loader reads what the killed writers left, and clears their unfinished temporary files.
        Settings.Open(_folder);
        Assert.Equal(stored, Settings.GetInt("counter"));
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
    }

    [Fact]
    public void A_second_copy_reads_the_settings_says_so_once_and_writes_nothing_until_the_first_is_gone()
    {
        using var log = Log.Capture();
        var process = StartWriter(LocateWriter());
        int seen;
        try
        {
            Assert.NotNull(process.StandardOutput.ReadLine());

            Settings.Open(_folder);

            var line = Assert.Single(log.Lines);
            Assert.Contains("Another copy of the game", line);
            Assert.Contains(_folder, line);
            Assert.Contains("already running", Settings.Notice);
            Assert.Null(Settings.FilePath);
            seen = Settings.GetInt("counter");
            Assert.True(seen >= 1, $"the second copy read {seen}");
            Settings.SetInt("counter", -1);
            Settings.SetInt("mine", 1);
            Settings.Save();
        }
        finally
        {
            Stop(process);
            process.Dispose();
        }

        using (var document = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_folder, Settings.FileName))))
        {
            Assert.True(document.RootElement.GetProperty("counter").GetInt32() >= seen);
            Assert.False(document.RootElement.TryGetProperty("mine", out _));
        }

        // With the first copy gone, the next start owns the folder again.
        log.Clear();
        Settings.Open(_folder);
        Settings.SetInt("mine", 2);
        Settings.Open(_folder);
        Assert.Empty(log.Lines);
        Assert.Null(Settings.Notice);
        Assert.Equal(2, Settings.GetInt("mine"));
    }

    private static void Stop(Process process)
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit();
        }
    }

    private Process StartWriter(string writer)
    {
        var start = new ProcessStartInfo(DotnetHost(), [writer, _folder])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        return Process.Start(start) ?? throw new InvalidOperationException("The writer did not start.");
    }

    private (List<int> Printed, string Log) RunAndKill(string writer, int millisecondsAfterFirstWrite)
    {
        using var process = StartWriter(writer);
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.BaseStream;

        // Read up to the first completed line, then let it write on for a while and kill it mid-loop.
        var bytes = new List<byte>(4096);
        var chunk = new byte[4096];
        while (!bytes.Contains((byte)'\n'))
        {
            var read = stdout.Read(chunk, 0, chunk.Length);
            if (read == 0)
            {
                process.WaitForExit();
                throw new InvalidOperationException($"The writer stopped on its own (exit {process.ExitCode}): {stderr.Result}");
            }

            bytes.AddRange(chunk.AsSpan(0, read));
        }

        Thread.Sleep(millisecondsAfterFirstWrite);
        process.Kill();
        process.WaitForExit();
        int n;
        while ((n = stdout.Read(chunk, 0, chunk.Length)) > 0)
        {
            bytes.AddRange(chunk.AsSpan(0, n));
        }

        var text = System.Text.Encoding.ASCII.GetString(bytes.ToArray());
        var lines = text.Split('\n');
        var printed = new List<int>(lines.Length);
        // The last piece has no newline after it: it is empty, or a line cut short by the kill.
        for (var i = 0; i < lines.Length - 1; i++)
        {
            printed.Add(int.Parse(lines[i], System.Globalization.CultureInfo.InvariantCulture));
        }

        for (var i = 1; i < printed.Count; i++)
        {
            Assert.Equal(printed[i - 1] + 1, printed[i]);
        }

        return (printed, stderr.Result);
    }

    private int ReadCounter()
    {
        var path = Path.Combine(_folder, Settings.FileName);
        using var document = JsonDocument.Parse(File.ReadAllBytes(path));
        Assert.Equal(JsonValueKind.Object, document.RootElement.ValueKind);
        return document.RootElement.GetProperty("counter").GetInt32();
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    /// <summary>The writer is built beside the tests: tests/SettingsWriter/bin/&lt;configuration&gt;/&lt;framework&gt;/.</summary>
    private static string LocateWriter()
    {
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = output.Name;
        var configuration = output.Parent!.Name;
        var testsFolder = output.Parent.Parent!.Parent!.FullName;
        var writer = Path.Combine(testsFolder, "SettingsWriter", "bin", configuration, framework, "SettingsWriter.dll");
        Assert.True(File.Exists(writer), $"The settings writer is not built at {writer}.");
        return writer;
    }
}
