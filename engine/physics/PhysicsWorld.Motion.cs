using System.Numerics;
using Jitter2.Dynamics;
using Skyrail.Engine.Core;

namespace Skyrail.Engine.Physics;

/// <summary>Following transforms into the simulation and writing simulated poses back.</summary>
internal sealed partial class PhysicsWorld
{
    private const float SamePositionSquared = 1e-10f;
    private const float SameRotationDot = 1f - 1e-9f;

    /// <summary>
    /// Brings the simulation up to date with transforms moved since the last sync: static colliders and
    /// kinematic bodies go where their transforms are, dynamic bodies moved by game code teleport there.
    /// </summary>
    internal void SyncFromTransforms()
    {
        for (var i = 0; i < _staticColliders.Count; i++)
        {
            var c = _staticColliders[i];
            var t = c.Transform;
            if (t.Version == c._staticVersion)
            {
                continue;
            }

            if (FindOwnerBody(t) is not null)
            {
                // Moved under a rigidbody: it belongs to that body now.
                _rebindBuffer.Add(c);
                continue;
            }

            var scale = t.LossyScale;
            if (scale != c._scale)
            {
                PlaceStatic(c);
                continue;
            }

            var body = c._staticBody!;
            var position = t.Position;
            var rotation = t.Rotation;
            if (!SamePose(position, rotation, body.Position, body.Orientation))
            {
                body.Position = position;
                body.Orientation = rotation;
            }

            c._staticVersion = t.Version;
        }

        if (_rebindBuffer.Count > 0)
        {
            for (var i = 0; i < _rebindBuffer.Count; i++)
            {
                Rebind(_rebindBuffer[i]);
            }

            _rebindBuffer.Clear();
        }

        for (var i = 0; i < _bodies.Count; i++)
        {
            SyncBody(_bodies[i]);
        }

        if (_rebindBuffer.Count > 0)
        {
            // Colliders moved under another body.
            for (var i = 0; i < _rebindBuffer.Count; i++)
            {
                Rebind(_rebindBuffer[i]);
            }

            _rebindBuffer.Clear();
        }

        if (_dirtyBodies.Count > 0 || _orderDirty)
        {
            Flush(buildJoints: false);
        }
    }

