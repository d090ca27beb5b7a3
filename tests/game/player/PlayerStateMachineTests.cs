/*
 * Pins down the rules of PlayerStateMachine with states that only write to a shared journal, so no
 * scene or rider is needed. Machine builds a state machine with journal states for the given ids
 * and also records its change notifications. A test then switches states, often clearing the
 * journal after its setup, and compares the whole journal, which fixes the order of the steps as
 * well as their presence.
 */
using Skyrail.Engine.Core;
using Skyrail.Game.Player;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Game.Player;

public class PlayerStateMachineTests
{
    private readonly List<string> _journal = new();

    /// <summary>A state that writes its steps, and the machine's current state at each, into the journal.</summary>
    private class JournalState : PlayerState
    {
        private readonly PlayerStateId _id;
        private readonly List<string> _journal;
        /// <summary>
        /// A function and not the machine itself, so that the state reads the test's variable only
        /// when a step runs, by which time the machine has been assigned.
        /// </summary>
        private readonly Func<PlayerStateMachine> _machine;

        /// <summary>
        /// The base gets null for its argument, which works because the overrides here use nothing
        /// but the journal, the id and the machine.
        /// </summary>
        public JournalState(PlayerStateId id, List<string> journal, Func<PlayerStateMachine> machine)
            : base(null!)
        {
            _id = id;
            _journal = journal;
            _machine = machine;
        }

        public override void Enter() => _journal.Add($"enter {_id} (current {_machine().CurrentState})");

        public override void Update() => _journal.Add($"update {_id}");

        public override void Exit() => _journal.Add($"exit {_id} (current {_machine().CurrentState})");

        public override PlayerStateId GetId() => _id;
    }

    /// <summary>
    /// Adds no behaviour. It exists to be a different class that is also a JournalState, which the
    /// exact-class lookup needs.
    /// </summary>
    private sealed class DerivedJournalState : JournalState
    {
        public DerivedJournalState(PlayerStateId id, List<string> journal, Func<PlayerStateMachine> machine)
            : base(id, journal, machine)
        {
        }
    }

    private PlayerStateMachine Machine(params PlayerStateId[] registered)
    {
        // Assigned null first because the lambda below captures this variable, and the compiler
        // wants it assigned before that.
        PlayerStateMachine machine = null!;
        machine = new PlayerStateMachine(null!);
        foreach (var id in registered)
        {
            machine.RegisterState(new JournalState(id, _journal, () => machine));
        }

        // The notification can carry null, when the new id has no registered state; the journal
        // then says "changed none".
        machine.onStateChanged += state => _journal.Add($"changed {(state is null ? "none" : state.GetId().ToString())}");
        return machine;
    }

    /// <summary>
    /// Taken from the enum itself, so a newly added id joins these tests without an edit.
    /// </summary>
    private static readonly PlayerStateId[] All = Enum.GetValues<PlayerStateId>();

    [Fact]
    public void ASwitchExitsTheOldStateThenEntersTheNewOneWithTheIdAlreadySetThenNotifies()
    {
        var machine = Machine(All);
        machine.ChangeState(PlayerStateId.Moving, out var accepted);

        Assert.True(accepted);
        Assert.Equal(PlayerStateId.Moving, machine.CurrentState);
        // The machine starts in Idle without any switch. The id changes between the two calls:
        // Exit still reads Idle, Enter already reads Moving.
        Assert.Equal(["exit Idle (current Idle)", "enter Moving (current Moving)", "changed Moving"], _journal);
    }

    [Fact]
    public void TheCurrentStateIsLeftAndEnteredAgainAndNotifiedAgain()
    {
        var machine = Machine(All);
        machine.ChangeState(PlayerStateId.Shooting);
        _journal.Clear();

        machine.ChangeState(PlayerStateId.Shooting, out var accepted);

        Assert.True(accepted);
        Assert.Equal(["exit Shooting (current Shooting)", "enter Shooting (current Shooting)", "changed Shooting"], _journal);
    }

