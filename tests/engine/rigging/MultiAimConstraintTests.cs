/*
 * Checks a constraint that turns a bone until one of its local axes points at one or more weighted
 * sources. A test takes a limb and a spine bone from Spine, hangs a constraint on the rig with
 * AddAim, sets its fields and then steps the host, which runs the rig. The result is read from the
 * bone: AngleTo tells how far an axis is off a point, Rotations.Angle how far the bone has turned
 * since a saved rotation. The spine's parent is turned 30 degrees, so local and world rotations
 * differ and must not be mixed up.
 */
using System.Numerics;
using Skyrail.Engine.Animation;
using Skyrail.Engine.Core;
using Skyrail.Engine.Host;
using Skyrail.Engine.Rigging;
using Skyrail.Engine.Scenes;
using Skyrail.Tests.Support;
using Xunit;
using static Skyrail.Tests.Engine.Rigging.TestLimb;

namespace Skyrail.Tests.Engine.Rigging;

public class MultiAimConstraintTests
{
    private readonly Host _host = TestHost.Create();

    /// <summary>The angle in degrees between a bone's local axis (in the world) and the direction to a point.</summary>
    private static float AngleTo(Transform bone, RigAxis axis, Vector3 point)
    {
        // A rotation keeps a unit vector's length, so only the other direction needs normalizing.
        // The point must not lie on the bone, as a zero vector would normalize to NaN.
        var along = Vector3.Transform(AxisVector(axis), bone.Rotation);
        var to = Vector3.Normalize(point - bone.Position);
        // Rounding can take the dot product of two unit vectors a little past 1, where Acos
        // returns NaN.
        return MathF.Acos(Math.Clamp(Vector3.Dot(along, to), -1f, 1f)) * Rotations.Rad2Deg;
    }

    private static Vector3 AxisVector(RigAxis axis) => axis switch
    {
        RigAxis.X => Vector3.UnitX,
        RigAxis.NegativeX => -Vector3.UnitX,
        RigAxis.Y => Vector3.UnitY,
        RigAxis.NegativeY => -Vector3.UnitY,
        RigAxis.Z => Vector3.UnitZ,
        _ => -Vector3.UnitZ,
    };

    /// <summary>A spine bone at (0, 1, 0) turned by <paramref name="startYaw"/> under a parent turned 30 degrees.</summary>
    private static (TestLimb Limb, Transform Spine) Spine(float startYaw = 0f)
    {
        var limb = Create();
        // Node sets world positions, so Hips and Spine share the point (0, 1, 0) and turning the
        // parent does not move the spine.
        var parent = Node("Hips", limb.Body.Transform, new Vector3(0f, 1f, 0f));
        parent.Rotation = Rotations.FromEuler(0f, 30f, 0f);
        var spine = Node("Spine", parent, new Vector3(0f, 1f, 0f));
        spine.LocalRotation = Rotations.FromEuler(0f, startYaw, 0f);
        return (limb, spine);
    }

    [Theory]
    [InlineData(RigAxis.Z, 3f, 2f, 1f)]
    [InlineData(RigAxis.NegativeZ, -1f, 1f, 4f)]
    [InlineData(RigAxis.X, 0f, 5f, 0f)]
    [InlineData(RigAxis.NegativeY, 2f, -3f, -2f)]
    [InlineData(RigAxis.Y, -4f, 1f, 0.5f)]
    public void TheAimAxisPointsAtTheSource(RigAxis axis, float x, float y, float z)
    {
        var (limb, spine) = Spine(startYaw: 50f);
        var target = Node("Target", null, new Vector3(x, y, z));
        limb.AddAim(spine, target).aimAxis = axis;
        _host.Step();
        Assert.True(AngleTo(spine, axis, target.Position) < 0.05f, $"off by {AngleTo(spine, axis, target.Position)}");
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(0f, 1f)]
    public void SeveralSourcesAreBlendedByTheirWeights(float left, float right)
    {
        var (limb, spine) = Spine();
        var a = Node("Left", null, new Vector3(-5f, 1f, 5f));
        var b = Node("Right", null, new Vector3(5f, 1f, 5f));
        var aim = limb.AddAim(spine, a, b);
        aim.sourceObjects[0].weight = left;
        aim.sourceObjects[1].weight = right;
        _host.Step();
        // Seen from the bone at (0, 1, 0), the sources are equally far away, 45 degrees to either
        // side of +Z, so equal weights meet at (0, 1, 5). A source of weight 0 must not pull at
        // all.
        var expected = left == right ? new Vector3(0f, 1f, 5f) : left > right ? a.Position : b.Position;
        Assert.True(AngleTo(spine, RigAxis.Z, expected) < 0.05f, $"off by {AngleTo(spine, RigAxis.Z, expected)}");
    }

