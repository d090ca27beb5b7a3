using System.Numerics;

namespace Skyrail.Engine.Physics;

/// <summary>
/// A character joint's rest pose and limits, fixed the first time the joint is built: where the anchor
/// sits on each body, how the two bodies were turned to each other, and the limits in degrees. The joint
/// keeps it while it is switched off, so that it comes back with the same rest pose.
/// </summary>
internal struct JointRest
{
    public bool IsSet;
    public Quaternion RelativeRotation;
    public Vector3 ConnectedAnchor;
    public Vector3 OwnAnchor;
    public Vector3 Axis;
    public Vector3 SwingAxis;
    public float TwistLow;
    public float TwistHigh;
    public float Swing1;
    public float Swing2;

    /// <summary>The joint has already warned that it is connected to its own body.</summary>
    public bool ReportedSelfConnection;
}
