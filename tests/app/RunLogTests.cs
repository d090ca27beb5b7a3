/*
 * Checks what reaches the terminal and what reaches the log file. The tag stripping is tested by
 * direct calls, while the rest starts the program as a child process on a data folder of the
 * test's own and then reads its output and the log left there. The size test puts an oversized log
 * in place before the program starts, as the old log has to be there when the new run opens its
 * own.
 */
using Skyrail.App;
using Xunit;

namespace Skyrail.Tests.App;

/// <summary>
/// The log: every line in the data folder's log file as written, the terminal without rich-text tags and,
/// unless --verbose, without the analytics lines.
/// </summary>
[Collection(nameof(RunLogTests))]
public sealed class RunLogTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "skyrail-log-" + Guid.NewGuid().ToString("N")[..8]);

    /// <summary>
    /// The folder is missing after the tests that only strip tags, as neither they nor the
    /// constructor create it.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, true);
        }
    }

    /// <summary>
    /// Tags are judged one by one, so an unpaired size tag goes too, and case does not matter.
    /// Unknown names and a tag without its closing bracket stay.
    /// </summary>
    [Theory]
    [InlineData("Pool \"<color=red>Blood</color>\" not found.", "Pool \"Blood\" not found.")]
    [InlineData("<b>bold</b> and <COLOR=#ff0000ff>red</Color>", "bold and red")]
    [InlineData("<size=40>big<size=20> small", "big small")]
    [InlineData("a < b and c > d", "a < b and c > d")]
    [InlineData("the file <stdin> and <colour>", "the file <stdin> and <colour>")]
    [InlineData("left open <color=red", "left open <color=red")]
    [InlineData("", "")]
    public void TheTerminalLosesOnlyTheRichTextTags(string line, string shown)
    {
        Assert.Equal(shown, RunLog.WithoutMarkup(line));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnalyticsLinesGoToTheLogFileAndToTheTerminalOnlyWhenVerbose(bool verbose)
    {
        string[] args = ["--headless", "--script", "fail", "--data-dir", _folder];
        var run = AppProcess.Run(verbose ? [.. args, "--verbose"] : args, withoutDisplay: true);

        Assert.True(run.ExitCode == 0, run.Error);
        Assert.Contains("result=lost level=1 record=1", run.Output);
        // Checks both ways: the line must be there with --verbose and must be absent without it.
        // The log checks below are the same for both.
        Assert.Equal(verbose, run.Output.Contains("analytics: DefaultAnalytics.LevelStarted(1)"));
        var log = File.ReadAllText(Path.Combine(_folder, RunLog.FileName));
        Assert.StartsWith("--- Skyrail ", log);
        Assert.Contains("analytics: GeneralAnalytics.Initialize()\n", log);
        Assert.Contains("analytics: DefaultAnalytics.LevelFailed()\n", log);
        Assert.Contains("result=lost level=1 record=1\n", log);
    }

    [Fact]
    public void ALogGrownTooLargeIsKeptAsTheOlderOneAndANewOneBegun()
    {
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, RunLog.FileName);
        // One byte for each x makes the file exactly one byte larger than KeptBytes, the smallest
        // size that has to be moved aside.
        File.WriteAllText(path, new string('x', (int)RunLog.KeptBytes + 1));

        var run = AppProcess.Run(["--headless", "--frames", "2", "--data-dir", _folder], withoutDisplay: true);

        Assert.True(run.ExitCode == 0, run.Error);
        Assert.Equal(RunLog.KeptBytes + 1, new FileInfo(path + ".1").Length);
        Assert.StartsWith("--- Skyrail ", File.ReadAllText(path));
    }
}
