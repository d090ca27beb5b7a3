/*
 * Checks that a pause stops the simulation together with its clocks, and that resuming or
 * restarting gives back a run that plays on. The main test rides one two-wave jump twice, with and
 * without pauses, and compares text snapshots of the world taken around each pause and at the end.
 * Shorter tests cover focus loss, the panel's buttons and the situations in which a pause must not
 * start. Game status, clocks and managers are read through statics, so each ride is held in a
 * using declaration and ends before the next one begins.
 */
using System.Globalization;
using System.Text;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Combat;
using Skyrail.Game.Enemies;
using Skyrail.Game.Flow;
using Skyrail.Game.Player;
using Skyrail.Tests.Game.Support;
using Skyrail.Tests.Game.Track;
using Xunit;
using static Skyrail.Tests.Game.Track.RideRun;

namespace Skyrail.Tests.Game.Flow;

/// <summary>
/// Pause and resume, driven through the entries the window calls (the Esc key, focus lost) and the
/// pause panel's buttons.
/// </summary>
public class PauseTests
{
    /// <summary>A jump whose two waves of one enemy each stand beside the landing road.</summary>
    private static readonly string TwoWaves = $"[{Road(0, 120, """
        "ramps": [{ "distance": 100, "x": 0, "width": 6, "length": 10, "height": 3,
                    "miniStages": [{ "holder": { "distance": 20 }, "enemies": [[3.5, 0, 0]] },
                                   { "holder": { "distance": 30 }, "enemies": [[-3.5, 0, 0]] }] }]
        """)}, {Road(150, 300)}]";

    private const string Panel = "Pause Panel";

    /// <summary>Everything a paused frame must leave alone, to the millimetre.</summary>
    private static string World()
    {
        // The snapshot is a single string, so one equality check covers every value and a failure
        // shows where the two texts part. The invariant culture keeps the number format
        // independent of the machine.
        var text = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        text.Append(c, $"status={GameManager.gameStatus} state={Agent.StateMachine.CurrentState} parent={Parent.Transform.Position:F3} ");
        text.Append(c, $"rider={Agent.Transform.Position:F3} air={Parent.JumpAirTimeElapsed:F4} scale={Time.TimeScale:F4} ");
        // Both clocks are recorded, so a pause has to hold the unscaled clock as well as the
        // scaled one.
        text.Append(c, $"scaled={Time.ScaledTime:F4} unscaled={Time.UnscaledTime:F4} camera={Skyrail.Engine.Cameras.Camera.Main!.Transform.Position:F3}");
        var stage = StageManager.instance!.CurrentStage;
        // While no stage is current, both values print as empty text instead of throwing.
        text.Append(c, $" pendingWaves={stage?.PendingMiniStages} waveRunning={stage?.IsMiniStageRunning}");
        var enemies = new List<EnemyAgent>();
        EngineObject.FindObjectsOfType(enemies);
        foreach (var e in enemies)
        {
            text.Append(c, $" enemy={e.Transform.Position:F3}/{e.IsDead}");
        }

        var bullets = new List<Bullet>();
        EngineObject.FindObjectsOfType(bullets);
        foreach (var b in bullets)
        {
            text.Append(c, $" bullet={b.Transform.Position:F3}");
        }

        return text.ToString();
    }

    private static int LiveBullets()
    {
        var bullets = new List<Bullet>();
        EngineObject.FindObjectsOfType(bullets);
        return bullets.Count;
    }

    /// <summary>
    /// Rides into the jump, shoots the waves, and at three moments (slow motion under way, a bullet in
    /// flight, the delay between the waves) pauses for two seconds when <paramref name="pause"/>.
    /// Returns the world at the end; the frames played unpaused are the same either way.
    /// </summary>
    private static string Ride(bool pause, List<string> pausedAt)
    {
        using var ride = Level(TwoWaves);
        ride.Shoot();
        // Each wait begins at the frame where the previous moment was found, so these conditions
        // must come true in this order within one ride. The last needs a wave that has ended,
        // another still pending and a player who is still shooting.
        var moments = new Func<bool>[]
        {
            () => Agent.StateMachine.CurrentState == PlayerStateId.Shooting && Time.TimeScale < 0.9f,
            () => LiveBullets() > 0,
            () => StageManager.instance!.CurrentStage is { IsMiniStageRunning: false, PendingMiniStages: > 0 } && Agent.StateMachine.CurrentState == PlayerStateId.Shooting,
        };

        foreach (var moment in moments)
        {
            // Both rides wait here, so they reach the same frame before one of them pauses.
            Assert.True(ride.Until(moment, 20f), "the ride never came to the moment to pause at");
            if (!pause)
            {
                continue;
            }

            // Taken before the key press, so the press itself may not alter anything recorded. The
            // time scale is part of it: a pause made by setting the scale to zero would fail the
            // comparison below.
            var before = World();
            pausedAt.Add(before);
            PauseManager.EscapePressed();
            Assert.True(PauseManager.IsPaused);
            Assert.True(Ui.Shown(Panel));
            ride.Seconds(2f);
            Assert.Equal(before, World());
            // The same key closes the pause, so this entry works as a toggle.
            PauseManager.EscapePressed();
            Assert.False(PauseManager.IsPaused);
            Assert.False(Ui.Shown(Panel));
        }

        // Plays on past the last moment so that a small drift caused by a pause has time to show
        // in the final snapshot.
        ride.Seconds(1.5f);
        return World();
    }

    [Fact]
    public void A_pause_in_mid_jump_freezes_the_world_and_the_run_resumes_exactly()
    {
        var pausedAt = new List<string>();
        var paused = Ride(pause: true, pausedAt);
        // One snapshot for each of the three moments; the second must contain a bullet, or the
        // freeze was not tested on one in flight.
        Assert.Equal(3, pausedAt.Count);
        Assert.Contains("bullet=", pausedAt[1]);
        // The unpaused ride is the expected value. Its list is a throwaway, since snapshots are
        // added only when pausing.
        Assert.Equal(Ride(pause: false, []), paused);
    }

    [Fact]
    public void Losing_focus_pauses_and_regaining_it_does_not_resume()
    {
        using var ride = Level(TwoWaves);
        ride.Seconds(0.5f);
        PauseManager.FocusLost();
        Assert.True(PauseManager.IsPaused);
        // A second loss must leave the game paused, where a second Esc would resume it.
        PauseManager.FocusLost();
        ride.Seconds(1f);
        Assert.True(PauseManager.IsPaused);
        Assert.True(Time.Paused);

        Ui.Tap(ride.Run, Panel + "/Resume Button");
        ride.Seconds(0.1f);
        Assert.False(PauseManager.IsPaused);
        Assert.False(Time.Paused);
        Assert.Equal(GameManager.GameStatus.Play, GameManager.gameStatus);
    }

    [Fact]
    public void Restart_from_the_pause_panel_starts_the_level_again_unpaused()
    {
        using var ride = Level(TwoWaves);
        ride.Seconds(2f);
        // Kept to prove below that the reload built a new manager and did not just reset the old
        // one.
        var manager = GameManager.instance;
        PauseManager.EscapePressed();
        Ui.Tap(ride.Run, Panel + "/Restart Button");
        ride.Run.StepThroughReload();

        Assert.NotSame(manager, GameManager.instance);
        Assert.Equal(GameManager.GameStatus.Menu, GameManager.gameStatus);
        Assert.False(PauseManager.IsPaused);
        Assert.False(Time.Paused);
        Assert.False(Ui.Shown(Panel));
        var start = Time.UnscaledTime;
        ride.Seconds(0.5f);
        Assert.True(Time.UnscaledTime > start, "the new scene's clocks stand still");
    }

    [Theory]
    [InlineData("in the menu")]
    [InlineData("after a lost run's end")]
    [InlineData("after a won run's end")]
    public void Neither_the_key_nor_focus_loss_pauses(string when)
    {
        using var ride = Level(TwoWaves, start: when != "in the menu");
        if (when != "in the menu")
        {
            // One frame is played before the run is ended, so the end falls in a run that is under
            // way.
            ride.Run.Host.Step();
            if (when.Contains("lost", StringComparison.Ordinal))
            {
                GameManager.Fail(0f);
            }
            else
            {
                GameManager.Success(0f);
            }

            ride.Seconds(0.5f);
            Assert.True(GameManager.instance!.RunHasEnded);
        }

        // A moving clock is checked as well as the flag, because a pause could stop time without
        // being reported.
        var before = Time.UnscaledTime;
        PauseManager.EscapePressed();
        PauseManager.FocusLost();
        ride.Seconds(0.25f);
        Assert.False(PauseManager.IsPaused, when);
        Assert.False(Ui.Shown(Panel), when);
        Assert.True(Time.UnscaledTime > before, when);
    }
}
