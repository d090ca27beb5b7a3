/*
 * Plays an AnimatorController layer by layer, where each layer holds a current state and, during a
 * cross-fade, a next one. Tick drives one step: EnsureRuntime builds or refreshes the playback
 * data, UpdateLayer moves the clocks and picks transitions, and then the pose is written, queued
 * events are dispatched and IK runs. Play and cross-fade requests go through ResolveState and
 * change the same LayerRuntime fields, leaving the enter call to the next step. State times are
 * normalised, so 2.25 means two full passes and a quarter of the third. Behaviour callbacks may
 * call back into the animator, so fields are updated before a callback and checked again after it.
 */
using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Animation;

/// <summary>The layers' state machines: time, transitions, cross-fades, behaviours and event collection.</summary>
public sealed partial class Animator
{
    /// <summary>
    /// Limits how far back QueueEvents looks in a looping state. A very long step queues events for
    /// the last loops only, so a tiny clip or a huge dt cannot flood the queue.
    /// </summary>
    private const int MaxLoopsPerStep = 64;

    // The steps of a state that its behaviours hear about.
    private const int StepEnter = 0;
    private const int StepUpdate = 1;
    private const int StepExit = 2;

    private AnimatorController? _runtimeController;
    /// <summary>
    /// Compared with the controller's Version; a difference makes EnsureRuntime rebuild the plan
    /// and the layers.
    /// </summary>
    private int _runtimeVersion = -1;
    private ControllerPlan? _plan;
    /// <summary>
    /// The three value arrays share the parameter index of the plan, so one index reads the same
    /// parameter in each. Triggers are kept in _bools, where Take resets them.
    /// </summary>
    private float[] _floats = [];
    private int[] _ints = [];
    private bool[] _bools = [];
    private LayerRuntime[] _layers = [];
    /// <summary>
    /// True while Tick runs, so that a Tick called from a behaviour, event or IK callback returns
    /// instead of stepping the layers twice.
    /// </summary>
    private bool _inStep;

    /// <summary>One layer's playback: the current state, the state a cross-fade heads to, and the pose buffers.</summary>
    private sealed class LayerRuntime
    {
        public float Weight;

        /// <summary>
        /// Index into the plan layer's States, or -1 when the layer plays nothing.
        /// </summary>
        public int Current = -1;
        /// <summary>
        /// Normalised time: the whole part counts finished passes and the fraction is the place
        /// within the pass.
        /// </summary>
        public double CurrentTime;
        public double CurrentPrevious;
        /// <summary>
        /// Set once the behaviours have been told of the entry. Exit is only sent for a state with
        /// this flag, which keeps enter and exit paired.
        /// </summary>
        public bool CurrentEntered;

        /// <summary>
        /// Destination of the running cross-fade, or -1 when there is none; the fade fields below
        /// only matter while it is set.
        /// </summary>
        public int Next = -1;
        public double NextTime;
        public double NextPrevious;
        public bool NextEntered;

        public float Progress;
        /// <summary>
        /// Above 1e-5 whenever Next is set, because StartTransition switches at once for anything
        /// shorter. UpdateLayer relies on this when it divides by it.
        /// </summary>
        public float DurationSeconds;
        /// <summary>
        /// The duration as it was passed in: seconds if FixedDuration is set, otherwise a fraction
        /// of the source state's length.
        /// </summary>
        public float AuthoredDuration;
        public bool FixedDuration;
        public bool AnyState;

        /// <summary>The cross-fade starts from the pose frozen when an earlier cross-fade was cut short.</summary>
        public bool FromSnapshot;

        public float[] CurrentWeights = [];
        public float[] NextWeights = [];
        /// <summary>
        /// Scratch space for Weigh when only a length is wanted, so the weights of the last step in
        /// CurrentWeights and NextWeights stay intact.
        /// </summary>
        public float[] InfoWeights = [];
        /// <summary>
        /// Indexed by state, then by behaviour, and filled from the templates when the layer is
        /// built.
        /// </summary>
        public StateMachineBehaviour[][] Behaviours = [];

        public bool[] RotationIn = [];
        public bool[] PositionIn = [];
        public int[] RotationChannels = [];
        public int[] PositionChannels = [];
        public Quaternion[] PoseRotation = [];
        public Vector3[] PosePosition = [];
        public Quaternion[] SnapshotRotation = [];
        public Vector3[] SnapshotPosition = [];
        public bool PoseValid;

