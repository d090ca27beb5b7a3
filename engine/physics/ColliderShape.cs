using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skyrail.Engine.Physics;

/// <summary>
/// The library shape of one collider: a box, sphere or capsule placed in its body's frame (whose origin
/// is the body's centre of mass). Support mapping, bounds and the ray casts of boxes and spheres are
/// exact; capsules are ray cast by the library's generic routine on the support map. A ray that starts
/// inside a shape hits it at once (lambda 0) with a zero normal.
/// </summary>
internal sealed class ColliderShape : RigidBodyShape
{
    private ShapeKind _kind;
    private Vector3 _offset;
    private Vector3 _axisX = Vector3.UnitX;
    private Vector3 _axisY = Vector3.UnitY;
    private Vector3 _axisZ = Vector3.UnitZ;
    private Vector3 _halfExtents;
    private float _radius;
    private float _halfLength;
    private Vector3 _capsuleAxis = Vector3.UnitY;

    public ColliderShape(ColliderState state) => State = state;

    /// <summary>The world's record of the collider this shape belongs to.</summary>
    public ColliderState State { get; }

    public Collider Owner => State.Owner;

    /// <summary>The shape's centre in its body's frame.</summary>
    public Vector3 Offset => _offset;

    /// <summary>Places the geometry in the body frame: the collider sits at <paramref name="position"/> turned by <paramref name="rotation"/>.</summary>
    public void Set(in ShapeGeometry geometry, Vector3 position, Quaternion rotation)
    {
        _kind = geometry.Kind;
        _offset = position + Vector3.Transform(geometry.Center, rotation);
        _axisX = Vector3.Transform(Vector3.UnitX, rotation);
        _axisY = Vector3.Transform(Vector3.UnitY, rotation);
        _axisZ = Vector3.Transform(Vector3.UnitZ, rotation);
        _halfExtents = geometry.HalfExtents;
        _radius = geometry.Radius;
        _halfLength = geometry.HalfLength;
        _capsuleAxis = Vector3.Transform(geometry.Axis, rotation);
    }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        Vector3 d = direction;
        Vector3 r;
        switch (_kind)
        {
            case ShapeKind.Box:
                r = _offset
                    + _axisX * (Vector3.Dot(d, _axisX) >= 0f ? _halfExtents.X : -_halfExtents.X)
                    + _axisY * (Vector3.Dot(d, _axisY) >= 0f ? _halfExtents.Y : -_halfExtents.Y)
                    + _axisZ * (Vector3.Dot(d, _axisZ) >= 0f ? _halfExtents.Z : -_halfExtents.Z);
                break;
            case ShapeKind.Sphere:
                r = _offset + Normalized(d) * _radius;
                break;
            default:
                r = _offset + _capsuleAxis * (Vector3.Dot(d, _capsuleAxis) >= 0f ? _halfLength : -_halfLength) + Normalized(d) * _radius;
                break;
        }

        result = r;
    }

    public override void GetCenter(out JVector point) => point = _offset;

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        switch (_kind)
        {
            case ShapeKind.Box:
                return BoxRayCast(origin, direction, out normal, out lambda);
            case ShapeKind.Sphere:
                return SphereRayCast(origin, direction, out normal, out lambda);
            default:
                return base.LocalRayCast(origin, direction, out normal, out lambda);
        }
    }

    /// <summary>Slab test in the box's own axes; the direction need not be a unit vector.</summary>
    private bool BoxRayCast(Vector3 origin, Vector3 direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        var o = origin - _offset;
        var enter = float.NegativeInfinity;
        var exit = float.PositiveInfinity;
        var enterAxis = Vector3.Zero;
        for (var axis = 0; axis < 3; axis++)
        {
            var u = axis == 0 ? _axisX : axis == 1 ? _axisY : _axisZ;
            var h = axis == 0 ? _halfExtents.X : axis == 1 ? _halfExtents.Y : _halfExtents.Z;
            var p = Vector3.Dot(o, u);
            var d = Vector3.Dot(direction, u);
            if (MathF.Abs(d) < 1e-12f)
            {
                if (p < -h || p > h)
                {
                    return false;
                }

                continue;
            }

            var t1 = (-h - p) / d;
            var t2 = (h - p) / d;
            var near = MathF.Min(t1, t2);
            var far = MathF.Max(t1, t2);
            if (near > enter)
            {
                enter = near;
                enterAxis = d > 0f ? -u : u;
            }

            exit = MathF.Min(exit, far);
            if (enter > exit)
            {
                return false;
            }
        }

        if (exit < 0f)
        {
            return false;
        }

        if (enter <= 0f)
        {
            // The origin is inside.
            return true;
        }

        lambda = enter;
        normal = enterAxis;
        return true;
    }

    private bool SphereRayCast(Vector3 origin, Vector3 direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        var o = origin - _offset;
        var c = o.LengthSquared() - _radius * _radius;
        if (c <= 0f)
        {
            return true;
        }

        var a = direction.LengthSquared();
        var b = Vector3.Dot(o, direction);
        var discriminant = b * b - a * c;
        if (b >= 0f || discriminant < 0f || a < 1e-24f)
        {
            return false;
        }

        lambda = (-b - MathF.Sqrt(discriminant)) / a;
        normal = Vector3.Normalize(o + direction * lambda);
        return true;
    }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        Quaternion q = orientation;
        Vector3 p = position;
        var center = p + Vector3.Transform(_offset, q);
        Vector3 extents;
        switch (_kind)
        {
            case ShapeKind.Box:
                extents = Vector3.Abs(Vector3.Transform(_axisX, q)) * _halfExtents.X
                    + Vector3.Abs(Vector3.Transform(_axisY, q)) * _halfExtents.Y
                    + Vector3.Abs(Vector3.Transform(_axisZ, q)) * _halfExtents.Z;
                break;
            case ShapeKind.Sphere:
                extents = new Vector3(_radius);
                break;
            default:
                extents = Vector3.Abs(Vector3.Transform(_capsuleAxis, q)) * _halfLength + new Vector3(_radius);
                break;
        }

        box = new JBoundingBox(center - extents, center + extents);
    }

    /// <summary>The world box of the shape at its body's current pose.</summary>
    public void WorldBox(out JBoundingBox box)
    {
        var body = RigidBody;
        var orientation = body.Orientation;
        var position = body.Position;
        CalculateBoundingBox(in orientation, in position, out box);
    }

    private static Vector3 Normalized(Vector3 d)
    {
        var lengthSquared = d.LengthSquared();
        return lengthSquared > 1e-24f ? d / MathF.Sqrt(lengthSquared) : Vector3.UnitY;
    }
}
