using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skyrail.Engine.Physics;

/// <summary>
/// The library shape of one collider: a box, sphere or capsule placed in its body's frame (whose origin
/// is the body's centre of mass). Support mapping and bounds are exact; ray casts use the library's
/// generic routine on the support map.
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

    public ColliderShape(Collider owner) => Owner = owner;

    public Collider Owner { get; }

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
