/*
 * Checks the pose an animator writes to the bones when several motions contribute to it. Most
 * clips hold a single constant yaw, so a bone's angle directly shows how layers, masks, fades and
 * blend trees were weighted. A test builds a controller, creates a body from it, sets weights or
 * parameters and steps the host before reading the bones, since the pose is written during the
 * step. The last tests cover how track names are matched to bones and what happens when one has no
 * match.
 */
using System.Numerics;
using Skyrail.Engine.Animation;
using Skyrail.Engine.Core;
using Skyrail.Engine.Host;
using Skyrail.Tests.Support;
using Xunit;
using static Skyrail.Tests.Engine.Animation.TestBody;

namespace Skyrail.Tests.Engine.Animation;

public class AnimatorPoseTests
{
    private readonly Host _host = TestHost.Create();

    /// <summary>
    /// A single key holds its value for the whole loop, so the result does not depend on how far
    /// the clip has played.
    /// </summary>
    private static AnimationClip Yawing(string name, string bone, float yaw) =>
        new AnimationClip(name, 1f, loop: true).Rotate(bone, 0f, 0f, yaw, 0f);

    /// <summary>
    /// The expected yaw is 10 + (90 - 10) * weight, so 0.25 gives 30. The weight of 3 counts as 1;
    /// unclamped it would turn the spine to 250.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(0.25f, 30f)]
    [InlineData(0.5f, 50f)]
    [InlineData(1f, 90f)]
    [InlineData(3f, 90f)] // weights are used clamped to 0..1
    public void AnOverrideLayerBlendsOverTheLayersBelowByItsWeight(float weight, float expectedYaw)
    {
        var controller = new AnimatorController("Layers");
        controller.AddLayer("Base").AddState("Idle", Yawing("base", "Spine", 10f));
        controller.AddLayer("Upper", 0f).AddState("Turn", Yawing("upper", "Spine", 90f));
        var body = Create(controller);
        body.Animator.SetLayerWeight(body.Animator.GetLayerIndex("Upper"), weight);
        _host.Step();
        Assert.Equal(expectedYaw, Yaw(body.Spine), 1);
    }

    /// <summary>
    /// The layer adds 20 degrees times its weight to the 30 below: half the weight gives 40. An
    /// override layer at full weight would show 20 and not 50.
    /// </summary>
    [Theory]
    [InlineData(1f, 50f)]
    [InlineData(0.5f, 40f)]
    [InlineData(0f, 30f)]
    public void AnAdditiveLayerAddsItsDifferenceFromTheRestPose(float weight, float expectedYaw)
    {
        var controller = new AnimatorController("Additive");
        controller.AddLayer("Base").AddState("Idle", Yawing("base", "Spine", 30f));
        controller.AddLayer("Lean", weight, AnimatorLayerBlendingMode.Additive).AddState("Lean", Yawing("lean", "Spine", 20f));
        var body = Create(controller);
        _host.Step();
        Assert.Equal(expectedYaw, Yaw(body.Spine), 1);
    }

    [Fact]
    public void AMaskKeepsALayerOffTheBonesOutsideIt()
    {
        var both = new AnimationClip("both", 1f, loop: true).Rotate("Spine", 0f, 0f, 70f, 0f).Rotate("Head", 0f, 0f, 70f, 0f);
        var controller = new AnimatorController("Masked");
        controller.AddLayer("Base").AddState("Idle", new AnimationClip("base", 1f, loop: true).Rotate("Spine", 0f, 0f, 10f, 0f).Rotate("Head", 0f, 0f, 10f, 0f));
        // The clip keys both bones, but the mask names only the head, so the spine keeps the base
        // layer's 10 degrees even at full weight.
        controller.AddLayer("Look", 1f, mask: new AvatarMask("HeadOnly").Add("Head")).AddState("Look", both);
        var body = Create(controller);
        _host.Step();
        Assert.Equal(10f, Yaw(body.Spine), 1);
        Assert.Equal(70f, Yaw(body.Head), 1);
    }

    [Fact]
    public void AStateWithoutAMotionLetsThePoseBelowThrough()
    {
        var controller = new AnimatorController("Empty");
        controller.AddLayer("Base").AddState("Idle", Yawing("base", "Spine", 25f));
        var upper = controller.AddLayer("Upper");
        // Added first, so the upper layer starts in this state, which has no motion and writes
        // nothing.
        upper.AddState("Nothing");
        upper.AddState("Turn", Yawing("turn", "Spine", 85f));
        var body = Create(controller);
        _host.Step(0.1f);
        Assert.Equal(25f, Yaw(body.Spine), 1);
        // Five steps of 0.1 s are half of the one-second fade, which gives 25 + (85 - 25) * 0.5 =
        // 55. The last argument is the index of the upper layer.
        body.Animator.CrossFadeInFixedTime("Turn", 1f, 1);
        _host.StepFrames(5, 0.1f);
        Assert.Equal(55f, Yaw(body.Spine), 1); // half-way from what the base layer shows to the turn
    }

