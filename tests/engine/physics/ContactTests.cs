/*
 * Checks what contact does in a stepped world: who is told of it, with which values, and whether
 * two bodies touch at all. Each test builds a small scene with the PhysicsFixture helpers, steps
 * the host in fixed 0.02 s frames, then reads transforms or what the ContactRecorders noted. The
 * recorders share one static journal, so it has to be empty before a scene starts stepping.
 */
using System.Numerics;
using Skyrail.Engine.Host;
using Skyrail.Engine.Physics;
using Skyrail.Tests.Support;
using Xunit;
using static Skyrail.Tests.Engine.Physics.PhysicsFixture;

namespace Skyrail.Tests.Engine.Physics;

public class ContactTests
{
    private readonly Host _host = TestHost.Create();

    /// <summary>
    /// xUnit builds a new instance for each test case, but the static journal outlives it; without
    /// this, entries from an earlier case would break the whole-journal comparisons below.
    /// </summary>
    public ContactTests() => ContactRecorder.Journal.Clear();

    [Fact]
    public void ABallLandingOnTheGroundReportsOneContactToEachSide()
    {
        var ground = Ground();
        var ball = Sphere("Ball", new Vector3(0f, 2f, 0f), 0.5f);
        Body(ball);
        var groundLog = ContactRecorder.On(ground);
        var ballLog = ContactRecorder.On(ball);
        StepSeconds(_host, 2f);

        // Compares the whole sequence: the ground's entry comes before the ball's, and the rest of
        // the 2 s adds no second entry for either.
        Assert.Equal(new[] { "collide Ground<-Ball", "collide Ball<-Ground" }, ContactRecorder.Journal);
        var seenByBall = Assert.Single(ballLog.collisions);
        Assert.Same(ground, seenByBall.Collider);
        Assert.Same(ball, seenByBall.ThisCollider);
        // Null because the ground was given no Rigidbody; the ground's own log below does see the
        // ball's body.
        Assert.Null(seenByBall.Rigidbody);
        Near(Vector3.UnitY, seenByBall.Normal, 0.05f); // from the ground toward the ball
        Assert.Equal(0f, seenByBall.Point.Y, 0.1f);
        // Dropped from 1.5 m above contact: about 5.4 m/s; the ground's velocity relative to the ball points up.
        Assert.InRange(seenByBall.RelativeVelocity.Y, 4f, 6f);

        var seenByGround = Assert.Single(groundLog.collisions);
        Assert.Same(ball, seenByGround.Collider);
        Assert.Same(ball.AttachedRigidbody, seenByGround.Rigidbody);
        Near(-Vector3.UnitY, seenByGround.Normal, 0.05f);
        Assert.InRange(seenByGround.RelativeVelocity.Y, -6f, -4f);
    }

    [Fact]
    public void AChildColliderReportsItsContactToTheRigidbodysObjectToo()
    {
        Ground();
        var root = Object("Crate", new Vector3(0f, 2f, 0f));
        root.AddComponent<Rigidbody>();
        var part = Box("Part", new Vector3(0f, 2f, 0f), Vector3.One, root.Transform);
        ContactRecorder.On(part);
        var rootLog = root.AddComponent<ContactRecorder>();
        StepSeconds(_host, 1.5f);
        // The collider's own object hears first, then the object that carries the Rigidbody.
        Assert.Equal(new[] { "collide Part<-Ground", "collide Crate<-Ground" }, ContactRecorder.Journal);
        Assert.Same(part, Assert.Single(rootLog.collisions).ThisCollider);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TheLayerMatrixDecidesWhetherABodyLandsOrFallsThrough(bool ignore, bool lands)
    {
        Ground(layer: 11);
        var box = Box("Box", new Vector3(0f, 2f, 0f), Vector3.One, layer: 8);
        Body(box);
        if (ignore)
        {
            Skyrail.Engine.Physics.Physics.IgnoreLayerCollision(8, 11);
        }

        StepSeconds(_host, 2f);
        if (lands)
        {
            Assert.Equal(0.5f, box.Transform.Position.Y, 0.02f);
        }
        else
        {
            // Free fall for 2 s covers roughly 19 m, so a box that missed the ground is far below
            // this bound.
            Assert.True(box.Transform.Position.Y < -5f);
        }
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(3, 3, false)]
    [InlineData(3, 4, true)]
    public void BodiesOfOneRagdollGroupPassThroughEachOther(int groupA, int groupB, bool pushedApart)
    {
        // Unit boxes with centres 0.5 apart overlap by half. Contact has to part them to about 1,
        // while ignored contact leaves 0.5. The (0, 0) case shows that sharing group 0 does not
        // switch contact off.
        var a = Box("A", new Vector3(0f, 0f, 0f), Vector3.One);
        var b = Box("B", new Vector3(0.5f, 0f, 0f), Vector3.One);
        var bodyA = Body(a);
        var bodyB = Body(b);
        bodyA.UseGravity = bodyB.UseGravity = false;
        bodyA.RagdollGroup = groupA;
        bodyB.RagdollGroup = groupB;
        StepSeconds(_host, 1f);
        var gap = b.Transform.Position.X - a.Transform.Position.X;
        if (pushedApart)
        {
            Assert.True(gap > 0.95f, $"gap {gap}");
        }
        else
        {
            Assert.Equal(0.5f, gap, 1e-3f);
        }
    }

    [Fact]
    public void AKinematicBodyPushesADynamicOneButIsNotMovedByIt()
    {
        Ground();
        var crate = Box("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One);
        Body(crate);
        var pusher = Box("Pusher", new Vector3(-2f, 0.5f, 0f), Vector3.One);
        Body(pusher, kinematic: true);
        StepSeconds(_host, 0.5f);
        // 50 steps of 0.04 m take the pusher from x = -2 to 0. Its front face ends at 0.5, so a
        // unit crate pushed fully clear has its centre near 1.
        for (var i = 0; i < 50; i++)
        {
            pusher.Transform.Position += new Vector3(0.04f, 0f, 0f);
            StepFixed(_host);
        }

        Assert.Equal(0f, pusher.Transform.Position.X, 1e-4f);
        Assert.True(crate.Transform.Position.X > 0.6f, $"crate at {crate.Transform.Position}");

        // The kinematic body carries no velocity: the crate is pushed out of it, not thrown.
        StepSeconds(_host, 0.5f);
        Assert.InRange(crate.Transform.Position.X, 0.98f, 1.1f);
        Assert.Equal(0f, pusher.Transform.Position.X, 1e-4f);
    }
}
