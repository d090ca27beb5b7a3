using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Skyrail.Engine.Core;

namespace Skyrail.Engine.Physics;

/// <summary>
/// Keeping bodies and transforms in step: transforms moved since the last sync are followed into the
/// simulation (static colliders and kinematic bodies go where their transforms are, dynamic bodies moved
/// by game code teleport there), and the simulated poses of dynamic bodies are written back after each
/// step, blended between the last two steps for interpolated bodies, also on frames without a step.
/// </summary>
internal sealed class BodySync
{
    private const float SamePositionSquared = 1e-10f;
    private const float SameRotationDot = 1f - 1e-9f;

    private readonly PhysicsWorld _world;
    private readonly List<ColliderState> _rebindBuffer = new(8);
    private int _querySyncFrame = -1;

    public BodySync(PhysicsWorld world) => _world = world;

    /// <summary>
    /// Brings the simulation up to date with transforms moved since the last sync: static colliders and
    /// kinematic bodies go where their transforms are, dynamic bodies moved by game code teleport there.
    /// </summary>
    public void SyncFromTransforms()
    {
        var registry = _world.Registry;
        var statics = registry.StaticColliders;
        for (var i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            var t = c.Owner.Transform;
            if (t.Version == c.StaticVersion)
            {
                continue;
            }

            if (BodyRegistry.FindOwnerBody(t) is not null)
            {
                // Moved under a rigidbody: it belongs to that body now.
                _rebindBuffer.Add(c);
                continue;
            }

            var scale = t.LossyScale;
            if (scale != c.Scale)
            {
                BodyRegistry.PlaceStatic(c);
                continue;
            }

            var body = c.StaticBody!;
            var position = t.Position;
            var rotation = t.Rotation;
            if (!SamePose(position, rotation, body.Position, body.Orientation))
            {
                body.Position = position;
                body.Orientation = rotation;
            }

            c.StaticVersion = t.Version;
        }

        RebindBuffered();
        var bodies = registry.Bodies;
        for (var i = 0; i < bodies.Count; i++)
        {
            SyncBody(bodies[i]);
        }

        // Colliders moved under another body.
        RebindBuffered();
        if (_world.Frames.AnyDirty || registry.OrderDirty)
        {
            _world.Flush(buildJoints: false);
        }
    }

    private void RebindBuffered()
    {
        if (_rebindBuffer.Count == 0)
        {
            return;
        }

        for (var i = 0; i < _rebindBuffer.Count; i++)
        {
            _world.Registry.Rebind(_rebindBuffer[i]);
        }

        _rebindBuffer.Clear();
    }

