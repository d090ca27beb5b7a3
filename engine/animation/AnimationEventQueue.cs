using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Animation;

/// <summary>
/// The clip events of one animator step: the layers collect the events their states pass, and once the
/// pose is written the queue calls them, in the order collected, on the components of the animator's
/// object that have an operation of that name.
/// </summary>
internal sealed class AnimationEventQueue
{
    /// <summary>The most loops of a looping state whose events one step collects (a huge step would otherwise repeat them without end).</summary>
    private const int MaxLoopsPerStep = 64;

    private Dictionary<string, AnimationEventReceiver[]> _receivers = new(StringComparer.Ordinal);
    private AnimationEvent?[] _pending = new AnimationEvent?[8];
    private int _count;

    /// <summary>Finds the receivers of every operation the plan's clips name on <paramref name="owner"/>; one that has none is reported once per plan.</summary>
    public void Bind(GameObject owner, ControllerPlan plan, string ownerName)
    {
        var components = new List<Component>();
        _receivers = new Dictionary<string, AnimationEventReceiver[]>(StringComparer.Ordinal);
        foreach (var function in plan.EventFunctions)
        {
            var receivers = AnimationEventReceiver.Resolve(owner, function, components);
            _receivers[function] = receivers;
            if (receivers.Length == 0 && plan.ReportedProblems.Add("event:" + ownerName + ":" + function))
            {
                Log.Warning($"Animator on '{ownerName}': no component there has an operation '{function}' (no parameter, or one float, int, string or AnimationEvent) for the events of controller '{plan.Controller.Name}'; those events do nothing.");
            }
        }
    }

    /// <summary>Forgets what an earlier step collected and did not get to call.</summary>
    public void Clear()
    {
        Array.Clear(_pending, 0, _count);
        _count = 0;
    }

    /// <summary>Collects the events of the state's dominant clip whose times fall in [previous, current) of normalised time.</summary>
    public void Collect(StatePlan state, float[] weights, double previous, double current)
    {
        if (!(current > previous))
        {
            return;
        }

        var leaves = state.Leaves;
        var best = -1;
        var bestWeight = 0f;
        for (var i = 0; i < leaves.Length; i++)
        {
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

            for (var k = first; k <= last; k++)
            {
                foreach (var e in events)
                {
                    var at = k + EventPoint(e, length);
                    if (at >= previous && at < current)
                    {
                        Add(e);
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
                Add(e);
            }
        }
    }

    /// <summary>
    /// Calls the collected events' operations on their receivers through the dispatcher, passing over
    /// receivers destroyed by then, and empties the queue (also when a receiver's failure is passed on).
    /// </summary>
    public void Dispatch()
    {
        try
        {
            for (var i = 0; i < _count; i++)
            {
                var e = _pending[i]!;
                _pending[i] = null;
                if (!_receivers.TryGetValue(e.functionName, out var receivers))
                {
                    continue;
                }

                var call = new EventCall(e);
                foreach (var receiver in receivers)
                {
                    if (!receiver.Owner.IsDestroyed)
                    {
                        Dispatcher.Call(receiver, receiver.Owner, ref call);
                    }
                }
            }
        }
        finally
        {
            Clear();
        }
    }

    private static float EventPoint(AnimationEvent e, float length) => length > 1e-5f ? Math.Clamp(e.time / length, 0f, 1f) : 0f;

    private void Add(AnimationEvent e)
    {
        if (_count == _pending.Length)
        {
            Array.Resize(ref _pending, _pending.Length * 2);
        }

        _pending[_count++] = e;
    }

    /// <summary>One event handed to one receiver.</summary>
    private readonly struct EventCall(AnimationEvent e) : IHandlerCall<AnimationEventReceiver>
    {
        public void Call(AnimationEventReceiver handler) => handler.Invoke(e);

        public string Describe(AnimationEventReceiver handler) => $"Animation event '{e.functionName}'";
    }
}