        /// <summary>
        /// Exchanges the two arrays so that a next state promoted to current keeps its weights
        /// without copying them.
        /// </summary>
        public void SwapWeights() => (CurrentWeights, NextWeights) = (NextWeights, CurrentWeights);
    }

    /// <summary>Builds the playback of the controller when it is new or changed; false without a controller.</summary>
    private bool EnsureRuntime()
    {
        var c = controller;
        if (c is null)
        {
            // Runs only on the first call after the controller was removed; later calls find
            // nothing left to release.
            if (_runtimeController is not null)
            {
                _runtimeController = null;
                _plan = null;
                _layers = [];
                _bound = false;
            }

            return false;
        }

        if (ReferenceEquals(c, _runtimeController) && c.Version == _runtimeVersion)
        {
            return true;
        }

        InitRuntime(c);
        return true;
    }

    /// <summary>
    /// Rebuilds parameters and layers from the controller's plan. What was playing survives only
    /// when the same controller changed version; a different controller starts from its defaults.
    /// </summary>
    private void InitRuntime(AnimatorController c)
    {
        var keep = ReferenceEquals(c, _runtimeController) ? _plan : null;
        // The old arrays are held here because the fields are overwritten below while values are
        // still being carried across.
        var oldLayers = _layers;
        var oldFloats = _floats;
        var oldInts = _ints;
        var oldBools = _bools;
        var plan = c.GetPlan();

        var count = plan.Parameters.Length;
        _floats = new float[count];
        _ints = new int[count];
        _bools = new bool[count];
        for (var i = 0; i < count; i++)
        {
            var p = plan.Parameters[i];
            _floats[i] = p.defaultFloat;
            _ints[i] = p.defaultInt;
            // A trigger starts unset whatever its defaultBool says; only a Bool parameter takes
            // that default.
            _bools[i] = p.Type == AnimatorControllerParameterType.Bool && p.defaultBool;
            // Values are matched by name hash, since an index can shift when parameters are added
            // or removed. A parameter whose type changed falls back to its default.
            if (keep is not null && keep.ParameterByHash.TryGetValue(p.NameHash, out var old) && keep.Parameters[old].Type == p.Type)
            {
                _floats[i] = oldFloats[old];
                _ints[i] = oldInts[old];
                _bools[i] = oldBools[old];
            }
        }

        _layers = new LayerRuntime[plan.Layers.Length];
        for (var li = 0; li < _layers.Length; li++)
        {
            var lp = plan.Layers[li];
            var l = new LayerRuntime
            {
                Weight = lp.Layer.defaultWeight,
                Current = lp.DefaultState,
                CurrentWeights = new float[plan.MaxLeaves],
                NextWeights = new float[plan.MaxLeaves],
                InfoWeights = new float[plan.MaxLeaves],
                Behaviours = new StateMachineBehaviour[lp.States.Length][],
            };
            for (var si = 0; si < lp.States.Length; si++)
            {
                var templates = lp.States[si].State.Behaviours;
                var copies = new StateMachineBehaviour[templates.Count];
                for (var b = 0; b < copies.Length; b++)
                {
                    copies[b] = templates[b].CreateInstance();
                }

                l.Behaviours[si] = copies;
            }

            // After a change of structure the same layer keeps its weight and, if it still exists, its state.
            if (keep is not null && li < oldLayers.Length && li < keep.Layers.Length && ReferenceEquals(keep.Layers[li].Layer, lp.Layer))
            {
                var old = oldLayers[li];
                l.Weight = old.Weight;
                // The old index belongs to the old plan, so the state is found again by its full
                // path hash. If it is gone, the layer stays in its default state at time 0. A
                // running cross-fade is not carried over, as Next stays -1.
                if (old.Current >= 0 && lp.StateByHash.TryGetValue(keep.Layers[li].States[old.Current].State.FullPathHash, out var si))
                {
                    l.Current = si;
                    l.CurrentTime = old.CurrentTime;
                    l.CurrentPrevious = old.CurrentTime;
                    l.CurrentEntered = old.CurrentEntered;
                }
            }

            _layers[li] = l;
        }

        _plan = plan;
        _runtimeController = c;
        _runtimeVersion = c.Version;
        // Makes the next Tick call Bind again, before any pose is evaluated for the new layers.
        _bound = false;
    }

