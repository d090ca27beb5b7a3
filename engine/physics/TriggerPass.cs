using Jitter2.Collision;
using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Physics;

/// <summary>
/// The trigger pass, after each step: every trigger's box is queried in the dynamic tree, the candidates
/// are tested exactly, and the pairs are compared with the last step's for exits and enters. A pair needs
/// a rigidbody (kinematic or dynamic) on at least one side; colliders of one body or of one ragdoll group
/// never report each other. A pair names its colliders by their records' slots, and a collider's record
/// is released only when no remembered pair names it, so an exit always names the right collider.
/// </summary>
internal sealed class TriggerPass
{
    private readonly PhysicsWorld _world;
    private readonly List<ColliderState> _triggers = new(32);
    private readonly List<IDynamicTreeProxy> _candidates = new(64);
    private readonly List<ColliderState> _pendingRelease = new(16);
    private List<long> _pairs = new(64);
    private HashSet<long> _pairSet = new(64);
    private List<long> _previousPairs = new(64);
    private HashSet<long> _previousPairSet = new(64);

    public TriggerPass(PhysicsWorld world) => _world = world;

    private enum TriggerSearch
    {
        Everything,
        BodyColliders,
        StaticTriggers,
    }

    public void Add(ColliderState trigger) => _triggers.Add(trigger);

    public void Remove(ColliderState trigger) => _triggers.Remove(trigger);

    /// <summary>The collider left the world: its record is released once its remembered pairs are gone.</summary>
    public void QueueRelease(ColliderState state) => _pendingRelease.Add(state);

    /// <summary>The collider came back before its record was released.</summary>
    public void CancelRelease(ColliderState state) => _pendingRelease.Remove(state);

    /// <summary>Releases the records of colliders that left the world and that no remembered pair names.</summary>
    public void ReleaseSettledColliders()
    {
        for (var i = _pendingRelease.Count - 1; i >= 0; i--)
        {
            var c = _pendingRelease[i];
            if (ReferencedByPairs(c.Id))
            {
                continue;
            }

            _pendingRelease.RemoveAt(i);
            c.ReleasePending = false;
            c.Clear();
            _world.ColliderTable.Release(c);
        }
    }

    private bool ReferencedByPairs(int id)
    {
        for (var i = 0; i < _previousPairs.Count; i++)
        {
            var key = _previousPairs[i];
            if ((int)(key >> 32) == id || (int)(key & 0xFFFFFFFF) == id)
            {
                return true;
            }
        }

        return false;
    }

    public void Run()
    {
        _pairs.Clear();
        _pairSet.Clear();

        // Triggers on rigidbodies meet everything; static triggers meet only colliders on rigidbodies.
        // Static triggers (coins, lanes, ramps) usually outnumber the colliders on bodies: then the
        // bodies' colliders look for the static triggers instead, which finds the same pairs.
        var staticTriggers = 0;
        for (var i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            if (trigger.Body is null)
            {
                staticTriggers++;
            }
            else
            {
                FindPairs(trigger, TriggerSearch.Everything);
            }
        }

        if (staticTriggers > 0)
        {
            var bodies = _world.Registry.Bodies;
            var bodyColliders = 0;
            for (var i = 0; i < bodies.Count; i++)
            {
                bodyColliders += bodies[i].Colliders.Count;
            }

            if (staticTriggers <= bodyColliders)
            {
                for (var i = 0; i < _triggers.Count; i++)
                {
                    if (_triggers[i].Body is null)
                    {
                        FindPairs(_triggers[i], TriggerSearch.BodyColliders);
                    }
                }
            }
            else
            {
                for (var i = 0; i < bodies.Count; i++)
                {
                    var colliders = bodies[i].Colliders;
                    for (var k = 0; k < colliders.Count; k++)
                    {
                        // Triggers on bodies have already met everything.
                        if (!colliders[k].IsTrigger)
                        {
                            FindPairs(colliders[k], TriggerSearch.StaticTriggers);
                        }
                    }
                }
            }
        }

        _candidates.Clear();

        // Exits first, so that leaving one volume and entering the next in one step ends inside the next.
        for (var i = 0; i < _previousPairs.Count; i++)
        {
            var key = _previousPairs[i];
            if (!_pairSet.Contains(key))
            {
                Deliver(key, enter: false);
            }
        }

        for (var i = 0; i < _pairs.Count; i++)
        {
            var key = _pairs[i];
            if (!_previousPairSet.Contains(key))
            {
                Deliver(key, enter: true);
            }
        }

        (_previousPairs, _pairs) = (_pairs, _previousPairs);
        (_previousPairSet, _pairSet) = (_pairSet, _previousPairSet);
    }

