using Jitter2.Collision;
using Jitter2.LinearMath;
using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Physics;

/// <summary>
/// The trigger pass, after each step: every trigger's box is queried in the dynamic tree, the candidates
/// are tested exactly, and the pairs are compared with the last step's for exits and enters. A pair needs
/// a rigidbody (kinematic or dynamic) on at least one side; colliders of one body or of one ragdoll group
/// never report each other. Colliders keep their id until no remembered
/// pair refers to them, so an exit always names the right collider.
/// </summary>
internal sealed partial class PhysicsWorld
{
    private readonly List<Collider> _triggers = new(32);
    private readonly List<IDynamicTreeProxy> _candidates = new(64);
    private List<long> _pairs = new(64);
    private HashSet<long> _pairSet = new(64);
    private List<long> _previousPairs = new(64);
    private HashSet<long> _previousPairSet = new(64);
    private readonly List<Collider> _pendingRelease = new(16);
    private Collider?[] _slots = new Collider?[256];
    private readonly Stack<int> _freeIds = new(64);
    private int _nextId;

    private int AllocateId(Collider c)
    {
        int id;
        if (_freeIds.Count > 0)
        {
            id = _freeIds.Pop();
        }
        else
        {
            id = _nextId++;
            if (id >= _slots.Length)
            {
                Array.Resize(ref _slots, _slots.Length * 2);
            }
        }

        _slots[id] = c;
        return id;
    }

    private void ReleasePendingIds()
    {
        for (var i = _pendingRelease.Count - 1; i >= 0; i--)
        {
            var c = _pendingRelease[i];
            if (ReferencedByPairs(c._id))
            {
                continue;
            }

            _pendingRelease.RemoveAt(i);
            c._releasePending = false;
            _slots[c._id] = null;
            _freeIds.Push(c._id);
            c._id = -1;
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

    private void UpdateTriggers()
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
            if (trigger._attached is null)
            {
                staticTriggers++;
            }
            else
            {
                FindTriggerPairs(trigger, TriggerSearch.Everything);
            }
        }

        if (staticTriggers > 0)
        {
            var bodyColliders = 0;
            for (var i = 0; i < _bodies.Count; i++)
            {
                bodyColliders += _bodies[i]._colliders.Count;
            }

            if (staticTriggers <= bodyColliders)
            {
                for (var i = 0; i < _triggers.Count; i++)
                {
                    if (_triggers[i]._attached is null)
                    {
                        FindTriggerPairs(_triggers[i], TriggerSearch.BodyColliders);
                    }
                }
            }
            else
            {
                for (var i = 0; i < _bodies.Count; i++)
                {
                    var colliders = _bodies[i]._colliders;
                    for (var k = 0; k < colliders.Count; k++)
                    {
                        // Triggers on bodies have already met everything.
                        if (!colliders[k].IsTrigger)
                        {
                            FindTriggerPairs(colliders[k], TriggerSearch.StaticTriggers);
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
                DeliverTrigger(key, enter: false);
            }
        }

        for (var i = 0; i < _pairs.Count; i++)
        {
            var key = _pairs[i];
            if (!_previousPairSet.Contains(key))
            {
                DeliverTrigger(key, enter: true);
            }
        }

        (_previousPairs, _pairs) = (_pairs, _previousPairs);
        (_previousPairSet, _pairSet) = (_pairSet, _previousPairSet);
    }

    private enum TriggerSearch
    {
        Everything,
        BodyColliders,
        StaticTriggers,
    }

    /// <summary>Adds the pairs of <paramref name="collider"/> with the candidates of one kind that overlap it exactly.</summary>
    private void FindTriggerPairs(Collider collider, TriggerSearch search)
    {
        var shape = collider._shape!;
        if (shape.RigidBody is null)
        {
            return;
        }

        shape.WorldBox(out var box);
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, in box);
        var body = collider._attached;
        var layer = collider.GameObject.Layer;
        for (var k = 0; k < _candidates.Count; k++)
        {
            if (_candidates[k] is not ColliderShape other || ReferenceEquals(other, shape))
            {
                continue;
            }

            var otherCollider = other.Owner;
            var otherBody = otherCollider._attached;
            var wanted = search switch
            {
                TriggerSearch.BodyColliders => otherBody is not null,
                TriggerSearch.StaticTriggers => otherBody is null && otherCollider.IsTrigger,
                _ => true,
            };
            if (!wanted || (body is not null && otherBody is not null && (ReferenceEquals(otherBody, body) || SameRagdoll(body, otherBody))))
            {
                continue;
            }

            if (Physics.LayersIgnore(layer, otherCollider.GameObject.Layer) || !Overlaps(shape, other))
            {
                continue;
            }

            var key = PairKey(collider._id, otherCollider._id);
            if (_pairSet.Add(key))
            {
                _pairs.Add(key);
            }
        }
    }

    private static bool SameRagdoll(Rigidbody a, Rigidbody b) => a.RagdollGroup != 0 && a.RagdollGroup == b.RagdollGroup;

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

    private void DeliverTrigger(long key, bool enter)
    {
        var a = _slots[(int)(key >> 32)];
        var b = _slots[(int)(key & 0xFFFFFFFF)];
        if (a is null || b is null || a.IsDestroyed || b.IsDestroyed)
        {
            return;
        }

        DeliverTriggerTo(a, b, enter);
        DeliverTriggerTo(b, a, enter);
    }

    /// <summary>Calls the handlers on the collider's object and on its rigidbody's object (when that is another object).</summary>
    private static void DeliverTriggerTo(Collider self, Collider other, bool enter)
    {
        if (self.IsDestroyed || other.IsDestroyed)
        {
            return;
        }

        CallTriggerHandlers(self.GameObject, other, enter);
        var owner = self._attached;
        if (owner is not null && !owner.IsDestroyed && !ReferenceEquals(owner.GameObject, self.GameObject))
        {
            CallTriggerHandlers(owner.GameObject, other, enter);
        }
    }

    private static void CallTriggerHandlers(GameObject go, Collider other, bool enter)
    {
        var components = go._components;
        for (var i = 0; i < components.Count; i++)
        {
            if (other.IsDestroyed || !go.ActiveInHierarchy)
            {
                return;
            }

            var component = components[i];
            if (!Receives(component))
            {
                continue;
            }

            try
            {
                if (enter)
                {
                    if (component is ITriggerEnterHandler handler)
                    {
                        handler.OnTriggerEnter(other);
                    }
                }
                else if (component is ITriggerExitHandler handler)
                {
                    handler.OnTriggerExit(other);
                }
            }
            catch (Exception e)
            {
                SceneRuntime.ReportException(component, enter ? "OnTriggerEnter" : "OnTriggerExit", e);
                if (SceneRuntime.RethrowCallbackExceptions)
                {
                    throw;
                }
            }

            i = SceneRuntime.IndexAfterCall(components, i, component);
        }
    }

    private static bool Receives(Component component) =>
        !component.IsDestroyed && (component is not Behaviour behaviour || behaviour.Enabled);
}