    [Fact]
    public void AnUnevenBlendLeansTowardTheHeavierSource()
    {
        var (limb, spine) = Spine();
        var a = Node("Left", null, new Vector3(-5f, 1f, 5f));
        var b = Node("Right", null, new Vector3(5f, 1f, 5f));
        var aim = limb.AddAim(spine, a, b);
        aim.sourceObjects[0].weight = 0.25f;
        aim.sourceObjects[1].weight = 0.75f;
        _host.Step();
        var toA = AngleTo(spine, RigAxis.Z, a.Position);
        var toB = AngleTo(spine, RigAxis.Z, b.Position);
        Assert.True(toB < toA && toB > 1f, $"{toA} to the light one, {toB} to the heavy one");
        // The two directions are 90 degrees apart, and the angles add up to that only if the aim
        // lies in the plane between them. How the 90 degrees are split is left open.
        Assert.Equal(90f, toA + toB, 1);
    }

    /// <summary>
    /// The expected turn is the full 90 degrees times both weights: 90 * 0.5 * 1 = 45 and 90 * 1 *
    /// 0.25 = 22.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 45f)]
    [InlineData(1f, 0.25f, 22.5f)]
    [InlineData(0f, 1f, 0f)]
    public void TheTurnIsBlendedByConstraintTimesRigWeight(float weight, float rigWeight, float expectedTurn)
    {
        var (limb, spine) = Spine();
        var start = spine.Rotation;
        var target = Node("Target", null, spine.Position + Vector3.Transform(Vector3.UnitX, start) * 4f); // 90 degrees to the side
        var aim = limb.AddAim(spine, target);
        aim.weight = weight;
        limb.Rig.weight = rigWeight;
        _host.StepFrames(20); // a bone nothing animates must not creep further frame after frame
        // If a frame blended on from the last one's result, a weight of 0.5 would give 45, then
        // 67.5, and nearly 90 after 20 frames.
        Assert.Equal(expectedTurn, Rotations.Angle(start, spine.Rotation), 1);
    }

    [Fact]
    public void LimitsCapTheTurn()
    {
        var (limb, spine) = Spine();
        var start = spine.Rotation;
        var target = Node("Target", null, spine.Position + Vector3.Transform(Vector3.UnitX, start) * 4f);
        limb.AddAim(spine, target).limits = new Vector2(-180f, 30f);
        _host.Step();
        Assert.Equal(30f, Rotations.Angle(start, spine.Rotation), 1);
        // The upper limit uses up 30 of the 90 degrees, so 60 remain.
        Assert.Equal(60f, AngleTo(spine, RigAxis.Z, target.Position), 1);
    }

    [Fact]
    public void OnlyTheAllowedLocalAxesTurn()
    {
        var (limb, spine) = Spine();
        var target = Node("Target", null, spine.TransformPoint(new Vector3(3f, 3f, 3f))); // up and to the right
        var aim = limb.AddAim(spine, target);
        // With X and Z locked, only the yaw may follow the source. In the bone's space it lies at
        // (3, 3, 3), so the yaw becomes atan2(3, 3) = 45 degrees and the source's height is
        // ignored.
        aim.constrainedXAxis = false;
        aim.constrainedZAxis = false;
        _host.Step();
        var e = Rotations.ToEuler(spine.LocalRotation);
        Assert.Equal(0f, Rotations.Wrap180(e.X), 2);
        Assert.Equal(0f, Rotations.Wrap180(e.Z), 2);
        Assert.Equal(45f, Rotations.Wrap180(e.Y), 1);
    }