    /// <summary>
    /// Advances all layers before evaluating the pose, so the pose reflects this step's times and
    /// transitions. Events come after the pose is written, and IK comes last.
    /// </summary>
    private void Tick(float dt)
    {
        if (_inStep || !EnsureRuntime())
        {
            return;
        }

        if (!_bound)
        {
            Bind();
        }

        _inStep = true;
        try
        {
            // Empties the event queue that QueueEvents fills during the layer updates.
            _pendingCount = 0;
            // A behaviour callback can reach EnsureRuntime and replace both _layers and _plan, so
            // the two lengths are read again on every pass.
            for (var li = 0; li < _layers.Length && li < _plan!.Layers.Length; li++)
            {
                UpdateLayer(li, dt);
            }

            EvaluateAndWrite();
            DispatchEvents();
            RunIKPass();
        }
        finally
        {
            // In a finally block because a rethrown callback exception would otherwise leave the
            // flag set, and every later Tick would return at once.
            _inStep = false;
        }
    }

    private void UpdateLayer(int li, float dt)
    {
        var l = _layers[li];
        if (l.Current < 0)
        {
            return;
        }

        // States set by Play or a cross-fade outside the step are entered here, before their time
        // first moves.
        if (!l.CurrentEntered)
        {
            EnterState(li, false);
        }

        if (l.Next >= 0 && !l.NextEntered)
        {
            EnterState(li, true);
        }

        // EnterState runs behaviours, which may have changed the layer, so the index is tested
        // again before it is used.
        if (l.Current < 0)
        {
            return;
        }

        var states = _plan!.Layers[li].States;
        var current = states[l.Current];
        // Weigh also fills CurrentWeights, which QueueEvents needs below, so it has to run first.
        var length = TimingLength(Weigh(current, l.CurrentWeights));
        var rate = StateSpeed(current, out _);
        l.CurrentPrevious = l.CurrentTime;
        // Seconds become normalised time: dt 0.1 at speed 2 in a state of 0.5 seconds adds 0.4. A
        // negative speed moves the time backwards.
        l.CurrentTime += dt * rate / length;
        QueueEvents(current, l.CurrentWeights, l.CurrentPrevious, l.CurrentTime);

        if (l.Next >= 0)
        {
            var next = states[l.Next];
            var nextLength = TimingLength(Weigh(next, l.NextWeights));
            l.NextPrevious = l.NextTime;
            l.NextTime += dt * StateSpeed(next, out _) / nextLength;
            QueueEvents(next, l.NextWeights, l.NextPrevious, l.NextTime);
            // The fade runs on elapsed time alone, independent of either state's speed, and a
            // negative dt still moves it forward.
            l.Progress += MathF.Abs(dt) / l.DurationSeconds;
            if (l.Progress >= 1f)
            {
                FinishTransition(li);
            }
        }

        // Transitions are not checked while a cross-fade runs, so the controller's own transitions
        // do not interrupt one. A fade that finished just above does allow a new transition in the
        // same step.
        if (l.Next < 0 && l.Current >= 0)
        {
            CheckTransitions(li);
        }

        // A state entered by a transition in this step also gets its first update here, after its
        // enter call.
        if (l.Current >= 0)
        {
            NotifyUpdate(li, l.Current, l.CurrentTime);
        }

        if (l.Next >= 0)
        {
            NotifyUpdate(li, l.Next, l.NextTime);
        }
    }

    /// <summary>
    /// Promotes the next state to current with its clock, weights and entered flag. The old state
    /// hears of its exit last, when the layer already shows the finished change.
    /// </summary>
    private void FinishTransition(int li)
    {
        var l = _layers[li];
        var old = l.Current;
        var oldTime = l.CurrentTime;
        var oldEntered = l.CurrentEntered;
        l.Current = l.Next;
        l.CurrentTime = l.NextTime;
        l.CurrentPrevious = l.NextPrevious;
        l.CurrentEntered = l.NextEntered;
        l.SwapWeights();
        l.Next = -1;
        l.FromSnapshot = false;
        l.Progress = 0f;
        if (oldEntered)
        {
            NotifyExit(li, old, oldTime);
        }
    }

    /// <summary>
    /// Takes the first transition that passes, trying the any-state list before the state's own,
    /// each in plan order.
    /// </summary>
    private void CheckTransitions(int li)
    {
        var l = _layers[li];
        var lp = _plan!.Layers[li];
        var source = lp.States[l.Current];
        foreach (var t in lp.AnyState)
        {
            // Without this, an any-state transition whose conditions stay true would keep
            // restarting the state it leads to.
            if (t.Destination == l.Current && !t.Transition.canTransitionToSelf)
            {
                continue;
            }

            if (Passes(t, source, l))
            {
                Take(li, t);
                return;
            }
        }

        foreach (var t in source.Transitions)
        {
            if (Passes(t, source, l))
            {
                Take(li, t);
                return;
            }
        }
    }

