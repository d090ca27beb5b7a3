using System.Numerics;
using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Physics;

/// <summary>
/// One hit of a ray, segment or sphere cast. The members are set only when the query reported a hit.
/// A ray that starts inside a shape hits it at distance 0 with a zero normal.
/// </summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    /// <summary>The collider that was hit.</summary>
    public Collider Collider { get; }

    /// <summary>The rigidbody the collider belongs to, or null for a static collider.</summary>
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The transform of the hit body, or of the collider when it has no body.</summary>
    public Transform Transform
    {
        get
        {
            var body = Rigidbody;
            return body is not null ? body.Transform : Collider.Transform;
        }
    }

    /// <summary>The hit point in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>The surface normal at the hit point (zero when the query started inside the shape).</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance from the query's origin to the hit along its direction.</summary>
    public float Distance { get; }
}
