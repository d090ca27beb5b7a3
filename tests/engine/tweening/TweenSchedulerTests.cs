/*
 * Checks the static Tweens scheduler and the Tween handles it gives out: when start values are
 * read, when new tweens first advance, and how killing, completing, pausing, restarting and delays
 * behave. Further tests cover reuse of slots, growth of the storage, real time against scaled
 * time, and callbacks or setters that throw. Most tests animate a Box, step a TweenClock and
 * compare the value with a hand-worked one. The scheduler is shared state, so the constructor
 * makes a new host before each test, and some tests make another with different settings.
 */
using Skyrail.Engine.Core;
using Skyrail.Engine.Tweening;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Engine.Tweening;

public class TweenSchedulerTests
{
    /// <summary>
    /// Advances 0.25 s per update, so a tween of 1 s needs four.
    /// </summary>
    private readonly TweenClock _clock = new();

    public TweenSchedulerTests() => TestHost.Create();

    /// <summary>
    /// A float to animate through a getter and setter. Its tweens are linear, so the value after a
    /// given time is a simple proportion.
    /// </summary>
    private sealed class Box
    {
        public float Value;
        /// <summary>
        /// Counts setter calls, which tells "not written" apart from "written with the same value".
        /// </summary>
        public int Writes;

        public Tween To(float to, float duration) =>
            Tweens.To(() => Value, v => { Value = v; Writes++; }, to, duration).SetEase(Ease.Linear);
    }

