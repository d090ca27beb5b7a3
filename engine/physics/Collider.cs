using System.Numerics;
using Jitter2.Dynamics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. The collider belongs to the nearest enabled <see cref="Rigidbody"/>
/// on its object or an ancestor (the body's colliders together make one compound body); without one it is
/// static: it moves only when its transform is moved, and the physics follows at the next fixed step or
/// query. A trigger collider is never solid: it reports the colliders that overlap it through
/// <see cref="ITriggerEnterHandler"/> and <see cref="ITriggerExitHandler"/>; a pair is reported when at
/// least one of its two colliders belongs to a rigidbody (kinematic counts). The collider's layer is its
/// object's layer.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;

    // Bookkeeping of the physics world that holds this collider.
    internal PhysicsWorld? _world;
    internal ColliderShape? _shape;
    internal Rigidbody? _attached;
    internal RigidBody? _staticBody;
    internal int _id = -1;
    internal bool _registered;
    internal bool _releasePending;
    internal int _staticVersion = -1;
    internal Vector3 _scale;
    internal Vector3 _relativePosition;
    internal Quaternion _relativeRotation = Quaternion.Identity;

    /// <summary>True for a trigger volume: no solid contacts, overlap notifications instead.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
            {
                return;
            }

            _isTrigger = value;
            _world?.OnColliderTriggerChanged(this);
        }
    }

    /// <summary>The layer of the collider's object.</summary>
    public int Layer => GameObject.Layer;

    /// <summary>The rigidbody this collider belongs to, or null when it is static.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (_registered)
            {
                return _attached;
            }

            return IsDestroyed ? null : PhysicsWorld.FindOwnerBody(Transform);
        }
    }

    /// <summary>The world-space box around the collider at its transform's current placement.</summary>
    public Bounds Bounds
    {
        get
        {
            var t = Transform;
            GetGeometry(t.LossyScale, out var geometry);
            var rotation = t.Rotation;
            var center = t.Position + Vector3.Transform(geometry.Center, rotation);
            return new Bounds(center, geometry.RotatedExtents(rotation));
        }
    }

    /// <summary>
    /// The point of the collider nearest to <paramref name="position"/> (world space), at its transform's
    /// current placement; a point inside the collider is returned unchanged.
    /// </summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        var t = Transform;
        GetGeometry(t.LossyScale, out var geometry);
        var rotation = t.Rotation;
        var origin = t.Position;
        var local = Vector3.Transform(position - origin, Quaternion.Inverse(rotation));
        var closest = geometry.ClosestPoint(local);
        return origin + Vector3.Transform(closest, rotation);
    }

    /// <summary>The shape in the collider's own frame, with <paramref name="lossyScale"/> applied.</summary>
    internal abstract void GetGeometry(Vector3 lossyScale, out ShapeGeometry geometry);

    /// <summary>Tells the physics that a size, centre or axis changed.</summary>
    protected void ShapeChanged() => _world?.OnColliderShapeChanged(this);

    protected sealed override void OnEnable() => PhysicsWorld.Instance.AddCollider(this);

    protected sealed override void OnDisable() => _world?.RemoveCollider(this);

    protected static float Abs(float value) => MathF.Abs(value);
}
