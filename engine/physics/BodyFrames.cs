using System.Numerics;
using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Physics;

/// <summary>
/// Body frames: each body's centre of mass (the library body's origin), its inertia at the density that
/// gives it its mass, and where each of its shapes sits relative to that origin. A body whose colliders,
/// mass or scale changed is marked, and worked out again before the next step or query that needs it.
/// </summary>
internal sealed class BodyFrames
{
    private readonly PhysicsWorld _world;
    private readonly List<BodyState> _dirtyBodies = new(16);
    private ShapeGeometry[] _geometry = new ShapeGeometry[8];

    public BodyFrames(PhysicsWorld world) => _world = world;

    public bool AnyDirty => _dirtyBodies.Count > 0;

    public void MarkDirty(BodyState state)
    {
        if (state.FrameDirty)
        {
            return;
        }

        state.FrameDirty = true;
        _dirtyBodies.Add(state);
    }

    /// <summary>A body leaving the world needs no new frame.</summary>
    public void Forget(BodyState state)
    {
        if (state.FrameDirty)
        {
            state.FrameDirty = false;
            _dirtyBodies.Remove(state);
        }
    }

    public void FlushAll()
    {
        if (_dirtyBodies.Count == 0)
        {
            return;
        }

        for (var i = 0; i < _dirtyBodies.Count; i++)
        {
            Flush(_dirtyBodies[i]);
        }

        _dirtyBodies.Clear();
    }

    /// <summary>
    /// Recomputes a marked body's frame: its centre of mass (the library body's origin), its inertia, and
    /// where each of its shapes sits relative to that origin.
    /// </summary>
    public void Flush(BodyState state)
    {
        if (!state.FrameDirty)
        {
            return;
        }

        state.FrameDirty = false;
        var rb = state.Owner;
        var body = state.Body;
        var t = rb.Transform;
        var bodyPosition = t.Position;
        var bodyRotation = t.Rotation;
        Vector3 origin;
        Quaternion rotation;
        if (state.IsSimulated)
        {
            rotation = body.Orientation;
            origin = (Vector3)body.Position - Vector3.Transform(state.ComBody, rotation);
        }
        else
        {
            rotation = bodyRotation;
            origin = bodyPosition;
        }

        var colliders = state.Colliders;
        if (_geometry.Length < colliders.Count)
        {
            _geometry = new ShapeGeometry[Math.Max(colliders.Count, _geometry.Length * 2)];
        }

        var totalVolume = 0f;
        var weightedCenter = Vector3.Zero;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            RelativePose(t, bodyPosition, bodyRotation, c.Owner.Transform, out c.RelativePosition, out c.RelativeRotation, out c.Scale);
            c.Owner.GetGeometry(c.Scale, out _geometry[i]);
            _geometry[i].MassProperties(out var volume, out _);
            totalVolume += volume;
            weightedCenter += volume * (c.RelativePosition + Vector3.Transform(_geometry[i].Center, c.RelativeRotation));
        }

        var previousCom = state.ComBody;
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
            var r = Matrix4x4.CreateFromQuaternion(c.RelativeRotation);
            var local = default(Matrix4x4);
            local.M11 = diagonal.X;
            local.M22 = diagonal.Y;
            local.M33 = diagonal.Z;
            // Row-vector convention: R^T D R turns the diagonal into the body frame.
            var rotated = Matrix4x4.Transpose(r) * local * r;
            var d = c.RelativePosition + Vector3.Transform(g.Center, c.RelativeRotation) - com;
            var dd = d.LengthSquared();
            AddScaled(ref inertia, rotated, density);
            inertia.M11 += density * volume * (dd - d.X * d.X);
            inertia.M22 += density * volume * (dd - d.Y * d.Y);
            inertia.M33 += density * volume * (dd - d.Z * d.Z);
            inertia.M12 -= density * volume * d.X * d.Y;
            inertia.M13 -= density * volume * d.X * d.Z;
            inertia.M23 -= density * volume * d.Y * d.Z;
            c.Shape.Set(g, c.RelativePosition - com, c.RelativeRotation);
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
        state.ComBody = com;
        state.SyncedScale = t.LossyScale;
        body.Orientation = rotation;
        body.Position = origin + Vector3.Transform(com, rotation);
        if (state.JointCount > 0 && Vector3.DistanceSquared(previousCom, com) > 1e-12f)
        {
            // The joints were set up against the old origin.
            _world.Joints.RebuildJointsOf(state);
        }
    }

    /// <summary>A collider's pose in its body's frame (rotated like the body's transform, in world units).</summary>
    public static void RelativePose(Transform bodyTransform, Vector3 bodyPosition, Quaternion bodyRotation, Transform colliderTransform, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        var t = colliderTransform;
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

    private static void AddScaled(ref Matrix4x4 sum, in Matrix4x4 m, float factor)
    {
        sum.M11 += m.M11 * factor;
        sum.M12 += m.M12 * factor;
        sum.M13 += m.M13 * factor;
        sum.M22 += m.M22 * factor;
        sum.M23 += m.M23 * factor;
        sum.M33 += m.M33 * factor;
    }
}
