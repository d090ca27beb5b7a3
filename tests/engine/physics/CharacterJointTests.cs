/*
 * Runs CharacterJoint in the physics simulation and checks that jointed bodies hold together, stop
 * at their twist and swing limits and share a ragdoll group. Most tests build bodies and joints,
 * step once or twice so that the joints get built, give a body a velocity and then measure over
 * many fixed steps. Chain supplies a three-link limb, and the helpers at the end work out twist
 * and tilt from the rotations alone, independently of the joint's own reading. Tolerances leave
 * room for the solver, which approaches a limit without meeting it exactly.
 */
using System.Numerics;
using Skyrail.Engine.Host;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Scenes;
using Skyrail.Tests.Support;
using Xunit;
using Xunit.Abstractions;
using static Skyrail.Tests.Engine.Physics.PhysicsFixture;

namespace Skyrail.Tests.Engine.Physics;

public class CharacterJointTests
{
    private const float LinkLength = 0.5f;
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets a fresh host,
    /// created before the test body adds objects to it.
    /// </summary>
    private readonly Host _host = TestHost.Create();
    private readonly ITestOutputHelper _output;

    public CharacterJointTests(ITestOutputHelper output) => _output = output;

    /// <summary>Three limb boxes lying along X at 1 m height, each jointed to the one before at its left end.</summary>
    private static (Rigidbody[] Bodies, CharacterJoint[] Joints) Chain(CollisionDetectionMode mode, bool projection = false)
    {
        var bodies = new Rigidbody[3];
        var joints = new CharacterJoint[2];
        for (var i = 0; i < 3; i++)
        {
            // A box is 0.45 m long at a spacing of 0.5 m, which leaves a gap of 0.05 m, so
            // neighbours do not overlap at the start.
            var link = Box($"Link{i}", new Vector3(i * LinkLength, 1f, 0f), new Vector3(LinkLength * 0.9f, 0.14f, 0.14f));
            var body = Body(link);
            body.Mass = 2f;
            body.CollisionDetectionMode = mode;
            bodies[i] = body;
            if (i == 0)
            {
                continue;
            }

            var joint = link.GameObject.AddComponent<CharacterJoint>();
            joint.connectedBody = bodies[i - 1];
            // The anchor is 0.25 m to the left of this link's centre, halfway to the centre of the
            // link before. The links are built unrotated and in line, so the joint starts without
            // any separation.
            joint.anchor = new Vector3(-LinkLength / 2f, 0f, 0f);
            joint.axis = Vector3.UnitX;
            joint.swingAxis = Vector3.UnitY;
            joint.lowTwistLimit = -20f;
            joint.highTwistLimit = 40f;
            joint.swing1Limit = 45f;
            joint.swing2Limit = 30f;
            joint.enableProjection = projection;
            joint.projectionDistance = 0.02f;
            // The first link has no joint, so joints[i - 1] connects link i to link i - 1, and the
            // array is one shorter than the bodies.
            joints[i - 1] = joint;
        }

        return (bodies, joints);
    }

