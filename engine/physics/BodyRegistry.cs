using System.Numerics;
using Jitter2.Dynamics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Physics;

/// <summary>
/// Bodies and colliders entering and leaving the world, and which body each collider belongs to: the
/// nearest enabled rigidbody on its object or an ancestor, or none (then the collider is static and
/// carried by a library body of its own). Also keeps the bodies in parents-first order.
/// </summary>
internal sealed class BodyRegistry
{
    private readonly PhysicsWorld _world;
    private readonly List<BodyState> _bodies = new(64);
    private readonly List<ColliderState> _staticColliders = new(256);
    private readonly List<ColliderState> _rebindBuffer = new(8);
    private readonly List<Collider> _subtreeColliders = new(32);
    private readonly BodyOrder _bodyOrder = new();
    private bool _orderDirty;
    private int _sequence;

    public BodyRegistry(PhysicsWorld world) => _world = world;

    /// <summary>The bodies in the world, parents before children once sorted.</summary>
    public List<BodyState> Bodies => _bodies;

    /// <summary>Increases whenever a body enters or leaves the world (a joint waiting for its bodies need only look again then).</summary>
    public int BodiesVersion { get; private set; }

    /// <summary>The colliders that belong to no body.</summary>
    public List<ColliderState> StaticColliders => _staticColliders;

    public bool OrderDirty => _orderDirty;

    public void MarkOrderDirty() => _orderDirty = true;

