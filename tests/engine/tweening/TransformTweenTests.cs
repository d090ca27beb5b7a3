/*
 * Checks the tween extensions of Transform: world and local moves, scale, the rotation modes,
 * paths, and what happens when the animated object is destroyed. A test builds its objects with
 * Make, starts tweens that register themselves with the static Tweens scheduler, and plays them by
 * stepping a TweenClock. Values are read part-way and at the end, mostly with a linear ease so
 * that the expected numbers can be worked out by hand. The constructor sets up a new host first,
 * because the scheduler is shared by the tests.
 */
using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Tweening;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Engine.Tweening;

public class TransformTweenTests
{
    /// <summary>
    /// Steps by 0.25 s, so the times passed to RunTo are multiples of that and are hit exactly.
    /// </summary>
    private readonly TweenClock _clock = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before each one and clears
    /// tweens that an earlier case left in the static scheduler.
    /// </summary>
    public TransformTweenTests() => TestHost.Create();

    private static Transform Make(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null)
        {
            // With false the child keeps its local position of zero and so sits on its parent. The
            // move test depends on this: its children start at world x = 10.
            go.Transform.SetParent(parent, false);
        }

        return go.Transform;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void MoveWritesWorldPositionAndLocalMoveTheLocalOne()
    {
        var parent = Make("parent");
        parent.Position = new Vector3(10f, 0f, 0f);
        var world = Make("world", parent);
        var local = Make("local", parent);

        world.TweenMove(new Vector3(0f, 4f, 0f), 1f).SetEase(Ease.Linear);
        local.TweenLocalMove(new Vector3(0f, 4f, 0f), 1f).SetEase(Ease.Linear);
        _clock.RunTo(0.5);
        // The world tween goes from (10, 0, 0) to (0, 4, 0), half of which is (5, 2, 0). The local
        // one starts at zero, so its x stays 0.
        Near(new Vector3(5f, 2f, 0f), world.Position);
        Near(new Vector3(0f, 2f, 0f), local.LocalPosition);

        _clock.RunTo(1.0);
        Near(new Vector3(0f, 4f, 0f), world.Position);
        Near(new Vector3(10f, 4f, 0f), local.Position);
    }

    [Fact]
    public void ScaleTweensTheLocalScale()
    {
        var t = Make("scaled");
        t.TweenScale(0f, 1f).SetEase(Ease.Linear);
        _clock.RunTo(0.75);
        Near(new Vector3(0.25f), t.LocalScale);
        _clock.RunTo(1.0);
        Assert.Equal(Vector3.Zero, t.LocalScale);
    }

    [Theory]
    [InlineData(RotateMode.Fast, 315f)]
    [InlineData(RotateMode.FastBeyond360, 135f)]
    public void RotationTakesTheShortWayOrTheAnglesAsGiven(RotateMode mode, float yawHalfWay)
    {
        // From yaw 0 to 270 the short way is 90 degrees backwards, so Fast is at -45 half way,
        // which reads as 315. FastBeyond360 turns the full 270 forwards and is at 135.
        var t = Make("turning");
        t.TweenRotate(new Vector3(0f, 270f, 0f), 1f, mode).SetEase(Ease.Linear);
        _clock.RunTo(0.5);
        Assert.Equal(yawHalfWay, Rotations.ToEuler(t.Rotation).Y, 2);
        _clock.RunTo(1.0);
        // Both modes end in the same orientation, so the angle between rotations is compared
        // rather than Euler numbers.
        Assert.True(Rotations.Angle(Rotations.FromEuler(0f, 270f, 0f), t.Rotation) < 0.01f);
    }

