/*
 * Tests VirtualCameraManager with a small scene of three virtual cameras and one director object
 * that carries the camera, the brain and the manager. The constructor registers BuildScene, loads
 * the scene and steps once, and xUnit repeats this for each test case. Tests then ask for cameras,
 * shakes or fields of view through the manager's static methods, step the host, and read the
 * result from the cameras, their noise and the brain. FrameDriver.StepWith is used where a request
 * has to be made inside a frame, so that frame counts can be compared.
 */
using System.Numerics;
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Cameras;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Game.Cameras;

public class VirtualCameraManagerTests
{
    private readonly Skyrail.Engine.Host.Host _host;
    /// <summary>
    /// Refilled whenever BuildScene runs, so after a reload it holds the new cameras and no longer
    /// the destroyed ones.
    /// </summary>
    private readonly Dictionary<VirtualCameraPos, VirtualCamera> _cams = new();

    public VirtualCameraManagerTests()
    {
        _host = TestHost.Create();
        SceneManager.Register(0, "Cameras", BuildScene);
        _host.LoadScene(0);
        _host.Step();
    }

    private void BuildScene()
    {
        _cams.Clear();
        var infos = new List<VirtualCameraInfo>();
        foreach (var pos in new[] { VirtualCameraPos.Player, VirtualCameraPos.Shoulder, VirtualCameraPos.GotShot })
        {
            var go = new GameObject($"Cam {pos}");
            go.Transform.Position = new Vector3((int)pos * 10f, 0f, 0f);
            var cam = go.AddComponent<VirtualCamera>();
            cam.fieldOfView = 50f;
            go.AddComponent<FollowOffset>().followOffset = new Vector3(0f, 1f, -3f);
            // GotShot goes without noise on purpose: the test of a shake on a camera with no noise
            // depends on it. The gain of 0.25 on the others is the resting value that shakes must
            // return to.
            if (pos != VirtualCameraPos.GotShot)
            {
                go.AddComponent<CameraNoise>().amplitudeGain = 0.25f;
            }

            _cams[pos] = cam;
            // Only Shoulder ignores the time scale, so a test can tell whether the brain took this
            // setting from the chosen camera.
            infos.Add(new VirtualCameraInfo { virtualCameraPos = pos, virtualCamera = cam, ignoreTimeScale = pos == VirtualCameraPos.Shoulder });
        }

        var director = new GameObject("Main Camera") { Tag = "MainCamera" };
        director.AddComponent<Skyrail.Engine.Cameras.Camera>();
        // This ease of 0.5 s is the default that the blend tests expect to find again after a
        // request with its own definition.
        director.AddComponent<CameraBrain>().defaultBlend = new CameraBlendDefinition(CameraBlendStyle.EaseInOut, 0.5f);
        var manager = director.AddComponent<VirtualCameraManager>();
        // The arrays are assigned after AddComponent, so the manager can use them only once the
        // scene has been built.
        manager.virtualCameraInfos = infos.ToArray();
        manager.offsetsRotations =
        [
            new OffsetRotation { virtualCameraPos = VirtualCameraPos.Player, offset = new Vector3(0f, 2f, -6f) },
            new OffsetRotation { virtualCameraPos = VirtualCameraPos.Shoulder, offset = new Vector3(1f, 1.5f, -2f), rotation = new Vector3(10f, 0f, 0f) },
        ];
    }

    private static int EnabledCount(IEnumerable<VirtualCamera> cams) => cams.Count(c => c.Enabled);

    [Fact]
    public void CreationLeavesExactlyTheStartingCameraLiveWithTheFirstOffset()
    {
        Assert.Equal(1, EnabledCount(_cams.Values));
        Assert.Same(_cams[VirtualCameraPos.Player], VirtualCameraManager.CurrentVirtualCamera);
        // The offset from the manager's table has replaced the (0, 1, -3) that BuildScene gave the
        // camera.
        Assert.Equal(new Vector3(0f, 2f, -6f), _cams[VirtualCameraPos.Player].Body!.followOffset);
        Assert.Equal(50f, VirtualCameraManager.instance!.StartFov);
    }

    [Fact]
    public void ABlendingRequestCallsBackWhenTheBrainStopsBlendingAndRestoresTheDefaultBlend()
    {
        var brain = VirtualCameraManager.Brain!;
        var finishedAt = -1;
        var start = Time.FrameCount;
        FrameDriver.StepWith(_host, () =>
        {
            start = Time.FrameCount;
            VirtualCameraManager.ChangeVirtualCamera(VirtualCameraPos.GotShot, new CameraBlendDefinition(CameraBlendStyle.Linear, 0.25f), onBlendFinished: () => finishedAt = Time.FrameCount);
        });
        // A request's own definition is put in place of the brain's default while it blends, which
        // is why it must be put back afterwards.
        Assert.Equal(CameraBlendStyle.Linear, brain.defaultBlend.style);
        _host.StepFrames(60, 1f / 60f);
        // 0.25 s at 60 frames a second is 15 frames; the range leaves up to two more for the blend
        // to start and for its end to be noticed.
        Assert.InRange(finishedAt - start, 15, 17);
        Assert.Equal(CameraBlendStyle.EaseInOut, brain.defaultBlend.style);
        Assert.Equal(1, EnabledCount(_cams.Values));
    }

