using Skyrail.Tests.App;
using Xunit;

namespace Skyrail.Tests.Game.Scene;

/// <summary>
/// The scene's pools are made big enough when it is built: a whole run played by the autoplay (its
/// kills, the taps on falling bodies in the slow motion, the headshot texts) takes no new copy from any
/// pool in the middle of play, where each one would cost a frame its allocations. The runs are the
/// built program's own (<see cref="AutoplayRuns"/>), which tells at its end which pools grew after the menu was shown.
/// </summary>
[Collection(nameof(PoolSizingTests))]
public class PoolSizingTests
{
    public static TheoryData<int> Records()
    {
        var records = new TheoryData<int>();
        for (var record = 1; record <= AutoplayRuns.Records; record++)
        {
            records.Add(record);
        }

        return records;
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void AnAutoplayedRunTakesNoNewPooledCopy(int record)
    {
        var result = AutoplayRuns.Of(record, "autoplay");
        var lines = result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

        Assert.True(lines.Length >= 2, $"exit {result.ExitCode}: {result.Output}{result.Error}");
        Assert.StartsWith($"autoplay record={record} result=won ", lines[^1]);
        Assert.Equal("pools grew in play: none", lines[^2]);
    }

    [Theory]
    [InlineData("Blood 6, Bullet 24", "Blood 6, Bullet 24", "none")]
    [InlineData("Blood 6, Bullet 24", "Blood 7, Bullet 24", "Blood 6 -> 7")]
    [InlineData("Bullet 24", "Blood 2, Bullet 30", "Blood 0 -> 2, Bullet 24 -> 30")]
    [InlineData("Blood 6", "", "Blood 6 -> 0")]
    public void The_program_names_each_pool_that_grew(string atStart, string atEnd, string grown)
    {
        static Dictionary<string, int> Sizes(string text) => text.Split(", ", StringSplitOptions.RemoveEmptyEntries)
            .ToDictionary(static p => p.Split(' ')[0], static p => int.Parse(p.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture));

        Assert.Equal("pools grew in play: " + grown, Skyrail.App.HeadlessRun.PoolGrowth(Sizes(atStart), Sizes(atEnd)));
        Assert.StartsWith("pools grew in play: unknown", Skyrail.App.HeadlessRun.PoolGrowth(null, Sizes(atEnd)));
    }
}