    /// <summary>
    /// Pairs both terminal states with every id, themselves included, so FallDown to FallDown and
    /// FallDown to Death are cases too.
    /// </summary>
    public static TheoryData<PlayerStateId, PlayerStateId> FromTerminal()
    {
        var data = new TheoryData<PlayerStateId, PlayerStateId>();
        foreach (var terminal in new[] { PlayerStateId.FallDown, PlayerStateId.Death })
        {
            foreach (var to in All)
            {
                data.Add(terminal, to);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(FromTerminal))]
    public void NothingLeavesFallDownOrDeathNotEvenTheSameState(PlayerStateId terminal, PlayerStateId to)
    {
        var machine = Machine(All);
        machine.ChangeState(terminal);
        _journal.Clear();

        machine.ChangeState(to, out var accepted);
        // The overload without the out value must refuse as well. The empty journal covers both
        // calls: no exit, no enter and no notification.
        machine.ChangeState(to);

        Assert.False(accepted);
        Assert.Equal(terminal, machine.CurrentState);
        Assert.Empty(_journal);
    }

    [Fact]
    public void ASwitchToAnUnregisteredIdLeavesTheOldStateEntersNothingAndNotifiesNone()
    {
        var machine = Machine(PlayerStateId.Idle, PlayerStateId.Moving);
        machine.ChangeState(PlayerStateId.Shooting, out var accepted);
        machine.Update();

        // Accepted means that the switch took place, not that a state was found: the id moves to
        // Shooting with nothing behind it, and Update then runs nothing.
        Assert.True(accepted);
        Assert.Equal(PlayerStateId.Shooting, machine.CurrentState);
        Assert.Equal(["exit Idle (current Idle)", "changed none"], _journal);
    }

    [Fact]
    public void UpdateRunsOnlyTheCurrentStateAndTheFirstStateRegisteredUnderAnIdStays()
    {
        // Built by hand because this test registers Moving twice. Nothing listens for changes
        // here, so the journal below holds no "changed" lines.
        PlayerStateMachine machine = null!;
        machine = new PlayerStateMachine(null!);
        var first = new JournalState(PlayerStateId.Moving, _journal, () => machine);
        machine.RegisterState(new JournalState(PlayerStateId.Idle, _journal, () => machine));
        machine.RegisterState(first);
        machine.RegisterState(new JournalState(PlayerStateId.Moving, _journal, () => machine));
        machine.ChangeState(PlayerStateId.Moving);
        _journal.Clear();

        machine.Update();

        Assert.Equal(["update Moving"], _journal);
        machine.ChangeState(PlayerStateId.Idle);
        machine.ChangeState(PlayerStateId.Moving);
        Assert.Equal(["update Moving", "exit Moving (current Moving)", "enter Idle (current Idle)", "exit Idle (current Idle)", "enter Moving (current Moving)"], _journal);
    }

    [Fact]
    public void GetStateMatchesTheExactClassOnlyAndReportsAMissingOne()
    {
        PlayerStateMachine machine = null!;
        machine = new PlayerStateMachine(null!);
        var derived = new DerivedJournalState(PlayerStateId.Idle, _journal, () => machine);
        var plain = new JournalState(PlayerStateId.Moving, _journal, () => machine);
        // The derived state goes in first, so a lookup that accepted subclasses would return it
        // for JournalState and fail the test.
        machine.RegisterState(derived);
        machine.RegisterState(plain);

        Assert.Same(plain, machine.GetState<JournalState>());
        Assert.Same(derived, machine.GetState<DerivedJournalState>());

        // Capturing starts before the failed lookup, so that its message is caught; the two
        // successful lookups above stay outside.
        using var log = Log.Capture();
        Assert.Null(machine.GetState<PlayerDeathState>());
        Assert.Equal(["Couldn't find PlayerDeathState in states"], log.Lines);
    }
}
