/*
 * Turns each registered CharacterJoint into up to three solver constraints and pulls bodies back
 * when they drift past the joint's tolerances. AddJoint only queues; BuildPendingJoints later
 * calls TryBuild, and a joint that cannot be built yet stays pending for another attempt. A
 * non-null _socket is the mark of a built joint, and Unbuild is the one path that clears it along
 * with the twist, the cone and the joint counts. The first successful pass through TryBuild stores
 * a rest pose and limits on the joint, which later rebuilds and ProjectJoints reuse. In every
 * constraint body1 is the connected side and body2 the joint's own body.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Skyrail.Engine.Core;

namespace Skyrail.Engine.Physics;

/// <summary>Character joints: a ball socket with a twist limit and an elliptical swing cone, and their projection.</summary>
internal sealed partial class PhysicsWorld
{
    /// <summary>
    /// A swing limit at or above this counts as free: the cone is left out when both are, and a
    /// single free one is clamped to it by SwingLimit.
    /// </summary>
    private const float FreeSwingDegrees = 179f;
    private const float MinimumSwingDegrees = 0.5f;

    private readonly List<CharacterJoint> _joints = new(32);
    /// <summary>
    /// True while some joint may still need building; cleared at the start of a build pass and set
    /// again by each failure.
    /// </summary>
    private bool _jointsPending;
    /// <summary>
    /// Counts down from -1, so automatic groups are negative and never collide with 0, which means
    /// no group.
    /// </summary>
    private int _nextAutoGroup = -1;

    /// <summary>
    /// Joints are built at the next flush (fixed step or query), once the component's fields are set and
    /// both bodies are in the world.
    /// </summary>
    internal void AddJoint(CharacterJoint joint)
    {
        // Adding a joint twice is harmless; without this check it would be listed, and so
        // projected, twice.
        if (ReferenceEquals(joint._world, this))
        {
            return;
        }

        joint._world = this;
        _joints.Add(joint);
        _jointsPending = true;
    }

    internal void RemoveJoint(CharacterJoint joint)
    {
        // The constraints must go first, while the joint still holds the references needed to
        // lower both bodies' joint counts.
        Unbuild(joint);
        _joints.Remove(joint);
        joint._world = null;
    }

    private void BuildPendingJoints()
    {
        // Clear before the loop, so that a failure inside it can set the flag again and earn a
        // retry.
        _jointsPending = false;
        for (var i = 0; i < _joints.Count; i++)
        {
            var joint = _joints[i];
            // Game code may assign another connectedBody after the build, so it is compared with
            // the body actually used, and a mismatch forces a rebuild in this same pass.
            if (joint._socket is not null && !ReferenceEquals(joint.connectedBody, joint._builtConnected))
            {
                Unbuild(joint);
            }

            if (joint._socket is null && !TryBuild(joint))
            {
                _jointsPending = true;
            }
        }
    }

    /// <summary>
    /// Detaches joints on either side of the body and leaves them pending, whereas RebuildJointsOf
    /// builds them again at once.
    /// </summary>
    private void UnbuildJointsOf(Rigidbody rb)
    {
        for (var i = 0; i < _joints.Count; i++)
        {
            var joint = _joints[i];
            if (ReferenceEquals(joint._ownBody, rb) || ReferenceEquals(joint._builtConnected, rb))
            {
                Unbuild(joint);
                _jointsPending = true;
            }
        }
    }

    private void RebuildJointsOf(Rigidbody rb)
    {
        for (var i = 0; i < _joints.Count; i++)
        {
            var joint = _joints[i];
            if (ReferenceEquals(joint._ownBody, rb) || ReferenceEquals(joint._builtConnected, rb))
            {
                Unbuild(joint);
                TryBuild(joint);
            }
        }
    }

    /// <summary>
    /// Returns false without creating anything when a body is not in the world yet. The joint must
    /// not be built already, since its constraint references are overwritten.
    /// </summary>
    private bool TryBuild(CharacterJoint joint)
    {
        if (joint.IsDestroyed)
        {
            return false;
        }

        var own = joint.GameObject.GetComponent<Rigidbody>();
        if (own is null || own._body is null)
        {
            return false;
        }

        var connected = joint.connectedBody;
        if (connected is not null && (connected.IsDestroyed || connected._body is null))
        {
            return false;
        }

        if (ReferenceEquals(connected, own))
        {
            // This case fails again on each pass, so the flag keeps the warning from being logged
            // repeatedly.
            if (!joint._reportedSelfConnection)
            {
                joint._reportedSelfConnection = true;
                Log.Warning($"CharacterJoint on '{joint.GameObject.Name}': the connected body is the joint's own body; the joint does nothing.");
            }

            return false;
        }

        // Flush both frames before reading _comBody and the body poses, which the placement below
        // depends on.
        FlushFrame(own);
        if (connected is not null)
        {
            FlushFrame(connected);
        }

        var body2 = own._body;
        // With no connected body the joint attaches to the world: the null body is used with a
        // zero position and identity rotation, so connected-side values are plain world
        // coordinates.
        var body1 = connected?._body ?? _world.NullBody;
        var connectedPosition = Vector3.Zero;
        var connectedRotation = Quaternion.Identity;
        if (connected is not null)
        {
            OriginPose(connected, out connectedPosition, out connectedRotation);
        }

        // Captured once. While _hasRest is set, later edits to the anchor, axes or limits do not
        // reach a rebuilt joint, and a rebuild in a bent pose keeps the old zero angles.
        if (!joint._hasRest)
        {
            // The rest pose is the pose the two bodies had when they entered the world.
            joint._hasRest = true;
            var restConnectedPosition = connected?._enteredPosition ?? Vector3.Zero;
            var restConnectedRotation = connected?._enteredRotation ?? Quaternion.Identity;
            var inverseRestConnected = Quaternion.Inverse(restConnectedRotation);
            joint._restOwnAnchor = joint.anchor * own.Transform.LossyScale;
            var anchorWorld = own._enteredPosition + Vector3.Transform(joint._restOwnAnchor, own._enteredRotation);
            // The same anchor seen from the connected body. Unrotated, with the connected body at
            // (0,1,0), own at (0,2,0) and anchor (0,-0.5,0), the world anchor is (0,1.5,0) and
            // this becomes (0,0.5,0).
            joint._restConnectedAnchor = Vector3.Transform(anchorWorld - restConnectedPosition, inverseRestConnected);
            joint._restRelativeRotation = Quaternion.Normalize(inverseRestConnected * own._enteredRotation);
            joint._restAxis = SafeNormal(joint.axis, Vector3.UnitX);
            joint._restSwingAxis = SafeNormal(joint.swingAxis, Vector3.UnitY);
            // Min and Max accept limits given in either order: 40 and -20 become -20 to 40.
            joint._twistLow = Math.Clamp(MathF.Min(joint.lowTwistLimit, joint.highTwistLimit), -180f, 180f);
            joint._twistHigh = Math.Clamp(MathF.Max(joint.lowTwistLimit, joint.highTwistLimit), -180f, 180f);
            joint._swing1 = Math.Clamp(MathF.Abs(joint.swing1Limit), 0f, 180f);
            joint._swing2 = Math.Clamp(MathF.Abs(joint.swing2Limit), 0f, 180f);
        }

        // Set the constraints up with the body held at its rest pose, then put it back.
        var savedPosition = (Vector3)body2.Position;
        var savedRotation = (Quaternion)body2.Orientation;
        // Initialize measures from the bodies' current poses, so the own body must sit exactly at
        // rest relative to where the connected body is now; otherwise the present bend would
        // become angle zero.
        var restRotation = Quaternion.Normalize(connectedRotation * joint._restRelativeRotation);
        var anchor = connectedPosition + Vector3.Transform(joint._restConnectedAnchor, connectedRotation);
        var restOrigin = anchor - Vector3.Transform(joint._restOwnAnchor, restRotation);
        body2.Orientation = restRotation;
        // The body's position is its centre of mass, so the rotated _comBody offset is added to
        // the transform origin.
        body2.Position = restOrigin + Vector3.Transform(own._comBody, restRotation);

        var socket = _world.CreateConstraint<BallSocket>(body1, body2);
        socket.Initialize(anchor);
        joint._socket = socket;

        JVector twistAxis = Vector3.Transform(joint._restAxis, restRotation);
        // A range of -180 to 180 spans 360 degrees and needs no twist constraint; _twist then
        // stays null and projection skips it.
        if (joint._twistHigh - joint._twistLow < 359.9f)
        {
            var twist = _world.CreateConstraint<TwistAngle>(body1, body2);
            twist.Initialize(twistAxis, twistAxis, AngularLimit.FromDegree(joint._twistLow, joint._twistHigh));
            joint._twist = twist;
        }

        if (joint._swing1 < FreeSwingDegrees || joint._swing2 < FreeSwingDegrees)
        {
            Vector3 axisWorld = twistAxis;
            var swingWorld = Vector3.Transform(joint._restSwingAxis, restRotation);
            // Turning about the swing axis moves the twist axis along this cross product, so
            // swing1 limits rotation about the swing axis and swing2 rotation about the direction
            // perpendicular to both.
            var reference = Vector3.Cross(swingWorld, axisWorld);
            if (reference.LengthSquared() < 1e-8f)
            {
                // The swing axis is parallel to the twist axis and gives no direction, so a world
                // axis is used; the 0.9 test picks one that is not nearly parallel as well.
                reference = Vector3.Cross(MathF.Abs(axisWorld.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, axisWorld);
            }

            JVector referenceDirection = Vector3.Normalize(reference);
            var cone = _world.CreateConstraint<EllipticalConeLimit>(body1, body2);
            cone.Initialize(twistAxis, referenceDirection, SwingLimit(joint._swing1), SwingLimit(joint._swing2));
            joint._cone = cone;
        }

        body2.Orientation = savedRotation;
        body2.Position = savedPosition;

        joint._ownBody = own;
        joint._builtConnected = connected;
        // Counted only after a complete build; Unbuild takes back exactly these increments.
        own._jointCount++;
        if (connected is not null)
        {
            connected._jointCount++;
            MergeGroups(own, connected);
        }

        return true;
    }

    /// <summary>
    /// Keeps the cone between 0.5 and 179 degrees: a limit of 0 becomes 0.5, and 180 becomes 179.
    /// </summary>
    private static AngularLimit SwingLimit(float degrees) =>
        AngularLimit.FromDegree(0f, Math.Clamp(degrees, MinimumSwingDegrees, FreeSwingDegrees));

    private void Unbuild(CharacterJoint joint)
    {
        RemoveConstraint(joint._socket);
        RemoveConstraint(joint._twist);
        RemoveConstraint(joint._cone);
        // Read before _socket is cleared; a joint that was never built must not lower the counts.
        var wasBuilt = joint._socket is not null;
        joint._socket = null;
        joint._twist = null;
        joint._cone = null;
        if (wasBuilt)
        {
            if (joint._ownBody is not null)
            {
                joint._ownBody._jointCount--;
            }

            if (joint._builtConnected is not null)
            {
                joint._builtConnected._jointCount--;
            }
        }

        joint._ownBody = null;
        joint._builtConnected = null;
    }

    private void RemoveConstraint(Constraint? constraint)
    {
        // A constraint can already be gone, for instance when one of its bodies was removed from
        // the world, and must not be removed twice.
        if (constraint is not null && constraint.IsValid)
        {
            _world.Remove(constraint);
        }
    }

    /// <summary>Puts the two bodies of a joint into one ragdoll group.</summary>
    private void MergeGroups(Rigidbody a, Rigidbody b)
    {
        // Group 0 means none. If a is in -1 and b in -2, each listed body in -2 moves to -1, so
        // ragdolls joined later become one. Unbuilding a joint does not split the group again.
        var ga = a.RagdollGroup;
        var gb = b.RagdollGroup;
        if (ga == 0 && gb == 0)
        {
            var group = _nextAutoGroup--;
            a.RagdollGroup = group;
            b.RagdollGroup = group;
        }
        else if (ga == 0)
        {
            a.RagdollGroup = gb;
        }
        else if (gb == 0)
        {
            b.RagdollGroup = ga;
        }
        else if (ga != gb)
        {
            for (var i = 0; i < _bodies.Count; i++)
            {
                if (_bodies[i].RagdollGroup == gb)
                {
                    _bodies[i].RagdollGroup = ga;
                }
            }

            b.RagdollGroup = ga;
        }
    }

    /// <summary>Puts bodies that drifted too far from their joints back onto them.</summary>
    private void ProjectJoints()
    {
        for (var i = 0; i < _joints.Count; i++)
        {
            var joint = _joints[i];
            var socket = joint._socket;
            if (!joint.enableProjection || socket is null || joint._ownBody is null || !joint._ownBody.IsSimulated)
            {
                continue;
            }

            var body = joint._ownBody._body!;
            Vector3 position = body.Position;
            Quaternion rotation = body.Orientation;
            Vector3 anchor1 = socket.Anchor1;
            // Points from the connected side's anchor to the own body's. Only the own body is
            // moved, and by the whole error: with a tolerance of 0.1, a gap of 0.3 is closed
            // completely, not just down to 0.1.
            var error = (Vector3)socket.Anchor2 - anchor1;
            var moved = false;
            if (error.Length() > MathF.Max(joint.projectionDistance, 0f))
            {
                position -= error;
                moved = true;
            }

            var margin = joint.projectionAngle * Rotations.Deg2Rad;
            // A projection angle of 180 degrees or more turns off the angular correction; the
            // anchor correction above still applies.
            if (margin < MathF.PI)
            {
                var twist = joint._twist;
                if (twist is not null)
                {
                    var angle = twist.Angle.Radian;
                    var low = joint._twistLow * Rotations.Deg2Rad;
                    var high = joint._twistHigh * Rotations.Deg2Rad;
                    // The margin decides when to act, but the correction goes to the limit itself.
                    // With limits -20 to 40 and margin 10, an angle of 45 is left alone, while 55
                    // gives -15 and ends at 40.
                    var delta = angle < low - margin ? low - angle : angle > high + margin ? high - angle : 0f;
                    if (delta != 0f)
                    {
                        // Turning about the body's own twist axis leaves that axis in place, so
                        // this does not change the swing.
                        var axisWorld = Vector3.Transform(joint._restAxis, rotation);
                        RotateAbout(anchor1, Quaternion.CreateFromAxisAngle(axisWorld, delta), ref position, ref rotation);
                        moved = true;
                    }
                }

                var cone = joint._cone;
                if (cone is not null)
                {
                    // The cone reads its angles and axes from the body, so corrections made so far
                    // must be written first or the swing would be measured on the old pose.
                    if (moved)
                    {
                        body.Orientation = rotation;
                        body.Position = position;
                    }

                    cone.GetSwing(out var alongReference, out var alongPerpendicular);
                    var a = alongReference.Radian;
                    var b = alongPerpendicular.Radian;
                    var tilt = MathF.Sqrt(a * a + b * b);
                    var limitA = joint._swing1 * Rotations.Deg2Rad;
                    var limitB = joint._swing2 * Rotations.Deg2Rad;
                    var phi = MathF.Atan2(b, a);
                    // Radius of the limit ellipse in the direction of the tilt. With limits 30 and
                    // 60 degrees it is 30 along the reference, 60 across it and about 37.9 at a
                    // phi of 45.
                    var allowed = limitA * limitB / MathF.Sqrt(Square(limitB * MathF.Cos(phi)) + Square(limitA * MathF.Sin(phi)));
                    if (tilt > allowed + margin)
                    {
                        // A positive turn about this vector carries body2's axis towards body1's.
                        // It vanishes when the axes are parallel or opposite, where no direction
                        // is defined and the turn is skipped.
                        var turn = Vector3.Cross(cone.AxisBody2, cone.AxisBody1);
                        if (turn.LengthSquared() > 1e-12f)
                        {
                            RotateAbout(anchor1, Quaternion.CreateFromAxisAngle(Vector3.Normalize(turn), tilt - allowed), ref position, ref rotation);
                            moved = true;
                        }
                    }
                }
            }

            if (moved)
            {
                body.Orientation = rotation;
                body.Position = position;
            }
        }
    }

    /// <summary>
    /// The turn is in world space, hence multiplied on the left. Pivoting on the anchor keeps the
    /// distance between the two anchors unchanged.
    /// </summary>
    private static void RotateAbout(Vector3 pivot, Quaternion turn, ref Vector3 position, ref Quaternion rotation)
    {
        position = pivot + Vector3.Transform(position - pivot, turn);
        rotation = Quaternion.Normalize(turn * rotation);
    }

    /// <summary>The pose of a body's transform origin (the simulated one for a dynamic body).</summary>
    private static void OriginPose(Rigidbody rb, out Vector3 position, out Quaternion rotation)
    {
        // Undoes the centre of mass offset that TryBuild adds when it places a body.
        var body = rb._body!;
        rotation = body.Orientation;
        position = (Vector3)body.Position - Vector3.Transform(rb._comBody, rotation);
    }

    private static Vector3 SafeNormal(Vector3 v, Vector3 fallback)
    {
        // Vectors no longer than about 1e-6, zero included, yield the fallback instead of a
        // division by almost nothing.
        var lengthSquared = v.LengthSquared();
        return lengthSquared > 1e-12f ? v / MathF.Sqrt(lengthSquared) : fallback;
    }

    private static float Square(float v) => v * v;
}
