/*
 * Checks the changes of the time scale over real time: easing into slow motion, replacing a change
 * in progress, returning to normal and the delayed slow motion on death. Each test waits to a
 * known fraction of a change and compares the scale with the same ease function.
 */
using Skyrail.Engine.Core;
using Skyrail.Engine.Tweening;
using Skyrail.Game.Flow;
using Skyrail.Tests.Game.Support;
using Xunit;

namespace Skyrail.Tests.Game.Flow;

public class TimeManagerTests
{
    /// <summary>
    /// Fixes duration and ease so that the waits below do not depend on the scene's own settings.
    /// </summary>
    private static TimeManager Setup(out GameRun run)
    {
        run = GameRun.Start();
        var manager = TimeManager.instance!;
        manager.changeSlowMoDuration = 0.5f;
        manager.changeSlowMoEase = Ease.OutExpo;
        return manager;
    }

    /// <summary>
    /// The scale after fraction t of a change. From 1 to 0.2 at t = 0.5, the standard OutExpo curve
    /// gives 0.96875, so the result is 1 - 0.8 * 0.96875 = 0.225.
    /// </summary>
    private static float Expected(float from, float to, float t, Ease ease = Ease.OutExpo) => from + (to - from) * EaseFunctions.Evaluate(ease, t);

    [Fact]
    public void A_slow_motion_eases_to_one_over_the_slowness_in_real_time()
    {
        var manager = Setup(out var run);

        manager.DoSlowMo(5f);
        run.Wait(0.25f);
        Assert.Equal(Expected(1f, 0.2f, 0.5f), Time.TimeScale, 3);
        run.Wait(0.25f);

        Assert.Equal(0.2f, Time.TimeScale, 5);
    }

    [Fact]
    public void A_new_change_replaces_the_one_in_progress_from_where_it_stands()
    {
        var manager = Setup(out var run);
        manager.DoSlowMo(5f);
        run.Wait(0.25f);
        var halfway = Time.TimeScale;

        // The explicit duration of 1 second overrides the default 0.5, so the next wait reaches
        // its middle.
        manager.DoSlowMo(4f, 1f);
        run.Wait(0.5f);
        Assert.Equal(Expected(halfway, 0.25f, 0.5f), Time.TimeScale, 3);
        run.Wait(0.5f);
        Assert.Equal(0.25f, Time.TimeScale, 5);

        // The old change is gone: nothing pulls the scale back towards 0.2.
        run.Wait(1f);
        Assert.Equal(0.25f, Time.TimeScale, 5);
    }

    [Fact]
    public void Stopping_returns_to_normal_speed_over_the_default_duration()
    {
        var manager = Setup(out var run);
        Time.TimeScale = 0.2f;

        manager.StopSlowMo();
        run.Wait(0.4f);
        Assert.True(Time.TimeScale < 1f);
        run.Wait(0.1f);

        Assert.Equal(1f, Time.TimeScale, 5);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.1f)]
    public void The_death_slow_motion_begins_after_its_share_of_the_delay_in_real_time(float timeScale)
    {
        var manager = Setup(out var run);
        manager.playerDeathWhenToPlaySlowMo = 0.25f;
        manager.playerDeathSlowMoSlowness = 4f;
        Time.TimeScale = timeScale;

        manager.PlayPlayerDeathSlowMo(2f);
        // The start is due at 0.25 * 2 = 0.5 seconds, so nothing has changed at 0.48. The change
        // then takes 0.5 seconds and is complete by 1.08.
        run.Wait(0.48f);
        Assert.Equal(timeScale, Time.TimeScale);
        run.Wait(0.6f);

        Assert.Equal(0.25f, Time.TimeScale, 5);
    }
}
