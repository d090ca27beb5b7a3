/*
 * Checks how a CameraBrain moves the real camera to match the live VirtualCamera, through cuts,
 * blends, following and noise. A test creates the host first, then the brain and the virtual
 * cameras, and steps the host so that the brain updates. Blend tests step once with a single
 * virtual camera before adding the second, because a blend needs a settled view to start from.
 * Results are read from the brain's Transform, which it shares with the Camera on the same object.
 */
using System.Numerics;
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Engine.Cameras;

public class VirtualCameraTests
{
    /// <summary>
    /// The priority is written after the component is added, so the choice of live camera must
    /// respect a value set later.
    /// </summary>
    private static VirtualCamera MakeVirtual(string name, Vector3 position, int priority = 10, bool enabled = true)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var cam = go.AddComponent<VirtualCamera>();
        cam.priority = priority;
        cam.Enabled = enabled;
        return cam;
    }

    private static (CameraBrain Brain, Camera Camera) MakeBrain(CameraBlendDefinition blend)
    {
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = go.AddComponent<Camera>();
        var brain = go.AddComponent<CameraBrain>();
        brain.defaultBlend = blend;
        return (brain, camera);
    }

    [Fact]
    public void TheHighestPriorityWinsAndAmongEqualsTheLastEnabled()
    {
        TestHost.Create();
        var a = MakeVirtual("a", Vector3.Zero);
        var b = MakeVirtual("b", Vector3.Zero);
        Assert.Same(b, VirtualCamera.Live);
        // Switching the first camera off and on makes it the last enabled, so it now beats the one
        // created after it.
        a.Enabled = false;
        a.Enabled = true;
        Assert.Same(a, VirtualCamera.Live);
        var high = MakeVirtual("high", Vector3.Zero, priority: 20);
        Assert.Same(high, VirtualCamera.Live);
        // With the top priority gone, the choice falls back to the order of enabling among the
        // equals, which still favours the first camera.
        EngineObject.DestroyImmediate(high.GameObject);
        Assert.Same(a, VirtualCamera.Live);
    }

    [Fact]
    public void ABlendEasesFromTheOldCameraToTheNewOverItsTime()
    {
        var host = TestHost.Create();
        var (brain, camera) = MakeBrain(new CameraBlendDefinition(CameraBlendStyle.Linear, 1f));
        var a = MakeVirtual("a", new Vector3(0, 0, 0));
        a.fieldOfView = 40f;
        host.Step(0.1f);
        Assert.Equal(Vector3.Zero, brain.Transform.Position);
        // The first camera has nothing to blend from, so it takes over at once despite the one
        // second blend.
        Assert.False(brain.IsBlending);

        var b = MakeVirtual("b", new Vector3(10, 0, 0));
        b.fieldOfView = 80f;
        // Five steps of 0.1 are half of the one second blend, so x is 5 and the field of view is
        // 40 + 0.5 * 40 = 60.
        host.StepFrames(5, 0.1f);
        Assert.True(brain.IsBlending);
        Assert.Equal(5f, brain.Transform.Position.X, 3);
        Assert.Equal(60f, camera.fieldOfView, 3);

        host.StepFrames(5, 0.1f);
        Assert.False(brain.IsBlending);
        Assert.Equal(new Vector3(10, 0, 0), brain.Transform.Position);
        Assert.Equal(80f, camera.fieldOfView, 3);
    }

    /// <summary>
    /// A cut ignores its time of 1, and a time of zero or NaN must not leave the brain blending
    /// without end or at a NaN position.
    /// </summary>
    [Theory]
    [InlineData(CameraBlendStyle.Cut, 1f)]
    [InlineData(CameraBlendStyle.EaseInOut, 0f)]
    [InlineData(CameraBlendStyle.EaseInOut, float.NaN)]
    public void ACutOrAZeroTimeBlendSwitchesAtOnce(CameraBlendStyle style, float time)
    {
        var host = TestHost.Create();
        var (brain, _) = MakeBrain(new CameraBlendDefinition(style, time));
        MakeVirtual("a", Vector3.Zero);
        host.Step();
        MakeVirtual("b", new Vector3(0, 3, 0));
        host.Step();
        Assert.False(brain.IsBlending);
        Assert.Equal(new Vector3(0, 3, 0), brain.Transform.Position);
    }

    [Fact]
    public void ABrainIgnoringTimeScaleBlendsInRealTime()
    {
        var host = TestHost.Create();
        var (brain, _) = MakeBrain(new CameraBlendDefinition(CameraBlendStyle.EaseInOut, 0.5f));
        brain.ignoreTimeScale = true;
        MakeVirtual("a", Vector3.Zero);
        host.Step(0.1f);
        // At this scale six steps of 0.1 are only 0.06 scaled seconds, so the blend of 0.5 can
        // finish only by counting real time. After four steps, 0.4 real seconds, it must still be
        // running.
        Time.TimeScale = 0.1f;
        MakeVirtual("b", Vector3.UnitX);
        host.StepFrames(4, 0.1f);
        Assert.True(brain.IsBlending);
        host.StepFrames(2, 0.1f);
        Assert.False(brain.IsBlending);
    }

    [Fact]
    public void TheFollowOffsetBodyKeepsTheCameraBehindItsTargetWithDamping()
    {
        var host = TestHost.Create();
        var (brain, _) = MakeBrain(CameraBlendDefinition.Default);
        var target = new GameObject("target").Transform;
        var cam = MakeVirtual("follow", Vector3.Zero);
        var body = cam.GameObject.AddComponent<FollowOffset>();
        body.followOffset = new Vector3(0, 2, -5);
        // Without damping the camera reaches its offset in a single step, which lets the exact
        // place be checked.
        body.damping = Vector3.Zero;
        cam.Follow = target;
        cam.LookAt = target;
        host.Step();
        Assert.True(Vector3.Distance(new Vector3(0, 2, -5), brain.Transform.Position) < 1e-4f);
        // The camera sits at the offset from a target at the origin, so looking at it means facing
        // along the negated offset. The limit of 0.9999 allows a little under one degree.
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(0, -2, 5)), brain.Transform.Forward) > 0.9999f);

        // Rotating the target turns the offset with it (yaw only).
        target.EulerAngles = new Vector3(0, 90, 0);
        // A yaw of 90 degrees carries the offset (0, 2, -5) to (-5, 2, 0).
        host.Step();
        Assert.True(Vector3.Distance(new Vector3(-5, 2, 0), brain.Transform.Position) < 1e-3f);

        body.damping = new Vector3(1f, 1f, 1f);
        target.Position = new Vector3(0, 0, 0);
        target.EulerAngles = Vector3.Zero;
        // The camera starts about 7 units from its new place; one short step must leave it more
        // than 1 away, and three further seconds must bring it within 0.01.
        host.Step(0.05f);
        var partway = brain.Transform.Position;
        Assert.True(Vector3.Distance(partway, new Vector3(0, 2, -5)) > 1f, $"damping should lag, got {partway}");
        host.StepFrames(60, 0.05f);
        Assert.True(Vector3.Distance(new Vector3(0, 2, -5), brain.Transform.Position) < 1e-2f);
    }

    [Fact]
    public void NoiseShakesTheViewInProportionToItsAmplitudeGainButNotTheVirtualCamera()
    {
        var host = TestHost.Create();
        var (brain, _) = MakeBrain(CameraBlendDefinition.Default);
        var cam = MakeVirtual("noisy", new Vector3(1, 1, 1));
        var noise = cam.GameObject.AddComponent<CameraNoise>();
        noise.noiseProfile = NoiseProfile.Shake;
        noise.amplitudeGain = 0f;
        host.Step();
        Assert.Equal(new Vector3(1, 1, 1), brain.Transform.Position);

        noise.amplitudeGain = 2f;
        var moved = 0;
        for (var i = 0; i < 30; i++)
        {
            host.Step();
            var offset = Vector3.Distance(brain.Transform.Position, new Vector3(1, 1, 1));
            // The bound grows with the gain: 0.5 units for each unit of gain, so 1 unit here.
            Assert.True(offset < 2f * 0.5f);
            // Noise can pass close to zero on some frames, so the test asks for movement on more
            // than 20 of the 30 and not on all.
            moved += offset > 1e-3f ? 1 : 0;
        }

        Assert.True(moved > 20);
        // The shake must go into the brain's pose only; written into the virtual camera, it would
        // shift the place the camera is meant to hold.
        Assert.Equal(new Vector3(1, 1, 1), cam.Transform.Position);
    }
}
