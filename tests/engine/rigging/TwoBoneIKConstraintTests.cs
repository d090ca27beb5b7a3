/*
 * Checks a constraint that bends an arm of two 1 m bones so that its hand reaches a target, which
 * puts the arm's full reach at 2 m. A test creates a TestLimb, adds the constraint with AddIK,
 * poses the bones and places target and hint, and then runs the rig. Stepping the host runs it as
 * part of a frame, together with any animator, while Builder.Evaluate runs the rig by itself. The
 * checks then compare world positions and rotations of the bones.
 */
using System.Numerics;
using Skyrail.Engine.Animation;
using Skyrail.Engine.Core;
using Skyrail.Engine.Host;
using Skyrail.Tests.Support;
using Xunit;
using static Skyrail.Tests.Engine.Rigging.TestLimb;

namespace Skyrail.Tests.Engine.Rigging;

public class TwoBoneIKConstraintTests
{
    private readonly Host _host = TestHost.Create();

    /// <summary>
    /// A NaN distance fails here too, since a comparison with NaN is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The targets lie within the reach of 2, the fourth only just: (1.99, 0, 0.1) is about 1.993
    /// away. Rows with startBent false begin with a straight arm, whose pose gives no plane to bend
    /// in.
    /// </summary>
    [Theory]
    [InlineData(1.2f, 0.5f, 0f, false)]
    [InlineData(0.5f, 1.2f, 0.3f, false)]
    [InlineData(-1f, 0.5f, 0.8f, true)]
    [InlineData(1.99f, 0f, 0.1f, false)]
    [InlineData(0.3f, 0.2f, -0.4f, true)]
    [InlineData(0f, -1.5f, 0f, true)]
    public void AReachableTargetIsReachedExactlyWithTheBonesKeepingTheirLengths(float x, float y, float z, bool startBent)
    {
        var limb = Create();
        limb.AddIK();
        if (startBent)
        {
            limb.Lower.LocalRotation = Rotations.FromEuler(0f, 0f, 70f);
        }

        limb.Target.Position = new Vector3(x, y, z);
        _host.Step();

        Near(limb.Target.Position, limb.Hand.Position);
        Assert.Equal(1f, Vector3.Distance(limb.Upper.Position, limb.Lower.Position), 4);
        Assert.Equal(1f, Vector3.Distance(limb.Lower.Position, limb.Hand.Position), 4);
    }