    /// <summary>
    /// Inside the thresholds two neighbours share the weight: 0.25 lies half-way between 0 and 0.5,
    /// so yaws 0 and 30 give 15. Outside them the nearest end child takes it all, which is why -1
    /// gives 0 and 2 gives 60.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 15f)]
    [InlineData(0.5f, 30f)]
    [InlineData(0.75f, 45f)]
    [InlineData(1f, 60f)]
    [InlineData(2f, 60f)]
    public void A1DBlendTreeSharesTheWeightBetweenTheNeighboursOfTheParameter(float blend, float expectedYaw)
    {
        // Children added out of threshold order: the tree sorts them.
        var tree = new BlendTree("Ride") { blendParameter = "MovementBlend" }
            .AddChild(Yawing("fast", "Spine", 60f), 1f)
            .AddChild(Yawing("still", "Spine", 0f), 0f)
            .AddChild(Yawing("half", "Spine", 30f), 0.5f);
        var controller = new AnimatorController("Blend").AddFloat("MovementBlend");
        controller.AddLayer("Base").AddState("Ride", tree);
        var body = Create(controller);
        body.Animator.SetFloat("MovementBlend", blend);
        _host.Step();
        Assert.Equal(expectedYaw, Yaw(body.Spine), 1);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f)] // the centre: a quarter each
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(1f, 1f, 1f, 1f)]
    [InlineData(1f, 0.5f, 1f, 0.5f)] // on an edge: the two corners of that edge
    [InlineData(0.25f, 1f, 0.25f, 1f)]
    [InlineData(-3f, 0.5f, 0f, 0.5f)] // outside the layout: its nearest edge
    [InlineData(0.25f, 0.75f, 1f / 3f, 2f / 3f)] // inside: gradient bands give 1/6, 1/6, 1/2, 1/6
    public void A2DBlendWeighsTheCornersOfASquareByGradientBands(float x, float y, float expectedX, float expectedY)
    {
        // Every clip moves the hips to its own corner, so the hips end up at the weighted mean of
        // the corners and their position reveals the weights.
        AnimationClip At(float px, float py) => new AnimationClip($"{px},{py}", 1f, loop: true).Move("Hips", 0f, px, py, 0f);
        var tree = BlendTree.Freeform2D("X", "Y",
            (At(0f, 0f), new Vector2(0f, 0f)), (At(1f, 0f), new Vector2(1f, 0f)),
            (At(0f, 1f), new Vector2(0f, 1f)), (At(1f, 1f), new Vector2(1f, 1f)));
        var controller = new AnimatorController("Grid").AddFloat("X").AddFloat("Y");
        controller.AddLayer("Base").AddState("Move", tree);
        var body = Create(controller);
        body.Animator.SetFloat("X", x);
        body.Animator.SetFloat("Y", y);
        _host.Step();
        // X is the sum of the weights of the two corners at x = 1, and Y that of the two at y = 1.
        // For the last row this is 1/6 + 1/6 = 1/3 and 1/2 + 1/6 = 2/3. Bilinear weights would
        // give back 0.25 and 0.75 unchanged, so this row tells the two methods apart.
        var got = new Vector2(body.Hips.LocalPosition.X, body.Hips.LocalPosition.Y);
        Assert.True(Vector2.Distance(new Vector2(expectedX, expectedY), got) < 1e-3f, $"got {got}");
    }

    [Fact]
    public void ABlendLastsTheWeightedMeanOfItsChildrenAndKeepsThemInStep()
    {
        // Both clips peak at 40 degrees in the middle of their cycle, at 0.5 s of 1 s and at 1.5 s
        // of 3 s.
        var shortCycle = new AnimationClip("short", 1f, loop: true).Rotate("Spine", 0f, 0f, 0f, 0f).Rotate("Spine", 0.5f, 0f, 40f, 0f);
        var longCycle = new AnimationClip("long", 3f, loop: true).Rotate("Spine", 0f, 0f, 0f, 0f).Rotate("Spine", 1.5f, 0f, 40f, 0f);
        var controller = new AnimatorController("Cycles").AddFloat("Blend", 0.5f);
        controller.AddLayer("Base").AddState("Walk", BlendTree.Simple1D("Blend", (shortCycle, 0f), (longCycle, 1f)));
        var body = Create(controller);
        _host.Step(0.1f);
        // Equal weights give a length of (1 + 3) / 2 = 2 s.
        Assert.Equal(2f, body.Animator.GetCurrentAnimatorStateInfo(0).Length, 4);
        _host.StepFrames(9, 0.1f); // one second: half of the blended cycle, where both children peak together
        Assert.Equal(0.5f, body.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        // Both children are sampled at the same fraction of their cycle. On clocks of their own,
        // after one second the short one would be back at 0 and the long one near 27 degrees, so
        // the blend would stay far below 40.
        Assert.Equal(40f, Yaw(body.Spine), 1);
    }

    [Fact]
    public void AMissingBoneIsReportedOncePerControllerAndTheOtherBonesStillMove()
    {
        var clip = new AnimationClip("partial", 1f, loop: true).Rotate("Spine", 0f, 0f, 35f, 0f).Rotate("Tail", 0f, 0f, 10f, 0f);
        var controller = new AnimatorController("Partial");
        controller.AddLayer("Base").AddState("Idle", clip);
        // Capture starts before the bodies exist, so a report counts whether it comes while they
        // are created or during the step.
        using var log = Log.Capture();
        var first = Create(controller, "First");
        var second = Create(controller, "Second");
        _host.Step();
        // Two animators share the controller and both lack the bone, yet one line is logged; the
        // spine track in the same clip works for both.
        Assert.Single(log.Lines, l => l.Contains("'Tail'"));
        Assert.Equal(35f, Yaw(first.Spine), 1);
        Assert.Equal(35f, Yaw(second.Spine), 1);
    }

    [Fact]
    public void BonesAreFoundByPathOrByNameAtAnyDepth()
    {
        // The first name is a path with its parent, the second a bare bone name, and one clip may
        // use both forms.
        var clip = new AnimationClip("paths", 1f, loop: true).Rotate("Hips/Spine", 0f, 0f, 15f, 0f).Rotate("Arm", 0f, 0f, 25f, 0f);
        var controller = new AnimatorController("Paths");
        controller.AddLayer("Base").AddState("Idle", clip);
        var body = Create(controller);
        _host.Step();
        Assert.Equal(15f, Yaw(body.Spine), 1);
        Assert.Equal(25f, Yaw(body.Arm), 1);
    }
}