    private void SyncBody(Rigidbody rb)
    {
        var body = rb._body!;
        var t = rb.Transform;
        if (!ReferenceEquals(t._parent, rb._sortParent))
        {
            _orderDirty = true;
        }

        if (t.Version != rb._syncedVersion)
        {
            var position = t.Position;
            var rotation = t.Rotation;
            rb._syncedVersion = t.Version;
            if (t.LossyScale != rb._syncedScale)
            {
                MarkFrameDirty(rb);
            }

            if (!SamePose(position, rotation, rb._writtenPosition, rb._writtenRotation))
            {
                if (rb.IsKinematic)
                {
                    // A kinematic body follows its transform (the animator moves it every frame).
                    PlaceKinematic(rb, position, rotation);
                }
                else
                {
                    // A dynamic body moved by game code teleports.
                    body.Orientation = rotation;
                    body.Position = position + Vector3.Transform(rb._comBody, rotation);
                    SetPoses(rb, position, rotation);
                }
            }
        }

        // Colliders on child objects may have moved relative to the body.
        var colliders = rb._colliders;
        if (rb._frameDirty || colliders.Count == 0)
        {
            return;
        }

        var bodyPosition = Vector3.Zero;
        var bodyRotation = Quaternion.Identity;
        var haveBodyPose = false;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var ct = c.Transform;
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

            RelativePose(t, bodyPosition, bodyRotation, c, out var relativePosition, out var relativeRotation, out var scale);
            if (Vector3.DistanceSquared(relativePosition, c._relativePosition) > SamePositionSquared
                || MathF.Abs(Quaternion.Dot(relativeRotation, c._relativeRotation)) < SameRotationDot
                || scale != c._scale)
            {
                if (!ReferenceEquals(FindOwnerBody(ct), rb))
                {
                    _rebindBuffer.Add(c);
                    continue;
                }

                MarkFrameDirty(rb);
                return;
            }
        }
    }

    /// <summary>
    /// Moves a kinematic body without the library's full placement (which also drops cached contacts and
    /// costs about three times as much): the pose is written, the shapes' boxes refreshed in the tree, and
    /// a sleeping body woken so that what it moves into notices.
    /// </summary>
    private void PlaceKinematic(Rigidbody rb, Vector3 position, Quaternion rotation)
    {
        var body = rb._body!;
        ref var data = ref body.Data;
        data.Orientation = rotation;
        data.Position = position + Vector3.Transform(rb._comBody, rotation);
        var tree = _world.DynamicTree;
        var shapes = body.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            shape.UpdateWorldBoundingBox();
            tree.Update(shape);
        }

        if (!body.IsActive)
        {
            body.SetActivationState(true);
        }

        rb._writtenPosition = position;
        rb._writtenRotation = rotation;
    }

    /// <summary>Writes the simulated poses of dynamic bodies to their transforms, parents first.</summary>
    private void WriteBack(float alpha)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (!rb.IsSimulated)
            {
                continue;
            }

            var body = rb._body!;
            if (!body.IsActive && rb._previousPosition == rb._currentPosition && rb._previousRotation == rb._currentRotation)
            {
                continue;
            }

            Quaternion rotation = body.Orientation;
            var position = (Vector3)body.Position - Vector3.Transform(rb._comBody, rotation);
            rb._previousPosition = rb._currentPosition;
            rb._previousRotation = rb._currentRotation;
            rb._currentPosition = position;
            rb._currentRotation = rotation;
            WritePose(rb, alpha);
        }
    }

    /// <summary>
    /// On a frame that runs no fixed step, moves interpolated bodies further along their blend
    /// (a frame that runs steps has them written by the last step).
    /// </summary>
    private void ShowInterpolatedPoses()
    {
        var dt = Time.FixedDeltaTime;
        if (_disposed || !(dt > 0f) || Time.FixedAccumulator + 1e-6f >= dt)
        {
            return;
        }

        var alpha = Math.Clamp(Time.FixedAccumulator / dt, 0f, 1f);
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (!rb.IsSimulated || rb.Interpolation != RigidbodyInterpolation.Interpolate)
            {
                continue;
            }

            if (rb.Transform.Version != rb._syncedVersion)
            {
                // Moved by game code since the last step: that placement wins.
                SyncBody(rb);
            }

            if (rb._previousPosition != rb._currentPosition || rb._previousRotation != rb._currentRotation)
            {
                WritePose(rb, alpha);
            }
        }
    }

    private static void WritePose(Rigidbody rb, float alpha)
    {
        Vector3 position;
        Quaternion rotation;
        if (rb.Interpolation == RigidbodyInterpolation.Interpolate)
        {
            position = Vector3.Lerp(rb._previousPosition, rb._currentPosition, alpha);
            rotation = Quaternion.Slerp(rb._previousRotation, rb._currentRotation, alpha);
        }
        else
        {
            position = rb._currentPosition;
            rotation = rb._currentRotation;
        }

        var t = rb.Transform;
        t.SetPositionAndRotation(position, rotation);
        rb._writtenPosition = position;
        rb._writtenRotation = rotation;
        rb._syncedVersion = t.Version;
    }

    /// <summary>Forgets the pose history: the body shows and simulates exactly this pose.</summary>
    private static void SetPoses(Rigidbody rb, Vector3 position, Quaternion rotation)
    {
        rb._previousPosition = rb._currentPosition = rb._writtenPosition = position;
        rb._previousRotation = rb._currentRotation = rb._writtenRotation = rotation;
    }

    /// <summary>The body was placed by game code: the simulation jumps to the transform's pose.</summary>
    internal void TeleportToTransform(Rigidbody rb)
    {
        var body = rb._body;
        if (body is null)
        {
            return;
        }

        FlushFrame(rb);
        var t = rb.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        body.Orientation = rotation;
        body.Position = position + Vector3.Transform(rb._comBody, rotation);
        SetPoses(rb, position, rotation);
        rb._syncedVersion = t.Version;
    }

    internal void AfterKinematicChange(Rigidbody rb)
    {
        var body = rb._body;
        if (body is null)
        {
            return;
        }

        if (rb.IsKinematic)
        {
            body.MotionType = MotionType.Kinematic;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            rb._velocity = Vector3.Zero;
            rb._angularVelocity = Vector3.Zero;
            // From here on the body follows its transform, which shows the last written pose.
            TeleportToTransform(rb);
            return;
        }

        // Start from where the transform is now (the animator may have moved it since the last step).
        TeleportToTransform(rb);
        body.MotionType = MotionType.Dynamic;
        body.Velocity = rb._velocity;
        body.AngularVelocity = rb._angularVelocity;
        rb._velocity = Vector3.Zero;
        rb._angularVelocity = Vector3.Zero;
        body.SetActivationState(true);
    }

    private static bool SamePose(Vector3 positionA, Quaternion rotationA, Vector3 positionB, Quaternion rotationB) =>
        Vector3.DistanceSquared(positionA, positionB) <= SamePositionSquared
        && MathF.Abs(Quaternion.Dot(rotationA, rotationB)) >= SameRotationDot;

    /// <summary>Makes queries see transforms moved since the last sync (once per frame, or always with automatic syncing).</summary>
    internal void PrepareForQuery()
    {
        Flush(buildJoints: false);
        if (Physics.AutoSyncTransforms || _querySyncFrame != Time.FrameCount)
        {
            _querySyncFrame = Time.FrameCount;
            SyncFromTransforms();
        }
    }
}
