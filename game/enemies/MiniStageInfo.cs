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

    public MiniStageInfo() => _onEnemyDeath = OnEnemyDeath;

    /// <summary>The wave's enemies, collected when it starts.</summary>
    public List<EnemyAgent> EnemyAgents => _enemies;

    /// <summary>Called once when the wave's last enemy has died.</summary>
    public Action? onMiniStageEnded;

    /// <summary>Starts the wave: its enemies are triggered after <paramref name="delayBeforeTrigger"/> real seconds.</summary>
    public void TriggerAndSubscribe(float delayBeforeTrigger, Action action)
    {
        _enemies.Clear();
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

            var target = enemy;
            Tweens.DelayedCall(delayBeforeTrigger, () =>
            {
                if (target != null)
                {
                    target.Trigger();
                }
            }, ignoreTimeScale: true);
            enemy.onDead.AddListener(_onEnemyDeath);
            _subscribed.Add(enemy);
        }

        if (_deadCount >= _enemies.Count)
        {
            End();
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
