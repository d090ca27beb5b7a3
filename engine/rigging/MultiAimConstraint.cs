using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Rigging;

/// <summary>
/// Turns a bone so that its aim axis points at its source objects (their weighted blend when there
/// are several). Options: an up axis kept toward a world up, the local axes allowed to turn, a cap on
/// the turn, an offset, and keeping the bone's pose at build time as the aimed pose
/// (<see cref="maintainOffset"/>).
/// <code>
/// var aim = rigObject.AddComponent&lt;MultiAimConstraint&gt;();
/// aim.constrainedObject = spine;
/// aim.AddSource(spineTarget);
/// aim.aimAxis = RigAxis.Z;
/// </code>
/// </summary>
public sealed class MultiAimConstraint : RigConstraint
{
    /// <summary>The bone that is turned.</summary>
    public Transform? constrainedObject;

    /// <summary>The objects aimed at, with their weights; the first is the main target.</summary>
    public readonly List<WeightedTransform> sourceObjects = new();

    /// <summary>The bone's local axis that points at the sources.</summary>
    public RigAxis aimAxis = RigAxis.Z;

    /// <summary>The bone's local axis kept toward the world up (with <see cref="worldUpType"/> other than None).</summary>
    public RigAxis upAxis = RigAxis.Y;

    public WorldUpType worldUpType = WorldUpType.None;

    /// <summary>The world up direction (Vector), or the world-up object's local axis (ObjectRotationUp).</summary>
    public Vector3 worldUpAxis = Vector3.UnitY;

    public Transform? worldUpObject;

    /// <summary>Keep the bone's rotation at build time relative to the aimed rotation, so building changes nothing.</summary>
    public bool maintainOffset;

    /// <summary>Euler degrees applied after aiming, in the bone's own axes.</summary>
    public Vector3 offset;

    /// <summary>The smallest and largest turn in degrees toward the sources (a minimum below 0 acts as 0).</summary>
    public Vector2 limits = new(-180f, 180f);

    /// <summary>Which of the bone's local axes the constraint may turn it about.</summary>
    public bool constrainedXAxis = true;

    public bool constrainedYAxis = true;

    public bool constrainedZAxis = true;

    private Quaternion _offset = Quaternion.Identity;

    /// <summary>The transform of source <paramref name="index"/>, or null.</summary>
    public Transform? GetSource(int index) => (uint)index < (uint)sourceObjects.Count ? sourceObjects[index].transform : null;

    public MultiAimConstraint AddSource(Transform source, float sourceWeight = 1f)
    {
        sourceObjects.Add(new WeightedTransform(source, sourceWeight));
        return this;
    }

    internal override void CollectDriven(List<Transform> driven)
    {
        if (Alive(constrainedObject))
        {
            driven.Add(constrainedObject!);
        }
    }

    internal override bool Bind()
    {
        _offset = Quaternion.Identity;
        if (!Alive(constrainedObject))
        {
            ReportOnce("no constrained object");
            return false;
        }

        if (sourceObjects.Count == 0)
        {
            ReportOnce("no source objects");
            return false;
        }

        if (maintainOffset && TryAim(out var aimed, out var rotation))
        {
            _offset = Quaternion.Normalize(Quaternion.Conjugate(aimed) * rotation);
        }

        return true;
    }

    internal override void Solve(float effectiveWeight)
    {
        var bone = constrainedObject;
        if (!Alive(bone) || !TryAim(out var aimed, out _))
        {
            return;
        }

        var result = aimed * _offset;
        if (offset != Vector3.Zero)
        {
            result *= Rotations.FromEuler(offset);
        }

        var before = bone.LocalRotation;
        var parent = bone.Parent;
        var local = parent is null ? result : Quaternion.Conjugate(parent.Rotation) * result;
        if (!(constrainedXAxis && constrainedYAxis && constrainedZAxis))
        {
            var e = RigMath.SignedEuler(Quaternion.Conjugate(before) * local);
            e = new Vector3(constrainedXAxis ? e.X : 0f, constrainedYAxis ? e.Y : 0f, constrainedZAxis ? e.Z : 0f);
            local = before * Rotations.FromEuler(e);
        }

        bone.LocalRotation = effectiveWeight >= 1f ? local : Quaternion.Slerp(before, local, effectiveWeight);
    }

    /// <summary>The bone's world rotation turned to aim at the sources (before offsets), and its rotation now.</summary>
    private bool TryAim(out Quaternion aimed, out Quaternion rotation)
    {
        var bone = constrainedObject!;
        var position = bone.Position;
        rotation = bone.Rotation;
        aimed = rotation;
        var aimLocal = RigMath.Axis(aimAxis);
        var aimWorld = RigMath.Rotate(rotation, aimLocal);

        var sum = default(Quaternion);
        var total = 0f;
        foreach (var source in sourceObjects)
        {
            if (source is null || !Alive(source.transform))
            {
                continue;
            }

            var w = RigMath.Clamp01(source.weight);
            if (!(w > 0f))
            {
                continue;
            }

            var toSource = source.transform.Position - position;
            if (toSource.LengthSquared() < 1e-10f)
            {
                continue;
            }

            sum += RigMath.Positive(RigMath.FromTo(aimWorld, toSource)) * w;
            total += w;
        }

        if (!(total > 0f) || !(sum.LengthSquared() > 1e-12f))
        {
            return false;
        }

        var delta = Quaternion.Normalize(sum);
        var angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f)) * Rotations.Rad2Deg;
        var lo = MathF.Max(0f, limits.X);
        var hi = MathF.Max(lo, limits.Y);
        if (angle > hi || angle < lo)
        {
            var axis = new Vector3(delta.X, delta.Y, delta.Z);
            if (RigMath.TryNormalize(axis, out var unit))
            {
                delta = Quaternion.CreateFromAxisAngle(unit, Math.Clamp(angle, lo, hi) * Rotations.Deg2Rad);
            }
        }

        aimed = delta * rotation;
        if (worldUpType != WorldUpType.None && TryWorldUp(position, out var up))
        {
            var aimDirection = RigMath.Rotate(aimed, aimLocal);
            var upNow = RigMath.Rotate(aimed, RigMath.Axis(upAxis));
            aimed = RigMath.Twist(aimDirection, upNow, up) * aimed;
        }

        aimed = Quaternion.Normalize(aimed);
        return true;
    }

    private bool TryWorldUp(Vector3 position, out Vector3 up)
    {
        switch (worldUpType)
        {
            case WorldUpType.SceneUp:
                up = Vector3.UnitY;
                return true;
            case WorldUpType.Vector:
                return RigMath.TryNormalize(worldUpAxis, out up);
            case WorldUpType.ObjectUp when Alive(worldUpObject):
                return RigMath.TryNormalize(worldUpObject.Position - position, out up);
            case WorldUpType.ObjectRotationUp when Alive(worldUpObject):
                return RigMath.TryNormalize(RigMath.Rotate(worldUpObject.Rotation, worldUpAxis), out up);
            default:
                up = Vector3.UnitY;
                return false;
        }
    }
}
