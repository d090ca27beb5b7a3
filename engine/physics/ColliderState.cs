using System.Numerics;
using Jitter2.Dynamics;

namespace Skyrail.Engine.Physics;

/// <summary>
/// What the physics world keeps for one <see cref="Collider"/>: its library shape, the body it belongs to
/// (or the static library body that carries it alone), and where it sits in its body's frame. The record
/// outlives the collider's leaving the world until no remembered trigger pair names it, so that an exit is
/// still reported against the right collider; its slot number is the collider's id in those pairs.
/// </summary>
internal sealed class ColliderState : PhysicsRecord
{
    public ColliderState() => Shape = new ColliderShape(this);

    public Collider Owner = null!;

    /// <summary>The library shape; it stays with the record, so a reused record brings its shape along.</summary>
    public readonly ColliderShape Shape;

    /// <summary>The body this collider belongs to; null for a static collider.</summary>
    public BodyState? Body;

    /// <summary>The library body that carries a static collider.</summary>
    public RigidBody? StaticBody;

    /// <summary>True while the collider is enabled in the world (false while it only waits for its pairs to settle).</summary>
    public bool Registered;

    /// <summary>Left the world; released once no remembered trigger pair names it.</summary>
    public bool ReleasePending;

    /// <summary>The transform version a static collider was last placed at.</summary>
    public int StaticVersion = -1;

    public Vector3 Scale;
    public Vector3 RelativePosition;
    public Quaternion RelativeRotation = Quaternion.Identity;

    public int Id => Handle.Index;

    public bool IsTrigger => Owner.IsTrigger;

    public void Reset(Collider owner)
    {
        Owner = owner;
        Body = null;
        StaticBody = null;
        Registered = false;
        ReleasePending = false;
        StaticVersion = -1;
        Scale = Vector3.Zero;
        RelativePosition = Vector3.Zero;
        RelativeRotation = Quaternion.Identity;
    }

    public void Clear()
    {
        Owner = null!;
        Body = null;
        StaticBody = null;
    }
}
