/*
 * Checks how tweens repeat: the values that Restart, Yoyo and Incremental loops produce, the order
 * of the loop and completion callbacks, and the special loop counts 0 and -1. Each test starts a
 * tween in the static Tweens scheduler and steps it with a TweenClock, or with one direct Update
 * where a single long step matters. The constructor's new host keeps tweens of earlier tests out.
 */
using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Tweening;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Engine.Tweening;

public class TweenLoopTests
{
    private readonly TweenClock _clock = new();

    public TweenLoopTests() => TestHost.Create();

    // A linear tween of 0 -> 10 over 1 s, sampled at the given time.
    [Theory]
    [InlineData(LoopType.Restart, 3, 0.25, 2.5f)]
    [InlineData(LoopType.Restart, 3, 1.25, 2.5f)]
    [InlineData(LoopType.Restart, 3, 2.5, 5f)]
    [InlineData(LoopType.Restart, 3, 3.0, 10f)]
    [InlineData(LoopType.Yoyo, 3, 1.25, 7.5f)]
    [InlineData(LoopType.Yoyo, 3, 2.5, 5f)]
    [InlineData(LoopType.Yoyo, 3, 3.0, 10f)]
    [InlineData(LoopType.Yoyo, 2, 1.75, 2.5f)]
    [InlineData(LoopType.Yoyo, 2, 2.0, 0f)]
    [InlineData(LoopType.Incremental, 3, 1.25, 12.5f)]
    [InlineData(LoopType.Incremental, 3, 2.5, 25f)]
    [InlineData(LoopType.Incremental, 3, 3.0, 30f)]
    public void EachLoopKindPlaysItsLoopsSo(LoopType type, int loops, double time, float expected)
    {
        var value = 0f;
        // At 1.25 s the second loop is a quarter through: Restart gives 2.5, Yoyo 10 - 2.5 = 7.5,
        // Incremental 10 + 2.5 = 12.5. At the very end the last loop's own end counts, so Yoyo
        // stops at 10 after three loops but at 0 after two.
        Tweens.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type);
        _clock.RunTo(time);
        Assert.Equal(expected, value, 4);
    }

    [Fact]
    public void YoyoRetracesTheEasedForwardLoop()
    {
        var forward = new List<float>();
        var backward = new List<float>();
        var value = 0f;
        var t = Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.InCubic).SetLoops(2, LoopType.Yoyo);
        for (var i = 0; i < 8; i++)
        {
            _clock.Run();
            (i < 4 ? forward : backward).Add(value);
        }

        // Backwards at 0.25, 0.5, 0.75 of the loop equals forwards at 0.75, 0.5, 0.25.
        Assert.Equal(forward[2], backward[0], 5);
        Assert.Equal(forward[1], backward[1], 5);
        Assert.Equal(forward[0], backward[2], 5);
        Assert.Equal(0f, backward[3]);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void EveryLoopEndCallsBackAndTheLastThenCompletes()
    {
        var events = new List<string>();
        var t = Tweens.DelayedCall(0.5f, () => events.Add("complete")).SetLoops(3);
        // Attached in a separate statement because the callback reads t. The loop that has just
        // ended is already counted, hence "step 1" first.
        t.OnStepComplete(() => events.Add($"step {t.CompletedLoops()}"));
        _clock.Run(6);
        Assert.Equal(new[] { "step 1", "step 2", "step 3", "complete" }, events);
    }

    [Fact]
    public void OneLongUpdateRunsEveryLoopEndItPasses()
    {
        var steps = 0;
        var value = 0f;
        Tweens.To(() => value, v => value = v, 1f, 0.1f).SetEase(Ease.Linear).SetLoops(5, LoopType.Incremental).OnStepComplete(() => steps++);
        // 0.35 s passes the ends at 0.1, 0.2 and 0.3, and half of the fourth loop remains: 3 + 0.5
        // = 3.5.
        Tweens.Update(0.35f, 0.35f);
        Assert.Equal(3, steps);
        Assert.Equal(3.5f, value, 3);
    }

    [Fact]
    public void EndlessLoopsNeverComplete()
    {
        var steps = 0;
        var completed = false;
        var t = Tweens.DelayedCall(1f, () => completed = true).SetLoops(-1).OnStepComplete(() => steps++);
        // 100 updates of 0.25 s are 25 s, one loop end per second.
        _clock.Run(100);
        Assert.Equal(25, steps);
        Assert.False(completed);
        Assert.True(t.IsPlaying());
    }

    [Fact]
    public void IncrementalRotationKeepsTurningTheSameWay()
    {
        var rotation = Quaternion.Identity;
        // The end is given as Euler angles although the value is a quaternion. Each loop adds
        // another 90 degrees, so one and a half loops give 135.
        Tweens.To(() => rotation, q => rotation = q, new Vector3(0f, 90f, 0f), 1f).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);
        _clock.RunTo(1.5);
        Assert.Equal(135f, Rotations.ToEuler(rotation).Y, 2);
        _clock.RunTo(3.0);
        Assert.Equal(270f, Rotations.ToEuler(rotation).Y, 2);
    }

    [Fact]
    public void LoopsOfZeroPlayOnce()
    {
        var t = Tweens.DelayedCall(0.5f, null).SetLoops(0);
        // Zero is raised to one loop, so the call still runs its 0.5 s and ends.
        Assert.Equal(1, t.Loops());
        _clock.Run(2);
        Assert.False(t.IsActive());
    }
}
