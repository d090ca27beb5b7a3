using System.Numerics;

namespace Skyrail.Engine.Physics;

/// <summary>
/// A capsule collider: a cylinder with two hemispherical caps along one local axis
/// (<see cref="Direction"/> 0 = X, 1 = Y, 2 = Z). <see cref="Height"/> is the full length, caps included;
/// a height below twice the radius makes a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            ShapeChanged();
        }
    }

    /// <summary>The axis of the capsule: 0 = X, 1 = Y, 2 = Z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            if ((uint)value > 2u)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule's direction is 0 (X), 1 (Y) or 2 (Z).");
            }

            _direction = value;
            ShapeChanged();
        }
    }

    internal override void GetGeometry(Vector3 lossyScale, out ShapeGeometry geometry)
    {
        var s = Vector3.Abs(lossyScale);
        float along, across;
        Vector3 axis;
        switch (_direction)
        {
            case 0:
                axis = Vector3.UnitX;
                along = s.X;
                across = MathF.Max(s.Y, s.Z);
                break;
            case 2:
                axis = Vector3.UnitZ;
                along = s.Z;
                across = MathF.Max(s.X, s.Y);
                break;
            default:
                axis = Vector3.UnitY;
                along = s.Y;
                across = MathF.Max(s.X, s.Z);
                break;
        }

        var radius = MathF.Max(Abs(_radius) * across, PhysicsWorld.MinimumExtent);
        var halfLength = MathF.Max(Abs(_height) * along * 0.5f - radius, 0f);
        geometry = new ShapeGeometry
        {
            Kind = ShapeKind.Capsule,
            Center = _center * lossyScale,
            Radius = radius,
            HalfLength = halfLength,
            Axis = axis,
        };
    }
}