    /// <summary>
    /// The exit time, if used, and all conditions must hold together; with an empty condition list
    /// the exit time alone decides.
    /// </summary>
    private bool Passes(TransitionPlan t, StatePlan source, LayerRuntime l)
    {
        if (!t.Valid || t.Destination < 0)
        {
            return false;
        }

        var transition = t.Transition;
        if (transition.hasExitTime && !ExitReached(transition.exitTime, l.CurrentPrevious, l.CurrentTime, source.State.loop))
        {
            return false;
        }

        foreach (var c in t.Conditions)
        {
            if (!Holds(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Whether the source state has reached the exit time: once for a state that does not loop or an
    /// exit time from 1 on; on every loop from that point of the loop on for a looping state (also
    /// when a long step jumped over it).
    /// </summary>
    private static bool ExitReached(float exitTime, double previous, double current, bool loop)
    {
        // A state playing backwards never reaches an exit time.
        if (current < previous)
        {
            return false;
        }

        if (!loop || exitTime >= 1f)
        {
            return current >= exitTime;
        }

        // Covers the rest of a loop after the exit point: with exit time 0.75, a time of 2.8
        // passes because its fraction is 0.8.
        if (current - Math.Floor(current) >= exitTime)
        {
            return true;
        }

        // Finds the first exit point after the previous time, to catch one that the step jumped
        // over. With exit time 0.75 and a step from 1.5 to 2.25, k is 1 and the point 1.75 lies
        // within the step, so it passes.
        var k = Math.Floor(previous - exitTime) + 1d;
        return k + exitTime <= current;
    }

    /// <summary>
    /// If and IfNot read the flag of a bool or trigger; the other modes compare the value as a
    /// float, with exact equality. An unknown mode fails, which blocks the transition.
    /// </summary>
    private bool Holds(ConditionPlan c)
    {
        var i = c.Parameter;
        switch (c.Mode)
        {
            case AnimatorConditionMode.If:
                return _bools[i];
            case AnimatorConditionMode.IfNot:
                return !_bools[i];
        }

        var value = ParameterAsFloat(i);
        return c.Mode switch
        {
            AnimatorConditionMode.Greater => value > c.Threshold,
            AnimatorConditionMode.Less => value < c.Threshold,
            AnimatorConditionMode.Equals => value == c.Threshold,
            AnimatorConditionMode.NotEqual => value != c.Threshold,
            _ => false,
        };
    }

    private void Take(int li, TransitionPlan t)
    {
        // Only the triggers this transition waited for are used up; others stay set. They are
        // reset before StartTransition because that call can run OnStateEnter, and a trigger set
        // again there must survive.
        foreach (var c in t.Conditions)
        {
            if (c.Type == AnimatorControllerParameterType.Trigger && c.Mode == AnimatorConditionMode.If)
            {
                _bools[c.Parameter] = false;
            }
        }

        var transition = t.Transition;
        StartTransition(li, t.Destination, transition.duration, transition.hasFixedDuration, transition.offset, transition.IsFromAnyState, fromUpdate: true);
    }

    private void PlayCore(int hash, int layer, float normalizedTime, string? name)
    {
        if (!ResolveState(hash, layer, name, out var li, out var si))
        {
            return;
        }

        var l = _layers[li];
        // Negative infinity stands for no given time: a state already playing without a cross-fade
        // is left alone, and any other case starts at 0.
        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (l.Current == si && l.Next < 0)
            {
                return;
            }

            normalizedTime = 0f;
        }

        SwitchTo(li, si, float.IsFinite(normalizedTime) ? normalizedTime : 0f);
    }

    private void CrossFadeCore(int hash, float duration, bool fixedDuration, int layer, float offset, bool offsetInSeconds, string? name)
    {
        if (!ResolveState(hash, layer, name, out var li, out var si))
        {
            return;
        }

        // A duration of NaN or infinity becomes 0, which StartTransition treats as an immediate
        // switch.
        if (!float.IsFinite(duration))
        {
            duration = 0f;
        }

        var normalizedOffset = float.IsFinite(offset) ? offset : 0f;
        if (offsetInSeconds && normalizedOffset != 0f)
        {
            // Turns seconds into normalised time using the length under the present parameters:
            // 0.5 seconds into a state of 2 seconds gives 0.25. A state with practically no length
            // starts at 0.
            var length = Weigh(_plan!.Layers[li].States[si], _layers[li].InfoWeights);
            normalizedOffset = length > 1e-4f ? normalizedOffset / length : 0f;
        }

        StartTransition(li, si, duration, fixedDuration, normalizedOffset, false, fromUpdate: false);
    }

    /// <summary>
    /// Layer -1 searches the layers in order and takes the first that has the state; any other
    /// value looks in that layer only. It also builds the runtime when needed, so callers may use
    /// _plan and _layers after a true result.
    /// </summary>
    private bool ResolveState(int hash, int layer, string? name, out int li, out int si)
    {
        li = -1;
        si = -1;
        if (!EnsureRuntime())
        {
            if (FirstReport(ReportNoController, 0))
            {
                Log.Warning($"Animator on '{OwnerName}' has no controller; its parameters, states and layers do nothing.");
            }

            return false;
        }

        var layers = _plan!.Layers;
        if (layer >= layers.Length || layer < -1)
        {
            if (FirstReport(ReportLayer, layer))
            {
                Log.Warning($"Animator on '{OwnerName}': controller '{_plan.Controller.Name}' has no layer {layer}.");
            }

            return false;
        }

        for (var i = layer < 0 ? 0 : layer; i < layers.Length; i++)
        {
            // A miss sets si to 0, not -1, so callers may use li and si only when the result is
            // true.
            if (layers[i].StateByHash.TryGetValue(hash, out si))
            {
                li = i;
                return true;
            }

            if (layer >= 0)
            {
                break;
            }
        }

        if (FirstReport(ReportState, hash))
        {
            var where = layer < 0 ? "any layer" : $"layer '{layers[layer].Layer.Name}'";
            Log.Warning($"Animator on '{OwnerName}': controller '{_plan.Controller.Name}' has no state '{name ?? hash.ToString()}' on {where}.");
        }

        return false;
    }

    /// <summary>Puts a layer straight into a state (no cross-fade); the state is told it is entered at the next step.</summary>
    private void SwitchTo(int li, int si, float normalizedTime)
    {
        var l = _layers[li];
        // The old values are saved and the layer is fully switched before any exit call, so a
        // behaviour that starts another state from OnStateExit acts on the new situation and is
        // not overwritten.
        int oldCurrent = l.Current, oldNext = l.Next;
        double oldCurrentTime = l.CurrentTime, oldNextTime = l.NextTime;
        bool currentEntered = l.CurrentEntered, nextEntered = l.NextEntered;
        l.Next = -1;
        l.FromSnapshot = false;
        l.Progress = 0f;
        l.Current = si;
        l.CurrentTime = normalizedTime;
        l.CurrentPrevious = normalizedTime;
        l.CurrentEntered = false;
        if (oldNext >= 0 && nextEntered)
        {
            NotifyExit(li, oldNext, oldNextTime);
        }

        if (oldCurrent >= 0 && currentEntered)
        {
            NotifyExit(li, oldCurrent, oldCurrentTime);
        }
    }

    /// <summary>
    /// Switches at once if the layer has no state or the duration is practically zero; otherwise it
    /// sets up Next for UpdateLayer to fade to. With fromUpdate the destination is entered right
    /// away, and without it at the next step.
    /// </summary>
    private void StartTransition(int li, int destination, float duration, bool fixedDuration, float offset, bool anyState, bool fromUpdate)
    {
        var l = _layers[li];
        if (l.Current < 0)
        {
            SwitchTo(li, destination, offset);
            return;
        }

        var dropped = -1;
        var droppedTime = 0d;
        var droppedEntered = false;
        if (l.Next >= 0)
        {
            // Lets a caller ask for the same cross-fade every frame without restarting it.
            if (!fromUpdate && l.Next == destination)
            {
                return;
            }

            // Cut the running cross-fade short: freeze the pose shown now and fade from it.
            dropped = l.Current;
            droppedTime = l.CurrentTime;
            droppedEntered = l.CurrentEntered;
            l.FromSnapshot = l.PoseValid;
            if (l.PoseValid)
            {
                // Copies the values, as the pose arrays go on to receive later poses while the
                // snapshot has to stay fixed for the whole fade.
                Array.Copy(l.PoseRotation, l.SnapshotRotation, l.PoseRotation.Length);
                Array.Copy(l.PosePosition, l.SnapshotPosition, l.PosePosition.Length);
            }

            // The state that was being faded to becomes the source, and its clock carries on from
            // where it was.
            l.Current = l.Next;
            l.CurrentTime = l.NextTime;
            l.CurrentPrevious = l.NextPrevious;
            l.CurrentEntered = l.NextEntered;
            l.SwapWeights();
            l.Next = -1;
        }
        else
        {
            l.FromSnapshot = false;
        }

        var seconds = duration;
        // A relative duration is a share of the source's playing time: 0.25 of a 2 second state at
        // speed 2 gives 0.25 seconds. A speed near zero counts as 1 to avoid dividing by it.
        if (!fixedDuration)
        {
            var source = _plan!.Layers[li].States[l.Current];
            var length = TimingLength(Weigh(source, l.InfoWeights));
            var rate = MathF.Abs(StateSpeed(source, out _));
            seconds = duration * length / (rate > 1e-4f ? rate : 1f);
        }

        // Written as a negated test so that NaN also takes the immediate path.
        if (!(seconds > 1e-5f))
        {
            var old = l.Current;
            var oldTime = l.CurrentTime;
            var oldEntered = l.CurrentEntered;
            l.Current = destination;
            l.CurrentTime = offset;
            l.CurrentPrevious = offset;
            l.CurrentEntered = false;
            l.FromSnapshot = false;
            if (dropped >= 0 && droppedEntered)
            {
                NotifyExit(li, dropped, droppedTime);
            }

            if (oldEntered)
            {
                NotifyExit(li, old, oldTime);
            }

            // The exit calls above may have sent the layer elsewhere or entered the state already,
            // so it is entered only if it is still waiting.
            if (fromUpdate && l.Current == destination && !l.CurrentEntered)
            {
                EnterState(li, false);
            }

            return;
        }

        l.Next = destination;
        l.NextTime = offset;
        l.NextPrevious = offset;
        l.NextEntered = false;
        l.Progress = 0f;
        l.DurationSeconds = seconds;
        l.AuthoredDuration = duration;
        l.FixedDuration = fixedDuration;
        l.AnyState = anyState;
        // Only the state cut out of the earlier fade exits now; the current one remains active
        // until FinishTransition.
        if (dropped >= 0 && droppedEntered)
        {
            NotifyExit(li, dropped, droppedTime);
        }

        if (fromUpdate && l.Next == destination && !l.NextEntered)
        {
            EnterState(li, true);
        }
    }

    /// <summary>Weighs a state's leaves into <paramref name="weights"/> and returns the state's length in seconds at speed 1.</summary>
    private float Weigh(StatePlan state, float[] weights)
    {
        var leaves = state.Leaves;
        // Clears just this state's leaves. The buffers are sized for the largest state, so entries
        // beyond that count may be stale and must not be read.
        Array.Clear(weights, 0, leaves.Length);
        WeighNode(state.Root, 1f, weights);
        var length = 0f;
        for (var i = 0; i < leaves.Length; i++)
        {
            var w = weights[i];
            if (w > 0f)
            {
                // Blended clips give a weighted average length: 1 and 2 seconds at half weight
                // each make 1.5. A TimeScale of 2 halves that clip's share.
                length += w * leaves[i].Clip.Length / leaves[i].TimeScale;
            }
        }

        return length;
    }

    /// <summary>
    /// Hands a node's weight down the blend tree until it lands on leaves. Shares add up to the
    /// incoming weight, except that an empty tree drops its part.
    /// </summary>
    private void WeighNode(MotionNode node, float weight, float[] weights)
    {
        if (!(weight > 0f))
        {
            return;
        }

        if (node.Leaf >= 0)
        {
            weights[node.Leaf] += weight;
            return;
        }

        var children = node.Children;
        var n = children.Length;
        if (n == 0)
        {
            return;
        }

        if (node.Type == BlendTreeType.FreeformCartesian2D)
        {
            WeighFreeform(node, weight, weights);
            return;
        }

        var p = node.ParameterX >= 0 ? ParameterAsFloat(node.ParameterX) : 0f;
        var thresholds = node.Thresholds;
        // Below the first threshold or above the last, the outermost child takes everything;
        // nothing is extrapolated. The thresholds must be in ascending order.
        if (n == 1 || p <= thresholds[0])
        {
            WeighNode(children[0], weight, weights);
            return;
        }

        if (p >= thresholds[n - 1])
        {
            WeighNode(children[n - 1], weight, weights);
            return;
        }

        for (var i = 0; i < n - 1; i++)
        {
            if (p < thresholds[i + 1])
            {
                var span = thresholds[i + 1] - thresholds[i];
                // With thresholds 0, 2 and 6 and a value of 3, u is 0.25, so the middle child gets
                // 0.75 and the last 0.25. If two thresholds nearly coincide, the upper child takes
                // all instead of dividing by zero.
                var u = span > 1e-6f ? (p - thresholds[i]) / span : 1f;
                WeighNode(children[i], weight * (1f - u), weights);
                WeighNode(children[i + 1], weight * u, weights);
                return;
            }
        }

        // Reached when the parameter is NaN, which fails every comparison above.
        WeighNode(children[n - 1], weight, weights);
    }

    /// <summary>Gradient-band weights: each child's influence falls off linearly toward every other child.</summary>
    private void WeighFreeform(MotionNode node, float weight, float[] weights)
    {
        var n = node.Children.Length;
        var p = new Vector2(
            node.ParameterX >= 0 ? ParameterAsFloat(node.ParameterX) : 0f,
            node.ParameterY >= 0 ? ParameterAsFloat(node.ParameterY) : 0f);
        var positions = node.Positions;
        Span<float> h = n <= 64 ? stackalloc float[n] : new float[n];
        var sum = 0f;
        for (var i = 0; i < n; i++)
        {
            var pi = positions[i];
            var hi = 1f;
            for (var j = 0; j < n; j++)
            {
                if (j == i)
                {
                    continue;
                }

                var pij = positions[j] - pi;
                var lengthSquared = pij.LengthSquared();
                // Children at the same position do not limit each other, which also avoids
                // dividing by zero.
                if (lengthSquared < 1e-8f)
                {
                    continue;
                }

                // This is 1 at the child's own position and 0 at the other's, and the smallest
                // value over all others counts. With children at (0,0) and (1,0) and the point
                // (0.25,0), the influences are 0.75 and 0.25.
                var v = 1f - Vector2.Dot(p - pi, pij) / lengthSquared;
                if (v < hi)
                {
                    hi = v;
                }
            }

            h[i] = MathF.Max(hi, 0f);
            sum += h[i];
        }

        // When no child has any influence, the nearest one takes the whole weight, so the state
        // does not lose its motion.
        if (!(sum > 1e-6f))
        {
            var nearest = 0;
            var best = float.MaxValue;
            for (var i = 0; i < n; i++)
            {
                var d = Vector2.DistanceSquared(p, positions[i]);
                if (d < best)
                {
                    best = d;
                    nearest = i;
                }
            }

            WeighNode(node.Children[nearest], weight, weights);
            return;
        }

        for (var i = 0; i < n; i++)
        {
            if (h[i] > 0f)
            {
                // Dividing by the sum makes the children's shares add up to the node's weight.
                WeighNode(node.Children[i], weight * h[i] / sum, weights);
            }
        }
    }

    /// <summary>
    /// Without a speed parameter the multiplier is 1. The product may be zero or negative, so
    /// callers that divide by it must check.
    /// </summary>
    private float StateSpeed(StatePlan state, out float multiplier)
    {
        multiplier = state.SpeedParameter >= 0 ? ParameterAsFloat(state.SpeedParameter) : 1f;
        return state.State.speed * multiplier;
    }

    /// <summary>A state without length (no motion, or empty clips) keeps time as if it lasted one second.</summary>
    private static float TimingLength(float length) => length > 1e-4f ? length : 1f;

    /// <summary>
    /// Reports the length straight from Weigh, so a state without motion shows 0 here although its
    /// clock runs as if it lasted one second.
    /// </summary>
    private AnimatorStateInfo MakeInfo(int li, int si, double time)
    {
        var state = _plan!.Layers[li].States[si];
        var length = Weigh(state, _layers[li].InfoWeights);
        var rate = StateSpeed(state, out var multiplier);
        var s = state.State;
        return new AnimatorStateInfo(s.FullPathHash, s.NameHash, StringToHash(s.tag), (float)time, length, rate, multiplier, s.loop);
    }

    /// <summary>Queues the events of the state's dominant clip whose times fall in [previous, current) of normalised time.</summary>
    private void QueueEvents(StatePlan state, float[] weights, double previous, double current)
    {
        // Time that stands still or runs backwards queues no events.
        if (!fireEvents || !(current > previous))
        {
            return;
        }

        var leaves = state.Leaves;
        var best = -1;
        var bestWeight = 0f;
        for (var i = 0; i < leaves.Length; i++)
        {
            // The strict comparison lets the first leaf win a tie, and leaves the choice empty
            // when no leaf has weight.
            if (weights[i] > bestWeight)
            {
                bestWeight = weights[i];
                best = i;
            }
        }

        if (best < 0)
        {
            return;
        }

        var clip = leaves[best].Clip;
        var events = clip.EventArray;
        if (events.Length == 0)
        {
            return;
        }

        var length = clip.Length;
        if (state.State.loop)
        {
            var first = Math.Floor(previous);
            var last = Math.Floor(current);
            if (last - first > MaxLoopsPerStep)
            {
                first = last - MaxLoopsPerStep;
            }

            // Visits each loop the step touches: from 0.9 to 1.2 that is loops 0 and 1, so events
            // at 0.95 and 0.1 are both queued, in that order.
            for (var k = first; k <= last; k++)
            {
                foreach (var e in events)
                {
                    var at = k + EventPoint(e, length);
                    // The end is excluded, so an event exactly at the current time waits for the
                    // next step, which starts there.
                    if (at >= previous && at < current)
                    {
                        QueueEvent(e);
                    }
                }
            }

            return;
        }

        foreach (var e in events)
        {
            double at = EventPoint(e, length);
            // The end of a clip that does not loop counts as reached when the state gets there.
            if (at >= previous && (at < current || (at >= 1d && current >= 1d)))
            {
                QueueEvent(e);
            }
        }
    }

    /// <summary>
    /// An event 0.5 seconds into a 2 second clip lies at 0.25. Times outside the clip are pulled to
    /// its nearest end.
    /// </summary>
    private static float EventPoint(AnimationEvent e, float length) => length > 1e-5f ? Math.Clamp(e.time / length, 0f, 1f) : 0f;

    private void EnterState(int li, bool next)
    {
        var l = _layers[li];
        int si;
        double time;
        if (next)
        {
            // The flag is set before the behaviours run, so neither a callback into the animator
            // nor an exception makes the state enter twice.
            l.NextEntered = true;
            si = l.Next;
            time = l.NextTime;
        }
        else
        {
            l.CurrentEntered = true;
            si = l.Current;
            time = l.CurrentTime;
        }

        Notify(li, si, time, StepEnter);
    }

    private void NotifyUpdate(int li, int si, double time) => Notify(li, si, time, StepUpdate);

    private void NotifyExit(int li, int si, double time) => Notify(li, si, time, StepExit);

    /// <summary>Tells the behaviours of state <paramref name="si"/> on layer <paramref name="li"/> about one step of it.</summary>
    private void Notify(int li, int si, double time, int step)
    {
        // The unsigned casts reject -1 and indices past the end in one test. Both can occur after
        // a callback has replaced the layers with a smaller set.
        if ((uint)li >= (uint)_layers.Length || (uint)si >= (uint)_layers[li].Behaviours.Length)
        {
            return;
        }

        var behaviours = _layers[li].Behaviours[si];
        if (behaviours.Length == 0)
        {
            return;
        }

        // Built once, so all behaviours of the state see the same values even if one of them
        // changes a parameter.
        var info = MakeInfo(li, si, time);
        foreach (var b in behaviours)
        {
            Guard(b, step, info, li);
        }
    }

    /// <summary>
    /// Catches a behaviour's exception and reports it, so the other behaviours and the rest of the
    /// step still run unless rethrowing is switched on.
    /// </summary>
    private void Guard(StateMachineBehaviour behaviour, int step, AnimatorStateInfo info, int li)
    {
        try
        {
            switch (step)
            {
                case StepEnter:
                    behaviour.OnStateEnter(this, info, li);
                    break;
                case StepUpdate:
                    behaviour.OnStateUpdate(this, info, li);
                    break;
                default:
                    behaviour.OnStateExit(this, info, li);
                    break;
            }
        }
        catch (Exception e)
        {
            SceneRuntime.ReportException(this, $"State behaviour {behaviour.GetType().Name}", e);
            if (SceneRuntime.RethrowCallbackExceptions)
            {
                throw;
            }
        }
    }
}
