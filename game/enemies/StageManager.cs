using System.Numerics;
using OvrinTemplate;
using OvrinTemplate.Extensions;
using Skyrail.Engine.Host;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Tweening;
using Skyrail.Game.Cameras;
using Skyrail.Game.Flow;
using Skyrail.Game.Player;
using Skyrail.Game.Track;

namespace Skyrail.Game.Enemies;

/// <summary>
/// The level's stages and their waves of enemies. The rider's track is the stages' roads in order; a
/// ramp taken selects its waves on the current stage, a jump starts them one after another, and a
/// stage whose last wave is cleared ends: the rider rides on at normal speed and the next stage becomes
/// current. An enemy still alive late in a jump freezes the rider in mid-air and shoots it, once per level.
/// </summary>
public class StageManager : Behaviour
{
    public static StageManager? instance;

    public float delayBeforeStageEndAction = 2f;
    public float delayBeforeGotShotCam = 0.05f;
    public float delayBetweenMiniStages = 0.5f;

    /// <summary>Each wave's trigger delay is drawn from this range, in real seconds.</summary>
    public Vector2 delayBeforeEnemiesTriggerRange;

    /// <summary>Raised when the current stage has ended.</summary>
    public readonly Notification onStageEnded = new();

    private readonly List<Stage> _stages = [];
    private int _stageCount;
    private bool _shotPlayer;
    private bool _endPending;
    private readonly Action _triggerCurrentStage;
    private readonly Action _stageEndActions;
    private readonly Action _gotShotCamera;

    static StageManager()
    {
        Host.AddResetHook(static () => instance = null);
    }

    public StageManager()
    {
        _triggerCurrentStage = TriggerNextWave;
        _stageEndActions = StageEndActions;
        _gotShotCamera = static () => VirtualCameraManager.ChangeVirtualCamera(VirtualCameraPos.GotShot);
    }

    public IReadOnlyList<Stage> Stages => _stages;

    /// <summary>Index of the current stage; past the end once the last stage has ended.</summary>
    public int StageIndex => _stageCount;

    public Stage? CurrentStage => _stageCount < _stages.Count ? _stages[_stageCount] : null;

    public bool IsThereNextStage => _stageCount + 1 < _stages.Count;

    /// <summary>Whether an enemy has been made to shoot the rider in this level.</summary>
    public bool ShotPlayer => _shotPlayer;

    protected override void OnCreate()
    {
        instance = this;
        _stages.Clear();
        GameObject.GetComponentsInChildren(_stages);
    }

    protected override void OnStart()
    {
        if (_stages.Count > 0 && _stages[^1].roadSpline is { } lastRoad && EnvironmentManager.instance is { } environment)
        {
            var end = lastRoad.Evaluate(1.0);
            environment.SetFinishAreaTransform(end.position, end.rotation);
        }
    }

    /// <summary>
    /// The stage whose waves <paramref name="ramp"/> runs: the current one when it names the ramp, else the
    /// first that does, else the current one (which then reports the ramp it does not know).
    /// </summary>
    public Stage? StageOfRamp(Transform ramp)
    {
        var current = CurrentStage;
        if (current == null || current.NamesRamp(ramp))
        {
            return current;
        }

        foreach (var stage in _stages)
        {
            if (stage.NamesRamp(ramp))
            {
                return stage;
            }
        }

        return current;
    }

    /// <summary>A new list with the road of each stage, in stage order.</summary>
    public List<SplineInfo?> GetSplineInfos()
    {
        var list = new List<SplineInfo?>(_stages.Count);
        foreach (var stage in _stages)
        {
            list.Add(stage.roadSpline != null ? stage.roadSpline.GetComponent<SplineInfo>() : null);
        }

        return list;
    }

    /// <summary>
    /// Starts the current stage's next wave after a random delay; past the last stage, the level is won.
    /// A stage with nothing left to start and no wave being fought (its ramp named no waves, or they are
    /// all cleared) ends, so that no jump can leave a stage hanging in slow motion.
    /// </summary>
    public void TriggerCurrentStage()
    {
        if (CurrentStage is not { } stage)
        {
            GameManager.Success();
            return;
        }

        if (!stage.NextMiniStage(delayBeforeEnemiesTriggerRange.GetRandom()) && !stage.IsMiniStageRunning)
        {
            StageEnded();
        }
    }

    /// <summary>
    /// Starts the next wave after <see cref="delayBetweenMiniStages"/> real seconds, if the stage that
    /// asked is still the current one then.
    /// </summary>
    public void NextMiniStage()
    {
        _betweenWavesOf = CurrentStage;
        Tweens.DelayedCall(delayBetweenMiniStages, _triggerCurrentStage, ignoreTimeScale: true);
    }

    private Stage? _betweenWavesOf;

    private void TriggerNextWave()
    {
        var stage = _betweenWavesOf;
        _betweenWavesOf = null;
        if (stage != null && ReferenceEquals(stage, CurrentStage) && !_endPending)
        {
            TriggerCurrentStage();
        }
    }

    /// <summary>
    /// Ends the current stage after <see cref="delayBeforeStageEndAction"/> real seconds, if the run is
    /// still on. Asking again while that wait runs changes nothing: a stage ends once.
    /// </summary>
    public void StageEnded()
    {
        if (_endPending)
        {
            return;
        }

        _endPending = true;
        Tweens.DelayedCall(delayBeforeStageEndAction, _stageEndActions, ignoreTimeScale: true);
    }

    /// <summary>
    /// The rider has landed from a jump. A stage whose waves were selected by the ramp and that has not
    /// ended by now ends at once: its waves not yet started are dropped, the rider rides on at normal
    /// speed and the next stage becomes current. The waves had their chance in the air (a living enemy
    /// shoots the rider before the landing); what is left when the rider is back on the road, a wave
    /// whose trigger delay outlasted the jump or a hop too short for its trick, can no longer be fought.
    /// </summary>
    public void RiderLanded()
    {
        if (CurrentStage is not { HasSelection: true } stage || GameManager.gameStatus != GameManager.GameStatus.Play)
        {
            return;
        }

        stage.DropPendingMiniStages();
        _endPending = true;
        StageEndActions();
    }

    private void StageEndActions()
    {
        if (!_endPending || GameManager.gameStatus != GameManager.GameStatus.Play)
        {
            return;
        }

        _endPending = false;
        onStageEnded.Invoke();
        _stageCount++;
        if (TimeManager.instance is { } time)
        {
            time.StopSlowMo();
        }
    }

    protected override void OnUpdate()
    {
        if (CurrentStage is not { } stage || stage.CurrentMiniStageInfo is not { } wave)
        {
            return;
        }

        if (GameManager.gameStatus != GameManager.GameStatus.Play)
        {
            return;
        }

        var rider = GameManager.playerAgent;
        if (rider == null || rider.StateMachine.CurrentState != PlayerStateId.Shooting)
        {
            return;
        }

        if (rider.PlayerParent.JumpAirTimeElapsed < wave.shootPlayerAfterElapsed || _shotPlayer || !stage.HasAliveEnemy)
        {
            return;
        }

        rider.PlayerParent.Pause();
        _shotPlayer = true;
        stage.ShootPlayer();
        Tweens.DelayedCall(delayBeforeGotShotCam, _gotShotCamera, ignoreTimeScale: true);
    }
}
