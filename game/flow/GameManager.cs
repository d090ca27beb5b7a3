using System.Numerics;
using OvrinTemplate;
using OvrinTemplate.Extensions;
using Skyrail.Engine.Core;
using Skyrail.Engine.Host;
using Skyrail.Engine.Resources;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Storage;
using Skyrail.Engine.Tweening;

namespace Skyrail.Game.Flow;

/// <summary>
/// The spine of a run. When created it reads the game record, loads the level record that the stored
/// progress names and creates its content, and resets the time scale. It holds the game status, starts
/// the run, and ends it in success or failure after a delay in real time, raising its notifications;
/// a won run advances and stores the progress. The next-level and restart buttons reload the scene.
/// The stored numbers are clamped whenever they are read or advanced, so a hand-edited or damaged
/// value never shows as a negative level or wraps round after a win.
/// </summary>
public class GameManager : Behaviour
{
    public enum GameStatus
    {
        Menu = 0,
        Play = 1,
        Fail = 2,
        Success = 3,
    }

    /// <summary>The stored level number shown to the player; grows by one with every won run.</summary>
    public const string NextLevelKey = "next_level";

    /// <summary>The stored number of the level record to load; cycles through the records.</summary>
    public const string NextLevelScKey = "next_levelSc";

    /// <summary>The highest level number shown or stored; the level number stops growing there.</summary>
    public const int MaxLevelNumber = 999_999;

    public const int TweenCapacity = 500;
    public const int SequenceCapacity = 125;

    public static GameManager? instance;

    public static GameStatus gameStatus;

    /// <summary>The rider, published by the player agent when it is created.</summary>
    public static Player.PlayerAgent? playerAgent;

    /// <summary>Seconds between a <see cref="Fail"/> or <see cref="Success"/> without a delay and the end notifications.</summary>
    public float defaultDelayBeforeEnd = 0.5f;

    public int targetFps = 60;

    /// <summary>The sounds that game code cues (<see cref="ISoundCues"/>), handed over by the scene that holds this manager.</summary>
    public ISoundCues Sounds { get; set; } = ISoundCues.Silent;

    /// <summary>Slowness handed to the time manager when the success notification fires (time scale 1 / slowness).</summary>
    public float successSlowMotionSlowness = 1f;

    public readonly Notification onGameStarted = new();
    public readonly Notification onGameSuccess = new();
    public readonly Notification onGameFailed = new();
    public readonly Notification onGameEnded = new();

    private Tween _levelEndedTween;
    private bool _endStepRan;
    private readonly Action _successSlowMo;

    // The level given at launch (the --level option), played and shown in the first scene only.
    private static int? _launchLevel;

    // A reload that keeps the level: the launch level and the record of the scene that asked for it.
    private static (int? Launch, int Record)? _sameLevel;

    static GameManager()
    {
        Host.AddResetHook(static () =>
        {
            instance = null;
            playerAgent = null;
            gameStatus = GameStatus.Menu;
            CurrentLevelInfo = null;
            MaxLevel = GameInfo.DefaultMaxLevel;
            _launchLevel = null;
            _sameLevel = null;
            RequestedRecord = 1;
            StartedAtStage = 1;
            ReloadedSameLevel = false;
            LevelBuilder = null;
            LastResult = null;
            RunEnded = null;
        });
    }

    public GameManager()
    {
        _successSlowMo = () =>
        {
            var time = TimeManager.instance;
            if (time != null)
            {
                time.DoSlowMo(successSlowMotionSlowness);
            }
        };
    }

    /// <summary>The level record loaded for this scene.</summary>
    public static LevelInfo? CurrentLevelInfo { get; private set; }

    /// <summary>
    /// The level record this scene asked for, clamped into 1..<see cref="MaxLevel"/>: the launch level or
    /// the stored progress. <see cref="CurrentLevelInfo"/> is another when this one could not be loaded.
    /// </summary>
    public static int RequestedRecord { get; private set; } = 1;

    /// <summary>The stage whose road this scene's run starts on (1 unless --stage asked for another).</summary>
    public static int StartedAtStage { get; private set; } = 1;

    /// <summary>Whether this scene was loaded by <see cref="ReloadSameLevel"/> (the designers' reload of an edited record).</summary>
    public static bool ReloadedSameLevel { get; private set; }

    /// <summary>Copy of <see cref="GameInfo.maxLevel"/>.</summary>
    public static int MaxLevel { get; private set; } = GameInfo.DefaultMaxLevel;

    /// <summary>
    /// The level number shown and reported: the stored "next_level" (default 1), read on every access and
    /// clamped into 1..<see cref="MaxLevelNumber"/>; in a scene started with a launch level, that level.
    /// </summary>
    public static int CurrentLevelCount => _launchLevel ?? StoredLevelCount;

