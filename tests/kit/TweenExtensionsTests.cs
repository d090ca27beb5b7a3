/*
 * Checks the tween extensions by advancing the tween clock by hand. Step feeds fixed slices to
 * Tweens.Update, and the tests then read captured locals, transforms or tween state after a known
 * number of slices. No time passes between steps, so each expected value follows from the step
 * count. The constructor creates a host for each test case before any tween starts.
 */
using System.Numerics;
using OvrinTemplate.Extensions;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Tweening;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Kit;

public class TweenExtensionsTests
{
    public TweenExtensionsTests() => TestHost.Create();

    /// <summary>
    /// A quarter second is exact in binary, so four steps add up to exactly 1 s and thresholds are
    /// met without rounding drift.
    /// </summary>
    private static void Step(int frames = 1, float dt = 0.25f)
    {
        for (var i = 0; i < frames; i++)
        {
            Tweens.Update(dt, dt);
        }
    }

    /// <summary>
    /// The tween lasts 1 s, or four updates. Progress above 1 still fires at the end, on update 4,
    /// and zero or negative progress fires on the first update.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 4)]
    [InlineData(1f, 4)]
    [InlineData(0.5f, 2)]
    [InlineData(0f, 1)]
    [InlineData(-1f, 1)]
    public void CallbackAtTimeFiresOnceOnTheFirstUpdateAtOrPastTheProgress(float time, int expectedUpdate)
    {
        // The lambda and the loop share this variable, so each firing records the update it
        // happened in. A recorded 0 would mean it fired during setup.
        var update = 0;
        var firedAt = new List<int>();
        // Without auto-kill the tween outlives its completion, so IsComplete can still be asked
        // after six updates.
        var t = Tweens.DelayedCall(1f, null).SetAutoKill(false).CallbackAtTime(time, () => firedAt.Add(update));
        for (update = 1; update <= 6; update++)
        {
            Step();
        }

        Assert.Equal(new[] { expectedUpdate }, firedAt);
        Assert.True(t.IsComplete());
    }

    [Fact]
    public void CallbackAtTimeCountsAllLoopsAndReplacesTheUpdateCallback()
    {
        var earlier = 0;
        var fired = 0;
        var completedLoopsWhenFired = -1;
        // Assigned a default first because the lambda below captures t before the chain has
        // returned its value.
        Tween t = default;
        t = Tweens.DelayedCall(0.5f, null)
            .SetLoops(4)
            .OnUpdate(() => earlier++)
            .CallbackAtTime(0.5f, () =>
            {
                fired++;
                completedLoopsWhenFired = t.CompletedLoops();
            });
        // Four loops of 0.5 s make 2 s, which eight steps cover. Progress 0.5 is therefore 1 s in,
        // when two loops are complete.
        Step(8);
        Assert.Equal(0, earlier);
        Assert.Equal(1, fired);
        Assert.Equal(2, completedLoopsWhenFired);
    }

    [Fact]
    public void IsActiveNPlayingIsTrueOnlyForALivePlayingTween()
    {
        Assert.False(default(Tween).IsActiveNPlaying());

        var running = Tweens.DelayedCall(1f, null);
        Assert.True(running.IsActiveNPlaying());
        running.Pause();
        Assert.False(running.IsActiveNPlaying());

        var finished = Tweens.DelayedCall(0.25f, null);
        // Both tweens end in the same step. The kept one stays active but no longer plays, which
        // shows that being active is not enough.
        var kept = Tweens.DelayedCall(0.25f, null).SetAutoKill(false);
        Step();
        Assert.False(finished.IsActiveNPlaying());
        Assert.True(kept.IsActive());
        Assert.False(kept.IsActiveNPlaying());

        running.Kill();
        Assert.False(running.IsActiveNPlaying());
    }

    [Fact]
    public void SetLoopsWithDelayDefaultsPlayPauseThenBackwards()
    {
        var value = 0f;
        var owner = new object();
        var t = Tweens.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).SetTarget(owner);
        var seq = t.SetLoopsWithDelay(0.5f);

        Assert.Same(owner, seq.Target());
        Assert.Equal(2, seq.Loops());
        // Two loops, each a 1 s move plus a 0.5 s pause.
        Assert.Equal(3f, seq.Duration());
        var samples = new List<float>();
        for (var i = 0; i < 12; i++)
        {
            Step();
            samples.Add(MathF.Round(value, 3));
        }

