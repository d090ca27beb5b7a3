using Skyrail.Engine.Core;

namespace Skyrail.Game.Player;

/// <summary>
/// Holds the rider's states by id and switches between them. A switch calls the old state's exit, then
/// the new state's entry, then tells <see cref="onStateChanged"/>. Nothing leaves
/// <see cref="PlayerStateId.FallDown"/> or <see cref="PlayerStateId.Death"/>; asking for the current state
/// leaves it and enters it again.
/// </summary>
public sealed class PlayerStateMachine
{
    private readonly PlayerAgent _playerAgent;
    private readonly Dictionary<PlayerStateId, PlayerState> _playerStates = new();

    /// <summary>Raised after every accepted switch with the state now current (null when none is registered under its id).</summary>
    public Action<PlayerState?>? onStateChanged;

    public PlayerStateMachine(PlayerAgent playerAgent) => _playerAgent = playerAgent;

    public PlayerStateId CurrentState { get; private set; } = PlayerStateId.Idle;

    /// <summary>The agent that owns this machine.</summary>
    public PlayerAgent Agent => _playerAgent;

    /// <summary>Registers <paramref name="playerState"/> under its id; a second state with the same id is ignored.</summary>
    public void RegisterState(PlayerState playerState)
    {
        ArgumentNullException.ThrowIfNull(playerState);
        _playerStates.AddIfNoKeyPresent(new KeyValuePair<PlayerStateId, PlayerState>(playerState.GetId(), playerState));
    }

    public void ChangeState(PlayerStateId toState) => ChangeState(toState, out _);

    /// <summary>Switches to <paramref name="toState"/>; <paramref name="successfulTransition"/> is false when the rider is dead.</summary>
    public void ChangeState(PlayerStateId toState, out bool successfulTransition)
    {
        if (IsTerminal(CurrentState))
        {
            successfulTransition = false;
            return;
        }

        successfulTransition = true;
        GetState(CurrentState)?.Exit();
        CurrentState = toState;
        var next = GetState(toState);
        next?.Enter();
        onStateChanged?.Invoke(next);
    }

    /// <summary>The registered state whose class is exactly <typeparamref name="T"/>, or null with a log line.</summary>
    public T? GetState<T>() where T : PlayerState
    {
        foreach (var pair in _playerStates)
        {
            if (pair.Value.GetType() == typeof(T))
            {
                return (T)pair.Value;
            }
        }

        Log.Info("Couldn't find " + typeof(T).Name + " in states");
        return null;
    }

    /// <summary>The current state when it is a <typeparamref name="T"/>, else null.</summary>
    public T? GetCurrent<T>() where T : PlayerState => GetState(CurrentState) as T;

    /// <summary>Runs the current state's per-frame step.</summary>
    public void Update() => GetState(CurrentState)?.Update();

    /// <summary>True for the states the rider never leaves.</summary>
    public static bool IsTerminal(PlayerStateId id) => id is PlayerStateId.FallDown or PlayerStateId.Death;

    private PlayerState? GetState(PlayerStateId playerStateId) => _playerStates.GetValueOrDefault(playerStateId);
}