    [Fact]
    public void AnUnreachableTargetGetsAStraightLimbPointingAtIt()
    {
        var limb = Create();
        limb.AddIK();
        limb.Lower.LocalRotation = Rotations.FromEuler(0f, 0f, 50f);
        // The target is 5 away and the reach is 2, so the direction is (3, 4, 0) / 5 = (0.6, 0.8,
        // 0), with the elbow 1 along it and the hand 2.
        limb.Target.Position = new Vector3(3f, 4f, 0f);
        _host.Step();

        var direction = new Vector3(0.6f, 0.8f, 0f);
        Near(direction, limb.Lower.Position);
        Near(direction * 2f, limb.Hand.Position);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void TheLimbBendsTowardItsHintEvenFromTheOtherSide(float side)
    {
        var limb = Create();
        limb.AddIK(withHint: true);
        limb.Lower.LocalRotation = Rotations.FromEuler(0f, side * 40f, 0f); // bent away from the hint
        limb.Target.Position = new Vector3(1.2f, 0f, 0f);
        limb.Hint.Position = new Vector3(0.6f, 0f, side);
        _host.Step();

        Near(limb.Target.Position, limb.Hand.Position);
        // With the hand 1.2 away, the elbow sits above the middle at sqrt(1 - 0.6 * 0.6) = 0.8, on
        // the hint's side.
        Assert.True(limb.Lower.Position.Z * side > 0.7f, $"elbow at {limb.Lower.Position}");
        Assert.Equal(0f, limb.Lower.Position.Y, 4); // in the plane of root, target and hint
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(1f, 0.25f, 0.25f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f)]
    public void TheTipMovesTowardTheTargetByConstraintTimesRigWeight(float weight, float rigWeight, float effective)
    {
        var limb = Create();
        var ik = limb.AddIK();
        ik.weight = weight;
        limb.Rig.weight = rigWeight;
        limb.Lower.LocalRotation = Rotations.FromEuler(0f, 0f, 60f);
        var start = limb.Hand.Position;
        limb.Target.Position = new Vector3(0.4f, -1.1f, 0.5f);
        limb.Builder.Evaluate();

        // The hand's position is what gets blended, not the joint angles. It starts at (1.5,
        // 0.866, 0), so an effective weight of 0.5 puts it at (0.95, -0.117, 0.25), on the
        // straight line to the target.
        Near(Vector3.Lerp(start, limb.Target.Position, effective), limb.Hand.Position);
    }

    [Fact]
    public void TheTipTakesTheTargetsRotationByItsRotationWeight()
    {
        var limb = Create();
        var ik = limb.AddIK();
        ik.targetPositionWeight = 0f;
        ik.targetRotationWeight = 0.5f;
        limb.Target.Rotation = Rotations.FromEuler(0f, 80f, 0f);
        limb.Builder.Evaluate();
        Assert.Equal(40f, Rotations.Angle(Quaternion.Identity, limb.Hand.Rotation), 2);
        Near(new Vector3(2f, 0f, 0f), limb.Hand.Position);
    }

    [Fact]
    public void KeptOffsetsLeaveTheLimbAloneUntilTheTargetMoves()
    {
        var limb = Create();
        var ik = limb.AddIK();
        ik.maintainTargetPositionOffset = true;
        ik.maintainTargetRotationOffset = true;
        limb.Lower.LocalRotation = Rotations.FromEuler(0f, 0f, 90f); // hand at (1, 1, 0)
        // The offset to keep is hand minus target, (-0.5, 0, 0), so pose and target must be in
        // place before the first Evaluate.
        limb.Target.Position = new Vector3(1.5f, 1f, 0f);
        limb.Builder.Evaluate();
        Near(new Vector3(1f, 1f, 0f), limb.Hand.Position);

        limb.Target.Position += new Vector3(0f, -0.3f, 0f);
        limb.Builder.Evaluate();
        Near(new Vector3(1f, 0.7f, 0f), limb.Hand.Position);
    }

    /// <summary>
    /// These names are matched by the switch in the test below; "target far behind" is the one that
    /// its default arm handles.
    /// </summary>
    public static TheoryData<string> Degenerate => new() { "target at the root", "target on the straight limb", "zero-length bone", "hint at the root", "target far behind" };

    [Theory]
    [MemberData(nameof(Degenerate))]
    public void DegenerateCasesNeverProduceNaN(string situation)
    {
        var limb = Create();
        limb.AddIK(withHint: true);
        switch (situation)
        {
            case "target at the root":
                limb.Target.Position = Vector3.Zero;
                break;
            case "target on the straight limb":
                // Arm, target and hint all lie on the X axis, so they span no plane to bend in.
                limb.Target.Position = new Vector3(0.5f, 0f, 0f);
                limb.Hint.Position = new Vector3(3f, 0f, 0f);
                break;
            case "zero-length bone":
                // The elbow falls onto the shoulder, leaving one bone of length 1 that cannot
                // reach a target 0.5 away.
                limb.Lower.LocalPosition = Vector3.Zero;
                limb.Target.Position = new Vector3(0.3f, 0.4f, 0f);
                break;
            case "hint at the root":
                limb.Hint.Position = Vector3.Zero;
                limb.Target.Position = new Vector3(1f, 1f, 0f);
                break;
            default:
                // The target is directly opposite the arm, a half turn for which no single axis is
                // given.
                limb.Target.Position = new Vector3(-50f, 0f, 0f);
                break;
        }

        _host.StepFrames(3);
        foreach (var bone in new[] { limb.Upper, limb.Lower, limb.Hand })
        {
            Assert.True(IsFinite(bone.LocalRotation) && IsFinite(bone.Position), $"{bone.Name}: {bone.LocalRotation} at {bone.Position}");
        }
    }

    [Fact]
    public void AHalfWeightOnBonesNoAnimatorPosesStaysHalfWayFrameAfterFrame()
    {
        var limb = Create();
        var ik = limb.AddIK();
        ik.weight = 0.5f;
        limb.Lower.LocalRotation = Rotations.FromEuler(0f, 0f, 60f);
        var start = limb.Hand.Position;
        limb.Target.Position = new Vector3(0.4f, -1.1f, 0.5f);
        // Blending on from the previous frame's result would halve the remaining gap each time and
        // bring the hand to the target within these 30 frames.
        _host.StepFrames(30);
        Near(Vector3.Lerp(start, limb.Target.Position, 0.5f), limb.Hand.Position);
    }

    [Fact]
    public void RigsWaitWhileTheAnimatorBesideThemIsOffAndWorkAfterItEachFrame()
    {
        var limb = Create();
        limb.AddIK();
        var clip = new AnimationClip("Reach", 1f, loop: true).Rotate("LowerArm", 0f, 0f, 0f, 90f);
        var controller = new AnimatorController("Arm");
        controller.AddLayer("Base").AddState("Pose", clip);
        var animator = limb.Body.AddComponent<Animator>();
        animator.controller = controller;
        // The clip alone would hold the hand at (1, 1, 0), so the rig has to swing the arm to get
        // here.
        limb.Target.Position = new Vector3(1f, -1f, 0f);
        _host.Step();
        Near(limb.Target.Position, limb.Hand.Position); // the rig ran after the animator posed the arm

        animator.Enabled = false; // a ragdoll: the physics owns the bones
        var fallen = Rotations.FromEuler(0f, 30f, 0f);
        // A rig that still ran would pull this arm back toward the target, so the rotation is
        // compared exactly after three frames.
        limb.Upper.LocalRotation = fallen;
        _host.StepFrames(3);
        Assert.Equal(fallen, limb.Upper.LocalRotation);
    }

    [Fact]
    public void IncompleteDataIsReportedOnceAndDoesNothing()
    {
        var limb = Create();
        var ik = limb.AddIK();
        ik.mid = limb.Hand; // the hand is not above the tip
        using var log = Log.Capture();
        _host.StepFrames(3);
        // Building again must not repeat the report. Single has no filter here, so no other line
        // may be logged either.
        limb.Builder.Build();
        Assert.Single(log.Lines);
        Assert.Equal(Quaternion.Identity, limb.Upper.LocalRotation);
    }
}
