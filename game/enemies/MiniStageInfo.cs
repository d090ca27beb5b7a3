using Skyrail.Engine.Scenes;
using Skyrail.Engine.Tweening;

namespace Skyrail.Game.Enemies;

/// <summary>
/// One wave: the enemies standing under <see cref="miniStageHolder"/>. Starting it triggers them all
/// after one delay of real time and counts their deaths; when the last one dies, its end callback runs
/// once. Enemies that are already dead when the wave starts count at once, so a wave whose enemies
/// were killed early (a stray shot, a barrel) still ends, at once if none is left.
/// </summary>
public sealed class MiniStageInfo
{
    public const float DefaultShootPlayerAfterElapsed = 0.75f;

    /// <summary>Fraction of the jump (0..1) after which a living enemy of this wave shoots the rider.</summary>
    public float shootPlayerAfterElapsed = DefaultShootPlayerAfterElapsed;

    public Transform? miniStageHolder;

    private readonly List<EnemyAgent> _enemies = [];
    private readonly List<EnemyAgent> _subscribed = [];
    private readonly Action _onEnemyDeath;
    private int _deadCount;
    private bool _ended;

    private readonly Action _triggerAll;

    public MiniStageInfo()
    {
        _onEnemyDeath = OnEnemyDeath;
        _triggerAll = TriggerAll;
    }

    /// <summary>The wave's enemies, collected when it starts.</summary>
    public List<EnemyAgent> EnemyAgents => _enemies;

    /// <summary>Whether the wave has ended: every enemy of it dead (false before it starts).</summary>
    public bool IsEnded => _ended;

    /// <summary>Called once when the wave's last enemy has died.</summary>
    public Action? onMiniStageEnded;

    /// <summary>Starts the wave: its enemies are triggered after <paramref name="delayBeforeTrigger"/> real seconds.</summary>
    public void TriggerAndSubscribe(float delayBeforeTrigger, Action action)
    {
        _enemies.Clear();
        _subscribed.Clear();
        _deadCount = 0;
        _ended = false;
        onMiniStageEnded = action;
        if (miniStageHolder != null)
        {
            miniStageHolder.GameObject.GetComponentsInChildren(_enemies);
        }

        foreach (var enemy in _enemies)
        {
            if (enemy.IsDead)
            {
                _deadCount++;
                continue;
            }

            enemy.onDead.AddListener(_onEnemyDeath);
            _subscribed.Add(enemy);
        }

        if (_subscribed.Count > 0)
        {
            Tweens.DelayedCall(delayBeforeTrigger, _triggerAll, ignoreTimeScale: true);
        }

        if (_deadCount >= _enemies.Count)
        {
            End();
        }
    }

    /// <summary>All the wave's enemies are triggered at the same moment; one that died meanwhile ignores it.</summary>
    private void TriggerAll()
    {
        for (var i = 0; i < _enemies.Count; i++)
        {
            if (_enemies[i] is { } enemy && enemy != null && !enemy.IsDead)
            {
                enemy.Trigger();
            }
        }
    }

    internal void OnEnemyDeath()
    {
        _deadCount++;
        if (_deadCount >= _enemies.Count)
        {
            End();
        }
    }

    private void End()
    {
        if (_ended)
        {
            return;
        }

        _ended = true;
        foreach (var enemy in _subscribed)
        {
            if (enemy != null)
            {
                enemy.onDead.RemoveListener(_onEnemyDeath);
            }
        }

        _subscribed.Clear();
        onMiniStageEnded?.Invoke();
    }
}
