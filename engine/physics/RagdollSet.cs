using System.Numerics;
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Core;

namespace Skyrail.Engine.Physics;

/// <summary>The ragdolls of one world that <see cref="RagdollBudget"/> keeps within budget, decided after each fixed step.</summary>
internal sealed class RagdollSet
{
    /// <summary>Added around the bodies' origins when testing a ragdoll against the view: a limb reaches past its bone.</summary>
    private const float ViewMargin = 0.5f;

    /// <summary>
    /// Metres per second that one radian per second counts for when telling whether a ragdoll moves: the
    /// reach of a hand or foot about its own centre. Small limbs lying on the ground keep turning a few
    /// radians a second in place while their centres stand still; that is settled.
    /// </summary>
    private const float TurnWeight = 0.05f;

    /// <summary>Ragdolls whose records are made with the world, so that a new most-at-once dead allocates nothing in play.</summary>
    private const int Reserved = 16;

    private readonly HandleTable<RagdollState> _table = new(Reserved);
    private readonly List<RagdollState> _live = new(Reserved);
    private readonly Plane[] _planes = new Plane[6];
    private long _clock;

    public RagdollSet()
    {
        Span<PhysicsHandle> made = stackalloc PhysicsHandle[Reserved];
        for (var i = 0; i < Reserved; i++)
        {
            made[i] = _table.Add().Handle;
        }

        for (var i = Reserved - 1; i >= 0; i--)
        {
            _table.Release(_table.Get(made[i])!);
        }
    }

    public int Count => _live.Count;

    public int SimulatedCount { get; private set; }

    public RagdollState? Get(PhysicsHandle handle) => _table.Get(handle);

    public PhysicsHandle Add(IReadOnlyList<Rigidbody> bodies)
    {
        var state = _table.Add();
        state.Reset(bodies, ++_clock);
        _live.Add(state);
        SimulatedCount++;
        return state.Handle;
    }

    public void Remove(PhysicsHandle handle)
    {
        var state = _table.Get(handle);
        if (state is null)
        {
            return;
        }

        Thaw(state, resume: false);
        Release(state);
    }

    private void Release(RagdollState state)
    {
        _live.Remove(state);
        state.Clear();
        _table.Release(state);
    }

    /// <summary>After a fixed step of <paramref name="dt"/> seconds: settles, views and the cap.</summary>
    public void Run(float dt)
    {
        if (_live.Count == 0)
        {
            SimulatedCount = 0;
            return;
        }

        var camera = RagdollBudget.FreezeOutOfView ? Camera.Main : null;
        if (camera is not null)
        {
            camera.GetFrustumPlanes(_planes);
        }

        var settle = RagdollBudget.SettleSpeed;
        var resting = RagdollBudget.RestingSpeed;
        var simulated = 0;
        for (var i = _live.Count - 1; i >= 0; i--)
        {
            var r = _live[i];
            var present = 0;
            var moving = 0;
            var fastest = 0f;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            var bodies = r.Bodies;
            for (var b = 0; b < bodies.Count; b++)
            {
                var rb = bodies[b];
                if (rb.IsDestroyed || rb.IsKinematic || rb.State is not { } state)
                {
                    continue;
                }

                present++;
                if (!state.Frozen)
                {
                    moving++;
                    var body = state.Body;
                    var speed = MathF.Max(((Vector3)body.Velocity).LengthSquared(), ((Vector3)body.AngularVelocity).LengthSquared() * (TurnWeight * TurnWeight));
                    fastest = MathF.Max(fastest, speed);
                }

                var p = rb.Transform.Position;
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }

            if (present == 0)
            {
                // Every body gone or animated again.
                Release(r);
                continue;
            }

            var inView = camera is null
                || Camera.TestPlanesAabb(_planes, new Bounds((min + max) * 0.5f, (max - min) * 0.5f + new Vector3(ViewMargin)));
            if (r.Frozen)
            {
                if (moving > 0)
                {
                    // Pushed by game code: the whole ragdoll moves again, as the newest.
                    Thaw(r, resume: false);
                    r.Started = ++_clock;
                }
                else if (r.FrozenOutOfView && inView)
                {
                    Thaw(r, resume: true);
                }
                else
                {
                    continue;
                }
            }
            else if (!inView)
            {
                Freeze(r, outOfView: true);
                continue;
            }
            else
            {
                fastest = MathF.Sqrt(fastest);
                r.SettledFor = fastest < settle ? r.SettledFor + dt : 0f;
                r.RestingFor = fastest < resting ? r.RestingFor + dt : 0f;
                if (r.SettledFor >= RagdollBudget.SettleTime)
                {
                    Freeze(r, outOfView: false);
                    continue;
                }
            }

            simulated++;
        }

        var cap = Math.Max(0, RagdollBudget.MaxSimulated);
        while (simulated > cap)
        {
            RagdollState? oldest = null;
            for (var i = 0; i < _live.Count; i++)
            {
                var r = _live[i];
                if (!r.Frozen && r.RestingFor >= RagdollBudget.RestingTime && (oldest is null || r.Started < oldest.Started))
                {
                    oldest = r;
                }
            }

            if (oldest is null)
            {
                break;
            }

            Freeze(oldest, outOfView: false);
            simulated--;
        }

        SimulatedCount = simulated;
    }

    private static void Freeze(RagdollState r, bool outOfView)
    {
        r.Frozen = true;
        r.FrozenOutOfView = outOfView;
        var bodies = r.Bodies;
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.IsDestroyed && rb.State is { } state)
            {
                BodySync.Freeze(state);
            }
        }
    }

    private static void Thaw(RagdollState r, bool resume)
    {
        r.Frozen = r.FrozenOutOfView = false;
        r.SettledFor = r.RestingFor = 0f;
        var bodies = r.Bodies;
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.IsDestroyed && rb.State is { } state)
            {
                BodySync.Thaw(state, resume);
            }
        }
    }
}