    /// <summary>
    /// A request's definition is only lent to the brain, so a second request that interrupts it
    /// must hand the default back first. Otherwise the interrupted Linear blend would be taken for
    /// the default and would stay.
    /// </summary>
    [Theory]
    [InlineData(0)] // the second request comes in the same frame, before the first one's wait starts
    [InlineData(3)] // the second request cuts the first one's wait short
    public void ABlendDefinitionCutShortByAnotherRequestDoesNotStayTheDefault(int framesBetween)
    {
        var brain = VirtualCameraManager.Brain!;
        FrameDriver.StepWith(_host, () =>
        {
            VirtualCameraManager.ChangeVirtualCamera(VirtualCameraPos.GotShot, new CameraBlendDefinition(CameraBlendStyle.Linear, 0.25f));
            if (framesBetween == 0)
            {
                VirtualCameraManager.ChangeVirtualCamera(VirtualCameraPos.Shoulder);
            }
        });
        if (framesBetween > 0)
        {
            _host.StepFrames(framesBetween);
            Assert.True(brain.IsBlending);
            FrameDriver.StepWith(_host, () => VirtualCameraManager.ChangeVirtualCamera(VirtualCameraPos.Shoulder));
        }

        // Checked right after the second request, before more frames pass: the default is restored
        // by the request itself and not by a wait that ends later.
        Assert.Equal(CameraBlendStyle.EaseInOut, brain.defaultBlend.style);
        _host.StepFrames(90);
        Assert.Equal(CameraBlendStyle.EaseInOut, brain.defaultBlend.style);
        Assert.Equal(0.5f, brain.defaultBlend.time);

        // A third request with its own definition still gets it for its blend, then the default returns.
        FrameDriver.StepWith(_host, () => VirtualCameraManager.ChangeVirtualCamera(VirtualCameraPos.Player, new CameraBlendDefinition(CameraBlendStyle.HardIn, 0.1f)));
        Assert.Equal(CameraBlendStyle.HardIn, brain.defaultBlend.style);
        _host.StepFrames(60);
        Assert.Equal(CameraBlendStyle.EaseInOut, brain.defaultBlend.style);
    }

    [Fact]
    public void ACutCallsBackOneFrameAfterTheSwitch()
    {
        var start = -1;
        var finishedAt = -1;
        FrameDriver.StepWith(_host, () =>
        {
            start = Time.FrameCount;
            VirtualCameraManager.ChangeVirtualCamera(VirtualCameraPos.GotShot, new CameraBlendDefinition(CameraBlendStyle.Cut, 0f), onBlendFinished: () => finishedAt = Time.FrameCount);
        });
        _host.StepFrames(5);
        // With a cut there is no blend to wait for, yet the callback still comes on the next frame
        // and not inside the call.
        Assert.Equal(start + 1, finishedAt);
    }

    [Fact]
    public void AskingForTheLiveCameraChangesNothingButStopsAPendingBlendWait()
    {
        var called = false;
        FrameDriver.StepWith(_host, () => VirtualCameraManager.ChangeVirtualCamera(VirtualCameraPos.GotShot, onBlendFinished: () => called = true));
        _host.StepFrames(3); // the wait is running: the 0.5 s blend is not over
        Assert.True(VirtualCameraManager.Brain!.IsBlending);
        // Both requests set the same flag, so one check shows that the first callback was dropped
        // with its wait and that the second was never scheduled.
        VirtualCameraManager.ChangeVirtualCamera(VirtualCameraPos.GotShot, onBlendFinished: () => called = true);
        _host.StepFrames(60);
        Assert.False(called);
        Assert.Same(_cams[VirtualCameraPos.GotShot], VirtualCameraManager.CurrentVirtualCamera);
    }

    [Fact]
    public void ARequestWithoutBlendSwitchesAndNeverCallsBack()
    {
        var called = false;
        // With blend set to false there is no wait that could end, so the callback given here is
        // not used.
        VirtualCameraManager.ChangeVirtualCamera(VirtualCameraPos.Shoulder, blend: false, onBlendFinished: () => called = true);
        _host.StepFrames(60);
        Assert.False(called);
        Assert.True(_cams[VirtualCameraPos.Shoulder].Enabled);
        Assert.True(VirtualCameraManager.Brain!.ignoreTimeScale);
    }

