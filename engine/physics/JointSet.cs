/*
 * Turns each enabled character joint into library constraints between two bodies and takes them
 * down again when the joint or a body goes. Add, UnbuildJointsOf and MarkPending only raise a
 * flag; BuildPending then walks the list and calls TryBuild for the joints without a socket,
 * raising the flag again for those that must wait. A joint counts as built exactly while its
 * record holds a socket, and Unbuild undoes what TryBuild recorded, apart from the ragdoll groups.
 * The rest pose in the record outlives the constraints, so a joint built again is measured from
 * the same pose. Project works on built joints and corrects the body's pose directly.
 */
using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Skyrail.Engine.Core;

namespace Skyrail.Engine.Physics;

/// <summary>
/// Character joints: a ball socket with a twist limit and an elliptical swing cone, built between two
/// bodies in the world, and their projection back onto the joint after each step.
/// </summary>
internal sealed class JointSet
{
    /// <summary>
    /// A swing at or above this many degrees counts as free; when both are, no cone is built. It is
    /// also the widest angle given to the cone, so limits of 40 and 180 become 40 and 179.
    /// </summary>
    private const float FreeSwingDegrees = 179f;
    private const float MinimumSwingDegrees = 0.5f;

    private readonly PhysicsWorld _world;
    private readonly List<JointState> _joints = new(32);
    private bool _pending;
    /// <summary>
    /// Groups made here count down from -1 and so stay clear of 0, which MergeGroups reads as "no
    /// group".
    /// </summary>
    private int _nextAutoGroup = -1;

    public JointSet(PhysicsWorld world) => _world = world;

    /// <summary>Some joint waits for its bodies; it is built at the next flush.</summary>
    public bool Pending => _pending;

    public void MarkPending() => _pending = true;

    /// <summary>
    /// Joints are built at the next flush (fixed step or query), once the component's fields are set and
    /// both bodies are in the world. <paramref name="rest"/> is the rest pose the joint had before, if any.
    /// </summary>
    public PhysicsHandle Add(CharacterJoint joint, in JointRest rest)
    {
        var state = _world.JointTable.Add();
        state.Reset(joint, rest);
        _joints.Add(state);
        _pending = true;
        return state.Handle;
    }

    /// <summary>Takes the joint out of the world and releases its record; returns its rest pose for the joint to keep.</summary>
    public JointRest Remove(JointState state)
    {
        // The order matters: Unbuild needs the record's body references, and the rest pose is
        // copied out before the record is cleared and released, since another joint may then take
        // it.
        Unbuild(state);
        _joints.Remove(state);
        var rest = state.Rest;
        state.Clear();
        _world.JointTable.Release(state);
        return rest;
    }

    public void BuildPending()
    {
        // Lowered before the walk, so that a joint which still has to wait can raise it again for
        // the next flush.
        _pending = false;
        var bodies = _world.Registry.BodiesVersion;
        for (var i = 0; i < _joints.Count; i++)
        {
            var joint = _joints[i];
            // A built joint whose connectedBody was changed is taken down here and falls through
            // to be built against the new body in the same pass.
            if (joint.Socket is not null && !ReferenceEquals(joint.Owner.connectedBody, joint.BuiltConnected))
            {
                Unbuild(joint);
            }

            if (joint.Socket is not null)
            {
                continue;
            }

            // A joint that waits for its bodies (a pooled enemy's, say) is not tried again every flush:
            // only once a body entered or left the world, or it was given another body to connect to.
            var connected = joint.Owner.IsDestroyed ? null : joint.Owner.connectedBody;
            if (joint.FailedAtBodies == bodies && ReferenceEquals(connected, joint.FailedConnected))
            {
                _pending = true;
                continue;
            }

            // A failed try is remembered with the bodies version and the wanted body; both must be
            // unchanged for the next pass to skip this joint.
            if (!TryBuild(joint))
            {
                joint.FailedAtBodies = bodies;
                joint.FailedConnected = connected;
                _pending = true;
            }
        }
    }

    /// <summary>
    /// Takes down the joints on either side of this body and leaves them to wait for the next
    /// flush, unlike RebuildJointsOf, which builds them again at once.
    /// </summary>
    public void UnbuildJointsOf(BodyState body)
    {
        for (var i = 0; i < _joints.Count; i++)
        {
            var joint = _joints[i];
            if (Involves(joint, body))
            {
                Unbuild(joint);
                _pending = true;
            }
        }
    }

    public void RebuildJointsOf(BodyState body)
    {
        for (var i = 0; i < _joints.Count; i++)
        {
            var joint = _joints[i];
            if (Involves(joint, body))
            {
                Unbuild(joint);
                TryBuild(joint);
            }
        }
    }

