using Skyrail.Engine.Rendering;
using Xunit;

namespace Skyrail.Tests.Engine.Rendering;

/// <summary>The choice between two ways of drawing, fed made-up frame times.</summary>
public class DrawPathProbeTests
{
    private const int Settle = 3;
    private const int Turn = 4;
    private const int Turns = 6;
    private const int Keep = 50;
    private const int Round = Settle + Turn * Turns;

    /// <summary>Runs <paramref name="frames"/> frames whose time depends on the way each is drawn; returns the ways used.</summary>
    private static List<bool> Run(DrawPathProbe probe, int frames, Func<bool, int, double> seconds)
    {
        var ways = new List<bool>();
        for (var i = 0; i < frames; i++)
        {
            var second = probe.UseSecond;
            ways.Add(second);
            probe.FrameEnded(seconds(second, i));
        }

        return ways;
    }

    public static TheoryData<string, double, double, bool> Costs() => new()
    {
        { "the second way faster", 0.012, 0.008, true },
        { "the first way faster", 0.006, 0.009, false },
    };

    [Theory]
    [MemberData(nameof(Costs))]
    public void TheWayWhoseFramesTookLessIsKeptAfterARound(string _, double first, double second, bool choseSecond)
    {
        var probe = new DrawPathProbe(Settle, Turn, Turns, Keep);
        var ways = Run(probe, Round + Keep - 1, (s, _) => s ? second : first);

        Assert.Equal(choseSecond, probe.ChoseSecond);
        Assert.All(ways.Take(Settle), w => Assert.False(w));
        Assert.Equal(Turns / 2 * Turn, ways.Skip(Settle).Take(Turn * Turns).Count(w => w));
        Assert.All(ways.Skip(Round), w => Assert.Equal(choseSecond, w));
    }

    [Fact]
    public void StraySlowFramesAndTheFirstFrameOfATurnDecideNothing()
    {
        var probe = new DrawPathProbe(Settle, Turn, Turns, Keep);

        // The second way is faster, but each switch to it costs one long frame, and one of its frames stalls.
        var last = false;
        Run(probe, Round, (s, i) =>
        {
            var switched = s != last;
            last = s;
            return switched && s ? 0.5 : i == Settle + Turn + 2 ? 1.0 : s ? 0.007 : 0.010;
        });

        Assert.True(probe.ChoseSecond);
    }

    [Fact]
    public void ARoundRunsAgainAfterTheKeptFramesAndOnRestartSoAChangedSceneIsMeasuredAgain()
    {
        var probe = new DrawPathProbe(Settle, Turn, Turns, Keep);
        Run(probe, Round, (s, _) => s ? 0.005 : 0.010);
        Assert.True(probe.ChoseSecond);

        // The scene grows heavy: the second way becomes the slower one, which the next round finds.
        Run(probe, Keep + Round, (s, _) => s ? 0.020 : 0.010);
        Assert.False(probe.ChoseSecond);

        probe.Restart();
        Assert.False(probe.IsProbing);
        Run(probe, Settle, (_, _) => 0.01);
        Assert.True(probe.IsProbing);
        Run(probe, Round - Settle, (s, _) => s ? 0.004 : 0.010);
        Assert.True(probe.ChoseSecond);
    }

    [Fact]
    public void FramesOfNoNumberAreLeftOutAndAWayNeverTimedChangesNothing()
    {
        var probe = new DrawPathProbe(Settle, Turn, Turns, Keep);
        Run(probe, Round, (s, _) => s ? double.NaN : 0.01);
        Assert.False(probe.ChoseSecond);
    }
}