    /// <summary>The nearest body in the world on the object or an ancestor, or null.</summary>
    public static BodyState? FindOwnerBody(Transform transform)
    {
        for (var t = transform; t is not null; t = t._parent)
        {
            var components = t.GameObject._components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Rigidbody body && !body.IsDestroyed && body.State is { } state)
                {
                    return state;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Puts the body into the world at its transform's pose, starting a dynamic body with the given
    /// velocities, and takes over the colliders below it that belonged to an outer body or were static.
    /// </summary>
    public PhysicsHandle AddBody(Rigidbody rb, Vector3 velocity, Vector3 angularVelocity)
    {
        var t = rb.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        RigidBody body;
        using (_world.CountingLibrary())
        {
            body = _world.Simulation.CreateRigidBody();
        }

        var state = _world.BodyTable.Add();
        state.Reset(rb, body);
        body.Tag = state;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = rb.UseGravity;
        body.AllowedMotion = ToMotionAxes(rb.Constraints);
        body.Position = position;
        body.Orientation = rotation;
        body.SetMassInertia(rb.Mass);
        body.BeginCollide += _world.Contacts.OnBeginCollide;

        state.Sequence = ++_sequence;
        state.SyncedVersion = t.Version;
        state.SyncedScale = t.LossyScale;
        BodySync.SetPoses(state, position, rotation);
        ApplyDamping(state);
        if (!rb.IsKinematic)
        {
            body.Velocity = velocity;
            body.AngularVelocity = angularVelocity;
        }

        body.EnableCcd = state.WantsCcd(rb.IsKinematic ? 0f : velocity.LengthSquared());
        _bodies.Add(state);
        BodiesVersion++;
        _orderDirty = true;
        _world.Frames.MarkDirty(state);

        // Colliders below that belonged to an outer body (or were static) now belong to this one.
        rb.GameObject.GetComponentsInChildren(_subtreeColliders);
        for (var i = 0; i < _subtreeColliders.Count; i++)
        {
            var c = _subtreeColliders[i].State;
            if (c is not null && c.Registered && ReferenceEquals(c.Owner.World, _world) && !ReferenceEquals(c.Body, OwnerBelow(c.Owner.Transform, state)))
            {
                Detach(c);
                Attach(c, OwnerBelow(c.Owner.Transform, state));
            }
        }

        _subtreeColliders.Clear();
        state.EnteredPosition = position;
        state.EnteredRotation = rotation;
        _world.Joints.MarkPending();
        return state.Handle;
    }

    /// <summary>
    /// Takes the body out of the world and releases its record; its colliders go to the next body up, or
    /// become static.
    /// </summary>
    public void RemoveBody(BodyState state)
    {
        _world.Joints.UnbuildJointsOf(state);
        _rebindBuffer.AddRange(state.Colliders);
        for (var i = 0; i < _rebindBuffer.Count; i++)
        {
            Detach(_rebindBuffer[i]);
        }

        var body = state.Body;
        body.BeginCollide -= _world.Contacts.OnBeginCollide;
        using (_world.CountingLibrary())
        {
            _world.Simulation.Remove(body);
        }

        _bodies.Remove(state);
        BodiesVersion++;
        _world.Frames.Forget(state);
        state.Clear();
        _world.BodyTable.Release(state);
        for (var i = 0; i < _rebindBuffer.Count; i++)
        {
            var c = _rebindBuffer[i];
            if (c.Registered)
            {
                Attach(c, FindOwnerBody(c.Owner.Transform));
            }
        }

        _rebindBuffer.Clear();
    }

    /// <summary>
    /// Puts the collider into the world. A collider switched on again before the pairs it left were
    /// settled gets its old record back (<paramref name="previous"/>), so its pairs carry on.
    /// </summary>
    public PhysicsHandle AddCollider(Collider collider, PhysicsHandle previous)
    {
        var state = _world.ColliderOf(previous);
        if (state is not null && state.ReleasePending && ReferenceEquals(state.Owner, collider))
        {
            state.ReleasePending = false;
            _world.Triggers.CancelRelease(state);
        }
        else
        {
            state = _world.ColliderTable.Add();
            state.Reset(collider);
        }

        state.Registered = true;
        Attach(state, FindOwnerBody(collider.Transform));
        return state.Handle;
    }

    /// <summary>Takes the collider out of the world; its record waits until no trigger pair names it.</summary>
    public void RemoveCollider(ColliderState state)
    {
        if (!state.Registered)
        {
            return;
        }

        Detach(state);
        state.Registered = false;
        state.ReleasePending = true;
        _world.Triggers.QueueRelease(state);
    }

    public void OnTriggerChanged(ColliderState state)
    {
        if (!state.Registered)
        {
            return;
        }

        // Re-attaching drops the solid contacts of a collider that became a trigger.
        var owner = state.Body;
        Detach(state);
        Attach(state, owner);
    }

    public void OnShapeChanged(ColliderState state)
    {
        if (!state.Registered)
        {
            return;
        }

        if (state.Body is null)
        {
            PlaceStatic(state);
        }
        else
        {
            _world.Frames.MarkDirty(state.Body);
        }
    }

    /// <summary>Gives the collider to the body it belongs to now.</summary>
    public void Rebind(ColliderState c)
    {
        Detach(c);
        Attach(c, FindOwnerBody(c.Owner.Transform));
    }

    private void Attach(ColliderState c, BodyState? owner)
    {
        var shape = c.Shape;
        c.Body = owner;
        if (owner is null)
        {
            RigidBody body;
            using (_world.CountingLibrary())
            {
                body = _world.Simulation.CreateRigidBody();
                body.Tag = c;
                body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            }

            body.MotionType = MotionType.Static;
            c.StaticBody = body;
            _staticColliders.Add(c);
            PlaceStatic(c);
        }
        else
        {
            owner.Colliders.Add(c);
            using (_world.CountingLibrary())
            {
                owner.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            }

            _world.Frames.MarkDirty(owner);
        }

        if (c.IsTrigger)
        {
            _world.Triggers.Add(c);
        }

        TreeReserve.AfterAdd(_world.Simulation);
    }

    private void Detach(ColliderState c)
    {
        var shape = c.Shape;
        if (c.IsTrigger)
        {
            _world.Triggers.Remove(c);
        }

        var owner = c.Body;
        if (owner is null)
        {
            var body = c.StaticBody;
            if (body is not null)
            {
                using (_world.CountingLibrary())
                {
                    body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                    _world.Simulation.Remove(body);
                }
            }

            c.StaticBody = null;
            _staticColliders.Remove(c);
        }
        else
        {
            owner.Colliders.Remove(c);
            using (_world.CountingLibrary())
            {
                owner.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            }

            _world.Frames.MarkDirty(owner);
        }

        c.Body = null;
    }

    /// <summary>Moves a static collider's body to its transform and rebuilds its shape.</summary>
    public static void PlaceStatic(ColliderState c)
    {
        var t = c.Owner.Transform;
        var body = c.StaticBody!;
        c.Scale = t.LossyScale;
        c.Owner.GetGeometry(c.Scale, out var geometry);
        c.Shape.Set(geometry, Vector3.Zero, Quaternion.Identity);
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        c.StaticVersion = t.Version;
    }

    /// <summary>Like <see cref="FindOwnerBody"/> while <paramref name="entering"/> is being put into the world.</summary>
    private static BodyState? OwnerBelow(Transform transform, BodyState entering)
    {
        var entry = entering.Owner.Transform;
        for (var t = transform; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, entry))
            {
                return entering;
            }

            var components = t.GameObject._components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Rigidbody body && !body.IsDestroyed && body.State is { } state)
                {
                    return state;
                }
            }
        }

        return null;
    }

    public void SortIfNeeded()
    {
        if (!_orderDirty)
        {
            return;
        }

        _orderDirty = false;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var state = _bodies[i];
            var parent = state.Transform._parent;
            var depth = 0;
            for (var t = parent; t is not null; t = t._parent)
            {
                depth++;
            }

            state.Depth = depth;
            state.SortParent = parent;
        }

        _bodies.Sort(_bodyOrder);
    }

    /// <summary>Parents before children, so a dynamic child is written after the parent it hangs under.</summary>
    private sealed class BodyOrder : IComparer<BodyState>
    {
        public int Compare(BodyState? x, BodyState? y)
        {
            var c = x!.Depth.CompareTo(y!.Depth);
            return c != 0 ? c : x.Sequence.CompareTo(y.Sequence);
        }
    }

    public static MotionAxes ToMotionAxes(RigidbodyConstraints constraints)
    {
        var axes = MotionAxes.All;
        if ((constraints & RigidbodyConstraints.FreezePositionX) != 0)
        {
            axes &= ~MotionAxes.LinearX;
        }

        if ((constraints & RigidbodyConstraints.FreezePositionY) != 0)
        {
            axes &= ~MotionAxes.LinearY;
        }

        if ((constraints & RigidbodyConstraints.FreezePositionZ) != 0)
        {
            axes &= ~MotionAxes.LinearZ;
        }

        if ((constraints & RigidbodyConstraints.FreezeRotationX) != 0)
        {
            axes &= ~MotionAxes.AngularX;
        }

        if ((constraints & RigidbodyConstraints.FreezeRotationY) != 0)
        {
            axes &= ~MotionAxes.AngularY;
        }

        if ((constraints & RigidbodyConstraints.FreezeRotationZ) != 0)
        {
            axes &= ~MotionAxes.AngularZ;
        }

        return axes;
    }

    /// <summary>Gives the library body the damping per step that matches the body's drag per second.</summary>
    public static void ApplyDamping(BodyState state)
    {
        var rb = state.Owner;
        var dt = Time.FixedDeltaTime;
        state.Body.Damping = (DampingFactor(rb.Drag, dt), DampingFactor(rb.AngularDrag, dt));
    }

    /// <summary>The library damps by a factor per step; a drag d per second loses 1 - 1/(1 + d·dt) of the velocity each step.</summary>
    private static float DampingFactor(float drag, float dt) => Math.Clamp(1f - 1f / (1f + drag * dt), 0f, 1f);
}