    /// <summary>Adds the pairs of <paramref name="collider"/> with the candidates of one kind that overlap it exactly.</summary>
    private void FindPairs(ColliderState collider, TriggerSearch search)
    {
        var shape = collider.Shape;
        if (shape.RigidBody is null)
        {
            return;
        }

        shape.WorldBox(out var box);
        _candidates.Clear();
        _world.Simulation.DynamicTree.Query(_candidates, in box);
        var body = collider.Body;
        var layer = collider.Owner.GameObject.Layer;
        for (var k = 0; k < _candidates.Count; k++)
        {
            if (_candidates[k] is not ColliderShape other || ReferenceEquals(other, shape))
            {
                continue;
            }

            var otherCollider = other.State;
            var otherBody = otherCollider.Body;
            var wanted = search switch
            {
                TriggerSearch.BodyColliders => otherBody is not null,
                TriggerSearch.StaticTriggers => otherBody is null && otherCollider.IsTrigger,
                _ => true,
            };
            if (!wanted || (body is not null && otherBody is not null && (ReferenceEquals(otherBody, body) || BodyState.SameRagdoll(body, otherBody))))
            {
                continue;
            }

            if (Physics.LayersIgnore(layer, otherCollider.Owner.GameObject.Layer) || !Overlaps(shape, other))
            {
                continue;
            }

            var key = PairKey(collider.Id, otherCollider.Id);
            if (_pairSet.Add(key))
            {
                _pairs.Add(key);
            }
        }
    }

    private static bool Overlaps(ColliderShape a, ColliderShape b)
    {
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        var orientationA = bodyA.Orientation;
        var orientationB = bodyB.Orientation;
        var positionA = bodyA.Position;
        var positionB = bodyB.Position;
        return NarrowPhase.Overlap(a, b, orientationA, orientationB, positionA, positionB);
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private void Deliver(long key, bool enter)
    {
        var a = _world.ColliderTable.At((int)(key >> 32));
        var b = _world.ColliderTable.At((int)(key & 0xFFFFFFFF));
        if (a is null || b is null || a.Owner.IsDestroyed || b.Owner.IsDestroyed)
        {
            return;
        }

        DeliverTo(a, b.Owner, enter);
        DeliverTo(b, a.Owner, enter);
    }

    /// <summary>Calls the handlers on the collider's object and on its rigidbody's object (when that is another object).</summary>
    private static void DeliverTo(ColliderState self, Collider other, bool enter)
    {
        var collider = self.Owner;
        if (collider.IsDestroyed || other.IsDestroyed)
        {
            return;
        }

        CallTriggerHandlers(collider.GameObject, other, enter);
        var owner = self.Body?.Owner;
        if (owner is not null && !owner.IsDestroyed && !ReferenceEquals(owner.GameObject, collider.GameObject))
        {
            CallTriggerHandlers(owner.GameObject, other, enter);
        }
    }

    /// <summary>The one place where trigger handlers of game code are called.</summary>
    private static void CallTriggerHandlers(GameObject go, Collider other, bool enter)
    {
        var call = new TriggerCall(other, enter);
        Dispatcher.CallComponents(go, ref call);
    }

    /// <summary>
    /// Tells the enabled trigger handlers of one object about <c>other</c>; the rest of the walk is left out once
    /// <c>other</c> is destroyed or the object goes inactive.
    /// </summary>
    private readonly struct TriggerCall(Collider other, bool enter) : IComponentCall
    {
        public bool Wants(Component component) =>
            (enter ? component is ITriggerEnterHandler : component is ITriggerExitHandler) && Receives(component);

        public bool GoesOn(GameObject owner) => !other.IsDestroyed && owner.ActiveInHierarchy;

        public void Call(Component handler)
        {
            if (enter)
            {
                ((ITriggerEnterHandler)handler).OnTriggerEnter(other);
            }
            else
            {
                ((ITriggerExitHandler)handler).OnTriggerExit(other);
            }
        }

        public string Describe(Component handler) => enter ? "OnTriggerEnter" : "OnTriggerExit";
    }

    internal static bool Receives(Component component) =>
        !component.IsDestroyed && (component is not Behaviour behaviour || behaviour.Enabled);
}
