using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Animation;

/// <summary>
/// Plays one layer of an animator's controller: the state it is in, the state a cross-fade heads to,
/// their times, and the switches between them (jumps, cross-fades, transitions taken on their
/// conditions and exit times). It tells the states' behaviours when a state is entered, stepped and
/// left, and hands the clip events its states pass to the animator's event queue. Times are in
/// normalised state time (1 = one length of the state); cross-fade progress runs from 0 to 1.
/// </summary>
internal sealed class LayerPlayer
{
    // The steps of a state that its behaviours hear about.
    private const int StepEnter = 0;
    private const int StepUpdate = 1;
    private const int StepExit = 2;

    private readonly Animator _animator;
    private readonly AnimatorParameters _parameters;
    private readonly AnimationEventQueue _events;
    private readonly int _index;
    private readonly StateMachineBehaviour[][] _behaviours;

    /// <summary>Scratch weights for answers about a state (its length, its info).</summary>
    private readonly float[] _infoWeights;

    private double _currentPrevious;
    private bool _currentEntered;
    private double _nextPrevious;
    private bool _nextEntered;
    private float _durationSeconds;
    private float _authoredDuration;
    private bool _fixedDuration;
    private bool _anyState;

    /// <summary>
    /// The layer in its default state at its default weight. With <paramref name="keep"/> (this layer
    /// in the previous version of the same controller, and that version's plan) it keeps its weight
    /// and, if the state still exists, its state and time.
    /// </summary>
    public LayerPlayer(Animator animator, int index, LayerPlan plan, int maxLeaves, AnimatorParameters parameters, AnimationEventQueue events, LayerPlayer? keep)
    {
        _animator = animator;
        _index = index;
        Plan = plan;
        _parameters = parameters;
        _events = events;
        Weight = plan.Layer.defaultWeight;
        Current = plan.DefaultState;
        CurrentWeights = new float[maxLeaves];
        NextWeights = new float[maxLeaves];
        _infoWeights = new float[maxLeaves];
        _behaviours = new StateMachineBehaviour[plan.States.Length][];
        for (var si = 0; si < plan.States.Length; si++)
        {
            var templates = plan.States[si].State.Behaviours;
            var copies = new StateMachineBehaviour[templates.Count];
            for (var b = 0; b < copies.Length; b++)
            {
                copies[b] = templates[b].CreateInstance();
            }

            _behaviours[si] = copies;
        }

        if (keep is not null && ReferenceEquals(keep.Plan.Layer, plan.Layer))
        {
            Weight = keep.Weight;
            if (keep.Current >= 0 && plan.StateByHash.TryGetValue(keep.Plan.States[keep.Current].State.FullPathHash, out var si))
            {
                Current = si;
                CurrentTime = keep.CurrentTime;
                _currentPrevious = keep.CurrentTime;
                _currentEntered = keep._currentEntered;
            }
        }
    }

    public LayerPlan Plan { get; }

    /// <summary>The layer's weight as set (used clamped to 0..1).</summary>
    public float Weight { get; set; }

    /// <summary>The state the layer is in, or -1 for a layer without states.</summary>
    public int Current { get; private set; } = -1;

    public double CurrentTime { get; private set; }

    /// <summary>The state a running cross-fade heads to, or -1.</summary>
    public int Next { get; private set; } = -1;

    public double NextTime { get; private set; }

    /// <summary>How far the running cross-fade is (0 to 1).</summary>
    public float Progress { get; private set; }

    /// <summary>The cross-fade starts from the pose frozen when an earlier cross-fade was cut short.</summary>
    public bool FromSnapshot { get; private set; }

    /// <summary>The clip weights of the current state, as last weighed.</summary>
    public float[] CurrentWeights { get; private set; }

    public float[] NextWeights { get; private set; }

    /// <summary>The pose buffers of the layer; replaced whenever the animator binds its bones.</summary>
    public LayerPose Pose { get; private set; } = LayerPose.Unbound();

    public bool InTransition => Next >= 0;

    /// <summary>This layer's copy of the first behaviour of type T on any of its states.</summary>
    public T? FindBehaviour<T>() where T : StateMachineBehaviour
    {
        foreach (var behaviours in _behaviours)
        {
            foreach (var b in behaviours)
            {
                if (b is T match)
                {
                    return match;
                }
            }
        }

        return null;
    }

    /// <summary>Adds this layer's copies of the behaviours of type T to <paramref name="results"/>, state by state.</summary>
    public void CollectBehaviours<T>(List<T> results) where T : StateMachineBehaviour
    {
        foreach (var behaviours in _behaviours)
        {
            foreach (var b in behaviours)
            {
                if (b is T match)
                {
                    results.Add(match);
                }
            }
        }
    }