    /// <summary>The stored "next_level" (default 1), clamped into 1..<see cref="MaxLevelNumber"/>.</summary>
    public static int StoredLevelCount => Math.Clamp(Settings.GetInt(NextLevelKey, 1), 1, MaxLevelNumber);

    /// <summary>The stored "next_levelSc" (default 1), clamped into 1..<see cref="MaxLevel"/> + 1.</summary>
    public static int StoredRecordNumber => Math.Clamp(Settings.GetInt(NextLevelScKey, 1), 1, RecordCeiling);

    // A stored record number may stand one past the last record, on its way back to 1.
    private static int RecordCeiling => MaxLevel < int.MaxValue ? MaxLevel + 1 : int.MaxValue;

    /// <summary>
    /// Builds a level record's content into the scene and returns its root. The scene that holds the
    /// game sets it; the level is built inside this manager's creation step, so its components exist
    /// before any scene-start step runs. It is used by the next creation step only; a scene that sets
    /// none has no level content.
    /// </summary>
    public static Func<LevelInfo, GameObject>? LevelBuilder { get; set; }

    /// <summary>
    /// Raised by the end step of a run with its result line: "result=won level=N record=R" or
    /// "result=lost level=N record=R cause=C" (C: barrier, gap, shot or blast; left out when the run was
    /// lost without one). Only the end step that runs tells it, once per run.
    /// </summary>
    public static event Action<string>? RunEnded;

    /// <summary>The result line of the last run that ended in this process, or none.</summary>
    public static string? LastResult { get; private set; }

    /// <summary>The level content created for this scene.</summary>
    public GameObject? LevelObject { get; private set; }

    /// <summary>True once the run's end step has run (its result told, its end panel shown).</summary>
    public bool RunHasEnded => _endStepRan;

    /// <summary>What ended the run as lost: the cause of its first fail that named one, or none.</summary>
    public FailCause? RunFailCause { get; private set; }

    /// <summary>The pending end step of the run (empty or dead when none).</summary>
    public Tween LevelEndedTween => _levelEndedTween;

    protected override void OnCreate()
    {
        instance = this;
        MaxLevel = LoadGameInfo().maxLevel;
        Time.TargetFrameRate = targetFps;
        Tweens.SetCapacity(TweenCapacity, SequenceCapacity);
        _launchLevel = TakeLaunchLevel();
        var record = _launchLevel ?? Settings.GetInt(NextLevelScKey, 1);
        ReloadedSameLevel = _sameLevel is not null;
        if (_sameLevel is { } same)
        {
            _sameLevel = null;
            _launchLevel = same.Launch;
            record = same.Record;
        }

        RequestedRecord = Math.Clamp(record, 1, MaxLevel);
        CurrentLevelInfo = LevelLoader.Playable(record, MaxLevel);
        StartedAtStage = 1;
        var built = CurrentLevelInfo;
        if (GameEntry.StartStage is { } stage)
        {
            built = CurrentLevelInfo.FromStage(stage, out var started);
            StartedAtStage = started;
            if (started != stage)
            {
                Log.Warning($"{LevelInfo.PathOf(CurrentLevelInfo.recordNumber)} has {CurrentLevelInfo.Content.Stages.Count} stages: the run starts at stage {started}, not {stage}.");
            }
        }

        LevelObject = BuildLevel(built);
        Time.TimeScale = 1f;
        GeneralAnalytics.Initialize();
    }

    private static GameObject? BuildLevel(LevelInfo level)
    {
        // Taken once: a scene built without a level (a showcase) must not reuse the last scene's builder.
        var builder = LevelBuilder;
        LevelBuilder = null;
        return builder?.Invoke(level);
    }

    protected override void OnStart()
    {
        gameStatus = GameStatus.Menu;
        DefaultAnalytics.MainMenuLoaded();
    }

    protected override void OnDestroy()
    {
        // Nothing of this scene's timing may run in the next one.
        Tweens.KillAll(false);
    }

    public void StartGame()
    {
        gameStatus = GameStatus.Play;
        onGameStarted.Invoke();
        DefaultAnalytics.LevelStarted(CurrentLevelCount);
        DefaultAnalytics.GameplayStarted();
    }

    /// <summary>
    /// Loses the run: the failed notifications after <paramref name="delay"/> seconds of real time (default
    /// <see cref="defaultDelayBeforeEnd"/>). The first <paramref name="cause"/> given in a run is the one told.
    /// </summary>
    public static void Fail(float? delay = null, bool earlyStatusChange = true, FailCause? cause = null)
    {
        var manager = RequireInstance();
        if (!manager._endStepRan && manager.RunFailCause is null)
        {
            manager.RunFailCause = cause;
        }

        GameEnded(GameStatus.Fail, manager.onGameFailed, delay ?? manager.defaultDelayBeforeEnd, earlyStatusChange);
    }