    [Fact]
    public void StartValueIsReadWhenTheTweenFirstPlays()
    {
        var box = new Box();
        var completed = 0;
        var t = box.To(10f, 1f).OnComplete(() => completed++);
        // Changed after the tween was created but before its first update. The start is therefore
        // 2, and a quarter of the way to 10 is 2 + 8 * 0.25 = 4.
        box.Value = 2f;

        _clock.Run();
        Assert.Equal(4f, box.Value, 5);

        _clock.Run(3);
        Assert.Equal(10f, box.Value);
        Assert.Equal(1, completed);
        Assert.False(t.IsActive());

        // Runs on past the end to show that completion is not reported again.
        _clock.Run(2);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void DefaultEaseIsOutQuadAndUnsetMeansIt()
    {
        var a = new Box();
        var b = new Box();
        Tweens.To(() => a.Value, v => a.Value = v, 1f, 1f);
        b.To(1f, 1f).SetEase(Ease.Unset);
        // OutQuad at half time is 1 - 0.5^2 = 0.75; a linear ease would give 0.5.
        Tweens.Update(0.5f, 0.5f);
        Assert.Equal(0.75f, a.Value, 5);
        Assert.Equal(0.75f, b.Value, 5);
    }

    [Fact]
    public void FixedStartIgnoresTheCurrentValue()
    {
        var seen = new List<float>();
        // The start is 5 and the end 1. There is no getter, so the first value seen after a
        // quarter is 4.
        Tweens.FromTo(5f, 1f, 1f, seen.Add).SetEase(Ease.Linear);
        _clock.Run(4);
        Assert.Equal(new[] { 4f, 3f, 2f, 1f }, seen);
    }

    [Fact]
    public void TweenCreatedByACallbackStartsCountingOnTheNextUpdate()
    {
        var inner = new Box { Value = -1f };
        Tween created = default;
        // The inner tween is created in the middle of an update and must not receive that update's
        // time, so nothing has been written to it when the update returns.
        Tweens.DelayedCall(0.25f, () => created = inner.To(1f, 1f));

        _clock.Run();
        Assert.True(created.IsActive());
        Assert.Equal(0, inner.Writes);

        _clock.Run();
        Assert.Equal(-1f + 2f * 0.25f, inner.Value, 5);
    }

    [Fact]
    public void TweenCreatedBeforeTheUpdateIsAdvancedByThatWholeUpdate()
    {
        var box = new Box();
        box.To(1f, 1f);
        Tweens.Update(0.25f, 0.25f);
        Assert.Equal(0.25f, box.Value, 5);
    }

    [Fact]
    public void KilledHandleStaysDeadWhenItsSlotIsReused()
    {
        var first = Tweens.DelayedCall(1f, null);
        first.Kill();
        var second = Tweens.DelayedCall(1f, null);

        // The slot is the same but the handles differ, so equality must rest on more than the
        // index. That difference is what keeps an old handle from reaching the new tween.
        Assert.Equal(first.Index, second.Index);
        Assert.NotEqual(first, second);
        Assert.False(first.IsActive());
        Assert.True(second.IsActive());

        first.Pause();
        first.Kill();
        // On a dead handle the setters do nothing yet still return a handle, so the chain runs
        // through. If the callback did reach the new tween, the updates below would throw.
        first.SetLoops(3).OnComplete(() => throw new InvalidOperationException("a dead handle reached the new tween"));
        Assert.True(second.IsPlaying());
        Assert.Equal(1, second.Loops());

        _clock.Run(4);
        Assert.False(second.IsActive());
    }

    [Fact]
    public void EmptyHandleAnswersAsNothing()
    {
        Tween none = default;
        Assert.True(none.IsEmpty);
        Assert.False(none.IsActive());
        Assert.False(none.IsPlaying());
        Assert.Equal(0f, none.ElapsedPercentage());
        Assert.Equal(0f, none.Duration());
        Assert.Null(none.Target());
        none.Kill();
        none.Complete();
        // Setters on the empty handle return it unchanged, so chained calls need no check.
        Assert.Equal(none, none.SetEase(Ease.OutBack).SetLoops(2));
    }

    [Fact]
    public void KillingDuringAnUpdateIsSafe()
    {
        var later = new Box();
        var survivor = new Box();
        // Both handles are declared ahead of the callback because it captures them; the victim
        // gets its tween only afterwards.
        Tween self = default;
        Tween victim = default;
        self = Tweens.DelayedCall(5f, null).OnUpdate(() =>
        {
            victim.Kill();
            self.Kill();
            // Freed slots are not handed out while the update runs.
            Tweens.DelayedCall(1f, null);
        });
        // Created after the tween that kills it, so it is still waiting for its turn in the update
        // when it is killed and writes nothing.
        victim = later.To(1f, 1f);
        survivor.To(1f, 1f);

        _clock.Run();
        Assert.False(self.IsActive());
        Assert.False(victim.IsActive());
        Assert.Equal(0, later.Writes);
        Assert.Equal(0.25f, survivor.Value, 5);
        // The survivor and the call created inside the callback remain. The callback ran once, as
        // it killed its own tween.
        Assert.Equal(2, Tweens.ActiveCount);
    }

    [Fact]
    public void KillByTargetLeavesOtherTargetsAlone()
    {
        var a = new object();
        var b = new object();
        var box = new Box();
        var completed = new List<string>();
        var a1 = box.To(10f, 1f).SetTarget(a).OnComplete(() => completed.Add("a1"));
        var a2 = Tweens.DelayedCall(1f, () => completed.Add("a2")).SetTarget(a);
        var b1 = Tweens.DelayedCall(1f, () => completed.Add("b1")).SetTarget(b);

        Assert.True(Tweens.IsTweening(a));
        // A missing target names nothing (not every tween without a target).
        Assert.Equal(0, Tweens.Kill(null!));
        Assert.False(Tweens.IsTweening(null!));
        Assert.True(Tweens.DelayedCall(1f, null).IsActive());
        // Three tweens with a target and the one just created without.
        Assert.Equal(4, Tweens.ActiveCount);

        Assert.Equal(2, Tweens.Kill(a));
        Assert.False(a1.IsActive());
        Assert.False(a2.IsActive());
        Assert.True(b1.IsActive());
        Assert.False(Tweens.IsTweening(a));
        // Killing without complete drops the tweens silently, so neither callback has run.
        Assert.Empty(completed);

        // With complete set, the tween runs its completion callback before it goes.
        Assert.Equal(1, Tweens.Kill(b, complete: true));
        Assert.Equal(new[] { "b1" }, completed);
    }

    [Fact]
    public void KillWithCompleteWritesTheEndFirst()
    {
        var box = new Box();
        var completed = 0;
        var t = box.To(10f, 1f).OnComplete(() => completed++);
        _clock.Run();
        // The value stands at 2.5 here. The end value is written and the callback run before the
        // handle goes dead.
        t.Kill(complete: true);
        Assert.Equal(10f, box.Value);
        Assert.Equal(1, completed);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void CompleteJumpsToTheEndAndKillsUnlessAutoKillIsOff()
    {
        var box = new Box();
        var completed = 0;
        // Without auto-kill the tween stays in the scheduler after it completes, so its handle can
        // still be asked about it.
        var kept = box.To(10f, 2f).SetAutoKill(false).OnComplete(() => completed++);
        _clock.Run();

        kept.Complete();
        Assert.Equal(10f, box.Value);
        Assert.Equal(1, completed);
        Assert.True(kept.IsActive());
        Assert.True(kept.IsComplete());
        Assert.False(kept.IsPlaying());
        Assert.Equal(1f, kept.ElapsedPercentage());

        // Already complete, so neither a second call nor further updates may run the callback
        // again.
        kept.Complete();
        _clock.Run(3);
        Assert.Equal(1, completed);

        var endless = Tweens.DelayedCall(1f, null).SetLoops(-1);
        // An endless tween has no end to jump to, so Complete leaves it playing.
        endless.Complete();
        Assert.True(endless.IsPlaying());
    }

    [Fact]
    public void PausedTweensDoNotAdvanceUntilPlayed()
    {
        var box = new Box();
        var target = new object();
        var t = box.To(1f, 1f).SetTarget(target);
        _clock.Run();
        t.Pause();
        Assert.True(t.IsActive());
        Assert.False(t.IsPlaying());
        _clock.Run(2);
        Assert.Equal(0.25f, box.Value, 5);

        t.Play();
        _clock.Run();
        Assert.Equal(0.5f, box.Value, 5);

        // Pausing by target returns how many tweens it paused, and PlayAll resumes them from where
        // they stood: 0.5 goes on to 0.75.
        Assert.Equal(1, Tweens.Pause(target));
        _clock.Run();
        Assert.Equal(0.5f, box.Value, 5);
        Tweens.PlayAll();
        _clock.Run();
        Assert.Equal(0.75f, box.Value, 5);

        Tweens.PauseAll();
        _clock.Run();
        Assert.Equal(0.75f, box.Value, 5);
    }

    [Fact]
    public void RestartRewindsToTheStartAndPlaysAgain()
    {
        var box = new Box { Value = 2f };
        var completed = 0;
        var t = box.To(10f, 1f).SetAutoKill(false).OnComplete(() => completed++);
        _clock.Run(2);
        // Writes the start value back at once, without waiting for an update. The start is the 2
        // read on the first play, not the current value.
        t.Restart();
        Assert.Equal(2f, box.Value, 5);
        Assert.Equal(0f, t.Elapsed());

        _clock.Run(4);
        Assert.Equal(10f, box.Value);
        // The first run was cut off half way, so only the second has completed.
        Assert.Equal(1, completed);

        // Restarting after completion works because auto-kill is off; otherwise the handle would
        // be dead by now.
        t.Restart();
        Assert.True(t.IsPlaying());
        _clock.Run(4);
        Assert.Equal(2, completed);
    }

    [Fact]
    public void DelayWaitsBeforeTheStartAndCarriesTheRestOver()
    {
        var box = new Box();
        var updates = 0;
        var t = box.To(1f, 1f).SetDelay(0.6f).OnUpdate(() => updates++);
        // Two updates make 0.5 s, still inside the 0.6 s delay, so there is neither a write nor an
        // update callback, and the elapsed time leaves the delay out.
        _clock.Run(2);
        Assert.Equal(0, box.Writes);
        Assert.Equal(0, updates);
        Assert.Equal(0f, t.Elapsed());

        _clock.Run();
        // The third update reaches 0.75 s. The 0.15 s beyond the delay goes into the tween instead
        // of being lost.
        Assert.Equal(0.15f, box.Value, 4);
        Assert.Equal(1, updates);
    }

    [Fact]
    public void SettingTheUpdateCallbackReplacesTheEarlierOne()
    {
        var calls = new List<string>();
        Tweens.DelayedCall(1f, null).OnUpdate(() => calls.Add("first")).OnUpdate(() => calls.Add("second"));
        _clock.Run(2);
        Assert.Equal(new[] { "second", "second" }, calls);
    }

    [Fact]
    public void QueriesReportDurationElapsedAndLoops()
    {
        var t = Tweens.DelayedCall(0.5f, null).SetLoops(3);
        // Loops are included by default: 3 * 0.5 = 1.5.
        Assert.Equal(1.5f, t.Duration());
        Assert.Equal(0.5f, t.Duration(includeLoops: false));
        Assert.Equal(3, t.Loops());

        _clock.Run(3);
        // 0.75 s is one full loop and half of the second. The percentage is 0.75 / 1.5 overall and
        // 0.25 / 0.5 within the loop, both 0.5.
        Assert.Equal(0.75f, t.Elapsed());
        Assert.Equal(0.25f, t.Elapsed(includeLoops: false), 5);
        Assert.Equal(0.5f, t.ElapsedPercentage(), 5);
        Assert.Equal(0.5f, t.ElapsedPercentage(includeLoops: false), 5);
        Assert.Equal(1, t.CompletedLoops());

        var endless = Tweens.DelayedCall(0.5f, null).SetLoops(-1);
        Assert.Equal(-1, endless.Loops());
        Assert.True(float.IsPositiveInfinity(endless.Duration()));
        _clock.Run(5);
        // The total is infinite, so the percentage is that of the current loop: 1.25 s is two
        // loops and 0.25 s of the third.
        Assert.Equal(0.5f, endless.ElapsedPercentage(), 5);
    }

    [Fact]
    public void ZeroDurationCompletesOnItsFirstUpdateNotWhenCreated()
    {
        var fired = 0;
        var box = new Box();
        Tweens.DelayedCall(0f, () => fired++);
        box.To(3f, 0f);
        Assert.Equal(0, fired);
        _clock.Run();
        Assert.Equal(1, fired);
        Assert.Equal(3f, box.Value);
    }

    [Fact]
    public void RealTimeTweenIsExactUnderSlowMotion()
    {
        // Takes the place of the constructor's host, because this test needs the host object
        // itself to step whole frames.
        var host = TestHost.Create();
        Time.TimeScale = 0.1f;
        var real = new Box();
        var scaled = new Box();
        // SetUpdate(true) makes this tween follow real time, so the slowed time scale does not
        // reach it.
        var realTween = real.To(1f, 1f).SetUpdate(true);
        var scaledTween = scaled.To(1f, 1f);

        // The tween must still be alive after 59 frames and finish exactly on the 60th, so
        // rounding in the added-up time may not make it early or late.
        host.StepFrames(59);
        Assert.True(realTween.IsActive());
        host.Step();
        Assert.False(realTween.IsActive());
        Assert.Equal(1f, real.Value);
        Assert.Equal(0.1f, scaledTween.ElapsedPercentage(), 4);
        Assert.Equal(0.1f, scaled.Value, 4);
    }

    [Fact]
    public void StorageGrowsPastTheReservedRoom()
    {
        Tweens.SetCapacity(2, 1);
        var reserved = Tweens.Capacity;
        Assert.True(reserved >= 3);
        // Sized from the reported capacity rather than from the numbers requested, so the storage
        // has to grow however much was already reserved.
        var boxes = new Box[reserved + 50];
        for (var i = 0; i < boxes.Length; i++)
        {
            boxes[i] = new Box();
            boxes[i].To(1f, 1f);
        }

        Assert.True(Tweens.Capacity >= boxes.Length);
        _clock.Run(4);
        Assert.All(boxes, b => Assert.Equal(1f, b.Value));
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void FailingCallbackIsLoggedAndTheOthersCarryOn()
    {
        // Replaces the constructor's host with one that logs failures instead of rethrowing them,
        // so that the update can go on to the other tweens.
        TestHost.Create(rethrow: false);
        using var log = Log.Capture();
        var box = new Box();
        Tweens.DelayedCall(0.25f, () => throw new InvalidOperationException("boom"));
        box.To(1f, 1f);
        _clock.Run(2);
        Assert.Equal(0.5f, box.Value, 5);
        Assert.Contains(log.Lines, l => l.Contains("boom"));
    }

    [Fact]
    public void FailingSetterIsLoggedEachTimeAndTheOthersCarryOn()
    {
        TestHost.Create(rethrow: false);
        using var log = Log.Capture();
        var box = new Box();
        var broken = Tweens.To(() => 0f, _ => throw new InvalidOperationException("bad setter"), 1f, 1f);
        box.To(1f, 1f);
        _clock.Run(2);
        Assert.Equal(0.5f, box.Value, 5);
        // One line for each of the two updates: a failing setter does not end its tween, which
        // tries again next time.
        Assert.Equal(2, log.Lines.Count(l => l.Contains("bad setter")));
        Assert.True(broken.IsActive());
    }

    [Fact]
    public void WithFailuresRethrownTheFailureLeavesTheUpdateReportedOnce()
    {
        using var log = Log.Capture();
        Tweens.DelayedCall(0.25f, () => throw new InvalidOperationException("loud"));
        // The constructor's host rethrows, so the callback's exception comes out of the update. It
        // must also be in the log, once and not twice.
        var error = Assert.Throws<InvalidOperationException>(() => _clock.Run());
        Assert.Equal("loud", error.Message);
        Assert.Single(log.Lines, l => l.Contains("loud"));
        // The scheduler is not left stuck in its update.
        var box = new Box();
        box.To(1f, 1f);
        // An update that was still marked as running would upset this one; the plain quarter step
        // shows that it was left properly.
        _clock.Run();
        Assert.Equal(0.25f, box.Value, 5);
    }

    [Fact]
    public void ResetForgetsEverything()
    {
        var old = Tweens.DelayedCall(1f, () => throw new InvalidOperationException("must not run"));
        // A new host empties the scheduler. Handles from before must be dead and must differ from
        // new ones, even where a slot is used again.
        TestHost.Create();
        Assert.False(old.IsActive());
        Assert.Equal(0, Tweens.ActiveCount);
        var fresh = Tweens.DelayedCall(1f, null);
        Assert.NotEqual(old, fresh);
        // Runs to 1 s, when the old callback would have thrown had it survived.
        _clock.Run(4);
    }

    [Fact]
    public void SpeedBasedFloatTakesItsDurationFromTheDistance()
    {
        var box = new Box { Value = 2f };
        var t = box.To(12f, 5f).SetSpeedBased();
        // The second argument is now a speed of 5 per second. The distance is unknown until the
        // start is read, so the duration is 0 until ForceInit makes it (12 - 2) / 5 = 2.
        Assert.Equal(0f, t.Duration());
        t.ForceInit();
        Assert.Equal(2f, t.Duration());
        _clock.Run(4);
        // One second at speed 5 from 2 gives 7.
        Assert.Equal(7f, box.Value, 4);
    }
}