    private void SyncBody(BodyState state)
    {
        var body = state.Body;
        var t = state.Transform;
        if (!ReferenceEquals(t._parent, state.SortParent))
        {
            _world.Registry.MarkOrderDirty();
        }

        if (t.Version != state.SyncedVersion)
        {
            var position = t.Position;
            var rotation = t.Rotation;
            state.SyncedVersion = t.Version;
            if (t.LossyScale != state.SyncedScale)
            {
                _world.Frames.MarkDirty(state);
            }

            if (!SamePose(position, rotation, state.WrittenPosition, state.WrittenRotation))
            {
                if (state.Owner.IsKinematic)
                {
                    // A kinematic body follows its transform (the animator moves it every frame).
                    PlaceKinematic(state, position, rotation);
                }
                else
                {
                    // A dynamic body moved by game code teleports.
                    body.Orientation = rotation;
                    body.Position = position + Vector3.Transform(state.ComBody, rotation);
                    SetPoses(state, position, rotation);
                }
            }
        }

        // Colliders on child objects may have moved relative to the body.
        var colliders = state.Colliders;
        if (state.FrameDirty || colliders.Count == 0)
        {
            return;
        }

        var bodyPosition = Vector3.Zero;
        var bodyRotation = Quaternion.Identity;
        var haveBodyPose = false;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var ct = c.Owner.Transform;
            if (ReferenceEquals(ct, t))
            {
                continue;
            }

            if (!haveBodyPose)
            {
                bodyPosition = t.Position;
                bodyRotation = t.Rotation;
                haveBodyPose = true;
            }

            BodyFrames.RelativePose(t, bodyPosition, bodyRotation, ct, out var relativePosition, out var relativeRotation, out var scale);
            if (Vector3.DistanceSquared(relativePosition, c.RelativePosition) > SamePositionSquared
                || MathF.Abs(Quaternion.Dot(relativeRotation, c.RelativeRotation)) < SameRotationDot
                || scale != c.Scale)
            {
                if (!ReferenceEquals(BodyRegistry.FindOwnerBody(ct), state))
                {
                    _rebindBuffer.Add(c);
                    continue;
                }

                _world.Frames.MarkDirty(state);
                return;
            }
        }
    }

    /// <summary>
    /// Moves a kinematic body without the library's full placement (which also drops cached contacts and
    /// costs about three times as much): the pose is written, the shapes' boxes refreshed, and a sleeping
    /// body woken so that what it moves into notices. The tree holds each shape in a box grown by a margin
    /// (<see cref="DynamicTree.ExpandEps"/>, 0.1 m): a shape still inside that box stays where it is in the
    /// tree (queries and pairs are found by the grown boxes, so they still find it), and only one that left
    /// it is taken out and put back. An animated bone moves a few millimetres a frame, so the standing
    /// enemies' bones are put back now and then instead of every frame.
    /// </summary>
    private void PlaceKinematic(BodyState state, Vector3 position, Quaternion rotation)
    {
        var body = state.Body;
        ref var data = ref body.Data;
        data.Orientation = rotation;
        data.Position = position + Vector3.Transform(state.ComBody, rotation);
        var tree = _world.Simulation.DynamicTree;
        var nodes = tree.Nodes;
        var shapes = body.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            shape.UpdateWorldBoundingBox();
            var node = ((IDynamicTreeProxy)shape).NodePtr;
            var box = shape.WorldBoundingBox;
            if ((uint)node >= (uint)nodes.Length || !nodes[node].ExpandedBox.Contains(in box))
            {
                tree.Update(shape);
                nodes = tree.Nodes;
            }
        }

        if (!body.IsActive)
        {
            body.SetActivationState(true);
        }

        state.WrittenPosition = position;
        state.WrittenRotation = rotation;
    }

    /// <summary>
    /// Writes the simulated poses of dynamic bodies to their transforms, parents first, and switches
    /// each body's continuous collision for the next step (on only while fast or just pushed).
    /// </summary>
    public void WriteBack(float alpha)
    {
        var bodies = _world.Registry.Bodies;
        for (var i = 0; i < bodies.Count; i++)
        {
            var state = bodies[i];
            if (!state.IsSimulated)
            {
                continue;
            }

            var body = state.Body;
            if (state.PushedSteps > 0)
            {
                state.PushedSteps--;
            }

            var ccd = body.IsActive && state.WantsCcd(BodyState.SweepSpeedSquared(body));
            if (body.EnableCcd != ccd)
            {
                // The library keeps its swept bodies in a set of its own, which grows now and then.
                using (_world.CountingLibrary())
                {
                    body.EnableCcd = ccd;
                }
            }

            if (!body.IsActive && state.PreviousPosition == state.CurrentPosition && state.PreviousRotation == state.CurrentRotation)
            {
                continue;
            }

            Quaternion rotation = body.Orientation;
            var position = (Vector3)body.Position - Vector3.Transform(state.ComBody, rotation);
            state.PreviousPosition = state.CurrentPosition;
            state.PreviousRotation = state.CurrentRotation;
            state.CurrentPosition = position;
            state.CurrentRotation = rotation;
            WritePose(state, alpha);
        }
    }

    /// <summary>
    /// On a frame that runs no fixed step, moves interpolated bodies further along their blend
    /// (a frame that runs steps has them written by the last step).
    /// </summary>
    public void ShowInterpolatedPoses()
    {
        var dt = Time.FixedDeltaTime;
        if (!(dt > 0f) || Time.FixedAccumulator + 1e-6f >= dt)
        {
            return;
        }

        var alpha = Math.Clamp(Time.FixedAccumulator / dt, 0f, 1f);
        var bodies = _world.Registry.Bodies;
        for (var i = 0; i < bodies.Count; i++)
        {
            var state = bodies[i];
            if (!state.IsSimulated || state.Owner.Interpolation != RigidbodyInterpolation.Interpolate)
            {
                continue;
            }

            if (state.Transform.Version != state.SyncedVersion)
            {
                // Moved by game code since the last step: that placement wins.
                SyncBody(state);
            }

            if (state.PreviousPosition != state.CurrentPosition || state.PreviousRotation != state.CurrentRotation)
            {
                WritePose(state, alpha);
            }
        }
    }

    private static void WritePose(BodyState state, float alpha)
    {
        Vector3 position;
        Quaternion rotation;
        if (state.Owner.Interpolation == RigidbodyInterpolation.Interpolate)
        {
            position = Vector3.Lerp(state.PreviousPosition, state.CurrentPosition, alpha);
            rotation = Quaternion.Slerp(state.PreviousRotation, state.CurrentRotation, alpha);
        }
        else
        {
            position = state.CurrentPosition;
            rotation = state.CurrentRotation;
        }

        var t = state.Transform;
        t.SetPositionAndRotation(position, rotation);
        state.WrittenPosition = position;
        state.WrittenRotation = rotation;
        state.SyncedVersion = t.Version;
    }

    /// <summary>Forgets the pose history: the body shows and simulates exactly this pose.</summary>
    public static void SetPoses(BodyState state, Vector3 position, Quaternion rotation)
    {
        state.PreviousPosition = state.CurrentPosition = state.WrittenPosition = position;
        state.PreviousRotation = state.CurrentRotation = state.WrittenRotation = rotation;
    }

    /// <summary>The interpolation mode changed: blending starts from the pose the transform shows now.</summary>
    public static void RestartBlend(BodyState state)
    {
        state.PreviousPosition = state.CurrentPosition;
        state.PreviousRotation = state.CurrentRotation;
    }

    /// <summary>The body was placed by game code: the simulation jumps to the transform's pose.</summary>
    public void TeleportToTransform(BodyState state)
    {
        _world.Frames.Flush(state);
        var body = state.Body;
        var t = state.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        body.Orientation = rotation;
        body.Position = position + Vector3.Transform(state.ComBody, rotation);
        SetPoses(state, position, rotation);
        state.SyncedVersion = t.Version;
    }

    /// <summary>The body was switched to kinematic: it stops and from here on follows its transform, which shows the last written pose.</summary>
    public void BecomeKinematic(BodyState state)
    {
        var body = state.Body;
        // The library moves the body between its lists of active and inactive bodies and its islands,
        // which grow to a new size now and then.
        using (_world.CountingLibrary())
        {
            body.MotionType = MotionType.Kinematic;
        }

        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        TeleportToTransform(state);
    }

    /// <summary>The body was switched to dynamic: it starts where its transform is now (the animator may have moved it since the last step).</summary>
    public void BecomeDynamic(BodyState state, Vector3 velocity, Vector3 angularVelocity)
    {
        TeleportToTransform(state);
        var body = state.Body;
        body.MotionType = MotionType.Dynamic;
        body.Velocity = velocity;
        body.AngularVelocity = angularVelocity;
        body.SetActivationState(true);
    }

    /// <summary>
    /// Holds a dynamic body still as a resting kinematic library body: no solver work, no contacts with
    /// static or kinematic shapes, and dynamic bodies meet it as solid. (Switching a body to and from
    /// static costs the library an allocation each time; kinematic costs nothing.) Its velocities are
    /// kept for <see cref="Thaw"/>.
    /// </summary>
    public static void Freeze(BodyState state)
    {
        if (state.Frozen || state.Owner.IsKinematic)
        {
            return;
        }

        var body = state.Body;
        state.FrozenVelocity = body.Velocity;
        state.FrozenAngularVelocity = body.AngularVelocity;
        state.Frozen = true;
        state.PushedSteps = 0;
        using (new LibraryAllocations(PhysicsWorld.Existing))
        {
            body.EnableCcd = false;
            body.MotionType = MotionType.Kinematic;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.SetActivationState(false);
        }

        // The transform shows the last simulated pose from now on, without blending.
        var t = state.Transform;
        var position = state.CurrentPosition;
        var rotation = state.CurrentRotation;
        t.SetPositionAndRotation(position, rotation);
        SetPoses(state, position, rotation);
        state.SyncedVersion = t.Version;
    }

    /// <summary>Hands a frozen body back to the simulation, with the velocities it had when frozen when <paramref name="resume"/>, else at rest.</summary>
    public static void Thaw(BodyState state, bool resume)
    {
        if (!state.Frozen)
        {
            return;
        }

        state.Frozen = false;
        var body = state.Body;
        // Its island and contact pools reach new high-water marks now and then.
        using (new LibraryAllocations(PhysicsWorld.Existing))
        {
            body.MotionType = MotionType.Dynamic;
            body.Velocity = resume ? state.FrozenVelocity : Vector3.Zero;
            body.AngularVelocity = resume ? state.FrozenAngularVelocity : Vector3.Zero;
            state.FrozenVelocity = state.FrozenAngularVelocity = Vector3.Zero;
            body.SetActivationState(true);
        }
    }

    private static bool SamePose(Vector3 positionA, Quaternion rotationA, Vector3 positionB, Quaternion rotationB) =>
        Vector3.DistanceSquared(positionA, positionB) <= SamePositionSquared
        && MathF.Abs(Quaternion.Dot(rotationA, rotationB)) >= SameRotationDot;

    /// <summary>Makes queries see transforms moved since the last sync (once per frame, or always with automatic syncing).</summary>
    public void PrepareForQuery()
    {
        _world.Flush(buildJoints: false);
        if (Physics.AutoSyncTransforms || _querySyncFrame != Time.FrameCount)
        {
            _querySyncFrame = Time.FrameCount;
            SyncFromTransforms();
        }
    }
}