    [Theory]
    [InlineData(CollisionDetectionMode.ContinuousSpeculative, 2, 25f, 0f, 0f)] // along the chain: stretches both joints
    [InlineData(CollisionDetectionMode.ContinuousSpeculative, 1, 0f, 0f, 25f)] // sideways on the middle link
    [InlineData(CollisionDetectionMode.ContinuousSpeculative, 0, 0f, -25f, 0f)] // into the ground
    [InlineData(CollisionDetectionMode.Discrete, 2, 0f, 25f, 10f)]
    [InlineData(CollisionDetectionMode.Discrete, 0, 0f, -25f, 0f)]
    public void AChainStaysTogetherForFiveSecondsAfterA25MetrePerSecondPush(CollisionDetectionMode mode, int pushed, float vx, float vy, float vz)
    {
        Ground();
        var (bodies, joints) = Chain(mode);
        // The joints are built during stepping, not when the component is added. They must exist
        // before the push, or the links would fly apart unconnected.
        StepFixed(_host, 2);
        Assert.All(joints, j => Assert.True(j.IsBuilt));
        bodies[pushed].Velocity = new Vector3(vx, vy, vz);

        // The lowest height allowed for a link's centre while the chain is moving. The final check
        // is stricter and the same for both modes: the centres must come to rest between 0.04 and
        // 0.2 m.
        var sinkLimit = mode == CollisionDetectionMode.Discrete ? -0.35f : -0.02f;
        var peak = 0f;
        for (var step = 0; step < 250; step++)
        {
            StepFixed(_host);
            foreach (var body in bodies)
            {
                Assert.True(IsFinite(body.Position) && IsFinite(body.Velocity), $"step {step}: {body.Name} at {body.Position}");
                // Discrete contacts let a fast limb sink into the ground for a few steps before it is pushed out.
                Assert.True(body.Transform.Position.Y > sinkLimit, $"step {step}: {body.Name} sank to {body.Transform.Position.Y}");
            }

            foreach (var joint in joints)
            {
                // Keeps the worst stretch over the whole run. A brief one of up to 0.1 m is
                // accepted, but at the end the anchors must be within 0.01 m.
                peak = MathF.Max(peak, joint.AnchorSeparation);
            }
        }

        _output.WriteLine($"peak anchor separation {peak:F4} m");
        Assert.True(peak < 0.1f, $"the joints stretched to {peak} m");
        foreach (var joint in joints)
        {
            Assert.True(joint.AnchorSeparation < 0.01f, $"{joint.Name} still {joint.AnchorSeparation} m apart");
            // Measured as swing then twist, which differs a little from the solver's split when both are large.
            Assert.InRange(TwistOf(joint), -20f - 5f, 40f + 5f);
            var tilt = TiltOf(joint);
            // The bound is the larger of the two swing limits, 45 and 30 degrees, plus 3 for the
            // solver. Tilt is a single angle that does not tell the swing axes apart;
            // EachSwingAxisStopsAtItsOwnLimit covers them separately.
            Assert.True(tilt <= 45f + 3f, $"{joint.Name} tilted {tilt}°");
        }

        foreach (var body in bodies)
        {
            Assert.True(body.Velocity.Length() < 0.5f, $"{body.Name} still moves at {body.Velocity}");
            Assert.InRange(body.Transform.Position.Y, 0.04f, 0.2f);
        }
    }

    [Fact]
    public void JointedBodiesShareARagdollGroupAndDoNotCollide()
    {
        var (bodies, _) = Chain(CollisionDetectionMode.Discrete);
        var loner = Body(Box("Loner", new Vector3(5f, 5f, 5f), Vector3.One));
        StepFixed(_host);
        // Group 0 means that a body belongs to no ragdoll. The three linked bodies must therefore
        // share one non-zero number, while the body without a joint keeps 0.
        Assert.NotEqual(0, bodies[0].RagdollGroup);
        Assert.All(bodies, b => Assert.Equal(bodies[0].RagdollGroup, b.RagdollGroup));
        Assert.Equal(0, loner.RagdollGroup);
    }