    /// <summary>
    /// Unbuild clears both references, so a joint that is not built matches no body.
    /// </summary>
    private static bool Involves(JointState joint, BodyState body) =>
        ReferenceEquals(joint.OwnBody, body) || (joint.BuiltConnected is not null && ReferenceEquals(joint.BuiltConnected, body.Owner));

    /// <summary>
    /// Each return of false comes before the first constraint is created, so a failed try leaves
    /// nothing to undo.
    /// </summary>
    private bool TryBuild(JointState state)
    {
        var joint = state.Owner;
        if (joint.IsDestroyed)
        {
            return false;
        }

        var ownComponent = joint.GameObject.GetComponent<Rigidbody>();
        var own = ownComponent?.State;
        if (own is null)
        {
            return false;
        }

        var connectedComponent = joint.connectedBody;
        BodyState? connected = null;
        if (connectedComponent is not null)
        {
            connected = connectedComponent.IsDestroyed ? null : connectedComponent.State;
            if (connected is null)
            {
                return false;
            }
        }

        ref var rest = ref state.Rest;
        if (ReferenceEquals(connectedComponent, ownComponent))
        {
            // The flag lies in the rest pose, which the component keeps while switched off, so
            // switching the joint on again does not repeat the warning.
            if (!rest.ReportedSelfConnection)
            {
                rest.ReportedSelfConnection = true;
                Log.Warning($"CharacterJoint on '{joint.GameObject.Name}': the connected body is the joint's own body; the joint does nothing.");
            }

            return false;
        }

        _world.Frames.Flush(own);
        if (connected is not null)
        {
            _world.Frames.Flush(connected);
        }

        var body2 = own.Body;
        // The connected side is body 1 and the joint's own body is body 2 in all three
        // constraints. Project relies on this when it takes Anchor1 as the target and moves the
        // own body to it.
        var body1 = connected?.Body ?? _world.Simulation.NullBody;
        var connectedPosition = Vector3.Zero;
        var connectedRotation = Quaternion.Identity;
        if (connected is not null)
        {
            OriginPose(connected, out connectedPosition, out connectedRotation);
        }

        if (!rest.IsSet)
        {
            // The rest pose is the pose the two bodies had when they entered the world.
            rest.IsSet = true;
            var restConnectedPosition = connected?.EnteredPosition ?? Vector3.Zero;
            var restConnectedRotation = connected?.EnteredRotation ?? Quaternion.Identity;
            var inverseRestConnected = Quaternion.Inverse(restConnectedRotation);
            // Scale is applied once, here: an anchor of (0, 1, 0) on an object scaled by 2 is kept
            // as (0, 2, 0), and later scale changes do not move it.
            rest.OwnAnchor = joint.anchor * own.Transform.LossyScale;
            var anchorWorld = own.EnteredPosition + Vector3.Transform(rest.OwnAnchor, own.EnteredRotation);
            // The same world point seen from the connected body. With this body entering unturned
            // at (0, 3, 0), an own anchor of (0, 1, 0) and the other body unturned at (0, 5, 0),
            // the point is (0, 4, 0) and this becomes (0, -1, 0).
            rest.ConnectedAnchor = Vector3.Transform(anchorWorld - restConnectedPosition, inverseRestConnected);
            rest.RelativeRotation = Quaternion.Normalize(inverseRestConnected * own.EnteredRotation);
            rest.Axis = SafeNormal(joint.axis, Vector3.UnitX);
            rest.SwingAxis = SafeNormal(joint.swingAxis, Vector3.UnitY);
            // Limits given the wrong way round are swapped: low 70 and high -20 give -20 to 70.
            rest.TwistLow = Math.Clamp(MathF.Min(joint.lowTwistLimit, joint.highTwistLimit), -180f, 180f);
            rest.TwistHigh = Math.Clamp(MathF.Max(joint.lowTwistLimit, joint.highTwistLimit), -180f, 180f);
            rest.Swing1 = Math.Clamp(MathF.Abs(joint.swing1Limit), 0f, 180f);
            rest.Swing2 = Math.Clamp(MathF.Abs(joint.swing2Limit), 0f, 180f);
        }

        // Set the constraints up with the body held at its rest pose, then put it back.
        var savedPosition = (Vector3)body2.Position;
        var savedRotation = (Quaternion)body2.Orientation;
        // The rest pose is rebuilt around where the connected body is now, not where it entered,
        // so a joint built late or again still gets its original relation between the two bodies.
        var restRotation = Quaternion.Normalize(connectedRotation * rest.RelativeRotation);
        var anchor = connectedPosition + Vector3.Transform(rest.ConnectedAnchor, connectedRotation);
        var restOrigin = anchor - Vector3.Transform(rest.OwnAnchor, restRotation);
        body2.Orientation = restRotation;
        // The library positions a body by its centre of mass, so the centre's turned offset is
        // added to the transform origin.
        body2.Position = restOrigin + Vector3.Transform(own.ComBody, restRotation);

        var socket = _world.Simulation.CreateConstraint<BallSocket>(body1, body2);
        socket.Initialize(anchor);
        state.Socket = socket;

        JVector twistAxis = Vector3.Transform(rest.Axis, restRotation);
        // A range of a full turn, such as -180 to 180, gets no twist constraint, and Project then
        // has no twist to correct.
        if (rest.TwistHigh - rest.TwistLow < 359.9f)
        {
            var twist = _world.Simulation.CreateConstraint<TwistAngle>(body1, body2);
            twist.Initialize(twistAxis, twistAxis, AngularLimit.FromDegree(rest.TwistLow, rest.TwistHigh));
            state.Twist = twist;
        }

        if (rest.Swing1 < FreeSwingDegrees || rest.Swing2 < FreeSwingDegrees)
        {
            Vector3 axisWorld = twistAxis;
            var swingWorld = Vector3.Transform(rest.SwingAxis, restRotation);
            // Tilting the twist axis toward this direction is a turn about the swing axis: with
            // twist X and swing Y, the cross product is -Z, which is where a positive turn about Y
            // carries X.
            var reference = Vector3.Cross(swingWorld, axisWorld);
            // Parallel swing and twist axes give no direction, so a world axis replaces the swing
            // axis: Y, or X when the twist axis itself lies close to Y.
            if (reference.LengthSquared() < 1e-8f)
            {
                reference = Vector3.Cross(MathF.Abs(axisWorld.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, axisWorld);
            }

            JVector referenceDirection = Vector3.Normalize(reference);
            var cone = _world.Simulation.CreateConstraint<EllipticalConeLimit>(body1, body2);
            cone.Initialize(twistAxis, referenceDirection, SwingLimit(rest.Swing1), SwingLimit(rest.Swing2));
            state.Cone = cone;
        }

        body2.Orientation = savedRotation;
        body2.Position = savedPosition;

        state.OwnBody = own;
        // Kept as the component, so that BuildPending can compare it with the connectedBody field.
        state.BuiltConnected = connectedComponent;
        own.JointCount++;
        if (connected is not null)
        {
            connected.JointCount++;
            MergeGroups(own.Owner, connected.Owner);
        }

        return true;
    }

    private static AngularLimit SwingLimit(float degrees) =>
        AngularLimit.FromDegree(0f, Math.Clamp(degrees, MinimumSwingDegrees, FreeSwingDegrees));

    private void Unbuild(JointState state)
    {
        RemoveConstraint(state.Socket);
        RemoveConstraint(state.Twist);
        RemoveConstraint(state.Cone);
        // Read before the socket is cleared: the joint may never have been built, and then the
        // bodies' joint counts must not go down.
        var wasBuilt = state.Socket is not null;
        state.Socket = null;
        state.Twist = null;
        state.Cone = null;
        if (wasBuilt)
        {
            if (state.OwnBody is not null)
            {
                state.OwnBody.JointCount--;
            }

            // A connected body that no longer has a record has no count to lower.
            if (state.BuiltConnected?.State is { } connected)
            {
                connected.JointCount--;
            }
        }

        state.OwnBody = null;
        state.BuiltConnected = null;
    }

    private void RemoveConstraint(Constraint? constraint)
    {
        // A constraint the library has already removed, for instance along with its body, is no
        // longer valid and must not be removed twice.
        if (constraint is not null && constraint.IsValid)
        {
            using (_world.CountingLibrary())
            {
                _world.Simulation.Remove(constraint);
            }
        }
    }

    /// <summary>Puts the two bodies of a joint into one ragdoll group.</summary>
    private void MergeGroups(Rigidbody a, Rigidbody b)
    {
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
            // Two existing groups meet, so every body of the second moves into the first; changing
            // only b would split it from the rest of its ragdoll.
            var bodies = _world.Registry.Bodies;
            for (var i = 0; i < bodies.Count; i++)
            {
                var owner = bodies[i].Owner;
                if (owner.RagdollGroup == gb)
                {
                    owner.RagdollGroup = ga;
                }
            }

            b.RagdollGroup = ga;
        }
    }

