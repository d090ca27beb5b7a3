using System.Numerics;
using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Physics;

/// <summary>
/// A solid contact as seen from one side of the pair (the receiving side's collider is
/// <see cref="ThisCollider"/>; the other members describe the other side).
/// </summary>
public readonly struct Collision
{
    internal Collision(Collider thisCollider, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        ThisCollider = thisCollider;
        Collider = other;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The receiving side's collider.</summary>
    public Collider ThisCollider { get; }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other collider's rigidbody, or null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The other side's body transform, or its collider's transform when it has no body.</summary>
    public Transform Transform
    {
        get
        {
            var body = Rigidbody;
            return body is not null ? body.Transform : Collider.Transform;
        }
    }

    public GameObject GameObject => Collider.GameObject;

    /// <summary>A world point of the first contact, midway between the two surfaces.</summary>
    public Vector3 Point { get; }

    /// <summary>The contact normal, a unit vector pointing from the other collider toward this one.</summary>
    public Vector3 Normal { get; }

    /// <summary>The other side's linear velocity minus this side's, as they met.</summary>
    public Vector3 RelativeVelocity { get; }
}
