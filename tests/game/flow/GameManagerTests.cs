/*
 * Drives whole runs through the static GameManager and checks status, events, analytics, time
 * scale and stored progress. Progress is a pair: the record to play, which cycles through the
 * content, and the level number shown, which keeps counting up to a limit. A test seeds that pair
 * before the game starts, calls StartGame, ends the run with Success or Fail and then waits, since
 * the end events and the storing happen in a delayed step. Reloading the scene afterwards shows
 * which record and level the stored pair leads to.
 */
using OvrinTemplate.Extensions;
using Skyrail.Engine.Core;
using Skyrail.Engine.Storage;
using Skyrail.Engine.Tweening;
using Skyrail.Game;
using Skyrail.Game.Flow;
using Skyrail.Tests.Game.Support;
using Xunit;
using static Skyrail.Game.Flow.GameManager;

namespace Skyrail.Tests.Game.Flow;

public class GameManagerTests
{
    /// <summary>
    /// Writes down the names of the manager's events in the order they are raised. It listens only
    /// to the manager it is given, so a test that looks at events after a reload needs a new one.
    /// </summary>
    private sealed class Counts
    {
        public readonly List<string> Raised = new();

        public Counts(GameManager manager)
        {
            manager.onGameStarted.AddListener(() => Raised.Add("started"));
            manager.onGameSuccess.AddListener(() => Raised.Add("success"));
            manager.onGameFailed.AddListener(() => Raised.Add("failed"));
            manager.onGameEnded.AddListener(() => Raised.Add("ended"));
        }
    }

    /// <summary>
    /// Asks for the next level and advances the host by one step, after which the new scene's state
    /// can be read.
    /// </summary>
    private static void Reload(GameRun run)
    {
        GameRun.Manager.NextLevel();
        run.Host.Step();
    }

    [Fact]
    public void A_first_launch_loads_record_1_shows_level_1_and_reports_the_menu()
    {
        var run = GameRun.Start();

        Assert.Equal(GameStatus.Menu, gameStatus);
        Assert.Equal(1, CurrentLevelInfo!.recordNumber);
        Assert.Equal(1, CurrentLevelCount);
        Assert.Equal(20, MaxLevel);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(60, Time.TargetFrameRate);
        Assert.Equal(["GeneralAnalytics.Initialize()", "DefaultAnalytics.MainMenuLoaded()"], GameRun.AnalyticsCalls());
        Assert.True(GameRun.Manager.LevelObject!.ActiveInHierarchy);
        Assert.Equal(System.Numerics.Vector3.Zero, GameRun.Manager.LevelObject.Transform.Position);
    }

    [Fact]
    public void Starting_sets_play_raises_started_and_reports_the_shown_level()
    {
        // Record 4 and level 24 differ so that the analytics call shows which one is reported: the
        // level number, not the record.
        var run = GameRun.Start(settings: () => GameRun.Store(4, 24));
        var counts = new Counts(GameRun.Manager);
        // Drops the calls made while launching, so the list compared below holds only those of
        // StartGame.
        AnalyticsJournal.Clear();

        GameRun.Manager.StartGame();

        Assert.Equal(GameStatus.Play, gameStatus);
        Assert.Equal(["started"], counts.Raised);
        Assert.Equal(["DefaultAnalytics.LevelStarted(24)", "DefaultAnalytics.GameplayStarted()"], GameRun.AnalyticsCalls());
        Assert.Equal(4, CurrentLevelInfo!.recordNumber);
    }

