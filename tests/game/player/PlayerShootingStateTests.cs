/*
 * Plays whole jumps in the game scene to check the shooting state from take-off to landing. A test
 * builds a level from a JSON road with one ramp, lets the ride run until the rider jumps or can
 * aim, and then sends scripted touches or changes the agent's state directly. Results are read
 * from the live scene: enemies, pooled bullets, the camera, the time scale and the stage index.
 * Aiming and the first wave come only after the trick, so tests that need an enemy or a shot go
 * through AimReady first.
 */
using System.Numerics;
using OvrinTemplate;
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Core;
using Skyrail.Engine.Input;
using Skyrail.Game.Cameras;
using Skyrail.Game.Enemies;
using Skyrail.Game.Player;
using Skyrail.Game.Flow;
using Skyrail.Game.Scene.Humanoids;
using Skyrail.Tests.Game.Track;
using Xunit;
using static Skyrail.Tests.Game.Track.RideRun;

namespace Skyrail.Tests.Game.Player;

/// <summary>
/// The rider's jump through the real game scene: the trick in slow motion, then aiming and the taps that
/// swing the arms and fire, the waves of the stage one after another, and a stage that always ends.
/// </summary>
public class PlayerShootingStateTests
{
    /// <summary>
    /// Wraps the given mini-stages in a level: a road with a ramp at 100, then a second road to
    /// land on. The double dollar sign makes only doubled braces insert values, so the single
    /// braces of the JSON stay as text. Several waves are passed as comma-separated objects.
    /// </summary>
    private static string Jump(string waves) => $"[{Road(0, 120, $$"""
        "ramps": [{ "distance": 100, "x": 0, "width": 6, "length": 10, "height": 3, "miniStages": [{{waves}}] }]
        """)}, {Road(150, 300)}]";

    /// <summary>
    /// One wave with an enemy on each side, so that one can die while the other survives.
    /// </summary>
    private static readonly string OneWave = Jump("""{ "holder": { "distance": 10 }, "enemies": [[-2.5, 0, 0], [2.5, 0, 0]] }""");

    /// <summary>
    /// Two waves of one enemy each, the second held farther out, for the hand-over from one wave to
    /// the next.
    /// </summary>
    private static readonly string TwoWaves = Jump("""
        { "holder": { "distance": 10 }, "enemies": [[-2.5, 0, 0]] },
        { "holder": { "distance": 24 }, "enemies": [[2.5, 0, 0]] }
        """);

    /// <summary>
    /// Null while the agent is in any other state, so a null check tells whether the rider has
    /// jumped. It is looked up again on each use and follows state changes.
    /// </summary>
    private static PlayerShootingState? Shooting => Agent.StateMachine.GetCurrent<PlayerShootingState>();

    private static StageManager Stages => StageManager.instance!;

    private static Pooler RiderBullets => PoolerHandler.GetPooler(HumanoidGuns.RiderBulletPoolerTag)!;

    /// <summary>
    /// Counts the rider's pooled bullets that are marked as taken. Bullets go back to the pool
    /// after their flight, so callers compare with an earlier count and must look soon after the
    /// shot.
    /// </summary>
    private static int BulletsInFlight()
    {
        var taken = 0;
        foreach (var p in RiderBullets.pooledObjects)
        {
            taken += p.ImTaken ? 1 : 0;
        }

        return taken;
    }

    /// <summary>
    /// Waits for the end of the trick, when taps begin to count. The pattern is false for a null
    /// state, so it can be polled from the start of the ride.
    /// </summary>
    private static void AimReady(RideRun ride) =>
        Assert.True(ride.Until(() => Shooting is { CanControlAim: true }, 30f), "the rider never came to aim");

    [Fact]
    public void The_shooting_view_frames_the_wave_tall_and_a_kill_image_hides_a_survivor_for_under_half_a_second()
    {
        using var ride = Level(OneWave);
        AimReady(ride);
        var camera = Camera.Main!;
        var enemies = Stages.CurrentStage!.CurrentMiniStageInfo!.EnemyAgents;
        // Viewport units run from 0 to 1: each enemy must take up at least 8% of the view's height
        // and stand at least 3% in from either side.
        foreach (var enemy in enemies)
        {
            var feet = camera.WorldToViewportPoint(enemy.Transform.Position);
            var head = camera.WorldToViewportPoint(enemy.Transform.Position + Vector3.UnitY * ShoulderFraming.EnemyHeight);
            Assert.True(head.Y - feet.Y >= 0.08f, $"an enemy stands {head.Y - feet.Y:P1} of the view tall");
            Assert.InRange(feet.X, 0.03f, 0.97f);
        }

        // One dies: while its kill image shows at the middle of the view, the survivor is not behind it.
        enemies[0].Die();
        var survivor = enemies[1];
        var pool = PoolerHandler.GetPooler(Skyrail.Game.Scene.GameSceneDesign.KilledImagePoolerTag)!;
        // Adds up the time of the frames in which a visible kill image overlaps the survivor, over
        // the two seconds after the death.
        var covered = 0f;
        for (var t = 0f; t < 2f; t += Frame)
        {
            ride.Run.Host.Step(Frame);
            var feet = camera.WorldToScreenPoint(survivor.Transform.Position);
            var head = camera.WorldToScreenPoint(survivor.Transform.Position + Vector3.UnitY * ShoulderFraming.EnemyHeight);
            // Takes the body's half width as 15% of its height on screen: an enemy 200 pixels tall
            // is tested 30 pixels to each side.
            var halfWidth = (head.Y - feet.Y) * 0.15f;
            foreach (var image in pool.pooledObjects)
            {
                var group = image.GetComponent<Skyrail.Engine.UI.CanvasGroup>();
                // Images back in the pool, inactive or faded below 0.3 alpha hide nothing and are
                // passed over.
                if (!image.ImTaken || !image.GameObject.ActiveInHierarchy || (group != null && group.alpha < 0.3f))
                {
                    continue;
                }

                var r = Skyrail.Engine.UI.RectTransform.Of(image.GameObject).ScreenRect;
                // Overlap of two upright rectangles. The break below counts a frame once even if
                // several images cover the survivor.
                if (r.XMax > feet.X - halfWidth && r.X < feet.X + halfWidth && r.YMax > feet.Y && r.Y < head.Y)
                {
                    covered += Frame;
                    break;
                }
            }
        }

        // Framing the survivor at once would put it behind the image for about 0.47 s; the held framing keeps it clear.
        Assert.True(covered < 0.25f, $"the survivor was behind a kill image for {covered} s");
    }

    /// <summary>
    /// Projects the chest bone, a point inside the body, and drops the depth to give a position for
    /// a touch.
    /// </summary>
    private static Vector2 OnScreen(EnemyAgent enemy)
    {
        var chest = enemy.Transform.FindDeep(HumanoidBones.Chest)!.Position;
        var p = Camera.Main!.WorldToScreenPoint(chest);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Needs a running wave: before the trick ends there is no current mini-stage to read from.
    /// </summary>
    private static EnemyAgent FirstOfWave() => Stages.CurrentStage!.CurrentMiniStageInfo!.EnemyAgents[0];

    /// <summary>
    /// Press and release each get a frame of their own; without the step between them the game
    /// would not see a frame with the finger down.
    /// </summary>
    private static void Tap(RideRun ride, Vector2 at)
    {
        ScriptedTouches.Press(at);
        ride.Run.Host.Step(Frame);
        ScriptedTouches.Release(at, 0);
        ride.Run.Host.Step(Frame);
    }

    [Fact]
    public void The_jump_slows_time_plays_a_trick_and_then_aims_at_the_wave_through_the_shoulder_view_with_the_screen_effects()
    {
        using var ride = Level(OneWave);
        Assert.True(ride.Until(() => Shooting != null, 15f), "the rider never jumped");
        Assert.True(Agent.PlayerTrickHandler.IsPlaying);
        // While the trick plays the rider cannot aim and no wave has started, so nothing can be
        // shot yet.
        Assert.False(Shooting!.CanControlAim);
        Assert.Null(Stages.CurrentStage!.CurrentMiniStageInfo);
        // Leaves time for the slow motion to ease down to about a tenth of normal speed.
        ride.Seconds(1.1f);
        Assert.InRange(Time.TimeScale, 0.09f, 0.11f);

        AimReady(ride);
        Assert.Equal(VirtualCameraPos.Shoulder, VirtualCameraManager.CurrentVirtualCameraInfo!.virtualCameraPos);
        Assert.NotNull(Stages.CurrentStage!.CurrentMiniStageInfo);
        Assert.Equal(1f, Agent.spineAim.weight, 3);
        Assert.Equal(1f, Agent.armsAimMultiAimConstraint.weight, 3);
        Assert.True(Agent.PlayerPostPHandler.VignetteSetting!.intensity > 0.3f);
        Assert.True(Agent.PlayerPostPHandler.PaniniSetting!.distance > 0.2f);

        // The spine looks at the wave's centre: its target moves toward it in game time.
        var spine = Agent.spineAim.GetSource(0)!;
        // Read once, so both distances are measured to the same point. At a tenth of normal speed,
        // half a second moves the target for only about 0.05 s of game time, so the test asks that
        // it gets nearer, not that it arrives.
        var centre = Stages.CurrentStage!.GetAliveEnemyAggregate() + new Vector3(0f, Agent.spineAimYOffset, 0f);
        var before = Vector3.Distance(spine.Position, centre);
        ride.Seconds(0.5f);
        Assert.True(Vector3.Distance(spine.Position, centre) < before, "the spine's target does not follow the enemies");
    }

    [Fact]
    public void A_tap_on_an_enemy_kills_it_as_a_ragdoll_pushed_along_the_bullets_flight()
    {
        using var ride = Level(OneWave);
        AimReady(ride);
        var enemy = FirstOfWave();
        // The direction is taken before the tap, while the enemy still stands where the shot will
        // be aimed.
        var aim = Camera.Main!.ScreenPointToRay(OnScreen(enemy)).Direction;
        Tap(ride, OnScreen(enemy));
        Assert.True(ride.Until(() => enemy.IsDead, 2f), "the tapped enemy did not die");
        ride.Seconds(2f / 60f);
        // Summing the velocities of the ragdoll's bodies keeps one flailing limb from deciding the
        // result. A dot product above 0.5 means the push lies within 60 degrees of the shot.
        var push = enemy.HumanoidRagdollHandler!.RagdollInfos.Rigidbodies.Aggregate(Vector3.Zero, (sum, b) => sum + b.Velocity);
        Assert.True(Vector3.Dot(Vector3.Normalize(push), aim) > 0.5f, $"the body moves {push}, the shot flew {aim}");
        Assert.True(Shooting!.ShotAtLeastOnce);
    }

    /// <summary>
    /// A fingertip is wider than a far enemy: a tap just beside one still shoots it, a tap well away from
    /// every enemy shoots where it is.
    /// </summary>
    [Theory]
    [InlineData(0.025f, true)]
    [InlineData(0.12f, false)]
    public void A_tap_just_beside_an_enemy_shoots_it_and_one_well_away_does_not(float besideOfHeight, bool killed)
    {
        using var ride = Level(OneWave);
        AimReady(ride);
        var enemy = FirstOfWave();
        // The offset is a share of the screen's height, so it scales with resolution: on a screen
        // 1000 pixels high the two cases are 25 and 120 pixels.
        var beside = OnScreen(enemy) + new Vector2(besideOfHeight * Screen.Height, 0f);
        // Asks the snapping directly first; the real tap below must then agree with it.
        Assert.Equal(killed, TapAssist.TrySnap(beside, out var aimed));
        Tap(ride, beside);
        // For the far tap, Until has to run its full two seconds and give up, which shows that the
        // enemy survives.
        Assert.Equal(killed, ride.Until(() => enemy.IsDead, 2f));
        if (killed)
        {
            // The snapped point must lie closer to the enemy than the finger did. It is compared
            // only when a snap took place.
            Assert.True(Vector2.Distance(aimed, OnScreen(enemy)) < besideOfHeight * Screen.Height, $"aimed at {aimed}, the enemy stands at {OnScreen(enemy)}");
        }
    }

    public enum TapKind
    {
        TwoTapsWithinTheSwing,
        /// <summary>
        /// The second tap comes after the first shot, while CanShoot is still false.
        /// </summary>
        TapWhileNotReArmed,
        FingerHeldDown,
        TwoFingers,
        /// <summary>
        /// The state is left after the tap but before its swing has ended, so the shot must not
        /// follow.
        /// </summary>
        LeftMidSwing,
    }

    /// <summary>Bullets fired (both pistols fire at once: two per shot) for each way of tapping.</summary>
    [Theory]
    [InlineData(TapKind.TwoTapsWithinTheSwing, 2)]
    [InlineData(TapKind.TapWhileNotReArmed, 2)]
    [InlineData(TapKind.FingerHeldDown, 2)]
    [InlineData(TapKind.TwoFingers, 0)]
    [InlineData(TapKind.LeftMidSwing, 0)]
    public void Only_a_tap_that_begins_alone_while_the_gun_is_ready_fires_and_only_when_its_swing_ends(TapKind kind, int bullets)
    {
        using var ride = Level(OneWave);
        AimReady(ride);
        var at = OnScreen(FirstOfWave());
        var gun = Agent.Guns[0];
        // The baseline: the expected numbers are bullets added since this point.
        var before = BulletsInFlight();
        switch (kind)
        {
            case TapKind.TwoTapsWithinTheSwing:
                // Both swings run; the second ends after the first shot, before the guns are re-armed.
                Tap(ride, at);
                Tap(ride, at + new Vector2(4f, 0f));
                break;
            case TapKind.TapWhileNotReArmed:
                Tap(ride, at);
                // CanShoot turning false marks the moment of the shot, so the next tap is sure to
                // fall before the guns are ready again.
                Assert.True(ride.Until(() => !gun.CanShoot, 0.5f), "the guns never fired");
                Tap(ride, at);
                break;
            case TapKind.FingerHeldDown:
                // One shot when the finger comes down; once the bullets are gone and the guns re-armed,
                // the finger still down fires no more.
                ScriptedTouches.Press(at);
                ride.Seconds(0.2f);
                // Checked here, while the bullets are still flying, because the next step waits
                // until they are back in the pool.
                Assert.Equal(bullets, BulletsInFlight() - before);
                // Both conditions matter: with unready guns, the silence that follows would prove
                // nothing about the held finger.
                Assert.True(ride.Until(() => BulletsInFlight() == before && gun.CanShoot, 3f), "the bullets never came back or the guns never re-armed");
                ride.Seconds(0.3f);
                Assert.Equal(before, BulletsInFlight());
                ScriptedTouches.Release(at, 0);
                // Skips the shared check at the end, which expects new bullets in flight; here the
                // count is back at the baseline.
                return;
            case TapKind.TwoFingers:
                // Both fingers go down before the host steps, so the game does not see a frame
                // with a single finger. They are lifted together for the same reason.
                ScriptedTouches.Press(at, 0);
                ScriptedTouches.Press(at + new Vector2(40f, 0f), 1);
                ride.Run.Host.Step(Frame);
                ScriptedTouches.Release(at, 0);
                ScriptedTouches.Release(at + new Vector2(40f, 0f), 1);
                break;
            case TapKind.LeftMidSwing:
                Tap(ride, at);
                Agent.StateMachine.ChangeState(PlayerStateId.Moving);
                break;
        }

        // Long enough for a swing to end and fire, short enough for the bullets to be still in
        // flight.
        ride.Seconds(0.2f);
        Assert.Equal(bullets, BulletsInFlight() - before);
    }

    [Fact]
    public void A_cleared_wave_starts_the_next_after_its_delay_and_a_cleared_stage_gives_back_normal_speed_and_riding()
    {
        using var ride = Level(TwoWaves);
        ride.Shoot();
        AimReady(ride);
        var stage = Stages.CurrentStage!;
        var first = stage.CurrentMiniStageInfo!;
        Assert.True(ride.Until(() => first.IsEnded, 10f), "the first wave was never cleared");
        // Unscaled time, because the slow motion is still on and the delay between waves is
        // measured in real seconds.
        var cleared = Time.UnscaledTime;
        Assert.True(ride.Until(() => !ReferenceEquals(stage.CurrentMiniStageInfo, first), 5f), "the second wave never started");
        // The margins allow for frame steps: a little early at most, and up to a tenth of a second
        // late.
        Assert.InRange(Time.UnscaledTime - cleared, Stages.delayBetweenMiniStages - 0.02, Stages.delayBetweenMiniStages + 0.1);

        // The level has one stage, so an index of 1 means that it is over.
        Assert.True(ride.Until(() => Stages.StageIndex == 1, 15f), "the stage never ended");
        Assert.Equal(PlayerStateId.Moving, Agent.StateMachine.CurrentState);
        Assert.True(ride.Until(() => Time.TimeScale > 0.99f, 1f), $"the time scale stayed at {Time.TimeScale}");
        Assert.False(Stages.ShotPlayer);
        // The stage ends while the rider may still be in the air, so riding on the track is
        // awaited separately from the Moving state.
        Assert.True(ride.Until(() => Parent.IsFollowing, 10f), "the rider never landed");
        Assert.Equal(GameManager.GameStatus.Play, GameManager.gameStatus);
    }

    /// <summary>
    /// Landed is imitated by switching to Moving during the trick; FellDown goes through the
    /// agent's own fall.
    /// </summary>
    public enum LeftEarly
    {
        Landed,
        FellDown,
    }

    /// <summary>
    /// A trick whose stay in the shooting state is over by its end (a short hop that lands first, a fall)
    /// turns nothing of the aiming on and starts no wave; the next jump's taps wait for its own trick.
    /// </summary>
    [Theory]
    [InlineData(LeftEarly.Landed)]
    [InlineData(LeftEarly.FellDown)]
    public void The_end_of_a_trick_after_its_jump_was_left_changes_nothing(LeftEarly how)
    {
        using var ride = Level(OneWave);
        Assert.True(ride.Until(() => Shooting != null, 15f), "the rider never jumped");
        ride.Seconds(0.2f);
        if (how == LeftEarly.Landed)
        {
            Agent.StateMachine.ChangeState(PlayerStateId.Moving);
        }
        else
        {
            Agent.FallDown(new PlayerFallDownState.FallDownInfo { shake = false, rbForceDir = null, slowMo = false });
        }

        Assert.True(ride.Until(() => !Agent.PlayerTrickHandler.IsPlaying, 5f), "the trick never ended");
        // Gives anything set off by the trick's end time to act before the checks that nothing
        // changed.
        ride.Seconds(1f);
        Assert.Null(Stages.CurrentStage!.CurrentMiniStageInfo);
        Assert.NotEqual(VirtualCameraPos.Shoulder, VirtualCameraManager.CurrentVirtualCameraInfo!.virtualCameraPos);
        Assert.Equal(0f, Agent.spineAim.weight, 3);
        Assert.Equal(0f, Agent.PlayerPostPHandler.VignetteSetting!.intensity, 3);

        // Only the landed rider can jump again; the fallen one is dead.
        if (how == LeftEarly.Landed)
        {
            // The next stay takes no tap before its own trick has ended.
            Agent.StateMachine.ChangeState(PlayerStateId.Shooting);
            // The earlier trick has already finished, and its end must not count for this new
            // stay.
            Assert.False(Shooting!.CanControlAim);
            var before = BulletsInFlight();
            Tap(ride, new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f));
            ride.Seconds(0.2f);
            Assert.Equal(before, BulletsInFlight());
        }
    }

    [Fact]
    public void A_trick_that_finds_no_wave_left_to_start_ends_the_stage_and_the_slow_motion()
    {
        using var ride = Level(OneWave);
        Assert.True(ride.Until(() => Parent.CurrentSplineIsRamp, 12f), "the rider never took the ramp");
        // Removes the waves once the ramp is taken but before the trick is over, so that the
        // trick's end finds none to start.
        Stages.CurrentStage!.DropPendingMiniStages();
        Assert.True(ride.Until(() => Stages.StageIndex == 1, 12f), "the stage never ended");
        Assert.True(ride.Until(() => Time.TimeScale > 0.99f, 1f), $"the time scale stayed at {Time.TimeScale}");
        Assert.False(Stages.ShotPlayer);
        // Riding on to a result shows that the early end of the stage does not leave the level
        // stuck.
        Assert.True(ride.Until(() => GameManager.LastResult != null, 30f));
        Assert.Equal("result=won level=1 record=1", GameManager.LastResult);
    }

    [Fact]
    public void A_wave_still_unfought_at_the_landing_ends_with_its_stage_there_and_the_rider_rides_on_at_normal_speed()
    {
        // This wave would shoot only at the very end of the jump: the rider, who does not shoot, lands first.
        // It stands far enough past the landing for the shoulder view to keep it in sight to the end.
        using var ride = Level(Jump("""{ "holder": { "distance": 25 }, "enemies": [[-2.5, 0, 0]], "shootPlayerAfterElapsed": 1 }"""));
        Assert.True(ride.Until(() => Shooting is { CanControlAim: true }, 30f));
        var wave = Stages.CurrentStage!.CurrentMiniStageInfo!;
        Assert.True(ride.Until(() => Parent.IsFollowing, 40f), "the rider never landed");
        // One more frame after the landing, so that the stage has had an update in which to end.
        ride.Run.Host.Step(Frame);
        Assert.Equal(1, Stages.StageIndex);
        // The stage moves on although its wave was not cleared: landing closes the stage, not the
        // wave.
        Assert.False(wave.IsEnded);
        Assert.True(ride.Until(() => Time.TimeScale > 0.99f, 1f), $"the time scale stayed at {Time.TimeScale}");
        Assert.False(Stages.ShotPlayer);

        // The wave's enemy dying later ends nothing more.
        wave.EnemyAgents[0].Die();
        ride.Seconds(3f);
        // If the late death still counted towards a stage, the index would have gone on to 2 in
        // these three seconds.
        Assert.Equal(1, Stages.StageIndex);
        Assert.True(ride.Until(() => GameManager.LastResult != null, 30f));
        Assert.Equal("result=won level=1 record=1", GameManager.LastResult);
    }
}
