using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Splines;

namespace Skyrail.Game.Enemies;

/// <summary>
/// One stage of a level: its road, and for each ramp on it the waves that a jump from that ramp runs.
/// A ramp taken selects its waves; the stage manager then starts them one after another.
/// </summary>
public class Stage : Behaviour
{
    public SplinePath? roadSpline;
    public MiniStageInfoTrigger[] miniStageInfoTriggers = [];

    private readonly Stack<MiniStageInfo> _miniStageInfosStack = new(4);
    private bool _hasStack;
    private readonly List<EnemyAgent> _alive = [];

    /// <summary>The wave started last, or none before the first.</summary>
    public MiniStageInfo? CurrentMiniStageInfo { get; private set; }

    /// <summary>The current wave's fraction of the jump after which it shoots; only valid while a wave is current.</summary>
    public float shootPlayerAfterElapsedPercentage => CurrentMiniStageInfo?.shootPlayerAfterElapsed ?? 1f;

    /// <summary>Waves selected and not yet started.</summary>
    public int PendingMiniStages => _miniStageInfosStack.Count;

    /// <summary>Whether a trigger of this stage names <paramref name="ramp"/>.</summary>
    public bool NamesRamp(Transform ramp)
    {
        foreach (var trigger in miniStageInfoTriggers)
        {
            if (trigger.triggerRamp != null && ReferenceEquals(trigger.triggerRamp, ramp))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Selects the waves of the trigger that names <paramref name="ramp"/>, replacing any pending ones.</summary>
    public void SelectRampStages(Transform ramp)
    {
        foreach (var trigger in miniStageInfoTriggers)
        {
            if (trigger.triggerRamp != null && ReferenceEquals(trigger.triggerRamp, ramp))
            {
                _miniStageInfosStack.Clear();
                for (var i = trigger.miniStageInfos.Length - 1; i >= 0; i--)
                {
                    _miniStageInfosStack.Push(trigger.miniStageInfos[i]);
                }

                _hasStack = true;
                SelectedWaveCount = trigger.miniStageInfos.Length;
                return;
            }
        }

        Log.Error($"Stage '{Name}': no trigger names the ramp <color=red>{ramp.Name}</color>; its waves are not selected");
    }

    /// <summary>How many waves the ramp that selected this stage's waves named (0 before one has).</summary>
    public int SelectedWaveCount { get; private set; }

    /// <summary>Whether a ramp has selected this stage's waves (none may have started yet).</summary>
    public bool HasSelection => _hasStack;

    /// <summary>Whether the wave started last is still being fought.</summary>
    public bool IsMiniStageRunning => CurrentMiniStageInfo is { IsEnded: false };

    /// <summary>Starts the next selected wave; false, doing nothing, when none is left.</summary>
    public bool NextMiniStage(float delayBeforeTrigger)
    {
        if (!_hasStack || _miniStageInfosStack.Count == 0)
        {
            return false;
        }

        var next = _miniStageInfosStack.Pop();
        CurrentMiniStageInfo = next;
        next.TriggerAndSubscribe(delayBeforeTrigger, _onMiniStageEnded ??= OnMiniStageEnded);
        return true;
    }

    /// <summary>Drops the selected waves that have not started.</summary>
    public void DropPendingMiniStages() => _miniStageInfosStack.Clear();

    private Action? _onMiniStageEnded;

    private void OnMiniStageEnded()
    {
        // A wave still fought after its stage ended (the rider landed first) ends nothing more.
        var manager = StageManager.instance;
        if (manager == null || !ReferenceEquals(manager.CurrentStage, this))
        {
            return;
        }

        if (_miniStageInfosStack.Count > 0)
        {
            manager.NextMiniStage();
        }
        else
        {
            manager.StageEnded();
        }
    }

    public bool HasAliveEnemy
    {
        get
        {
            if (CurrentMiniStageInfo is not { } wave)
            {
                return false;
            }

            foreach (var enemy in wave.EnemyAgents)
            {
                if (enemy != null && !enemy.IsDead)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>The current wave's living enemies, in order. The list is reused: read it before the next call.</summary>
    internal List<EnemyAgent> AliveEnemies
    {
        get
        {
            _alive.Clear();
            if (CurrentMiniStageInfo is { } wave)
            {
                foreach (var enemy in wave.EnemyAgents)
                {
                    if (enemy != null && !enemy.IsDead)
                    {
                        _alive.Add(enemy);
                    }
                }
            }

            return _alive;
        }
    }

    /// <summary>The mean position of the current wave's living enemies, or zero when none lives.</summary>
    public Vector3 GetAliveEnemyAggregate()
    {
        var sum = Vector3.Zero;
        var count = 0;
        if (CurrentMiniStageInfo is { } wave)
        {
            foreach (var enemy in wave.EnemyAgents)
            {
                if (enemy != null && !enemy.IsDead)
                {
                    sum += enemy.Transform.Position;
                    count++;
                }
            }
        }

        return count > 0 ? sum / count : Vector3.Zero;
    }

    /// <summary>Makes one living enemy of the current wave, chosen at random, shoot the rider.</summary>
    public void ShootPlayer()
    {
        var alive = AliveEnemies;
        if (alive.Count == 0)
        {
            return;
        }

        alive[SharedRandom.Range(0, alive.Count)].ShootPlayer();
    }
}