    /// <summary>
    /// Unlike a single shake, which gives the old profile back, an overriding one leaves the shake
    /// profile in place; only the gain returns to its resting 0.25.
    /// </summary>
    [Fact]
    public void AnOverridingShakeCompletesTheFirstAndTheShakeNoiseStaysAfterTheSecond()
    {
        var noise = _cams[VirtualCameraPos.Player].Noise!;
        var original = noise.noiseProfile;
        var shake = new ShakeInfo(3f, 0.2f, 0.2f);
        VirtualCameraManager.Shake(shake);
        Assert.Equal(3f, noise.amplitudeGain);
        Assert.Same(NoiseProfile.Shake, noise.noiseProfile);
        _host.StepFrames(3);
        VirtualCameraManager.Shake(shake);
        Time.TimeScale = 0.1f; // the shake runs in real time
        // The second shake lasts 0.2 + 0.2 = 0.4 s. With frames of 1/60 s this wait covers 0.5 s
        // of real time but only 0.05 s of game time.
        _host.StepFrames(30);
        Assert.Equal(0.25f, noise.amplitudeGain, 4);
        Assert.Same(NoiseProfile.Shake, noise.noiseProfile);
        Assert.NotSame(original, noise.noiseProfile);
    }

    [Fact]
    public void AShakeRestoresTheNoiseProfileAndGainWhenItEnds()
    {
        var noise = _cams[VirtualCameraPos.Player].Noise!;
        var original = noise.noiseProfile;
        VirtualCameraManager.Shake(new ShakeInfo(3f, 0.1f, 0.1f));
        _host.StepFrames(30);
        Assert.Same(original, noise.noiseProfile);
        Assert.Equal(0.25f, noise.amplitudeGain, 4);
    }

    /// <summary>
    /// The first phase brings the gain from 3 down to nearly nothing and the second lifts it to the
    /// resting 0.25. A second phase that started again from 3 would show up as a high maximum.
    /// </summary>
    [Fact]
    public void AShakeSettlesFromWhereItsFirstPhaseEndedInsteadOfHittingAgain()
    {
        var noise = _cams[VirtualCameraPos.Player].Noise!;
        VirtualCameraManager.Shake(new ShakeInfo(3f, 0.2f, 0.3f));
        var settling = false;
        var highestWhileSettling = 0f;
        for (var frame = 0; frame < 40; frame++)
        {
            _host.Step();
            // Once the gain has dipped below 0.05 the flag stays set, so the maximum covers only
            // the second phase and leaves out the strong start.
            settling |= noise.amplitudeGain < 0.05f;
            if (settling)
            {
                highestWhileSettling = MathF.Max(highestWhileSettling, noise.amplitudeGain);
            }
        }

        Assert.True(settling);
        Assert.InRange(highestWhileSettling, 0.2f, 0.2501f); // never back up to the intensity of 3
        Assert.Equal(0.25f, noise.amplitudeGain, 4);
    }

    [Fact]
    public void ShakingACameraWithoutNoiseOnlyLogs()
    {
        VirtualCameraManager.ChangeVirtualCamera(VirtualCameraPos.GotShot, blend: false);
        // Capture starts after the camera switch, so only lines logged by the shake are compared.
        using var log = Log.Capture();
        VirtualCameraManager.Shake(new ShakeInfo(1f, 1f));
        Assert.Equal(new[] { "Cam GotShot (VirtualCamera) has no multi channel perlin!" }, log.Lines);
    }

    [Fact]
    public void FieldOfViewIsSetInDegreesOrAsAMultipleOfTheStartAndTweenedInGameTime()
    {
        var cam = _cams[VirtualCameraPos.Player];
        // The factor applies to the starting field of view: 50 * 1.2 = 60.
        VirtualCameraManager.DoFov(1.2f, multiplier: true);
        Assert.Equal(60f, cam.fieldOfView, 4);
        VirtualCameraManager.DoFov(70f);
        Assert.Equal(70f, cam.fieldOfView);

        VirtualCameraManager.DoFov(80f, 1f);
        // The tween begins from the starting 50 and not from the 70 set just before, and that
        // value is already in place when the call returns.
        Assert.Equal(50f, cam.fieldOfView);
        Time.TimeScale = 0.5f;
        // At half speed, 60 frames of 1/60 s are 0.5 s of game time, the middle of the tween. The
        // 61 frames that follow bring it to about 1.008 s, just past the end.
        _host.StepFrames(60);
        Assert.InRange(cam.fieldOfView, 51f, 79f);
        _host.StepFrames(61);
        Assert.Equal(80f, cam.fieldOfView, 3);
    }

    [Fact]
    public void SetOffsetXKeepsTheOtherAxes()
    {
        VirtualCameraManager.SetOffsetX(1.5f);
        Assert.Equal(new Vector3(1.5f, 2f, -6f), _cams[VirtualCameraPos.Player].Body!.followOffset);
    }

    [Fact]
    public void AfterAReloadTheNewDirectorsStartingCameraProceedsThoughTheOldOneIsDestroyed()
    {
        var old = VirtualCameraManager.CurrentVirtualCamera!;
        _host.LoadScene(0);
        // Uses the operator and not Assert.Null: the variable still holds a reference, and the
        // engine's comparison is what reports a destroyed object as null.
        Assert.True(old == null);
        Assert.Same(_cams[VirtualCameraPos.Player], VirtualCameraManager.CurrentVirtualCamera);
        Assert.True(_cams[VirtualCameraPos.Player].Enabled);
    }
}
