using Jitter2.Dynamics.Constraints;

namespace Skyrail.Engine.Physics;

/// <summary>
/// What the physics world keeps for one enabled <see cref="CharacterJoint"/>: the library constraints
/// while the joint is built, the two bodies it was built between, and its rest pose.
/// </summary>
internal sealed class JointState : PhysicsRecord
{
    public CharacterJoint Owner = null!;

    /// <summary>The body on the joint's object, while built.</summary>
    public BodyState? OwnBody;

    /// <summary>The connected body the joint was built against (null for the world), while built.</summary>
    public Rigidbody? BuiltConnected;

    public BallSocket? Socket;
    public TwistAngle? Twist;
    public EllipticalConeLimit? Cone;
    public JointRest Rest;

    /// <summary>
    /// When the joint last could not be built: the world's bodies then (<see cref="BodyRegistry.BodiesVersion"/>)
    /// and the body it was to connect to. It cannot be built until one of them changes.
    /// </summary>
    public int FailedAtBodies = -1;
    public Rigidbody? FailedConnected;

    public bool IsBuilt => Socket is not null;

    public void Reset(CharacterJoint owner, in JointRest rest)
    {
        Owner = owner;
        OwnBody = null;
        BuiltConnected = null;
        Socket = null;
        Twist = null;
        Cone = null;
        Rest = rest;
        FailedAtBodies = -1;
        FailedConnected = null;
    }

    public void Clear()
    {
        Owner = null!;
        OwnBody = null;
        BuiltConnected = null;
        Socket = null;
        Twist = null;
        Cone = null;
    }
}