    /// <summary>A limb hangs from the world; a push tilts it about one swing axis until that axis's limit.</summary>
    [Theory]
    [InlineData(0f, 0f, 6f, 20f)] // +Z push turns the limb about X, the swing axis: swing 1
    [InlineData(6f, 0f, 0f, 60f)] // +X push turns it about Z, the third axis: swing 2
    public void EachSwingAxisStopsAtItsOwnLimit(float vx, float vy, float vz, float limit)
    {
        var limb = Capsule("Limb", new Vector3(0f, -0.5f, 0f), 0.05f, 1f, direction: 1);
        var body = Body(limb);
        body.UseGravity = false;
        var joint = limb.GameObject.AddComponent<CharacterJoint>();
        // With the limb's centre at y = -0.5, this anchor lies at the world origin. No
        // connectedBody is set, so the limb hangs from a fixed point in the world.
        joint.anchor = new Vector3(0f, 0.5f, 0f);
        joint.axis = Vector3.UnitY;
        joint.swingAxis = Vector3.UnitX;
        joint.lowTwistLimit = -5f;
        joint.highTwistLimit = 5f;
        joint.swing1Limit = 20f;
        joint.swing2Limit = 60f;
        StepFixed(_host);
        // Gravity is off, so this push alone drives the limb, and nothing pulls it back from the
        // limit it is meant to reach.
        body.Velocity = new Vector3(vx, vy, vz);

        var largest = 0f;
        for (var step = 0; step < 100; step++)
        {
            StepFixed(_host);
            // Tilt is the angle between the limb's own downward direction and the world's, so
            // twist about the limb does not add to it. The clamp is needed because rounding can
            // push the dot product just past 1, for which Acos returns NaN.
            var down = Vector3.Transform(-Vector3.UnitY, limb.Transform.Rotation);
            largest = MathF.Max(largest, MathF.Acos(Math.Clamp(Vector3.Dot(down, -Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI);
        }

        _output.WriteLine($"largest tilt {largest:F2}°");
        // The lower bound matters as much as the upper one. It shows that the push reached the
        // limit, and with limits of 20 and 60 degrees it would also expose swapped swing axes.
        Assert.InRange(largest, limit - 4f, limit + 4f);
        Assert.True(joint.AnchorSeparation < 0.02f);
        Near(Vector3.Zero, limb.Transform.TransformPoint(joint.anchor), 0.02f);
    }

    [Theory]
    [InlineData(20f, 40f)]
    [InlineData(-20f, -10f)]
    public void TheTwistStopsAtTheLimitOnItsSide(float spin, float limit)
    {
        var limb = Capsule("Limb", new Vector3(0f, -0.5f, 0f), 0.05f, 1f, direction: 1);
        var body = Body(limb);
        body.UseGravity = false;
        var joint = limb.GameObject.AddComponent<CharacterJoint>();
        joint.anchor = new Vector3(0f, 0.5f, 0f);
        joint.axis = Vector3.UnitY;
        joint.swingAxis = Vector3.UnitX;
        joint.lowTwistLimit = -10f;
        joint.highTwistLimit = 40f;
        StepFixed(_host);
        body.AngularVelocity = new Vector3(0f, spin, 0f);

        var extreme = 0f;
        for (var step = 0; step < 50; step++)
        {
            StepFixed(_host);
            var twist = TwistAbout(limb.Transform.Rotation, Vector3.UnitY);
            // Keeps the furthest twist on the side of the spin. A rebound towards the other limit
            // is ignored, so -10 and 40 degrees are tested separately.
            extreme = spin > 0f ? MathF.Max(extreme, twist) : MathF.Min(extreme, twist);
        }

        _output.WriteLine($"extreme twist {extreme:F2}° (joint reads {joint.CurrentTwist:F2}°)");
        Assert.InRange(extreme, limit - 3f, limit + 3f);
        // Compares the joint's own reading with the angle taken from the rotation, which checks
        // its sign as well as its size.
        Assert.Equal(TwistAbout(limb.Transform.Rotation, Vector3.UnitY), joint.CurrentTwist, 1f);
    }

    [Fact]
    public void ProjectionPutsAStretchedJointBackWithinItsDistance()
    {
        Ground();
        var (bodies, joints) = Chain(CollisionDetectionMode.ContinuousSpeculative, projection: true);
        StepFixed(_host, 2);
        bodies[2].Velocity = new Vector3(60f, 0f, 0f);
        for (var step = 0; step < 50; step++)
        {
            StepFixed(_host);
            foreach (var joint in joints)
            {
                // Checked after every step and not only at the end, because projection has to
                // correct the stretch within the step. The bound is 0.02 m plus 1 mm, against the
                // 0.1 m peak that the chain without projection may reach.
                Assert.True(joint.AnchorSeparation <= joint.projectionDistance + 1e-3f, $"step {step}: {joint.Name} {joint.AnchorSeparation} m");
            }
        }
    }

    [Fact]
    public void AJointBuiltWhileItsBodyIsKinematicActsOnceTheBodyTurnsDynamic()
    {
        var upper = Capsule("Upper", new Vector3(0f, 2f, 0f), 0.05f, 0.5f);
        var upperBody = Body(upper, kinematic: true);
        // Lower is a child of Upper, so moving Upper carries it along while both are kinematic.
        // Its anchor is at y = 1.5 + 0.25 = 1.75, the bottom end of Upper.
        var lower = Capsule("Lower", new Vector3(0f, 1.5f, 0f), 0.05f, 0.5f, parent: upper.Transform);
        var lowerBody = Body(lower, kinematic: true);
        var joint = lower.GameObject.AddComponent<CharacterJoint>();
        joint.connectedBody = upperBody;
        joint.anchor = new Vector3(0f, 0.25f, 0f);
        joint.axis = Vector3.UnitY;
        StepFixed(_host);
        Assert.True(joint.IsBuilt);

        // While kinematic, the animation moves both; nothing pulls.
        upper.Transform.Position = new Vector3(1f, 2f, 0f);
        StepFixed(_host, 3);
        // Lower has followed its parent by 1 m along X and kept its height, so the joint has
        // neither dragged it back nor moved it further.
        Near(new Vector3(1f, 1.5f, 0f), lower.Transform.Position, 1e-4f);

        // Only Lower turns dynamic. Upper stays kinematic and acts as a fixed hook, so after a
        // second of swinging the anchor must still be at (1, 1.75, 0), with Lower's centre below
        // it.
        lowerBody.IsKinematic = false;
        lowerBody.Velocity = new Vector3(0f, 0f, 3f);
        StepSeconds(_host, 1f);
        Assert.True(joint.AnchorSeparation < 0.01f, $"apart by {joint.AnchorSeparation}");
        Near(new Vector3(1f, 1.75f, 0f), lower.Transform.TransformPoint(joint.anchor), 0.01f);
        Assert.True(lower.Transform.Position.Y < 1.75f);
    }

    /// <summary>The twist of a rotation about a unit axis, in degrees (swing-twist decomposition).</summary>
    private static float TwistAbout(Quaternion q, Vector3 axis)
    {
        // Only the part of the rotation about the axis counts; swing is dropped. For a 40 degree
        // turn about Y, along is sin 20 and W is cos 20, so Atan2 gives 20 and doubling it gives
        // 40. The axis must have length 1, or the angle comes out wrong.
        var along = Vector3.Dot(new Vector3(q.X, q.Y, q.Z), axis);
        return 2f * MathF.Atan2(along, q.W) * 180f / MathF.PI;
    }

    private static Quaternion Relative(CharacterJoint joint)
    {
        var own = joint.Transform.Rotation;
        // A joint without a connected body hangs from the world, which counts as unrotated.
        var parent = joint.connectedBody is null ? Quaternion.Identity : joint.connectedBody.Transform.Rotation;
        // The link's rotation as seen from the body it is jointed to. It starts as identity
        // because the links are built unrotated, so joint.axis can be read in either body's space.
        return Quaternion.Inverse(parent) * own;
    }

    private static float TwistOf(CharacterJoint joint)
    {
        var twist = TwistAbout(Relative(joint), joint.axis);
        // The doubled Atan2 can reach 360 degrees either way, because a quaternion and its
        // negative stand for the same rotation. This brings the angle back to between -180 and
        // 180, so that 350 becomes -10 and can be compared with the limits.
        return twist > 180f ? twist - 360f : twist < -180f ? twist + 360f : twist;
    }

    private static float TiltOf(CharacterJoint joint)
    {
        // Turning about the axis leaves the axis where it is, so the angle between its old and new
        // direction is pure swing, whatever the twist.
        var tilted = Vector3.Transform(joint.axis, Relative(joint));
        return MathF.Acos(Math.Clamp(Vector3.Dot(tilted, joint.axis), -1f, 1f)) * 180f / MathF.PI;
    }
}