    [Fact]
    public void A_win_ends_after_the_real_time_delay_even_in_slow_motion_and_stores_progress()
    {
        var run = GameRun.Start(settings: () => GameRun.Store(3, 3));
        var counts = new Counts(GameRun.Manager);
        GameRun.Manager.StartGame();
        // At a tenth of normal speed, the 0.55 seconds waited below are only 0.055 seconds of game
        // time. A delay measured in game time would not have ended by then.
        Time.TimeScale = 0.1f;

        Success();
        Assert.Equal(GameStatus.Success, gameStatus);
        run.Wait(0.45f);
        Assert.Equal(["started"], counts.Raised);
        // Shortly before the end step the old progress is still stored, although the status
        // already says Success.
        Assert.Equal(3, GameRun.StoredRecord);

        run.Wait(0.1f);
        Assert.Equal(["started", "success", "ended"], counts.Raised);
        Assert.Equal(4, GameRun.StoredRecord);
        Assert.Equal(4, GameRun.StoredLevel);

        Reload(run);
        Assert.Equal(4, CurrentLevelInfo!.recordNumber);
        Assert.Equal(4, CurrentLevelCount);
        Assert.Equal(GameStatus.Menu, gameStatus);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_loss_keeps_progress_and_the_restart_replays_the_same_record()
    {
        var run = GameRun.Start(settings: () => GameRun.Store(7, 27));
        var counts = new Counts(GameRun.Manager);
        GameRun.Manager.StartGame();

        // The argument replaces the usual delay of about half a second: nothing is raised after
        // 1.4 seconds, and the events are there after 1.55.
        Fail(1.5f);
        run.Wait(1.4f);
        Assert.DoesNotContain("failed", counts.Raised);
        run.Wait(0.15f);

        Assert.Equal(["started", "failed", "ended"], counts.Raised);
        Assert.Equal((7, 27), (GameRun.StoredRecord, GameRun.StoredLevel));
        GameRun.Manager.RestartLevel();
        run.Host.Step();
        Assert.Equal(7, CurrentLevelInfo!.recordNumber);
        Assert.Equal(27, CurrentLevelCount);
    }

    public static TheoryData<int, int, int[]> Cycles => new()
    {
        // Stored record, stored level, then the records played by four won runs in a row (20 records).
        { 19, 19, [19, 20, 20, 1] },
        { 20, 20, [20, 20, 1, 2] },
        // A stored record below 1 is read as 1, so the next win moves on to record 2.
        { 0, 5, [1, 2, 3, 4] },
        { -3, 5, [1, 2, 3, 4] },
        { 40, 5, [20, 1, 2, 3] },
    };

    /// <summary>
    /// A win moves the stored record on by one, and a stored record above the count plays the last
    /// one and then wraps to 1. From 19 the stored values run 19, 20, 21, 1, so the records played
    /// are 19, 20, 20, 1. A stored 40 is already above 20, so it plays 20 and goes to 1 after a
    /// single win.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cycles))]
    public void Won_runs_cycle_through_the_records_while_the_level_number_keeps_counting(int record, int level, int[] played)
    {
        var run = GameRun.Start(settings: () => GameRun.Store(record, level));
        for (var i = 0; i < played.Length; i++)
        {
            Assert.Equal(20, MaxLevel);
            Assert.Equal(played[i], CurrentLevelInfo!.recordNumber);
            Assert.Equal(level + i, CurrentLevelCount);
            GameRun.Manager.StartGame();
            Success();
            run.Wait(0.6f);
            Reload(run);
        }
    }

    [Fact]
    public void The_last_record_is_played_twice_and_stored_as_maxLevel_plus_one_in_between()
    {
        var run = GameRun.Start(settings: () => GameRun.Store(20, 20));
        GameRun.Manager.StartGame();
        Success();
        run.Wait(0.6f);
        // The stored 21 is one above the record count. It is clamped to 20 when read, which gives
        // the second playing, and the next win turns it into 1 while the level number goes on to
        // 22.
        Assert.Equal((21, 21), (GameRun.StoredRecord, GameRun.StoredLevel));

        Reload(run);
        Assert.Equal(20, CurrentLevelInfo!.recordNumber);
        GameRun.Manager.StartGame();
        Success();
        run.Wait(0.6f);
        Assert.Equal((1, 22), (GameRun.StoredRecord, GameRun.StoredLevel));
    }

    [Fact]
    public void A_fail_in_the_same_step_as_a_win_reports_both_but_only_the_pending_win_ends_the_run()
    {
        var run = GameRun.Start(settings: () => GameRun.Store(2, 2));
        var counts = new Counts(GameRun.Manager);
        GameRun.Manager.StartGame();
        AnalyticsJournal.Clear();

        Success();
        Fail(2f);

        // Analytics calls are made at once by Success and Fail, not by the delayed end step, so
        // both appear here.
        Assert.Equal(["DefaultAnalytics.LevelCompleted()", "DefaultAnalytics.LevelFailed()"], GameRun.AnalyticsCalls());
        Assert.Equal(GameStatus.Fail, gameStatus);
        run.Wait(0.55f);
        // The end step scheduled by Success stays in force and Fail does not replace it, although
        // the status now says Fail. Progress therefore moves on to record 3.
        Assert.Equal(["started", "success", "ended"], counts.Raised);
        Assert.Equal(3, GameRun.StoredRecord);

        // Nothing else is pending: the failure's own delay passes without a second end.
        run.Wait(2f);
        Assert.Equal(["started", "success", "ended"], counts.Raised);
        Assert.Equal(GameStatus.Fail, gameStatus);
    }

    [Fact]
    public void Once_an_end_step_has_run_a_later_end_schedules_a_new_one()
    {
        var run = GameRun.Start();
        var counts = new Counts(GameRun.Manager);
        GameRun.Manager.StartGame();

        Fail();
        run.Wait(0.6f);
        // The finished tween no longer counts as pending, which is what lets the following Success
        // schedule an end step of its own.
        Assert.False(GameRun.Manager.LevelEndedTween.IsActiveNPlaying());
        Success();
        run.Wait(0.6f);

        Assert.Equal(["started", "failed", "ended", "success", "ended"], counts.Raised);
    }

    [Fact]
    public void The_success_slow_motion_starts_with_the_success_notification()
    {
        var run = GameRun.Start();
        GameRun.Manager.StartGame();

        Success();
        // The second call must neither start the slow motion early nor add another end step; at
        // 0.5 seconds the time scale is still 1.
        Success();
        run.Wait(0.5f);
        Assert.Equal(1f, Time.TimeScale);

        // Leaves time after the notification for the time scale to come down to its slow value,
        // which is then compared to four decimals.
        run.Wait(0.7f);
        Assert.Equal(1f / GameRun.Manager.successSlowMotionSlowness, Time.TimeScale, 4);
    }

    [Fact]
    public void Reloading_before_the_end_step_cancels_it()
    {
        var run = GameRun.Start(settings: () => GameRun.Store(5, 5));
        GameRun.Manager.StartGame();
        Success();

        Reload(run);
        // Created after the reload, so it listens to the manager of the new scene. An empty list
        // shows that the win of the old scene does not end the new one.
        var counts = new Counts(GameRun.Manager);
        run.Wait(1f);

        Assert.Empty(counts.Raised);
        Assert.Equal((5, 5), (GameRun.StoredRecord, GameRun.StoredLevel));
        // No tween may survive the reload, as a leftover could still act on the new scene.
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Without_the_early_status_change_the_status_stays_play_and_the_end_still_runs()
    {
        var run = GameRun.Start();
        var counts = new Counts(GameRun.Manager);
        GameRun.Manager.StartGame();

        // With the flag off, Fail leaves the status alone but still schedules the end step, and
        // the end step does not change the status later either.
        Fail(earlyStatusChange: false);
        Assert.Equal(GameStatus.Play, gameStatus);
        run.Wait(0.6f);

        Assert.Equal(["started", "failed", "ended"], counts.Raised);
        Assert.Equal(GameStatus.Play, gameStatus);
    }

    public static TheoryData<int, int, int, int, int> StoredNumbersOutOfRange => new()
    {
        // Stored record, stored level; then the level shown, the record played, and what a win stores.
        { 1, int.MaxValue, 999_999, 1, 2 },
        { 1, 999_999, 999_999, 1, 2 },
        { 1, -5, 1, 1, 2 },
        { 1, 0, 1, 1, 2 },
        { int.MaxValue, 3, 3, 20, 1 },
        { int.MinValue, 3, 3, 1, 2 },
    };

    /// <summary>
    /// The record is limited to 1 to 20 for playing and the level to 1 to 999999 for showing. A
    /// stored record of int.MaxValue plays record 20 and wraps to 1 after a win, without
    /// overflowing.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoredNumbersOutOfRange))]
    public void Stored_level_numbers_are_clamped_when_read_and_when_advanced(int record, int level, int shown, int played, int storedRecord)
    {
        var run = GameRun.Start(settings: () => GameRun.Store(record, level));

        Assert.Equal(shown, CurrentLevelCount);
        Assert.Equal(played, CurrentLevelInfo!.recordNumber);
        Assert.All(UIManager.instance!.levelTexts, t => Assert.Equal("Level " + shown, t.Text));

        GameRun.Manager.StartGame();
        Success();
        run.Wait(0.6f);

        // A win at the highest level number stores that same number again: 999999 + 1 is cut back
        // to 999999.
        Assert.Equal((storedRecord, Math.Min(shown + 1, MaxLevelNumber)), (GameRun.StoredRecord, GameRun.StoredLevel));
    }

    public static TheoryData<int?, int?, int, int, int, int> LaunchLevels => new()
    {
        // Stored record and level (none: a first launch), the launch level, the record it plays,
        // and the stored record and level after that run is won (20 records).
        { null, null, 3, 3, 4, 4 },
        { 7, 47, 3, 3, 7, 47 },
        { 3, 10, 20, 20, 21, 21 },
        { 3, 30, 99, 20, 1, 100 },
        { 3, 30, 29, 20, 3, 30 },
        { 5, 5, 999_999, 20, 1, 999_999 },
    };

    /// <summary>
    /// The launch level is also taken as the record, limited to 20, and a win is stored only if it
    /// leads beyond the stored level. Launch 99 over stored level 30 plays record 20 and stores
    /// record 1 with level 100. Launch 29 would lead to level 30, which is no gain, so the stored
    /// pair remains.
    /// </summary>
    [Theory]
    [MemberData(nameof(LaunchLevels))]
    public void A_launch_level_plays_that_record_stores_nothing_at_launch_and_a_win_only_moves_progress_forward(
        int? record, int? level, int start, int played, int wonRecord, int wonLevel)
    {
        var run = GameRun.Start(settings: () =>
        {
            if (record is { } r && level is { } l)
            {
                GameRun.Store(r, l);
            }

            GameEntry.StartLevel = start;
        });

        Assert.Equal(played, CurrentLevelInfo!.recordNumber);
        Assert.Equal(start, CurrentLevelCount);
        Assert.All(UIManager.instance!.levelTexts, t => Assert.Equal("Level " + start, t.Text));
        // The launch level is used up by the first scene. If it stayed set, later reloads would
        // play it again instead of the stored progress.
        Assert.Null(GameEntry.StartLevel);
        // On a first launch the keys must still be absent, which shows that launching writes
        // nothing. Reading absent progress gives 1 for both numbers, as the next check expects.
        Assert.Equal(record is not null, Settings.HasKey(NextLevelScKey));
        Assert.Equal(record is not null, Settings.HasKey(NextLevelKey));
        Assert.Equal((record ?? 1, level ?? 1), (GameRun.StoredRecord, GameRun.StoredLevel));

        GameRun.Manager.StartGame();
        Assert.Contains($"DefaultAnalytics.LevelStarted({start})", GameRun.AnalyticsCalls());
        Success();
        run.Wait(0.6f);
        Assert.Equal((wonRecord, wonLevel), (GameRun.StoredRecord, GameRun.StoredLevel));

        // The next scene follows the stored progress again.
        Reload(run);
        // A stored record of 21 is played as 20, so the expected record is limited in the same
        // way.
        Assert.Equal(Math.Min(wonRecord, MaxLevel), CurrentLevelInfo!.recordNumber);
        Assert.Equal(wonLevel, CurrentLevelCount);
    }

    [Fact]
    public void A_lost_launch_level_run_stores_nothing_and_the_restart_plays_the_stored_progress()
    {
        var run = GameRun.Start(settings: () =>
        {
            GameRun.Store(7, 47);
            GameEntry.StartLevel = 3;
        });
        GameRun.Manager.StartGame();
        Fail();
        run.Wait(0.6f);

        Assert.Equal((7, 47), (GameRun.StoredRecord, GameRun.StoredLevel));
        // The restart does not replay launch level 3: that value applied to the first scene only,
        // so the stored record 7 and level 47 come back.
        GameRun.Manager.RestartLevel();
        run.Host.Step();
        Assert.Equal(7, CurrentLevelInfo!.recordNumber);
        Assert.Equal(47, CurrentLevelCount);
    }
}
