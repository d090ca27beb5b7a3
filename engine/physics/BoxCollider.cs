using System.Numerics;

namespace Skyrail.Engine.Physics;

/// <summary>A box collider: <see cref="Center"/> and <see cref="Size"/> in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>Full size along the local axes.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    internal override void GetGeometry(Vector3 lossyScale, out ShapeGeometry geometry)
    {
        var half = Vector3.Abs(_size * lossyScale) * 0.5f;
        geometry = new ShapeGeometry
        {
            Kind = ShapeKind.Box,
            Center = _center * lossyScale,
            HalfExtents = Vector3.Max(half, new Vector3(PhysicsWorld.MinimumExtent)),
        };
    }
}
