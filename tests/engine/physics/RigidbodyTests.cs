/*
 * Checks that a Rigidbody and its Transform agree on where an object is, whichever of the two was
 * moved. A test builds a collider through the fixture, usually adds a body to it, sets velocities
 * or poses and then steps the host. Steps write a dynamic body's motion to its transform; in the
 * other direction, a transform moved by game code is taken over by the body. The tests also cover
 * drag, the centre of mass, which body a collider belongs to, bodies left over from an earlier
 * host, and the poses shown between fixed steps. A fixed step lasts 0.02 s, which many expected
 * numbers rest on.
 */
using System.Numerics;
using Skyrail.Engine.Host;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Scenes;
using Skyrail.Tests.Support;
using Xunit;
using static Skyrail.Tests.Engine.Physics.PhysicsFixture;

namespace Skyrail.Tests.Engine.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// Must exist before the bodies are made, because they belong to the host that is current at
    /// that time. The test of an earlier host replaces it on purpose by creating a second one.
    /// </summary>
    private readonly Host _host = TestHost.Create();

    public enum Shape
    {
        Box,
        Sphere,
        LyingCapsule,
        StandingCapsule,
    }

    [Theory]
    [InlineData(Shape.Box, 0.5f)] // unit box: centre half a metre above the ground
    [InlineData(Shape.Sphere, 0.3f)]
    [InlineData(Shape.LyingCapsule, 0.25f)] // radius 0.25 along X
    [InlineData(Shape.StandingCapsule, 1f)] // height 2 along Y
    public void AFallingBodyComesToRestOnTheStaticGround(Shape shape, float restHeight)
    {
        // The ground's top is at 1 and not 0, so the expected height is 1 + restHeight and a body
        // resting at the world's origin height would fail.
        Ground(top: 1f);
        var start = new Vector3(0.3f, 4f, -0.2f);
        Collider collider = shape switch
        {
            Shape.Box => Box("Falling", start, Vector3.One),
            Shape.Sphere => Sphere("Falling", start, 0.3f),
            Shape.LyingCapsule => Capsule("Falling", start, 0.25f, 1.5f, direction: 0),
            _ => Capsule("Falling", start, 0.5f, 2f, direction: 1),
        };
        var body = Body(collider);
        if (shape == Shape.StandingCapsule)
        {
            // A capsule balancing on its round end could tip over. With its rotation frozen it
            // stays upright and rests at half its height, 1 m.
            body.Constraints = RigidbodyConstraints.FreezeRotation;
        }

        StepSeconds(_host, 0.5f);
        // Checked while still in the air, so that a body merely placed at its resting height could
        // not pass.
        Assert.True(collider.Transform.Position.Y < 3.5f, "the body falls under gravity");

        StepSeconds(_host, 3f);
        var position = collider.Transform.Position;
        Assert.Equal(1f + restHeight, position.Y, 0.02f);
        // A straight drop onto level ground must not drift or roll sideways, which matters most
        // for the sphere and the lying capsule.
        Assert.Equal(start.X, position.X, 0.05f);
        Assert.Equal(start.Z, position.Z, 0.05f);
        Assert.True(body.Velocity.Length() < 0.05f, $"at rest, velocity {body.Velocity}");
        Near(body.Position, position, 1e-3f);
    }

    [Fact]
    public void SwitchingToKinematicZeroesTheVelocitiesAndTheBodyThenFollowsItsTransform()
    {
        Ground();
        var box = Box("Box", new Vector3(0f, 10f, 0f), Vector3.One);
        var body = Body(box);
        StepSeconds(_host, 0.4f);
        body.AngularVelocity = new Vector3(0f, 3f, 0f);
        // Makes sure there is a real velocity to lose; otherwise the zeroes below would hold
        // without the switch doing anything.
        Assert.True(body.Velocity.Y < -3f);

        body.IsKinematic = true;
        // Both velocities are zero as soon as the property is set, before any step.
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
        var heldAt = box.Transform.Position;
        StepSeconds(_host, 0.5f);
        // The box hangs in mid-air: gravity no longer moves it and the earlier fall does not carry
        // on.
        Near(heldAt, box.Transform.Position, 1e-4f);

        // Moved by game code (or the animator): the simulation follows, and queries find it there.
        box.Transform.Position = new Vector3(5f, 2f, 0f);
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        StepFixed(_host);
        Near(new Vector3(5f, 2f, 0f), body.Position, 1e-4f);
        Near(new Vector3(5f, 2f, 0f), body.WorldCenterOfMass, 1e-4f);
        Assert.True(Skyrail.Engine.Physics.Physics.Raycast(new Vector3(5f, 10f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(box, hit.Collider);
        // The turn is about Y, so it leaves the top face level at 2 + 0.5.
        Assert.Equal(2.5f, hit.Point.Y, 1e-3f);
        // The simulation follows the transform and must not write a pose of its own back to it.
        Near(new Vector3(5f, 2f, 0f), box.Transform.Position, 1e-5f);
    }

    [Fact]
    public void SwitchingToDynamicStartsAtTheTransformPoseAndKeepsAPushSetAfterwards()
    {
        var box = Box("Bone", new Vector3(0f, 3f, 0f), new Vector3(0.2f, 0.2f, 0.2f));
        var body = Body(box, kinematic: true);
        // Without gravity the push alone moves the body, and the expected flight is a straight
        // line along X.
        body.UseGravity = false;
        StepFixed(_host, 3);
        box.Transform.Position = new Vector3(1f, 2f, 3f); // the animator's last pose, not yet synced

        body.IsKinematic = false;
        // No step has run since the transform was moved. The switch itself has to fetch the pose,
        // or the body would start from the old one at (0, 3, 0).
        Near(new Vector3(1f, 2f, 3f), body.Position, 1e-5f);
        Assert.Equal(Vector3.Zero, body.Velocity);
        body.Velocity = new Vector3(25f, 0f, 0f);
        // One step at 25 m/s covers 25 * 0.02 = 0.5 m, taking x from 1 to 1.5.
        StepFixed(_host);

        Near(new Vector3(1.5f, 2f, 3f), box.Transform.Position, 0.01f);
        Assert.Equal(25f, body.Velocity.X, 0.2f);

        // And back: the velocity is gone and the body stays where its transform is.
        body.IsKinematic = true;
        Assert.Equal(Vector3.Zero, body.Velocity);
        var at = box.Transform.Position;
        StepFixed(_host, 5);
        Near(at, box.Transform.Position, 1e-5f);
    }

    [Fact]
    public void MovingADynamicBodysTransformTeleportsIt()
    {
        var box = Box("Box", new Vector3(0f, 5f, 0f), Vector3.One);
        var body = Body(box);
        // The body is already falling when it is moved, so the teleport has to override a pose
        // that the simulation is busy changing.
        StepSeconds(_host, 0.5f);
        box.Transform.Position = new Vector3(10f, 20f, 0f);
        StepFixed(_host);
        Assert.Equal(10f, box.Transform.Position.X, 1e-4f);
        // The step that takes over the new pose may also let the body fall a little. At roughly 5
        // m/s that is 0.1 m, within the 0.2 m allowed.
        Assert.InRange(box.Transform.Position.Y, 19.8f, 20f);
        Assert.InRange(body.Position.Y, 19.8f, 20f);
    }

    /// <summary>
    /// The two ways of keeping a body at its height: leaving out gravity, or locking movement along
    /// Y while gravity stays on.
    /// </summary>
    public enum Hold
    {
        NoGravity,
        FreezeY,
    }

    [Theory]
    [InlineData(Hold.NoGravity)]
    [InlineData(Hold.FreezeY)]
    public void ABodyWithoutGravityOrWithFrozenHeightDoesNotFall(Hold hold)
    {
        var box = Box("Box", new Vector3(0f, 5f, 0f), Vector3.One);
        var body = Body(box);
        if (hold == Hold.NoGravity)
        {
            body.UseGravity = false;
        }
        else
        {
            body.Constraints = RigidbodyConstraints.FreezePositionY;
        }

        // The sideways push shows that the body is still simulated. After a second it must have
        // moved 1 m along X with its height unchanged.
        body.Velocity = new Vector3(1f, 0f, 0f);
        StepSeconds(_host, 1f);
        Assert.Equal(5f, box.Transform.Position.Y, 1e-3f);
        Assert.Equal(1f, box.Transform.Position.X, 0.02f);
    }

    [Fact]
    public void DragSlowsABodyDownAtTheGivenRatePerSecond()
    {
        var box = Box("Box", Vector3.Zero, Vector3.One);
        var body = Body(box);
        body.UseGravity = false;
        // Each step divides the velocity by 1 + 2 * 0.02 = 1.04. After 50 steps 10 m/s has become
        // about 1.41, slightly more than the 1.35 of a smooth exponential decay, and the tolerance
        // is tight enough to tell them apart.
        body.Drag = 2f;
        body.Velocity = new Vector3(10f, 0f, 0f);
        StepSeconds(_host, 1f);
        // 50 steps of 1 / (1 + 2 * 0.02).
        Assert.Equal(10f * MathF.Pow(1f / 1.04f, 50f), body.Velocity.X, 0.05f);
    }

    [Fact]
    public void TheCentreOfMassIsTheVolumeWeightedCentreOfTheCollidersUntilItIsSet()
    {
        var root = Object("Root", new Vector3(2f, 0f, 0f));
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var body = root.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Mass = 3f;
        var big = root.AddComponent<BoxCollider>();
        big.Size = new Vector3(2f, 2f, 2f); // volume 8 at the origin
        var small = Box("Small", Vector3.Zero, Vector3.One, root.Transform); // volume 1 at local x = 9
        small.Transform.LocalPosition = new Vector3(9f, 0f, 0f);

        // Weighted by volume: (8 * 0 + 1 * 9) / 9 = 1 along local X. An unweighted mean of the two
        // boxes would give 4.5.
        Near(new Vector3(1f, 0f, 0f), body.CenterOfMass, 1e-4f);
        // Local +X points along world -Z after the quarter turn about Y.
        Near(new Vector3(2f, 0f, -1f), body.WorldCenterOfMass, 1e-4f);
        Assert.Same(body, small.AttachedRigidbody);
        // The mass stays as it was set; adding colliders shifts the centre but does not recompute
        // the mass.
        Assert.Equal(3f, body.Mass);

        body.CenterOfMass = new Vector3(0f, 1f, 0f);
        // A set centre replaces the computed one and is in local space. The root's turn about Y
        // leaves (0, 1, 0) pointing up, so it ends 1 m above the root.
        Near(new Vector3(2f, 1f, 0f), body.WorldCenterOfMass, 1e-4f);
        // Drops the set value and goes back to the one computed from the colliders.
        body.ResetCenterOfMass();
        Near(new Vector3(1f, 0f, 0f), body.CenterOfMass, 1e-4f);

        // Spinning about the centre of mass leaves it in place and carries the transform around it.
        body.AngularVelocity = new Vector3(0f, 2f, 0f);
        StepSeconds(_host, 0.5f);
        Near(new Vector3(2f, 0f, -1f), body.WorldCenterOfMass, 1e-3f);
        // The root's origin lies 1 m from the centre of mass and has to keep that distance as it
        // circles, having turned about 1 radian in half a second.
        Assert.Equal(1f, Vector3.Distance(root.Transform.Position, body.WorldCenterOfMass), 1e-3f);
    }

    [Fact]
    public void AColliderAddedBeforeItsRigidbodyJoinsTheBodyAndLeavesItWhenTheBodyGoes()
    {
        var box = Box("Box", new Vector3(0f, 5f, 0f), Vector3.One);
        Assert.Null(box.AttachedRigidbody);
        var body = Body(box);
        // The collider came first and had no body; adding one to its object claims it at once,
        // without a step.
        Assert.Same(body, box.AttachedRigidbody);
        StepSeconds(_host, 0.5f);
        Assert.True(box.Transform.Position.Y < 4f);

        body.Enabled = false;
        // Disabling the body releases the collider immediately.
        Assert.Null(box.AttachedRigidbody);
        var at = box.Transform.Position;
        StepSeconds(_host, 0.5f);
        Near(at, box.Transform.Position, 1e-6f);
        // Without its body the box is a static collider: it stops falling where it is, and rays
        // still find it there.
        Assert.True(Skyrail.Engine.Physics.Physics.Raycast(at + new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(box, hit.Collider);
    }

    [Fact]
    public void AColliderMovedUnderAnotherBodyBelongsToThatBody()
    {
        var a = Object("A", new Vector3(0f, 5f, 0f));
        var bodyA = a.AddComponent<Rigidbody>();
        var b = Object("B", new Vector3(5f, 5f, 0f));
        var bodyB = b.AddComponent<Rigidbody>();
        bodyA.UseGravity = bodyB.UseGravity = false;
        // Placed at A's own position, so its local offset is zero; the move to B below relies on
        // that.
        var part = Box("Part", new Vector3(0f, 5f, 0f), Vector3.One, a.Transform);
        b.AddComponent<BoxCollider>();
        StepFixed(_host);
        Assert.Same(bodyA, part.AttachedRigidbody);

        // Keeping the local pose instead of the world pose makes the part jump to B's origin, 5 m
        // away.
        part.Transform.SetParent(b.Transform, worldPositionStays: false);
        StepFixed(_host);
        Assert.Same(bodyB, part.AttachedRigidbody);
        bodyB.Velocity = new Vector3(0f, 0f, 1f);
        StepSeconds(_host, 1f);
        // The part is carried along by B's velocity, so the change of owner holds in the
        // simulation and not just in the property.
        Assert.Equal(1f, part.Transform.Position.Z, 0.02f);
        // Both of B's boxes are now centred on its origin, so the centre of mass has simply moved
        // 1 m along Z with the body. A part left at its old place would pull it towards A.
        Near(new Vector3(5f, 5f, 1f), bodyB.WorldCenterOfMass, 0.02f);
    }

    [Fact]
    public void ABodyFromAnEarlierHostIsInertAfterANewHostStarts()
    {
        var box = Box("Old", Vector3.Zero, Vector3.One);
        var body = Body(box);
        var joint = box.GameObject.AddComponent<CharacterJoint>();
        StepFixed(_host);

        // The new host takes over as the current one, leaving the box, body and joint above behind
        // with the old host.
        TestHost.Create();
        body.Velocity = new Vector3(1f, 0f, 0f);
        body.IsKinematic = true;
        body.IsKinematic = false;
        // On a live body the switch to kinematic would have zeroed this. Here the value set is
        // simply read back, which shows that the switches reached no simulation.
        Assert.Equal(new Vector3(1f, 0f, 0f), body.Velocity);
        Assert.False(joint.IsBuilt);
        // A joint that is not built has no anchors to measure, so it reports zero instead of
        // failing.
        Assert.Equal(0f, joint.AnchorSeparation);
        // The old box does not show up in the new host's queries, though the ray passes straight
        // through its place.
        Assert.False(Skyrail.Engine.Physics.Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out _));
    }

    [Theory]
    [InlineData(RigidbodyInterpolation.Interpolate)]
    [InlineData(RigidbodyInterpolation.None)]
    public void AnInterpolatedBodyShowsABlendOfTheLastTwoStepsBetweenSteps(RigidbodyInterpolation mode)
    {
        // High up and with no ground in the scene, so the body keeps falling through all the
        // frames checked.
        var box = Box("Box", new Vector3(0f, 50f, 0f), Vector3.One);
        var body = Body(box);
        body.Interpolation = mode;
        StepFixed(_host, 5);

        // The blend needs the last two simulated poses: start checking once a step has been seen.
        var previousSim = float.NaN;
        var currentSim = body.Position.Y;
        var blendedFrames = 0;
        var shown = new List<float>();
        for (var frame = 0; frame < 40; frame++)
        {
            // A frame of 1/144 s is shorter than a fixed step of 0.02 s, about 2.9 frames to a
            // step. Many frames therefore run no step, and those are the ones where a blend can be
            // seen.
            _host.Step(1f / 144f);
            var sim = body.Position.Y;
            // Exact comparison is enough: the simulated height changes when a step runs and stays
            // identical in frames without one.
            if (sim != currentSim)
            {
                previousSim = currentSim;
                currentSim = sim;
            }

            var y = box.Transform.Position.Y;
            shown.Add(y);
            if (mode == RigidbodyInterpolation.None)
            {
                // Without interpolation the transform shows the latest simulated height, also in
                // frames that run no step.
                Assert.Equal(currentSim, y, 1e-4f);
                continue;
            }

            // No step has been seen since the loop began, so the older end of the range is still
            // unknown.
            if (float.IsNaN(previousSim))
            {
                continue;
            }

            // Falling: the shown height lies between the last two simulated heights.
            Assert.InRange(y, currentSim - 1e-4f, previousSim + 1e-4f);
            // Counts just the frames strictly between the two poses. Showing one of the poses
            // themselves would satisfy the range above without blending anything.
            if (y < previousSim - 1e-4f && y > currentSim + 1e-4f)
            {
                blendedFrames++;
            }
        }

        if (mode == RigidbodyInterpolation.Interpolate)
        {
            // Without this count, a transform that simply showed the newest step would pass the
            // range check in each frame.
            Assert.True(blendedFrames > 10, $"only {blendedFrames} frames showed a blend");
            // Every frame moves the shown body on, also the frames without a fixed step.
            for (var i = 1; i < shown.Count; i++)
            {
                Assert.True(shown[i] < shown[i - 1], $"frame {i} did not move: {shown[i]}");
            }
        }
    }
}
