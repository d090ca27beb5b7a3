/*
 * Each test builds a level from a JSON list of roads, then steps the game by simulated seconds
 * while scripted touches drive the rider. The level handle advances time in two ways: by a fixed
 * span, or until a condition holds or a time limit runs out, with an optional callback that
 * samples state on each frame. Results are read from statics such as Agent, Parent, RiderX and
 * GameManager.LastResult, which describe the level now running, so they must be read before the
 * handle is disposed at the end of the test. Peaks and brief events are collected in captured
 * locals, because the state after stepping no longer shows them.
 */
using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Input;
using Skyrail.Game.Cameras;
using Skyrail.Game.Flow;
using Skyrail.Game.Player;
using Skyrail.Game.Track;
using Skyrail.Tests.Game.Support;
using Xunit;
using static Skyrail.Tests.Game.Track.RideRun;

namespace Skyrail.Tests.Game.Track;

/// <summary>
/// Riding fixture levels built through the game's level path: steering by drags, lanes, ramps and
/// jumps, barriers, and the ends of roads.
/// </summary>
public class RideTests
{
    /// <summary>
    /// A drag's start and distance are fractions of the screen, not pixels; tests that call
    /// ScriptedTouches directly have to multiply by Screen.Width and Screen.Height themselves.
    /// </summary>
    private static readonly Vector2 Middle = new(0.5f, 0.4f);