    /// <summary>Wins the run: progress stored and the success notifications after the delay, then the success slow motion.</summary>
    public static void Success(float? delay = null, bool earlyStatusChange = true)
    {
        var manager = RequireInstance();
        GameEnded(GameStatus.Success, manager.onGameSuccess, delay ?? manager.defaultDelayBeforeEnd, earlyStatusChange);
        manager.onGameSuccess.AddListener(manager._successSlowMo);
    }

    public void NextLevel() => SceneManager.ReloadActiveScene();

    public void RestartLevel() => SceneManager.ReloadActiveScene();

    /// <summary>
    /// Reloads the scene with this scene's level record, read anew, and its shown number, whatever the
    /// stored progress says by now: the designers' reload after an edit of the record.
    /// </summary>
    public static void ReloadSameLevel()
    {
        _sameLevel = (_launchLevel, RequestedRecord);
        SceneManager.ReloadActiveScene();
    }

    private static void GameEnded(GameStatus toStatus, Notification eventToInvoke, float delay = 0f, bool earlyStatusChange = true)
    {
        var manager = RequireInstance();
        if (toStatus == GameStatus.Fail)
        {
            DefaultAnalytics.LevelFailed();
        }
        else
        {
            DefaultAnalytics.LevelCompleted();
        }

        if (earlyStatusChange)
        {
            gameStatus = toStatus;
        }

        if (manager._levelEndedTween.IsActiveNPlaying())
        {
            return;
        }

        manager._levelEndedTween = Tweens.DelayedCall(delay, () => EndStep(toStatus, eventToInvoke, earlyStatusChange), ignoreTimeScale: true);
    }

    private static void EndStep(GameStatus toStatus, Notification eventToInvoke, bool earlyStatusChange)
    {
        if (gameStatus != GameStatus.Play && !earlyStatusChange)
        {
            return;
        }

        // One run per scene: only its first end step moves the progress on and tells the result; a later
        // one raises its notifications and nothing else.
        var manager = RequireInstance();
        if (!manager._endStepRan)
        {
            manager._endStepRan = true;

            // Told before the progress moves on, so the line names the level that was played.
            var result = $"result={(toStatus == GameStatus.Success ? "won" : "lost")} level={CurrentLevelCount} record={CurrentLevelInfo?.recordNumber ?? 0}";
            if (toStatus == GameStatus.Fail && manager.RunFailCause is { } cause)
            {
                result += " cause=" + cause.ResultName();
            }

            if (toStatus == GameStatus.Success)
            {
                CalculateAndSetNextLevel();
            }

            Log.Info(result);
            LastResult = result;
            RunEnded?.Invoke(result);
        }

        eventToInvoke.Invoke();
        manager.onGameEnded.Invoke();
    }

    private static void CalculateAndSetNextLevel()
    {
        if (StartedAtStage > 1)
        {
            // A run that skipped stages was not played through: the progress stays.
            return;
        }

        var stored = StoredLevelCount;
        int record, level;
        if (_launchLevel is { } launch)
        {
            // A run started at a chosen level moves the stored progress forward, never back.
            record = Math.Clamp(launch, 1, RecordCeiling);
            level = launch;
            if (NextLevelCount(level) <= stored)
            {
                return;
            }
        }
        else
        {
            record = StoredRecordNumber;
            level = stored;
        }

        Settings.SetInt(NextLevelScKey, record <= MaxLevel ? record + 1 : 1);
        Settings.SetInt(NextLevelKey, NextLevelCount(level));
        Settings.Save();
    }

    private static int NextLevelCount(int level) => level < MaxLevelNumber ? level + 1 : MaxLevelNumber;

    private static GameManager RequireInstance() =>
        instance ?? throw new InvalidOperationException("There is no game manager in the loaded scene.");

    private static GameInfo LoadGameInfo()
    {
        if (Resources.TryLoad<GameInfo>(GameInfo.ResourcePath, out var info, out var error))
        {
            if (error is not null)
            {
                LevelLoader.ReportOnce(GameInfo.ResourcePath, error);
            }

            return info!;
        }

        LevelLoader.ReportOnce(GameInfo.ResourcePath, $"{error} Carrying on with {GameInfo.DefaultMaxLevel} level records.");
        return GameInfo.Fallback;
    }

    /// <summary>
    /// The --level option, used up by the first scene: that record is played and shown with its own
    /// number, and nothing is stored until the run is won.
    /// </summary>
    private static int? TakeLaunchLevel()
    {
        if (GameEntry.StartLevel is not { } start)
        {
            return null;
        }

        GameEntry.StartLevel = null;
        return Math.Clamp(start, 1, MaxLevelNumber);
    }
}
