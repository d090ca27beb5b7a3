using Skyrail.Engine.Core;

namespace Skyrail.Game.Enemies;

/// <summary>
/// An enemy's states by id and the switch between them. A switch leaves the current state and enters
/// the new one (even when they are the same); nothing leaves <see cref="EnemyStateId.Death"/>.
/// </summary>
public sealed class EnemyStateMachine
{
    private readonly EnemyAgent _enemyAgent;

    // Never removed from, so it is enumerated in registration order.
    private readonly Dictionary<EnemyStateId, EnemyState> _enemyStates = new();

    public EnemyStateMachine(EnemyAgent enemyAgent) => _enemyAgent = enemyAgent;

    public EnemyStateId CurrentState { get; private set; } = EnemyStateId.Idle;

    /// <summary>The agent that owns this machine.</summary>
    public EnemyAgent Agent => _enemyAgent;

    /// <summary>Registers <paramref name="enemyState"/> under its id; a later state with the same id is ignored.</summary>
    public void RegisterState(EnemyState enemyState)
    {
        ArgumentNullException.ThrowIfNull(enemyState);
        _enemyStates.AddIfNoKeyPresent(new KeyValuePair<EnemyStateId, EnemyState>(enemyState.GetId(), enemyState));
    }

    internal EnemyState? GetState(EnemyStateId id) => _enemyStates.GetValueOrDefault(id);

    /// <summary>The first registered state whose class is exactly <typeparamref name="T"/>, or null with a log line.</summary>
    public T? GetState<T>() where T : EnemyState
    {
        foreach (var pair in _enemyStates)
        {
            if (pair.Value.GetType() == typeof(T))
            {
                return (T)pair.Value;
            }
        }

        Log.Info("Couldn't find " + typeof(T).Name + " in states");
        return null;
    }

    public void Update() => GetState(CurrentState)?.Update();

    public void OnAnimatorIK(int layerIndex) => GetState(CurrentState)?.OnAnimatorIK(layerIndex);

    public void ChangeState(EnemyStateId toState) => ChangeState(toState, out _);

    /// <summary>Leaves the current state and enters <paramref name="toState"/>; refused (false) once dead.</summary>
    public void ChangeState(EnemyStateId toState, out bool successfulTransition)
    {
        if (CurrentState == EnemyStateId.Death)
        {
            successfulTransition = false;
            return;
        }

        GetState(CurrentState)?.Exit();
        CurrentState = toState;
        GetState(toState)?.Enter();
        successfulTransition = true;
    }
}