    /// <summary>
    /// The first road ends at 120 m and the second begins at 150 m, so only a jump crosses the 30 m
    /// between them. The ramp is 6 m wide on the centre line, so a rider who never steers meets it
    /// with both skates.
    /// </summary>
    private static readonly string TwoStagesWithRamp = $"[{Road(0, 120, """
        "ramps": [{ "distance": 100, "x": 0, "width": 6, "length": 10, "height": 3,
                    "miniStages": [{ "holder": { "distance": 60 }, "enemies": [[3.5, 0, 0]] }] }]
        """)}, {Road(150, 300)}]";

    [Fact]
    public void A_drag_moves_the_rider_sideways_by_the_finger_and_leans_it_into_the_turn_within_its_limits()
    {
        using var ride = Level($"[{Road(0, 400)}]");
        ride.Seconds(1.5f);
        var yaw = 0f;
        var lean = 0.5f;
        // The peaks have to be taken during the drag, since the lean goes back to upright once the
        // finger rests.
        ride.Drag(Middle, 0.05f, 0.4f, eachFrame: () =>
        {
            // Euler angles come back as 0 to 360, so a slight turn to the left would read as about
            // 350 and win the maximum. Angles above 180 are shifted down by 360, which makes 350
            // into -10 and keeps the peak to right turns.
            yaw = MathF.Max(yaw, Rotations.ToEuler(Agent.Transform.LocalRotation).Y is var y && y > 180f ? y - 360f : Rotations.ToEuler(Agent.Transform.LocalRotation).Y);
            lean = MathF.Max(lean, Agent.PlayerMoveHandler.RotationBlend);
        });

        // A twentieth of the screen times the input speed of 5 is a quarter of the track's range.
        var range = 2f * Agent.PlayerMoveHandler.playerMaxLocalX;
        Assert.Equal(0.25f * range, RiderX, 0.05f);
        Assert.True(yaw > 0.05f && yaw <= Agent.PlayerMoveHandler.maxYRotation + 1e-3f, $"leaned {yaw} degrees");
        Assert.True(lean > 0.5f, $"lean value {lean}");
        // The camera shifts sideways by a fixed share of the rider's offset, so the two must agree
        // on the same frame.
        Assert.Equal(RiderX * Agent.PlayerMoveHandler.camMoveXPercent, RiderCamera.Body!.followOffset.X, 1e-3f);

        // Resting, the lean returns upright; a long drag stops at the edge of the track.
        ride.Seconds(0.5f);
        Assert.Equal(0.5f, Agent.PlayerMoveHandler.RotationBlend, 0.02f);
        // At the input speed of 5 this drag asks for 0.4 x 5 = 2 whole track ranges, far more than
        // is left to the right, so only the clamp can explain a stop at exactly the maximum.
        ride.Drag(Middle, 0.4f, 0.5f);
        Assert.Equal(Agent.PlayerMoveHandler.playerMaxLocalX, RiderX, 1e-3f);
    }

    [Fact]
    public void The_same_drag_moves_and_leans_the_rider_alike_at_30_and_at_60_frames_a_second()
    {
        (float X, float Lean) DragAt(float frame)
        {
            // Each frame rate gets its own level, so the second run starts from the same centred,
            // upright rider. The returned values are read before the level is disposed.
            using var ride = Level($"[{Road(0, 400)}]");
            ride.Seconds(1.5f);
            var lean = 0.5f;
            ride.Drag(Middle, 0.04f, 0.5f, frame, () => lean = MathF.Max(lean, Agent.PlayerMoveHandler.RotationBlend));
            return (RiderX, lean);
        }

        var at60 = DragAt(1f / 60f);
        var at30 = DragAt(1f / 30f);
        Assert.Equal(at60.X, at30.X, at60.X * 0.03f);
        // Upright is 0.5, so it is subtracted first; otherwise the 5% tolerance would be taken of
        // the offset too and hide a real difference in the lean.
        Assert.Equal(at60.Lean - 0.5f, at30.Lean - 0.5f, (at60.Lean - 0.5f) * 0.05f);
    }

    [Fact]
    public void A_drag_that_starts_over_the_UI_or_beside_a_second_finger_does_not_steer()
    {
        using var ride = Level($"[{Road(0, 400)}]");
        ride.Seconds(1.5f);
        // A button on the run's panel, where a pause button would be.
        Skyrail.Game.Scene.UI.UIFactory.Button("Test Button", Ui.Find("Game Panel").Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 200f), "II", Color.White, static () => { });
        ride.Seconds(0.1f);
        // The button's centre is in pixels and is divided by the screen size to give the fractions
        // a drag expects. It is read only after some frames have run with the button in place.
        var button = Skyrail.Engine.UI.RectTransform.Of(Ui.Find("Game Panel/Test Button")).ScreenRect.Center;
        ride.Drag(new Vector2(button.X / Screen.Width, button.Y / Screen.Height), 0.1f, 0.3f);
        Assert.Equal(0f, RiderX, 1e-4f);

        // Finger 1 is down before the drag starts and lifts only after it ends, so the drag is
        // never the sole touch.
        ScriptedTouches.Press(new Vector2(Screen.Width * 0.2f, Screen.Height * 0.3f), 1);
        ride.Seconds(0.1f);
        ride.Drag(Middle, 0.1f, 0.3f);
        ScriptedTouches.Release(1);
        ride.Seconds(0.1f);
        Assert.Equal(0f, RiderX, 1e-4f);

        // The same drag alone steers.
        ride.Drag(Middle, 0.1f, 0.3f);
        // This is the control for the two zero checks: the same distance now moves the rider, so
        // the earlier drags were ignored rather than too short to show.
        Assert.True(RiderX > 1f, $"rider at {RiderX}");
    }

    [Fact]
    public void A_touch_cancelled_mid_drag_leaves_no_steering_behind()
    {
        using var ride = Level($"[{Road(0, 400)}]");
        ride.Seconds(1.5f);
        var start = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.4f);
        ScriptedTouches.Press(start);
        ride.Seconds(0.05f);
        ScriptedTouches.Move(start + new Vector2(20f, 0f));
        ride.Seconds(0.05f);
        ScriptedTouches.Cancel();
        ride.Seconds(0.05f);
        // The position is taken a few frames after the cancel, so movement from the drag itself is
        // not counted, only drift that continues afterwards.
        var x = RiderX;
        ride.Seconds(0.5f);

        Assert.Equal(x, RiderX, 1e-5f);
        Assert.Equal(0f, Agent.PlayerMoveHandler.InputInfo.Value);
    }

    [Fact]
    public void A_speed_lane_raises_the_speed_towards_the_top_and_widens_the_view_and_the_road_after_it_brings_them_back()
    {
        using var ride = Level($"[{Road(0, 600, """ "speedLanes": [{ "from": 10, "to": 110, "x": 0, "width": 2 }] """)}]");
        // The bottom of the speed range is the baseline, as the rider has no other source of extra
        // speed on this road.
        var min = Parent.speedRange.X;
        var startFov = VirtualCameraManager.instance!.StartFov;
        Assert.True(ride.Until(() => Agent.PlayerSpeedHandler.OnLane, 3f), "the skates never reached the lane");
        ride.Seconds(2.5f);
        var onLane = Parent.FollowSpeed;
        var fovOnLane = RiderCamera.fieldOfView;
        Assert.True(onLane > min + 3f, $"speed {onLane} on the lane");
        Assert.True(fovOnLane > startFov + 1f, $"view {fovOnLane} against {startFov}");

        Assert.True(ride.Until(() => !Agent.PlayerSpeedHandler.OnLane, 6f), "the skates never left the lane");
        // Speed and view return gradually, so they are compared with their values on leaving the
        // lane rather than with the starting ones.
        var left = Parent.FollowSpeed;
        var fovLeaving = RiderCamera.fieldOfView;
        ride.Seconds(3f);
        Assert.True(Parent.FollowSpeed < left - 1f, $"speed {Parent.FollowSpeed} three seconds after the lane, {left} when leaving it");
        Assert.True(RiderCamera.fieldOfView < fovLeaving - 1f, $"view {RiderCamera.fieldOfView} three seconds after the lane, {fovLeaving} when leaving it");
    }

    [Fact]
    public void Both_skates_on_a_ramp_take_it_and_the_jump_flies_through_its_midpoint_and_lands_in_the_landing_range_with_a_shake()
    {
        using var ride = Level(TwoStagesWithRamp);
        ride.Shoot();
        Assert.True(ride.Until(() => Parent.CurrentSplineIsRamp, 12f), "the rider never took the ramp");
        Assert.Equal(PlayerStateId.Moving, Agent.StateMachine.CurrentState);
        // Each skate on the ramp counts once, and the ramp is taken only at two; a count of one
        // leaves the rider on the road.
        Assert.Equal(2, Agent.PlayerSkatesManager.RampCount);

        Vector3 start = default, end = default;
        var normalized = 0f;
        var path = new List<Vector3>();
        // The event passes true at take-off and false at landing. The subscription comes while the
        // rider is still on the ramp, so neither call is missed. The speed is captured at take-off
        // because it decides the height of the arc.
        Parent.onJumpBeginOrEnd += up =>
        {
            if (up)
            {
                start = Parent.Transform.Position;
                normalized = Parent.FollowSpeedNormalized;
            }
            else
            {
                end = Parent.Transform.Position;
            }
        };
        var shook = false;
        var tricked = false;
        Assert.True(ride.Until(() => !Parent.IsFollowing, 5f), "the rider never flew");
        // The flags latch with |=, since the shake and the trick may be over by the landing. The
        // trick counts only on a frame where the rider is also in the shooting state.
        Assert.True(ride.Until(() => Parent.IsFollowing, 8f, eachFrame: () =>
        {
            path.Add(Parent.Transform.Position);
            shook |= RiderCamera.Noise!.amplitudeGain > 0f;
            tricked |= Agent.PlayerTrickHandler.IsPlaying && Agent.StateMachine.CurrentState == PlayerStateId.Shooting;
        }), "the rider never landed");
        Assert.True(tricked, "no trick in the air");
        // The shake belongs to the landing, so it may only show in the frames just after the wait
        // above has ended.
        ride.Seconds(0.1f, Frame);
        shook |= RiderCamera.Noise!.amplitudeGain > 0f;

        // The height is interpolated across the jump range by the take-off speed: with a range of
        // 2 to 4, a normalized speed of 0.5 would give 3. The arc should pass that far above the
        // middle of the line from take-off to landing. Positions are sampled once per frame, hence
        // the half-metre tolerance.
        var rise = Parent.jumpRange.X + (Parent.jumpRange.Y - Parent.jumpRange.X) * normalized;
        var mid = (start + end) * 0.5f + new Vector3(0f, rise, 0f);
        Assert.True(path.Min(p => Vector3.Distance(p, mid)) < 0.5f, $"the arc passed {path.Min(p => Vector3.Distance(p, mid))} m from its midpoint {mid}");
        Assert.True(shook, "no landing shake");
        Assert.Equal(1f, Parent.JumpAirTimeElapsed);
        Assert.Equal(PlayerStateId.Moving, Agent.StateMachine.CurrentState);

        // Landed on the second road (150..300 m along +Z) within the rider's landing range of it.
        var range = Parent.afterJumpEvaluatePercentRange;
        // The second road starts at 150 m and is 150 m long, so a landing at z = 165 gives 0.1 of
        // it.
        var percent = (end.Z - 150f) / 150f;
        Assert.InRange(percent, range.X - 0.005f, range.Y + 0.005f);
        Assert.Equal(0, Agent.PlayerSkatesManager.RampCount);

        // The stage left behind is no longer drawn or met; the one ridden now is.
        var culling = Skyrail.Engine.Scenes.EngineObject.FindObjectOfType<Skyrail.Game.Scene.Level.TrackCulling>()!;
        Assert.False(culling.stages[0].ActiveSelf);
        Assert.True(culling.stages[1].ActiveInHierarchy);
        Assert.Equal(1, culling.CulledStages);
    }

    [Fact]
    public void A_barrier_makes_the_rider_fall_and_fails_the_run_after_the_fall_delay()
    {
        using var ride = Level($"[{Road(0, 300, """ "obstacles": [{ "distance": 30, "x": 0, "width": 3 }] """)}]");
        Assert.True(ride.Until(() => Agent.StateMachine.CurrentState == PlayerStateId.FallDown, 6f), "the rider rode through the barrier");
        // Falling alone must not end the run; the result appears only after the delays that
        // follow.
        Assert.Null(GameManager.LastResult);
        // The fall delay and the game manager's own delay before the end run one after the other,
        // with half a second to spare.
        ride.Seconds(Agent.delayBeforeFallDownFail + GameManager.instance!.defaultDelayBeforeEnd + 0.5f);
        Assert.Equal("result=lost level=1 record=1 cause=barrier", GameManager.LastResult);
        Assert.True(Ui.Shown("Fail Panel"));
        Assert.Equal("Hit a barrier", UIManager.instance!.failCauseText!.Text);
    }

    /// <summary>
    /// The same check runs against a barrier of default height, one 1.8 m high and a red barrel, as
    /// each can throw or block the body differently.
    /// </summary>
    [Theory]
    [InlineData("\"obstacles\": [{ \"distance\": 30, \"x\": 0, \"width\": 3 }]")]
    [InlineData("\"obstacles\": [{ \"distance\": 30, \"x\": 0, \"width\": 3, \"height\": 1.8 }]")]
    [InlineData("\"redBarrels\": [{ \"distance\": 30, \"x\": 0 }]")]
    public void After_a_crash_the_body_stays_on_the_road_and_in_the_cameras_view_until_the_panel(string piece)
    {
        using var ride = Level($"[{Road(0, 300, piece)}]");
        Assert.True(ride.Until(() => Agent.IsDead, 8f), "the rider never crashed");
        var hips = Agent.HumanoidRagdollHandler.HipsRigidbody;
        var lowest = float.MaxValue;
        var outOfView = 0;
        var frames = 0;
        // The outcome of the wait is ignored here because the panel is asserted separately below,
        // once the samples are in.
        ride.Until(() => Ui.Shown("Fail Panel"), 8f, eachFrame: () =>
        {
            frames++;
            lowest = MathF.Min(lowest, hips.Position.Y);
            var v = Skyrail.Engine.Cameras.Camera.Main!.WorldToViewportPoint(hips.Position);
            // A positive Z means the point lies in front of the camera; X and Y run from 0 to 1
            // across the view, and a 5% margin at each edge counts as outside.
            outOfView += v.Z > 0f && v.X is > 0.05f and < 0.95f && v.Y is > 0.05f and < 0.95f ? 0 : 1;
        });
        Assert.True(Ui.Shown("Fail Panel"), "no fail panel");
        // The road's top stands at 6: the hips rest on it or against a barrier, never below it.
        Assert.True(lowest > 6f - 0.1f, $"the body fell through the road to {lowest}");
        Assert.True(outOfView == 0, $"the body was out of the camera's view {outOfView} of {frames} frames");

        // When the panel shows, nothing the rider hit stands between the camera and the body.
        var eye = Skyrail.Engine.Cameras.Camera.Main!.Transform.Position;
        var toHips = hips.Position - eye;
        // The ray covers all layers and triggers, so no obstacle escapes it by its collider
        // settings. It stops 0.3 m short of the hips, so an obstacle the body is resting against
        // does not count as hiding it.
        var hidden = Skyrail.Engine.Physics.Physics.RaycastAll(new Skyrail.Engine.Core.Ray(eye, Vector3.Normalize(toHips)), toHips.Length() - 0.3f, ~0, Skyrail.Engine.Physics.QueryTriggerInteraction.Collide)
            .Where(h => h.Transform.CompareTag("Obstacle")).Select(h => h.Transform.GameObject.Name).ToArray();
        Assert.True(hidden.Length == 0, $"the body lies hidden behind {string.Join(", ", hidden)} (eye {eye}, hips {hips.Position})");
    }

    [Fact]
    public void The_end_of_the_last_road_wins_and_the_rider_falls_without_a_shake_and_without_a_loss()
    {
        using var ride = Level($"[{Road(0, 80)}]");
        var shook = false;
        Assert.True(ride.Until(() => Agent.StateMachine.CurrentState == PlayerStateId.FallDown, 12f,
            eachFrame: () => shook |= RiderCamera.Noise!.amplitudeGain > 0f), "the rider never reached the end");
        // The wait is long enough for a delayed loss to arrive after the fall and overwrite the
        // win, which is what the checks below rule out.
        ride.Seconds(6f, Frame);

        Assert.Equal("result=won level=1 record=1", GameManager.LastResult);
        Assert.Equal(GameManager.GameStatus.Success, GameManager.gameStatus);
        Assert.False(shook);
        var calls = GameRun.AnalyticsCalls();
        Assert.Contains(calls, c => c.Contains("LevelCompleted", StringComparison.Ordinal));
        Assert.DoesNotContain(calls, c => c.Contains("LevelFailed", StringComparison.Ordinal));
    }

    /// <summary>
    /// The ramp is centred at 2.8 m and 1.2 m wide, so it spans 2.2 to 3.4 m. The second road makes
    /// the end of the first a failure instead of a win.
    /// </summary>
    [Fact]
    public void The_end_of_a_road_with_a_stage_left_and_its_ramp_missed_fails_with_a_shake()
    {
        // The ramp stands at the road's right edge: a rider riding the centre line passes it by.
        using var ride = Level($"[{Road(0, 120, """
            "ramps": [{ "distance": 100, "x": 2.8, "width": 1.2, "length": 10, "height": 3,
                        "miniStages": [{ "holder": { "distance": 60 }, "enemies": [[3.5, 0, 0]] }] }]
            """)}, {Road(150, 300)}]");
        var shook = false;
        Assert.True(ride.Until(() => Agent.StateMachine.CurrentState == PlayerStateId.FallDown, 12f,
            eachFrame: () => shook |= RiderCamera.Noise!.amplitudeGain > 0f), "the rider never reached the end");

        // For the next second the camera follows the falling body: it stays in the view as it drops.
        var hips = Agent.HumanoidRagdollHandler.HipsRigidbody;
        var top = hips.Position.Y;
        var outOfView = 0;
        // Sixty single frames make up one second, so the view is checked on each frame of the
        // drop.
        for (var i = 0; i < 60; i++)
        {
            ride.Seconds(Frame);
            shook |= RiderCamera.Noise!.amplitudeGain > 0f;
            var v = Skyrail.Engine.Cameras.Camera.Main!.WorldToViewportPoint(hips.Position);
            outOfView += v.Z > 0f && v.X is > 0.05f and < 0.95f && v.Y is > 0.05f and < 0.95f ? 0 : 1;
        }

        Assert.True(top - hips.Position.Y > 1f, $"the body fell only {top - hips.Position.Y} m");
        Assert.True(outOfView == 0, $"the falling body was out of the view {outOfView} of 60 frames");
        // The camera turns after the body until the panel shows: it is still in the middle of the view then.
        Assert.True(ride.Until(() => Ui.Shown("Fail Panel"), 4f), "no fail panel");
        var seen = Skyrail.Engine.Cameras.Camera.Main!.WorldToViewportPoint(hips.Position);
        // This is much tighter than the check during the fall: the hips must be within 4% of the
        // view's centre, which holds only if the camera has kept turning after them.
        Assert.True(MathF.Abs(seen.X - 0.5f) < 0.04f && MathF.Abs(seen.Y - 0.5f) < 0.04f, $"the camera does not follow the fall: the body is at {seen} of the view");
        Assert.False(Parent.CurrentSplineIsRamp);
        Assert.True(shook);
        Assert.Equal("result=lost level=1 record=1 cause=gap", GameManager.LastResult);
        Assert.Equal("Missed the ramp", UIManager.instance!.failCauseText!.Text);
    }

    [Fact]
    public void A_second_jump_from_ramp_to_landing_allocates_only_at_its_events()
    {
        // Three stages, two jumps: the first warms every path a jump takes, the second is measured frame
        // by frame. What the physics library allocates in its own step is its own.
        var ramp = """
            "ramps": [{ "distance": 100, "x": 0, "width": 6, "length": 10, "height": 3,
                        "miniStages": [{ "holder": { "distance": 60 }, "enemies": [[3.5, 0, 0]] }] }]
            """;
        using var ride = Level($"[{Road(0, 120, ramp)}, {Road(150, 270, ramp)}, {Road(300, 600)}]");
        ride.Shoot();
        // Ramps take a place in the spline order, so the roads are 0, 2 and 4. Index 2 while
        // following therefore means the first jump has landed.
        Assert.True(ride.Until(() => Parent.CurrentSplineIndex == 2 && Parent.IsFollowing, 20f), "the rider never landed on the second road");
        // A second of plain riding keeps the aftermath of the first landing out of the
        // measurement.
        ride.Seconds(1f);

        var allocating = new List<string>(8);
        var landed = false;
        for (var frame = 0; frame < 60 * 20 && !landed; frame++)
        {
            var library = Skyrail.Engine.Physics.PhysicsWorld.Existing?.LibraryAllocatedBytes ?? 0L;
            var wasFollowing = Parent.IsFollowing;
            // Nothing but the step lies between the two readings, so the strings and list entries
            // this test creates are not counted.
            var before = GC.GetAllocatedBytesForCurrentThread();
            ride.Run.Host.Step(Frame);
            // The growth of the physics library's own counter is subtracted: if the thread
            // allocated 5000 bytes and the library 4800 of them, 200 are the game's.
            var ours = GC.GetAllocatedBytesForCurrentThread() - before - ((Skyrail.Engine.Physics.PhysicsWorld.Existing?.LibraryAllocatedBytes ?? 0L) - library);
            if (ours > 0)
            {
                allocating.Add($"{ours} B at frame {frame}{(wasFollowing && !Parent.IsFollowing ? " (take-off)" : "")}");
            }

            // Index 4 is the third road. If it is never reached, the loop gives up after 1200
            // frames, or 20 seconds.
            landed = Parent.CurrentSplineIndex == 4 && Parent.IsFollowing;
        }

        Assert.True(landed, "the rider never landed on the third road");
        Assert.Equal(PlayerStateId.Moving, Agent.StateMachine.CurrentState);

        // Riding up the ramp, flying, aiming, shooting and landing allocate nothing frame by frame; what
        // allocates is a handful of the jump's events (the take-off, the trick's end, the hit that kills
        // and its ragdoll, the body's shrink), each a little.
        var sizes = allocating.Select(a => int.Parse(a.Split(' ')[0])).ToList();
        // The sizes are parsed back from the text before the first space, so "312 B at frame 40"
        // gives 312. Both limits matter: few frames may allocate, and none may allocate much.
        Assert.True(allocating.Count <= 8 && sizes.All(b => b < 4096),
            "frames that allocated: " + string.Join(", ", allocating));
    }
}