    /// <summary>Puts bodies that drifted too far from their joints back onto them.</summary>
    public void Project()
    {
        for (var i = 0; i < _joints.Count; i++)
        {
            var state = _joints[i];
            var joint = state.Owner;
            var socket = state.Socket;
            var own = state.OwnBody;
            // Only the joint's own body is moved, never the connected one, and only while it is
            // simulated.
            if (!joint.enableProjection || socket is null || own is null || !own.IsSimulated)
            {
                continue;
            }

            ref readonly var rest = ref state.Rest;
            var body = own.Body;
            Vector3 position = body.Position;
            Quaternion rotation = body.Orientation;
            Vector3 anchor1 = socket.Anchor1;
            var error = (Vector3)socket.Anchor2 - anchor1;
            var moved = false;
            if (error.Length() > MathF.Max(joint.projectionDistance, 0f))
            {
                // The threshold decides when to act, not how far: with 0.1 allowed and a gap of
                // 0.3, the body moves the full 0.3.
                position -= error;
                moved = true;
            }

            var margin = joint.projectionAngle * Rotations.Deg2Rad;
            // A margin of half a turn or more switches the angular correction off.
            if (margin < MathF.PI)
            {
                var twist = state.Twist;
                if (twist is not null)
                {
                    var angle = twist.Angle.Radian;
                    var low = rest.TwistLow * Rotations.Deg2Rad;
                    var high = rest.TwistHigh * Rotations.Deg2Rad;
                    // The turn leads back to the limit itself, not to the edge of the margin. With
                    // limits -20 to 70 and a margin of 10, a twist of 85 gives -15, while 75 is
                    // left alone.
                    var delta = angle < low - margin ? low - angle : angle > high + margin ? high - angle : 0f;
                    if (delta != 0f)
                    {
                        var axisWorld = Vector3.Transform(rest.Axis, rotation);
                        RotateAbout(anchor1, Quaternion.CreateFromAxisAngle(axisWorld, delta), ref position, ref rotation);
                        moved = true;
                    }
                }

                var cone = state.Cone;
                if (cone is not null)
                {
                    // The cone measures the swing from the body's stored pose, so corrections made
                    // so far must be written before it is asked.
                    if (moved)
                    {
                        body.Orientation = rotation;
                        body.Position = position;
                    }

                    cone.GetSwing(out var alongReference, out var alongPerpendicular);
                    var a = alongReference.Radian;
                    var b = alongPerpendicular.Radian;
                    var tilt = MathF.Sqrt(a * a + b * b);
                    var limitA = rest.Swing1 * Rotations.Deg2Rad;
                    var limitB = rest.Swing2 * Rotations.Deg2Rad;
                    var phi = MathF.Atan2(b, a);
                    // The radius of the limit ellipse in the direction of the tilt. With limits of
                    // 40 and 20 degrees it is 40 along the first, 20 along the second and about
                    // 25.3 at 45 degrees between them.
                    var allowed = limitA * limitB / MathF.Sqrt(Square(limitB * MathF.Cos(phi)) + Square(limitA * MathF.Sin(phi)));
                    if (tilt > allowed + margin)
                    {
                        // Turning about this axis carries body 2's axis toward body 1's by the
                        // shortest way. When the two are parallel or opposed the product vanishes
                        // and the step is skipped.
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
                // Only the pose is written; the body's velocities are not changed here.
                body.Orientation = rotation;
                body.Position = position;
            }
        }
    }

    /// <summary>
    /// Turning about the anchor instead of the centre of mass swings the body round its joint
    /// without pulling the anchor away. The result is normalized so that rounding does not build up
    /// in the rotation.
    /// </summary>
    private static void RotateAbout(Vector3 pivot, Quaternion turn, ref Vector3 position, ref Quaternion rotation)
    {
        position = pivot + Vector3.Transform(position - pivot, turn);
        rotation = Quaternion.Normalize(turn * rotation);
    }

    /// <summary>The pose of a body's transform origin (the simulated one for a dynamic body).</summary>
    private static void OriginPose(BodyState state, out Vector3 position, out Quaternion rotation)
    {
        var body = state.Body;
        rotation = body.Orientation;
        // The inverse of the placement in TryBuild: the centre of mass less its turned offset
        // gives the transform origin.
        position = (Vector3)body.Position - Vector3.Transform(state.ComBody, rotation);
    }

    /// <summary>
    /// A zero or nearly zero vector from the component's fields yields the fallback, where dividing
    /// by its length would put NaN into the constraints.
    /// </summary>
    private static Vector3 SafeNormal(Vector3 v, Vector3 fallback)
    {
        var lengthSquared = v.LengthSquared();
        return lengthSquared > 1e-12f ? v / MathF.Sqrt(lengthSquared) : fallback;
    }

    private static float Square(float v) => v * v;
}
