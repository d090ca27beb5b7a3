using System.Numerics;
using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Physics;

/// <summary>
/// A ball-and-socket joint with twist and swing limits between the rigidbody on this object and
/// <see cref="connectedBody"/> (the world when null), as a ragdoll's limbs use. The pose the two bodies had
/// when they entered the physics (as their objects became active) is the joint's rest pose: the anchors
/// coincide there and the limits are measured from it. The joint is built at the next fixed step or query
/// after it becomes active, when both bodies are in the world. The twist turns about <see cref="axis"/>; swing 1 tilts the
/// axis about <see cref="swingAxis"/>, swing 2 about the axis normal to both. The two bodies are put in
/// one ragdoll group, so the bodies of one ragdoll never collide with each other.
/// The fields are read when the joint is built; the projection fields at every step.
/// </summary>
public sealed class CharacterJoint : Component
{
    /// <summary>The body this one hangs from; null joins it to the world.</summary>
    public Rigidbody? connectedBody;

    /// <summary>The joint's pivot in this object's local space.</summary>
    public Vector3 anchor;

    /// <summary>The twist axis in this object's local space.</summary>
    public Vector3 axis = Vector3.UnitX;

    /// <summary>The first swing axis in this object's local space.</summary>
    public Vector3 swingAxis = Vector3.UnitY;

    /// <summary>Lowest twist in degrees (-180..180).</summary>
    public float lowTwistLimit = -20f;

    /// <summary>Highest twist in degrees (-180..180).</summary>
    public float highTwistLimit = 70f;

    /// <summary>Largest tilt about <see cref="swingAxis"/> in degrees (0..180; 180 leaves it free).</summary>
    public float swing1Limit = 40f;

    /// <summary>Largest tilt about the third axis in degrees (0..180; 180 leaves it free).</summary>
    public float swing2Limit = 40f;

    /// <summary>When the joint drifts beyond the projection distance or angle, the body is put back onto it.</summary>
    public bool enableProjection;

    /// <summary>Anchor separation in metres beyond which the body is projected back.</summary>
    public float projectionDistance = 0.1f;

    /// <summary>Degrees beyond the limits at which the body is turned back.</summary>
    public float projectionAngle = 180f;

    // The world that holds this joint while it is enabled, the joint's record there, and the rest pose
    // it keeps while switched off.
    private PhysicsWorld? _world;
    private PhysicsHandle _handle;
    private JointRest _rest;

    /// <summary>True once the joint acts on its bodies (both bodies are in the world).</summary>
    public bool IsBuilt => State?.Socket is not null;

    /// <summary>World distance between the joint's anchor on this body and on the connected body (0 while not built).</summary>
    public float AnchorSeparation
    {
        get
        {
            var socket = State?.Socket;
            if (socket is null)
            {
                return 0f;
            }

            return Vector3.Distance(socket.Anchor1, socket.Anchor2);
        }
    }

    /// <summary>The current twist from the rest pose in degrees (0 while not built).</summary>
    public float CurrentTwist => State?.Twist is { } twist ? twist.Angle.Degree : 0f;

    /// <summary>
    /// The current swing in degrees: X about <see cref="swingAxis"/>, Y about the third axis, both
    /// unsigned (0 while not built or when both swings are free).
    /// </summary>
    public Vector2 CurrentSwing
    {
        get
        {
            var cone = State?.Cone;
            if (cone is null)
            {
                return Vector2.Zero;
            }

            cone.GetSwing(out var alongReference, out var alongPerpendicular);
            return new Vector2(MathF.Abs(alongReference.Degree), MathF.Abs(alongPerpendicular.Degree));
        }
    }

    /// <summary>The world's record of this joint while it is enabled in a live world, or null.</summary>
    internal JointState? State => _world?.JointOf(_handle);

    protected override void OnEnable()
    {
        var world = PhysicsWorld.Instance;
        _world = world;
        _handle = world.Joints.Add(this, _rest);
    }

    protected override void OnDisable()
    {
        var state = State;
        if (state is not null)
        {
            _rest = _world!.Joints.Remove(state);
        }

        _world = null;
        _handle = default;
    }
}