    /// <summary>Takes the pose buffers of a new binding; a frozen pose of the old one is dropped.</summary>
    public void BindPose(LayerPose pose)
    {
        Pose = pose;
        FromSnapshot = false;
    }

    /// <summary>Weighs the current state's clips for the parameters of now and returns its length in seconds.</summary>
    public float WeighCurrent() => BlendTreeWeights.Weigh(Plan.States[Current], _parameters, CurrentWeights);

    public float WeighNext() => BlendTreeWeights.Weigh(Plan.States[Next], _parameters, NextWeights);

    public AnimatorStateInfo CurrentInfo() => Current >= 0 ? Info(Current, CurrentTime) : default;

    public AnimatorStateInfo NextInfo() => Next >= 0 ? Info(Next, NextTime) : default;

    public AnimatorTransitionInfo TransitionInfo()
    {
        if (Next < 0)
        {
            return default;
        }

        var destination = Plan.States[Next].State;
        return new AnimatorTransitionInfo(Math.Clamp(Progress, 0f, 1f), _durationSeconds, _fixedDuration, _authoredDuration, _anyState, destination.FullPathHash);
    }

    /// <summary>
    /// Advances the layer by <paramref name="dt"/> seconds: states not yet told of their entry are told,
    /// both states' times move on (collecting their events), a cross-fade that is done ends, a layer not
    /// in a cross-fade takes the first transition that passes, and the behaviours hear of the step.
    /// </summary>
    public void Step(float dt)
    {
        if (Current < 0)
        {
            return;
        }

        if (!_currentEntered)
        {
            Enter(false);
        }

        if (Next >= 0 && !_nextEntered)
        {
            Enter(true);
        }

        if (Current < 0)
        {
            return;
        }

        var states = Plan.States;
        var current = states[Current];
        var length = TimingLength(BlendTreeWeights.Weigh(current, _parameters, CurrentWeights));
        _currentPrevious = CurrentTime;
        CurrentTime += dt * StateSpeed(current, out _) / length;
        CollectEvents(current, CurrentWeights, _currentPrevious, CurrentTime);

        if (Next >= 0)
        {
            var next = states[Next];
            var nextLength = TimingLength(BlendTreeWeights.Weigh(next, _parameters, NextWeights));
            _nextPrevious = NextTime;
            NextTime += dt * StateSpeed(next, out _) / nextLength;
            CollectEvents(next, NextWeights, _nextPrevious, NextTime);
            Progress += MathF.Abs(dt) / _durationSeconds;
            if (Progress >= 1f)
            {
                FinishCrossFade();
            }
        }

        if (Next < 0 && Current >= 0)
        {
            CheckTransitions();
        }

        if (Current >= 0)
        {
            Notify(Current, CurrentTime, StepUpdate);
        }

        if (Next >= 0)
        {
            Notify(Next, NextTime, StepUpdate);
        }
    }

    /// <summary>
    /// Jumps to state <paramref name="state"/> at once. With <paramref name="normalizedTime"/> at negative
    /// infinity a state that already plays (outside a cross-fade) carries on, and another one starts at 0.
    /// </summary>
    public void Play(int state, float normalizedTime)
    {
        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (Current == state && Next < 0)
            {
                return;
            }

            normalizedTime = 0f;
        }

