using Skyrail.Engine.Host;
using Xunit;

namespace Skyrail.Tests.Engine.Hosting;

public class FrameStatsTests
{
    [Theory]
    // frames of 1/60 s for two seconds: the last second's 60 frames
    [InlineData("60x0.0166667", 60, 60f, 16.67f, 16.67f, 16.67f)]
    // a slow frame among fast ones shows as the worst and the last
    [InlineData("30x0.0166667 1x0.1", 31, 51.7f, 100f, 19.35f, 100f)]
    // the slow frame a second ago has left the window
    [InlineData("1x0.5 70x0.0166667", 60, 60f, 16.67f, 16.67f, 16.67f)]
    // a frame longer than the window still counts alone
    [InlineData("10x0.0166667 1x2.5", 1, 0.4f, 2500f, 2500f, 2500f)]
    // bad durations count as no time: the rate is of the good frames only
    [InlineData("1xNaN 1x-1 2x0.25", 4, 8f, 250f, 125f, 250f)]
    public void The_last_second_gives_the_rate_and_frame_times(string frames, int counted, float fps, float lastMs, float meanMs, float worstMs)
    {
        var stats = new FrameStats();
        foreach (var run in frames.Split(' '))
        {
            var parts = run.Split('x');
            var seconds = float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            for (var i = 0; i < int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture); i++)
            {
                stats.Add(seconds, 7);
            }
        }

        Assert.Equal(counted, stats.Frames);
        Assert.Equal(fps, stats.FramesPerSecond, 0.2f);
        Assert.Equal(lastMs, stats.LastSeconds * 1000f, 0.05f);
        Assert.Equal(meanMs, stats.MeanSeconds * 1000f, 0.05f);
        Assert.Equal(worstMs, stats.WorstSeconds * 1000f, 0.05f);
        Assert.Equal(7, stats.LastBytes);
    }

    [Fact]
    public void More_frames_than_it_holds_keep_the_newest()
    {
        var stats = new FrameStats();
        for (var i = 0; i < FrameStats.Capacity * 3; i++)
        {
            stats.Add(i % 2 == 0 ? 0.0001f : 0.0002f, -5);
        }

        Assert.Equal(FrameStats.Capacity, stats.Frames);
        Assert.Equal(0.0002f, stats.WorstSeconds, 6);
        Assert.Equal(0, stats.LastBytes);
    }
}
