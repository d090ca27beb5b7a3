using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Splines;
using Skyrail.Game.Cameras;
using Skyrail.Game.Flow;
using Skyrail.Game.Player;
using Skyrail.Game.Track;
using Skyrail.Tests.Game.Player;
using Xunit;
using static Skyrail.Tests.Game.Track.RideRun;

namespace Skyrail.Tests.Game.Track;

/// <summary>Faults of the ride as first written down, each mended; every test here fails on the written form.</summary>
public class RideFaultTests
{
    [Fact]
    public void The_riders_offset_and_the_speeds_view_go_to_the_rider_camera_even_while_the_shoulder_camera_is_live()
    {
        using var ride = Level($"[{Road(0, 400)}]");
        ride.Seconds(1.5f);
        var shoulder = VirtualCameraManager.GetVirtualCameraInfo(VirtualCameraPos.Shoulder)!.virtualCamera!;
        VirtualCameraManager.ChangeVirtualCamera(VirtualCameraPos.Shoulder, blend: false);
        var shoulderOffset = shoulder.Body!.followOffset;
        var shoulderFov = shoulder.fieldOfView;

        ride.Run.Host.Step();
        Parent.FollowSpeed = Parent.speedRange.Y;
        Agent.PlayerMoveHandler.RecoverAfterJump();
        Agent.PlayerMoveHandler.SetAfterJumpPercent();
        ride.Run.Host.Step();
        FrameDriverMove(ride);

        Assert.Equal(shoulderOffset, shoulder.Body!.followOffset);
        Assert.Equal(shoulderFov, shoulder.fieldOfView);
        Assert.Equal(Parent.maxFovWithSpeed, RiderCamera.fieldOfView, 0.2f);
        Assert.Equal(RiderX * Agent.PlayerMoveHandler.camMoveXPercent, RiderCamera.Body!.followOffset.X, 1e-3f);
    }

    // A frame of steering while the shoulder camera is live.
    private static void FrameDriverMove(RideRun ride) => Skyrail.Tests.Support.FrameDriver.StepWith(ride.Run.Host, () =>
    {
        Agent.PlayerMoveHandler.InputInfo.SetForcedValue(new Vector2(0.05f, 0f));
        Agent.PlayerMoveHandler.Move();
    });

    [Fact]
    public void A_trick_ends_when_its_animation_does_whatever_the_frame_rate()
    {
        var at60 = TrickLength(1f / 60f);
        var at30 = TrickLength(1f / 30f);

        // The fallback would end it after the designers' whole trick time; the animation's own is read.
        var fallback = Skyrail.Game.Track.RideDesign.TrickDuration;
        Assert.True(Math.Abs(at60 - fallback) > 0.05 && Math.Abs(at30 - fallback) > 0.05, $"tricks took {at60} and {at30} s, the fallback is {fallback}");
        Assert.Equal(at60, at30, 0.08);
    }

    [Theory]
    [InlineData(0.1f)] // the second trick starts before the first is measured
    [InlineData(0.4f)] // and after
    public void Two_tricks_that_overlap_each_end_once_at_their_own_time(float gap)
    {
        var scene = RiderScene.Start();
        var tricks = scene.Agent.PlayerTrickHandler;
        tricks.trickDuration = Skyrail.Game.Track.RideDesign.TrickDuration;
        var (shortest, longest) = Skyrail.Game.Flow.LevelCheck.TrickEnd;
        var starts = new double[2];
        var ends = new List<(int Trick, double At)>();
        scene.During(() => tricks.PlayTrick(() => starts[0] = Time.UnscaledTime, () => ends.Add((0, Time.UnscaledTime))));
        scene.Host.StepSeconds(gap);
        scene.During(() => tricks.PlayTrick(() => starts[1] = Time.UnscaledTime, () => ends.Add((1, Time.UnscaledTime))));
        scene.Host.StepSeconds(2f * longest + 1f);

        Assert.Equal(2, ends.Count);
        Assert.Equal([0, 1], new[] { ends[0].Trick, ends[1].Trick });
        Assert.False(tricks.IsPlaying);
        foreach (var (trick, at) in ends)
        {
            // The first trick's length read while the second fades in may be the second's own; either is a trick's.
            Assert.InRange(at - starts[trick], shortest - 0.3, longest + 0.1);
        }
    }

    // Real seconds from a trick's start to its end, stepping at the given frame length.
    private static double TrickLength(float frame)
    {
        var scene = RiderScene.Start();
        var tricks = scene.Agent.PlayerTrickHandler;
        tricks.trickDuration = Skyrail.Game.Track.RideDesign.TrickDuration;

        // A cross-fade that, with the riding state's length, is over before the trick is measured at
        // 30 frames a second but not yet at 60: where reading only the state being faded into fails.
        var length = scene.Agent.CharacterAnimator.GetCurrentAnimatorStateInfo(0).Length;
        tricks.crossFadeDuration = length > 1f ? Math.Clamp(0.025f / (length - 1f), 0.001f, 0.5f) : 0.25f;
        var started = -1.0;
        var ended = -1.0;
        scene.During(() => tricks.PlayTrick(() => started = Time.UnscaledTime, () => ended = Time.UnscaledTime));
        for (var t = 0f; t < 6f && ended < 0; t += frame)
        {
            scene.Host.Step(frame);
        }

        Assert.True(ended > 0, "the trick never ended");
        return ended - started;
    }

    [Fact]
    public void A_clean_jump_that_lands_within_the_skates_window_does_not_make_the_rider_fall()
    {
        var scene = RiderScene.Start();
        var ramp = MakeRamp();
        scene.During(() => scene.Agent.StateMachine.ChangeState(PlayerStateId.Moving));
        var skates = scene.Agent.PlayerSkatesManager;

        // Both skates, then a landing, all inside the window: the count is back at 0 when the windows close.
        scene.During(() => skates.OnRamp(ramp));
        scene.During(() => skates.OnRamp(ramp));
        scene.During(() => scene.Parent.RaiseJumpBeginOrEnd(false));
        Assert.Equal(0, skates.RampCount);
        scene.Seconds(skates.waitBeforeOtherSkateOnRamp + 0.2f);

        Assert.Equal(PlayerStateId.Moving, scene.Agent.StateMachine.CurrentState);
    }

    [Theory]
    [InlineData(PlayerStateId.Moving, PlayerStateId.FallDown)]
    [InlineData(PlayerStateId.Shooting, PlayerStateId.Shooting)]
    public void One_skate_alone_on_a_ramp_makes_a_moving_rider_fall_when_its_window_closes(PlayerStateId state, PlayerStateId after)
    {
        var scene = RiderScene.Start();
        var ramp = MakeRamp();
        scene.During(() => scene.Agent.StateMachine.ChangeState(state));
        var skates = scene.Agent.PlayerSkatesManager;
        scene.During(() => skates.OnRamp(ramp));
        scene.Seconds(skates.waitBeforeOtherSkateOnRamp - 0.1f);
        Assert.Equal(state, scene.Agent.StateMachine.CurrentState);

        // The window runs in real time: slow motion does not stretch it.
        Time.TimeScale = 0.1f;
        scene.Seconds(0.2f);
        Assert.Equal(after, scene.Agent.StateMachine.CurrentState);
        Assert.Equal(1, skates.RampCount);
    }

    private static Ramp MakeRamp()
    {
        var go = new GameObject("Test Ramp") { Tag = Ramp.RampTag };
        go.AddComponent<SplinePath>().SetPoints([Vector3.Zero, new Vector3(0f, 2f, 10f)]);
        return go.AddComponent<Ramp>();
    }
}