    [Fact]
    public void AKeptOffsetLeavesTheBoneAloneUntilTheSourceMoves()
    {
        var (limb, spine) = Spine(startYaw: 10f);
        var start = spine.Rotation;
        var target = Node("Target", null, spine.Position + new Vector3(0f, 0f, 5f)); // 40 degrees off the bone's aim
        // Set before the first step, because the offset to keep is the one between this starting
        // pose and the source.
        limb.AddAim(spine, target).maintainOffset = true;
        _host.Step();
        Assert.True(Rotations.Angle(start, spine.Rotation) < 0.05f);

        // Swing the source 20 degrees around the bone: the bone follows by 20 degrees.
        var swing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 20f * Rotations.Deg2Rad);
        target.Position = spine.Position + Vector3.Transform(target.Position - spine.Position, swing);
        _host.Step();
        Assert.Equal(20f, Rotations.Angle(start, spine.Rotation), 1);
    }

    [Fact]
    public void TheUpAxisIsKeptTowardTheWorldUp()
    {
        var (limb, spine) = Spine(startYaw: 0f);
        spine.LocalRotation = Rotations.FromEuler(0f, 0f, 40f); // rolled
        var target = Node("Target", null, new Vector3(4f, 3f, 1f));
        var aim = limb.AddAim(spine, target);
        aim.worldUpType = WorldUpType.SceneUp;
        _host.Step();
        Assert.True(AngleTo(spine, RigAxis.Z, target.Position) < 0.05f);
        Assert.Equal(0f, spine.Right.Y, 3); // no roll left: the right axis is level
        // The right axis would be level on an upside-down bone too, so the up axis has to be
        // checked as well.
        Assert.True(spine.Up.Y > 0f);
    }

    [Fact]
    public void TheAimActsOnTheAnimatedPoseEveryFrame()
    {
        var (limb, spine) = Spine();
        var clip = new AnimationClip("Sway", 1f, loop: true).Rotate("Spine", 0f, 0f, -60f, 0f).Rotate("Spine", 0.5f, 0f, 60f, 0f);
        var controller = new AnimatorController("Spine");
        controller.AddLayer("Base").AddState("Sway", clip);
        limb.Body.AddComponent<Animator>().controller = controller;
        var target = Node("Target", null, new Vector3(2f, 5f, 6f));
        var aim = limb.AddAim(spine, target);
        // 20 frames of 0.05 s run through the one-second clip once. The aim can hold in each of
        // them only if the constraint works after the animator has written its pose.
        for (var frame = 0; frame < 20; frame++)
        {
            _host.Step(0.05f);
            Assert.True(AngleTo(spine, RigAxis.Z, target.Position) < 0.05f, $"frame {frame}");
        }

        aim.weight = 0f;
        _host.Step(0.05f);
        // Without weight the animation shows again: the yaw lies between the keys' -60 and 60,
        // with half a degree to spare, and is off the source.
        var animated = Rotations.Wrap180(Rotations.ToEuler(spine.LocalRotation).Y);
        Assert.True(animated > -60.5f && animated < 60.5f && AngleTo(spine, RigAxis.Z, target.Position) > 1f);
    }

    [Fact]
    public void AnAimWithoutSourcesIsReportedOnceAndDoesNothing()
    {
        var (limb, spine) = Spine(startYaw: 15f);
        var before = spine.LocalRotation;
        limb.AddAim(spine);
        using var log = Log.Capture();
        _host.StepFrames(3);
        Assert.Single(log.Lines, l => l.Contains("no source objects"));
        Assert.Equal(before, spine.LocalRotation);
    }
}