        // Four steps climb to 10 and two hold for the pause. The backward loop then begins with
        // that pause, two more steps at 10, before four steps lead down to 0.
        Assert.Equal(new[] { 2.5f, 5f, 7.5f, 10f, 10f, 10f, 10f, 10f, 7.5f, 5f, 2.5f, 0f }, samples);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void SetLoopsWithDelayCanPauseFirstAndRestart()
    {
        var value = 0f;
        var seq = Tweens.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear)
            .SetLoopsWithDelay(0.5f, loopAmount: 2, loopType: LoopType.Restart, delayAtStart: true);
        // The opening pause is added to the closing one: 0.5 + 1 + 0.5 = 2 s per loop, and two
        // loops make 4 s.
        Assert.Equal(4f, seq.Duration());
        Step(2);
        Assert.Equal(0f, value);
        Step(2);
        Assert.Equal(5f, value, 4);
        // The second loop starts over: back to the start value through its opening pause.
        Step(6);
        Assert.Equal(0f, value);
        Step(2);
        Assert.Equal(5f, value, 4);
    }

    [Fact]
    public void SetEaseFromASelectionUsesTheStandardEaseOrTheCurve()
    {
        var a = 0f;
        var b = 0f;
        var c = 0f;
        // This curve already reaches 1 at half time, where InQuad gives 0.25 and Linear 0.5, so
        // the three values sampled below tell the eases apart.
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 1f));
        Tweens.To(() => a, v => a = v, 1f, 1f).SetEase(new EaseSelection(Ease.InQuad));
        Tweens.To(() => b, v => b = v, 1f, 1f).SetEase(new EaseSelection(curve));
        // The selection asks for a custom curve but carries none, so the Linear ease set just
        // before stays in force and gives 0.5.
        Tweens.To(() => c, v => c = v, 1f, 1f).SetEase(Ease.Linear)
            .SetEase(new EaseSelection { easeOption = EaseOptions.CustomAnimationCurve });
        Step(2);
        Assert.Equal(0.25f, a, 5);
        Assert.Equal(1f, b, 5);
        Assert.Equal(0.5f, c, 5);
    }

    [Fact]
    public void SetEaseFromASelectionAllocatesNothing()
    {
        var value = 0f;
        var tween = Tweens.To(() => value, v => value = v, 1f, 1f);
        var standard = new EaseSelection(Ease.OutBack);
        var custom = new EaseSelection(new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f)));
        // A first round outside the measurement keeps one-time allocations out of the count. The
        // selections are built beforehand for the same reason.
        tween.SetEase(standard).SetEase(custom);

        // The counter covers the current thread alone, so tests running in parallel on other
        // threads do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        tween.SetEase(standard).SetEase(custom).SetEase(standard);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void DoMoveRotateReachesTheGoalPoseTheShortWay()
    {
        var goal = new GameObject("goal").Transform;
        goal.Position = new Vector3(1f, 2f, 3f);
        goal.Rotation = Rotations.FromEuler(0f, 270f, 0f);
        var rig = new GameObject("rig").Transform;

        var seq = rig.DoMoveRotate(goal, 1f);
        Assert.True(seq.IsSequence());
        Assert.Same(rig, seq.Target());
        Step(2);
        // OutQuad at half time is 0.75 of the way; the turn goes through -90 rather than +270.
        Assert.True(Vector3.Distance(new Vector3(0.75f, 1.5f, 2.25f), rig.Position) < 1e-4f);
        // Three quarters of -90 is -67.5, read back as 292.5. Going the long way would give 0.75 *
        // 270 = 202.5.
        Assert.Equal(360f - 67.5f, Rotations.ToEuler(rig.Rotation).Y, 2);
        Step(2);
        Assert.True(Vector3.Distance(goal.Position, rig.Position) < 1e-4f);
        Assert.True(Rotations.Angle(goal.Rotation, rig.Rotation) < 0.01f);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void DoLocalMoveRotateUsesLocalPlacement()
    {
        var parent = new GameObject("parent").Transform;
        // The raised, turned parent separates local from world placement: the goal's local height
        // is 0 but its world height is 10. The rig has no parent, so copying world values would
        // miss the expected pose.
        parent.Position = new Vector3(0f, 10f, 0f);
        parent.Rotation = Rotations.FromEuler(0f, 90f, 0f);
        var goal = new GameObject("goal").Transform;
        goal.SetParent(parent, false);
        goal.LocalPosition = new Vector3(0f, 0f, 5f);
        goal.LocalRotation = Rotations.FromEuler(20f, 0f, 0f);
        var rig = new GameObject("rig").Transform;

        rig.DoLocalMoveRotate(goal, 0.5f, Ease.Linear);
        Step(2);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 5f), rig.LocalPosition) < 1e-4f);
        Assert.True(Rotations.Angle(Rotations.FromEuler(20f, 0f, 0f), rig.LocalRotation) < 0.01f);
    }
}
