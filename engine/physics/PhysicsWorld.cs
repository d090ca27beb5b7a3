using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Host;
using Skyrail.Engine.Scenes;
using EngineHost = Skyrail.Engine.Host.Host;

namespace Skyrail.Engine.Physics;

/// <summary>
/// The physics of one host: a library world stepped once per fixed step (single-threaded, with
/// substeps), the bodies, colliders and joints of the scene, the per-step trigger pass and the contact
/// notifications. Created on first use and attached to the running host; a new host starts a new world.
/// A fixed step runs: flush structural changes; follow transforms (static colliders that moved, kinematic
/// bodies, dynamic bodies teleported by game code); step; project joints; write the dynamic poses back;
/// the trigger pass (exits, then enters); solid contact notifications.
/// </summary>
internal sealed partial class PhysicsWorld : IFrameSystem, IBroadPhaseFilter, IDisposable
{
    /// <summary>The smallest half size or radius a shape is given, so that degenerate sizes stay solvable.</summary>
    public const float MinimumExtent = 1e-4f;

    private static PhysicsWorld? _current;

    private readonly EngineHost? _host;
    private readonly World _world;
    private readonly List<Rigidbody> _bodies = new(64);
    private readonly List<Rigidbody> _dirtyBodies = new(16);
    private readonly List<Collider> _staticColliders = new(256);
    private readonly List<Collider> _rebindBuffer = new(8);
    private readonly List<Collider> _subtreeColliders = new(32);
    private ShapeGeometry[] _geometry = new ShapeGeometry[8];
    private readonly BodyOrder _bodyOrder = new();
    private bool _orderDirty;
    private bool _disposed;
    private int _sequence;
    private int _querySyncFrame = -1;
    private float _dampingStep;

    static PhysicsWorld() => EngineHost.AddResetHook(ResetCurrent);

    private PhysicsWorld(EngineHost? host)
    {
        _host = host;
        _world = new World
        {
            BroadPhaseFilter = this,
            SubstepCount = Physics.SubstepCount,
            Gravity = Physics.Gravity,
        };
        _onBeginCollide = OnBeginCollide;
        _rayPre = AcceptRayProxy;
        _sweepPre = AcceptSweepProxy;
        _dampingStep = Time.FixedDeltaTime;
        host?.AddSystem(FrameOrder.PhysicsPoses, this);
        host?.AddSystem(FrameOrder.PhysicsStep, this);
    }

    /// <summary>The world of the running host, created when first needed.</summary>
    public static PhysicsWorld Instance
    {
        get
        {
            var host = EngineHost.Current;
            if (_current is null || _current._disposed || !ReferenceEquals(_current._host, host))
            {
                _current?.Dispose();
                _current = new PhysicsWorld(host);
            }

            return _current;
        }
    }

    /// <summary>The world of the running host if one exists.</summary>
    public static PhysicsWorld? Existing =>
        _current is not null && !_current._disposed && ReferenceEquals(_current._host, EngineHost.Current) ? _current : null;

    public void Run(FramePhase phase)
    {
        if (phase == FramePhase.FixedStep)
        {
            Step(Time.FixedDeltaTime);
        }
        else if (phase == FramePhase.Input)
        {
            ShowInterpolatedPoses();
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _host?.RemoveSystem(FramePhase.Input, this);
        _host?.RemoveSystem(FramePhase.FixedStep, this);

        // Objects of the old host may outlive it: they must not reach into the released world.
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            rb._body = null;
            rb._world = null;
            rb._colliders.Clear();
        }

        for (var i = 0; i < _slots.Length; i++)
        {
            var c = _slots[i];
            if (c is not null)
            {
                c._registered = false;
                c._releasePending = false;
                c._world = null;
                c._attached = null;
                c._staticBody = null;
                c._shape = null;
                c._id = -1;
            }
        }

        for (var i = 0; i < _joints.Count; i++)
        {
            var joint = _joints[i];
            joint._socket = null;
            joint._twist = null;
            joint._cone = null;
            joint._ownBody = null;
            joint._builtConnected = null;
            joint._world = null;
        }

        _world.Dispose();
    }

    /// <summary>One fixed step of <paramref name="dt"/> scaled seconds.</summary>
    internal void Step(float dt)
    {
        if (_disposed || !(dt > 0f))
        {
            return;
        }

        Flush(buildJoints: true);
        SyncFromTransforms();
        if (dt != _dampingStep)
        {
            _dampingStep = dt;
            for (var i = 0; i < _bodies.Count; i++)
            {
                ApplyDamping(_bodies[i]);
            }
        }

        _contactQueue.Clear();
        _world.Step(dt, false);
        ProjectJoints();
        var alpha = Math.Clamp(Time.FixedAccumulator / dt, 0f, 1f);
        WriteBack(alpha);
        UpdateTriggers();
        DispatchContacts();
        ReleasePendingIds();
    }