        SwitchTo(state, float.IsFinite(normalizedTime) ? normalizedTime : 0f);
    }

    /// <summary>
    /// Cross-fades into <paramref name="state"/> over <paramref name="duration"/> (seconds, or a fraction
    /// of the current state's length), starting it at <paramref name="offset"/> (seconds, or normalised).
    /// </summary>
    public void CrossFade(int state, float duration, bool fixedDuration, float offset, bool offsetInSeconds)
    {
        if (!float.IsFinite(duration))
        {
            duration = 0f;
        }

        var normalizedOffset = float.IsFinite(offset) ? offset : 0f;
        if (offsetInSeconds && normalizedOffset != 0f)
        {
            var length = BlendTreeWeights.Weigh(Plan.States[state], _parameters, _infoWeights);
            normalizedOffset = length > 1e-4f ? normalizedOffset / length : 0f;
        }

        StartCrossFade(state, duration, fixedDuration, normalizedOffset, false, fromUpdate: false);
    }

    /// <summary>
    /// Whether the source state has reached the exit time: once for a state that does not loop or an
    /// exit time from 1 on; on every loop from that point of the loop on for a looping state (also
    /// when a long step jumped over it).
    /// </summary>
    internal static bool ExitReached(float exitTime, double previous, double current, bool loop)
    {
        if (current < previous)
        {
            return false;
        }

        if (!loop || exitTime >= 1f)
        {
            return current >= exitTime;
        }

        if (current - Math.Floor(current) >= exitTime)
        {
            return true;
        }

        var k = Math.Floor(previous - exitTime) + 1d;
        return k + exitTime <= current;
    }

    /// <summary>A state without length (no motion, or empty clips) keeps time as if it lasted one second.</summary>
    private static float TimingLength(float length) => length > 1e-4f ? length : 1f;

    private void FinishCrossFade()
    {
        var old = Current;
        var oldTime = CurrentTime;
        var oldEntered = _currentEntered;
        PromoteNext();
        FromSnapshot = false;
        Progress = 0f;
        if (oldEntered)
        {
            Notify(old, oldTime, StepExit);
        }
    }

    /// <summary>Makes the state a cross-fade heads to the current one (with its time and weights); no cross-fade is left.</summary>
    private void PromoteNext()
    {
        Current = Next;
        CurrentTime = NextTime;
        _currentPrevious = _nextPrevious;
        _currentEntered = _nextEntered;
        (CurrentWeights, NextWeights) = (NextWeights, CurrentWeights);
        Next = -1;
    }

    /// <summary>Takes the first transition that passes: any-state transitions first, then the current state's own.</summary>
    private void CheckTransitions()
    {
        var source = Plan.States[Current];
        foreach (var t in Plan.AnyState)
        {
            if (t.Destination == Current && !t.Transition.canTransitionToSelf)
            {
                continue;
            }

            if (Passes(t, source))
            {
                Take(t);
                return;
            }
        }

        foreach (var t in source.Transitions)
        {
            if (Passes(t, source))
            {
                Take(t);
                return;
            }
        }
    }

    private bool Passes(TransitionPlan t, StatePlan source)
    {
        if (!t.Valid || t.Destination < 0)
        {
            return false;
        }

        var transition = t.Transition;
        if (transition.hasExitTime && !ExitReached(transition.exitTime, _currentPrevious, CurrentTime, source.State.loop))
        {
            return false;
        }

        foreach (var c in t.Conditions)
        {
            if (!_parameters.Holds(c))
            {
                return false;
            }
        }

        return true;
    }

    private void Take(TransitionPlan t)
    {
        _parameters.ConsumeTriggers(t);
        var transition = t.Transition;
        StartCrossFade(t.Destination, transition.duration, transition.hasFixedDuration, transition.offset, transition.IsFromAnyState, fromUpdate: true);
    }

    /// <summary>Puts the layer straight into a state (no cross-fade); the state is told it is entered at the next step.</summary>
    private void SwitchTo(int state, float normalizedTime)
    {
        int oldCurrent = Current, oldNext = Next;
        double oldCurrentTime = CurrentTime, oldNextTime = NextTime;
        bool currentEntered = _currentEntered, nextEntered = _nextEntered;
        Next = -1;
        FromSnapshot = false;
        Progress = 0f;
        Current = state;
        CurrentTime = normalizedTime;
        _currentPrevious = normalizedTime;
        _currentEntered = false;
        if (oldNext >= 0 && nextEntered)
        {
            Notify(oldNext, oldNextTime, StepExit);
        }

        if (oldCurrent >= 0 && currentEntered)
        {
            Notify(oldCurrent, oldCurrentTime, StepExit);
        }
    }

    /// <summary>
    /// Starts a cross-fade into <paramref name="destination"/>. Asked for from outside while a cross-fade
    /// to the same state runs, it changes nothing; any other request cuts the running one short and fades
    /// on from the pose shown at that moment. A duration of (almost) nothing switches at once.
    /// <paramref name="fromUpdate"/>: taken by a transition during a step, whose destination hears of its
    /// entry at once rather than at the next step.
    /// </summary>
    private void StartCrossFade(int destination, float duration, bool fixedDuration, float offset, bool anyState, bool fromUpdate)
    {
        if (Current < 0)
        {
            SwitchTo(destination, offset);
            return;
        }

        var dropped = -1;
        var droppedTime = 0d;
        var droppedEntered = false;
        if (Next >= 0)
        {
            if (!fromUpdate && Next == destination)
            {
                return;
            }

            // Cut the running cross-fade short: freeze the pose shown now and fade from it.
            dropped = Current;
            droppedTime = CurrentTime;
            droppedEntered = _currentEntered;
            FromSnapshot = Pose.FreezeSnapshot();
            PromoteNext();
        }
        else
        {
            FromSnapshot = false;
        }

        var seconds = duration;
        if (!fixedDuration)
        {
            var source = Plan.States[Current];
            var length = TimingLength(BlendTreeWeights.Weigh(source, _parameters, _infoWeights));
            var rate = MathF.Abs(StateSpeed(source, out _));
            seconds = duration * length / (rate > 1e-4f ? rate : 1f);
        }

        if (!(seconds > 1e-5f))
        {
            var old = Current;
            var oldTime = CurrentTime;
            var oldEntered = _currentEntered;
            Current = destination;
            CurrentTime = offset;
            _currentPrevious = offset;
            _currentEntered = false;
            FromSnapshot = false;
            if (dropped >= 0 && droppedEntered)
            {
                Notify(dropped, droppedTime, StepExit);
            }

            if (oldEntered)
            {
                Notify(old, oldTime, StepExit);
            }

            if (fromUpdate && Current == destination && !_currentEntered)
            {
                Enter(false);
            }

            return;
        }

        Next = destination;
        NextTime = offset;
        _nextPrevious = offset;
        _nextEntered = false;
        Progress = 0f;
        _durationSeconds = seconds;
        _authoredDuration = duration;
        _fixedDuration = fixedDuration;
        _anyState = anyState;
        if (dropped >= 0 && droppedEntered)
        {
            Notify(dropped, droppedTime, StepExit);
        }

        if (fromUpdate && Next == destination && !_nextEntered)
        {
            Enter(true);
        }
    }

    private float StateSpeed(StatePlan state, out float multiplier)
    {
        multiplier = state.SpeedParameter >= 0 ? _parameters.AsFloat(state.SpeedParameter) : 1f;
        return state.State.speed * multiplier;
    }

    private AnimatorStateInfo Info(int state, double time)
    {
        var plan = Plan.States[state];
        var length = BlendTreeWeights.Weigh(plan, _parameters, _infoWeights);
        var rate = StateSpeed(plan, out var multiplier);
        var s = plan.State;
        return new AnimatorStateInfo(s.FullPathHash, s.NameHash, Animator.StringToHash(s.tag), (float)time, length, rate, multiplier, s.loop);
    }

    private void CollectEvents(StatePlan state, float[] weights, double previous, double current)
    {
        if (_animator.fireEvents)
        {
            _events.Collect(state, weights, previous, current);
        }
    }

    /// <summary>Marks the current (or the next) state entered and tells its behaviours.</summary>
    private void Enter(bool next)
    {
        int state;
        double time;
        if (next)
        {
            _nextEntered = true;
            state = Next;
            time = NextTime;
        }
        else
        {
            _currentEntered = true;
            state = Current;
            time = CurrentTime;
        }

        Notify(state, time, StepEnter);
    }

    /// <summary>
    /// Tells the behaviours of <paramref name="state"/> about one step of it, through the dispatcher: a
    /// behaviour that throws is reported with the animator's object and the others still hear of the step.
    /// </summary>
    private void Notify(int state, double time, int step)
    {
        if ((uint)state >= (uint)_behaviours.Length)
        {
            return;
        }

        var behaviours = _behaviours[state];
        if (behaviours.Length == 0)
        {
            return;
        }

        var call = new BehaviourCall(_animator, Info(state, time), _index, step);
        foreach (var b in behaviours)
        {
            Dispatcher.Call(b, _animator, ref call);
        }
    }

    /// <summary>One step of a state told to one of its behaviours.</summary>
    private readonly struct BehaviourCall(Animator animator, AnimatorStateInfo info, int layer, int step) : IHandlerCall<StateMachineBehaviour>
    {
        public void Call(StateMachineBehaviour handler)
        {
            switch (step)
            {
                case StepEnter:
                    handler.OnStateEnter(animator, info, layer);
                    break;
                case StepUpdate:
                    handler.OnStateUpdate(animator, info, layer);
                    break;
                default:
                    handler.OnStateExit(animator, info, layer);
                    break;
            }
        }

        public string Describe(StateMachineBehaviour handler) => step switch
        {
            StepEnter => $"OnStateEnter of state behaviour {handler.GetType().Name}",
            StepUpdate => $"OnStateUpdate of state behaviour {handler.GetType().Name}",
            _ => $"OnStateExit of state behaviour {handler.GetType().Name}",
        };
    }
}