    [Fact]
    public void FullTurnsAreKeptOnlyWhenAskedFor()
    {
        var spinning = Make("spinning");
        var still = Make("still");
        spinning.TweenRotate(new Vector3(0f, 720f, 0f), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        still.TweenRotate(new Vector3(0f, 720f, 0f), 1f).SetEase(Ease.Linear);
        _clock.RunTo(0.25);
        Assert.Equal(180f, Rotations.ToEuler(spinning.Rotation).Y, 2);
        // In the default mode 720 degrees is the same orientation as 0, so there is nothing to
        // turn, while the other transform has done a quarter of 720, or 180.
        Assert.True(Rotations.Angle(Quaternion.Identity, still.Rotation) < 0.01f);
    }

    [Fact]
    public void LocalRotationIsRelativeToTheParent()
    {
        var parent = Make("parent");
        parent.Rotation = Rotations.FromEuler(0f, 90f, 0f);
        var child = Make("child", parent);
        child.TweenLocalRotate(new Vector3(30f, 0f, 0f), 1f);
        _clock.RunTo(1.0);
        Assert.Equal(30f, Rotations.ToEuler(child.LocalRotation).X, 2);
        // The parent's yaw of 90 must survive in the child's world rotation, which shows that the
        // 30 degrees were applied in local space.
        Assert.Equal(90f, Rotations.ToEuler(child.Rotation).Y, 2);
    }

    [Fact]
    public void TransformTweensTargetTheirTransform()
    {
        var t = Make("target");
        var move = t.TweenMove(Vector3.One, 1f);
        var scale = t.TweenScale(2f, 1f);
        Assert.Same(t, move.Target());
        Assert.True(Tweens.IsTweening(t));
        Assert.Equal(2, Tweens.Kill(t));
        Assert.False(scale.IsActive());
    }

    [Fact]
    public void DestroyedTransformEndsItsTweenQuietly()
    {
        using var log = Log.Capture();
        var t = Make("doomed");
        var completed = false;
        var tween = t.TweenMove(Vector3.One, 1f).OnComplete(() => completed = true);
        _clock.Run();
        EngineObject.DestroyImmediate(t.GameObject);
        // The tween has already started, and this update is the first to find its transform gone.
        // It must end without writing, completing or logging.
        _clock.Run();
        Assert.False(tween.IsActive());
        Assert.False(completed);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void DestroyedTargetObjectEndsAValueTween()
    {
        var owner = new GameObject("owner");
        var writes = 0;
        // Neither delegate touches the owner; SetTarget alone ties the tween to its life. The
        // single write comes from the update before the owner is destroyed.
        var tween = Tweens.To(() => 0f, _ => writes++, 1f, 1f).SetTarget(owner);
        _clock.Run();
        EngineObject.DestroyImmediate(owner);
        _clock.Run(3);
        Assert.Equal(1, writes);
        Assert.False(tween.IsActive());
    }

    [Fact]
    public void DestroyedChildTransformInASequenceIsSkipped()
    {
        var gone = Make("gone");
        var kept = Make("kept");
        // Join plays the second move alongside the first, so the sequence lasts 1 s. Losing one
        // child must neither stop the other nor keep the sequence from ending.
        var seq = Tweens.Sequence()
            .Append(gone.TweenMove(Vector3.One, 1f))
            .Join(kept.TweenMove(Vector3.One, 1f).SetEase(Ease.Linear));
        _clock.Run();
        EngineObject.DestroyImmediate(gone.GameObject);
        _clock.RunTo(1.0);
        Near(Vector3.One, kept.Position);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void SpeedBasedPathKnowsItsDurationOnceInitialised()
    {
        var rider = Make("rider");
        rider.Position = new Vector3(0f, 0f, 0f);
        var mid = new Vector3(5f, 3f, 5f);
        var end = new Vector3(10f, 0f, 10f);
        var landed = false;
        // SetSpeedBased turns the 4 into units per second. ForceInit reads the start position at
        // once, without which the length, and so the duration, would not be known before the first
        // update.
        var jump = rider.TweenPath(new[] { mid, end }, 4f)
            .SetSpeedBased()
            .SetEase(Ease.Linear)
            .SetAutoKill(false)
            .OnComplete(() => landed = true)
            .ForceInit();

        var airTime = jump.Duration();
        var reference = new CatmullRomPath();
        reference.SetWaypoints(new[] { mid, end });
        reference.Build(Vector3.Zero);
        Assert.Equal(reference.Length / 4f, airTime, 4);
        // The straight line is about 14.14 units, or 3.54 s at speed 4; the curve through the
        // middle point has to take longer.
        Assert.True(airTime > Vector3.Distance(Vector3.Zero, end) / 4f);

        // Twenty steps make up the whole flight. The waypoints are symmetric about the middle one,
        // so ten steps at constant speed bring the rider there.
        var clock = new TweenClock(airTime / 20f);
        clock.Run(10);
        Assert.False(landed);
        Assert.True(Vector3.Distance(rider.Position, mid) < 0.05f, $"half way at {rider.Position}");
        clock.Run(10);
        Assert.True(landed);
        Near(end, rider.Position);
        Assert.True(jump.IsActive());
        Assert.Equal(1f, jump.ElapsedPercentage());
    }

    [Fact]
    public void PathStartsWhereTheTransformIsWhenItStarts()
    {
        var t = Make("mover");
        var tween = t.TweenPath(new[] { new Vector3(0f, 0f, 10f) }, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        t.Position = new Vector3(0f, 0f, 5f);
        _clock.RunTo(1.0);
        // The 0.5 s delay leaves 0.5 s of movement, half way from z = 5 to 10. Had the start been
        // taken at creation, z would be 5 here.
        Near(new Vector3(0f, 0f, 7.5f), t.Position, 0.05f);
        Assert.True(tween.IsActive());
    }
}