    internal void SetGravity(Vector3 gravity) => _world.Gravity = gravity;

    internal void SetSubstepCount(int count) => _world.SubstepCount = count;

    // ---- broad phase ----

    /// <summary>Rejects trigger pairs (handled by the trigger pass), pairs on layers that ignore each other and pairs of one ragdoll.</summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b)
        {
            return true;
        }

        var ca = a.Owner;
        var cb = b.Owner;
        if (ca.IsTrigger || cb.IsTrigger)
        {
            return false;
        }

        if (Physics.LayersIgnore(ca.GameObject.Layer, cb.GameObject.Layer))
        {
            return false;
        }

        var ra = ca._attached;
        var rb = cb._attached;
        return ra is null || rb is null || !SameRagdoll(ra, rb);
    }

    // ---- structure ----

    /// <summary>The nearest rigidbody in the world on the object or an ancestor, or null.</summary>
    internal static Rigidbody? FindOwnerBody(Transform transform)
    {
        for (var t = transform; t is not null; t = t._parent)
        {
            var components = t.GameObject._components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Rigidbody body && body._body is not null && !body.IsDestroyed)
                {
                    return body;
                }
            }
        }

        return null;
    }

    internal void AddBody(Rigidbody rb)
    {
        if (rb._body is not null)
        {
            return;
        }

        var t = rb.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        var body = _world.CreateRigidBody();
        body.Tag = rb;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.EnableCcd = rb.CollisionDetectionMode != CollisionDetectionMode.Discrete;
        body.AffectedByGravity = rb.UseGravity;
        body.AllowedMotion = ToMotionAxes(rb.Constraints);
        body.Position = position;
        body.Orientation = rotation;
        body.SetMassInertia(rb.Mass);
        body.BeginCollide += _onBeginCollide;

        rb._world = this;
        rb._body = body;
        rb._sequence = ++_sequence;
        rb._comBody = Vector3.Zero;
        rb._syncedVersion = t.Version;
        rb._syncedScale = t.LossyScale;
        SetPoses(rb, position, rotation);
        ApplyDamping(rb);
        if (!rb.IsKinematic)
        {
            body.Velocity = rb._velocity;
            body.AngularVelocity = rb._angularVelocity;
            rb._velocity = Vector3.Zero;
            rb._angularVelocity = Vector3.Zero;
        }

        _bodies.Add(rb);
        _orderDirty = true;
        MarkFrameDirty(rb);

        // Colliders below that belonged to an outer body (or were static) now belong to this one.
        rb.GameObject.GetComponentsInChildren(_subtreeColliders);
        for (var i = 0; i < _subtreeColliders.Count; i++)
        {
            var c = _subtreeColliders[i];
            if (c._registered && ReferenceEquals(c._world, this) && !ReferenceEquals(c._attached, FindOwnerBody(c.Transform)))
            {
                Rebind(c);
            }
        }

        _subtreeColliders.Clear();
        rb._enteredPosition = position;
        rb._enteredRotation = rotation;
        _jointsPending = true;
    }

    internal void RemoveBody(Rigidbody rb)
    {
        var body = rb._body;
        if (body is null)
        {
            return;
        }

        if (!rb.IsKinematic)
        {
            rb._velocity = body.Velocity;
            rb._angularVelocity = body.AngularVelocity;
        }

        UnbuildJointsOf(rb);
        _rebindBuffer.AddRange(rb._colliders);
        for (var i = 0; i < _rebindBuffer.Count; i++)
        {
            Detach(_rebindBuffer[i]);
        }

        body.BeginCollide -= _onBeginCollide;
        _world.Remove(body);
        rb._body = null;
        rb._world = null;
        rb._frameDirty = false;
        _bodies.Remove(rb);
        _dirtyBodies.Remove(rb);
        for (var i = 0; i < _rebindBuffer.Count; i++)
        {
            var c = _rebindBuffer[i];
            if (c._registered)
            {
                Attach(c, FindOwnerBody(c.Transform));
            }
        }

        _rebindBuffer.Clear();
    }

    internal void AddCollider(Collider c)
    {
        if (c._registered)
        {
            return;
        }

        if (c._releasePending && ReferenceEquals(c._world, this))
        {
            // Re-enabled before its pairs were settled: it keeps its id, so its pairs carry on.
            c._releasePending = false;
            _pendingRelease.Remove(c);
        }
        else
        {
            c._id = AllocateId(c);
        }

        c._world = this;
        c._registered = true;
        c._shape ??= new ColliderShape(c);
        Attach(c, FindOwnerBody(c.Transform));
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c._registered)
        {
            return;
        }

        Detach(c);
        c._registered = false;
        c._releasePending = true;
        _pendingRelease.Add(c);
    }

    internal void OnColliderTriggerChanged(Collider c)
    {
        if (!c._registered)
        {
            return;
        }

        // Re-attaching drops the solid contacts of a collider that became a trigger.
        var owner = c._attached;
        Detach(c);
        Attach(c, owner);
    }

    internal void OnColliderShapeChanged(Collider c)
    {
        if (!c._registered)
        {
            return;
        }

        if (c._attached is null)
        {
            PlaceStatic(c);
        }
        else
        {
            MarkFrameDirty(c._attached);
        }
    }

    private void Rebind(Collider c)
    {
        Detach(c);
        Attach(c, FindOwnerBody(c.Transform));
    }

    private void Attach(Collider c, Rigidbody? owner)
    {
        var shape = c._shape!;
        c._attached = owner;
        if (owner is null)
        {
            var body = _world.CreateRigidBody();
            body.Tag = c;
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            body.MotionType = MotionType.Static;
            c._staticBody = body;
            _staticColliders.Add(c);
            PlaceStatic(c);
        }
        else
        {
            owner._colliders.Add(c);
            owner._body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            MarkFrameDirty(owner);
        }

        if (c.IsTrigger)
        {
            _triggers.Add(c);
        }
    }

    private void Detach(Collider c)
    {
        var shape = c._shape!;
        if (c.IsTrigger)
        {
            _triggers.Remove(c);
        }

        var owner = c._attached;
        if (owner is null)
        {
            var body = c._staticBody;
            if (body is not null)
            {
                body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                _world.Remove(body);
            }

            c._staticBody = null;
            _staticColliders.Remove(c);
        }
        else
        {
            owner._colliders.Remove(c);
            owner._body?.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            if (owner._body is not null)
            {
                MarkFrameDirty(owner);
            }
        }

        c._attached = null;
    }

    /// <summary>Moves a static collider's body to its transform and rebuilds its shape.</summary>
    private static void PlaceStatic(Collider c)
    {
        var t = c.Transform;
        var body = c._staticBody!;
        c._scale = t.LossyScale;
        c.GetGeometry(c._scale, out var geometry);
        c._shape!.Set(geometry, Vector3.Zero, Quaternion.Identity);
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        c._staticVersion = t.Version;
    }

    internal void MarkFrameDirty(Rigidbody rb)
    {
        if (rb._body is null || rb._frameDirty)
        {
            return;
        }

        rb._frameDirty = true;
        _dirtyBodies.Add(rb);
    }

    /// <summary>Applies structural changes: body frames (centre of mass, inertia, shape placement), body order, joints.</summary>
    private void Flush(bool buildJoints)
    {
        if (_dirtyBodies.Count > 0)
        {
            for (var i = 0; i < _dirtyBodies.Count; i++)
            {
                FlushFrame(_dirtyBodies[i]);
            }

            _dirtyBodies.Clear();
        }

        if (_orderDirty)
        {
            SortBodies();
        }

        if (buildJoints || _jointsPending)
        {
            BuildPendingJoints();
        }
    }

    /// <summary>
    /// Recomputes a body's frame: its centre of mass (the library body's origin), its inertia, and where
    /// each of its shapes sits relative to that origin.
    /// </summary>
    internal void FlushFrame(Rigidbody rb)
    {
        var body = rb._body;
        if (!rb._frameDirty || body is null)
        {
            return;
        }

        rb._frameDirty = false;
        var t = rb.Transform;
        var bodyPosition = t.Position;
        var bodyRotation = t.Rotation;
        Vector3 origin;
        Quaternion rotation;
        if (rb.IsSimulated)
        {
            rotation = body.Orientation;
            origin = (Vector3)body.Position - Vector3.Transform(rb._comBody, rotation);
        }
        else
        {
            rotation = bodyRotation;
            origin = bodyPosition;
        }

        var colliders = rb._colliders;
        if (_geometry.Length < colliders.Count)
        {
            _geometry = new ShapeGeometry[Math.Max(colliders.Count, _geometry.Length * 2)];
        }

        var totalVolume = 0f;
        var weightedCenter = Vector3.Zero;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            RelativePose(t, bodyPosition, bodyRotation, c, out c._relativePosition, out c._relativeRotation, out c._scale);
            c.GetGeometry(c._scale, out _geometry[i]);
            _geometry[i].MassProperties(out var volume, out _);
            totalVolume += volume;
            weightedCenter += volume * (c._relativePosition + Vector3.Transform(_geometry[i].Center, c._relativeRotation));
        }

        var previousCom = rb._comBody;
        var com = rb.CenterOfMassSet
            ? rb.CenterOfMassLocal * t.LossyScale
            : totalVolume > 0f ? weightedCenter / totalVolume : Vector3.Zero;

        // Inertia about the centre of mass, at the density that gives the body its mass.
        var density = totalVolume > 0f ? rb.Mass / totalVolume : 0f;
        var inertia = default(Matrix4x4);
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            ref var g = ref _geometry[i];
            g.MassProperties(out var volume, out var diagonal);
            var r = Matrix4x4.CreateFromQuaternion(c._relativeRotation);
            var local = default(Matrix4x4);
            local.M11 = diagonal.X;
            local.M22 = diagonal.Y;
            local.M33 = diagonal.Z;
            // Row-vector convention: R^T D R turns the diagonal into the body frame.
            var rotated = Matrix4x4.Transpose(r) * local * r;
            var d = c._relativePosition + Vector3.Transform(g.Center, c._relativeRotation) - com;
            var dd = d.LengthSquared();
            AddScaled(ref inertia, rotated, density);
            inertia.M11 += density * volume * (dd - d.X * d.X);
            inertia.M22 += density * volume * (dd - d.Y * d.Y);
            inertia.M33 += density * volume * (dd - d.Z * d.Z);
            inertia.M12 -= density * volume * d.X * d.Y;
            inertia.M13 -= density * volume * d.X * d.Z;
            inertia.M23 -= density * volume * d.Y * d.Z;
            c._shape!.Set(g, c._relativePosition - com, c._relativeRotation);
        }

        if (totalVolume <= 0f)
        {
            inertia = Matrix4x4.Identity * (rb.Mass / 6f);
        }

        var floor = rb.Mass * 1e-6f;
        var symmetric = new Jitter2.LinearMath.JSymmetricMatrix(
            MathF.Max(inertia.M11, floor), inertia.M12, inertia.M13,
            MathF.Max(inertia.M22, floor), inertia.M23,
            MathF.Max(inertia.M33, floor));
        body.SetMassInertia(symmetric, rb.Mass);
        rb._comBody = com;
        rb._syncedScale = t.LossyScale;
        body.Orientation = rotation;
        body.Position = origin + Vector3.Transform(com, rotation);
        if (rb._jointCount > 0 && Vector3.DistanceSquared(previousCom, com) > 1e-12f)
        {
            // The joints were set up against the old origin.
            RebuildJointsOf(rb);
        }
    }

    private static void AddScaled(ref Matrix4x4 sum, in Matrix4x4 m, float factor)
    {
        sum.M11 += m.M11 * factor;
        sum.M12 += m.M12 * factor;
        sum.M13 += m.M13 * factor;
        sum.M22 += m.M22 * factor;
        sum.M23 += m.M23 * factor;
        sum.M33 += m.M33 * factor;
    }

    /// <summary>A collider's pose in its body's frame (rotated like the body's transform, in world units).</summary>
    private static void RelativePose(Transform bodyTransform, Vector3 bodyPosition, Quaternion bodyRotation, Collider c, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        var t = c.Transform;
        if (ReferenceEquals(t, bodyTransform))
        {
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
            scale = t.LossyScale;
            return;
        }

        var inverse = Quaternion.Inverse(bodyRotation);
        position = Vector3.Transform(t.Position - bodyPosition, inverse);
        rotation = Quaternion.Normalize(inverse * t.Rotation);
        scale = t.LossyScale;
    }

    private void SortBodies()
    {
        _orderDirty = false;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var depth = 0;
            for (var t = rb.Transform._parent; t is not null; t = t._parent)
            {
                depth++;
            }

            rb._depth = depth;
            rb._sortParent = rb.Transform._parent;
        }

        _bodies.Sort(_bodyOrder);
    }

    /// <summary>Parents before children, so a dynamic child is written after the parent it hangs under.</summary>
    private sealed class BodyOrder : IComparer<Rigidbody>
    {
        public int Compare(Rigidbody? x, Rigidbody? y)
        {
            var c = x!._depth.CompareTo(y!._depth);
            return c != 0 ? c : x._sequence.CompareTo(y._sequence);
        }
    }

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints constraints)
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

    internal void ApplyDamping(Rigidbody rb)
    {
        var body = rb._body;
        if (body is null)
        {
            return;
        }

        var dt = Time.FixedDeltaTime;
        body.Damping = (DampingFactor(rb.Drag, dt), DampingFactor(rb.AngularDrag, dt));
    }

    /// <summary>The library damps by a factor per step; a drag d per second loses 1 - 1/(1 + d·dt) of the velocity each step.</summary>
    private static float DampingFactor(float drag, float dt) => Math.Clamp(1f - 1f / (1f + drag * dt), 0f, 1f);

    private static void ResetCurrent()
    {
        _current?.Dispose();
        _current = null;
    }
}
