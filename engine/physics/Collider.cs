using System.Numerics;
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

    // The world that holds (or last held) this collider, and the collider's record there. The handle is
    // kept while the collider is switched off, so that switching it on again before its trigger pairs
    // are settled gets the same record back.
    private PhysicsWorld? _world;
    private PhysicsHandle _handle;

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
            var state = State;
            if (state is not null)
            {
                _world!.Registry.OnTriggerChanged(state);
            }
        }
    }

    /// <summary>The layer of the collider's object.</summary>
    public int Layer => GameObject.Layer;

    /// <summary>The rigidbody this collider belongs to, or null when it is static.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            var state = State;
            if (state is not null && state.Registered)
            {
                return state.Body?.Owner;
            }

            return IsDestroyed ? null : BodyRegistry.FindOwnerBody(Transform)?.Owner;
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
    protected void ShapeChanged()
    {
        var state = State;
        if (state is not null)
        {
            _world!.Registry.OnShapeChanged(state);
        }
    }

    /// <summary>The world that holds or last held this collider.</summary>
    internal PhysicsWorld? World => _world;

    /// <summary>The world's record of this collider (also while its pairs settle after it left), or null.</summary>
    internal ColliderState? State => _world?.ColliderOf(_handle);

    protected sealed override void OnEnable()
    {
        var world = PhysicsWorld.Instance;
        var previous = ReferenceEquals(world, _world) ? _handle : default;
        _world = world;
        _handle = world.Registry.AddCollider(this, previous);
    }

    protected sealed override void OnDisable()
    {
        var state = State;
        if (state is not null)
        {
            _world!.Registry.RemoveCollider(state);
        }
    }

    protected static float Abs(float value) => MathF.Abs(value);
}
