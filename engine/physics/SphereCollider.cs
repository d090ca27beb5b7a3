using System.Numerics;

namespace Skyrail.Engine.Physics;

/// <summary>A sphere collider: <see cref="Center"/> in local space; the radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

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

    internal override void GetGeometry(Vector3 lossyScale, out ShapeGeometry geometry)
    {
        var scale = MathF.Max(Abs(lossyScale.X), MathF.Max(Abs(lossyScale.Y), Abs(lossyScale.Z)));
        geometry = new ShapeGeometry
        {
            Kind = ShapeKind.Sphere,
            Center = _center * lossyScale,
            Radius = MathF.Max(Abs(_radius) * scale, PhysicsWorld.MinimumExtent),
        };
    }
}
