/*
 * Tests the budget that freezes tracked ragdolls once they have settled, when too many are
 * simulated or when they leave the camera's view, and also when swept collision is switched on for
 * single bodies. A ragdoll test creates a host, builds the bodies, takes a fixed step, and only
 * then passes them to RagdollBudget.Track; the handle it returns is what later questions are asked
 * with. Gravity and the budget's limits are static, so they are set after the host is created and
 * before the steps that depend on them. Freezing and thawing happen while the host steps, except
 * that Untrack thaws at once.
 */
using System.Numerics;
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Host;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Scenes;
using Skyrail.Tests.Support;
using Xunit;
using EnginePhysics = Skyrail.Engine.Physics.Physics;
using static Skyrail.Tests.Engine.Physics.PhysicsFixture;

namespace Skyrail.Tests.Engine.Physics;

public class RagdollBudgetTests
{
    /// <summary>A "ragdoll" of two boxes side by side in a group of its own, their bottoms at <paramref name="height"/>.</summary>
    private static Rigidbody[] Ragdoll(int group, float x, float height = 0f)
    {
        // A box is 0.2 high, so its centre goes 0.1 above the wanted bottom. At 0.25 either side
        // of x and 0.4 wide, the two boxes leave a gap of 0.1 between them.
        var left = Body(Box($"Left {group}", new Vector3(x - 0.25f, height + 0.1f, 0f), new Vector3(0.4f, 0.2f, 0.4f)));
        var right = Body(Box($"Right {group}", new Vector3(x + 0.25f, height + 0.1f, 0f), new Vector3(0.4f, 0.2f, 0.4f)));
        left.RagdollGroup = right.RagdollGroup = group;
        left.CollisionDetectionMode = right.CollisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        return [left, right];
    }

    /// <summary>
    /// Gives the scene a main camera for the out-of-view test. The position is set before LookAt
    /// because the direction to the target is worked out from where the camera stands.
    /// </summary>
    private static Camera CameraAt(Vector3 position, Vector3 target)
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = position;
        go.Transform.LookAt(target);
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void ASettledRagdollFreezesInPlaceAndAPushHandsItBackWhole()
    {
        var host = TestHost.Create();
        Ground();
        var bodies = Ragdoll(1, 0f, height: 0.5f);
        StepFixed(host);
        var ragdoll = RagdollBudget.Track(bodies);

        // Falling, then lying: frozen only once it has lain still for the settle time.
        StepSeconds(host, 0.3f);
        // So soon after the drop the boxes cannot have lain still for the settle time, so a freeze
        // here would have caught them in motion.
        Assert.False(RagdollBudget.IsFrozen(ragdoll));
        StepSeconds(host, 2f);
        Assert.True(RagdollBudget.IsFrozen(ragdoll));
        Assert.All(bodies, b => Assert.True(b.IsFrozen));
        // The count is of ragdolls, not bodies: it is 0 here and 1 after the push below, when both
        // bodies move again.
        Assert.Equal(0, RagdollBudget.SimulatedCount);
        var rest = bodies[1].Position;
        // A box 0.2 high lying on the ground has its centre at 0.1, the middle of this range.
        Assert.InRange(rest.Y, 0.05f, 0.15f);
        StepSeconds(host, 1f);
        // Exact equality is meant: a frozen body is not simulated, so not even a tiny drift is
        // allowed over the second.
        Assert.Equal(rest, bodies[1].Position);
        Assert.Equal(Vector3.Zero, bodies[1].Velocity);

        // Shrunk while frozen (as the dead are): still frozen, where it lay.
        bodies[0].Transform.LocalScale = new Vector3(0.5f);
        StepFixed(host);
        Assert.True(bodies[0].IsFrozen);
        Assert.InRange(bodies[0].Position.Y, 0.05f, 0.15f);

        // A hit on one body: every body of the ragdoll moves again.
        bodies[1].Velocity = new Vector3(0f, 4f, 0f);
        StepFixed(host);
        Assert.False(RagdollBudget.IsFrozen(ragdoll));
        Assert.All(bodies, b => Assert.False(b.IsFrozen));
        // Shows that the push itself survives the thaw, rather than the body waking up with its
        // velocity lost.
        Assert.True(bodies[1].Position.Y > rest.Y);
        Assert.Equal(1, RagdollBudget.SimulatedCount);

        // Untracked: thawed and left to the simulation.
        StepSeconds(host, 3f);
        // The pushed ragdoll has had time to land and settle again. It must be frozen at this
        // point, or the thaw checked after Untrack would prove nothing.
        Assert.True(RagdollBudget.IsFrozen(ragdoll));
        RagdollBudget.Untrack(ragdoll);
        Assert.False(RagdollBudget.IsTracked(ragdoll));
        Assert.All(bodies, b => Assert.False(b.IsFrozen));
    }

    [Theory]
    [InlineData("a hand turning in place", 0f, 4f, true)]
    [InlineData("creeping along", 0.5f, 0f, false)]
    [InlineData("creeping and turning", 0.2f, 3f, true)]
    public void SettledMeansTheBodiesCentresStandStillWhateverTheirTurning(string label, float speed, float turn, bool settles)
    {
        var host = TestHost.Create();
        // Without gravity or a ground nothing but the velocities set below moves the bodies.
        EnginePhysics.Gravity = Vector3.Zero;
        var bodies = Ragdoll(1, 0f);
        foreach (var body in bodies)
        {
            // Drag would slow the creeping body until it counted as still, and the 0.5 m/s row
            // would then settle after all.
            body.Drag = body.AngularDrag = 0f;
        }

        StepFixed(host);
        var ragdoll = RagdollBudget.Track(bodies);
        // One body's motion decides for the whole ragdoll. The rows show that 0.2 m/s still passes
        // as standing still and 0.5 m/s does not, while a turn of 3 or 4 rad/s makes no
        // difference.
        bodies[0].Velocity = new Vector3(speed, 0f, 0f);
        bodies[0].AngularVelocity = new Vector3(0f, turn, 0f);
        StepSeconds(host, 1f);
        // Written as a comparison inside Assert.True so that a failure prints the row's label.
        Assert.True(settles == RagdollBudget.IsFrozen(ragdoll), label);
    }

    [Fact]
    public void OverTheBudgetTheOldestRestingRagdollFreezesFirstAndFallingOnesNever()
    {
        var host = TestHost.Create();
        Ground();
        RagdollBudget.MaxSimulated = 2;
        // An endless settle time rules out freezing by lying still, which leaves the budget as the
        // reason for the freezes below.
        RagdollBudget.SettleTime = float.PositiveInfinity;
        var resting = new[] { Ragdoll(1, -3f), Ragdoll(2, 0f), Ragdoll(3, 3f) };
        StepFixed(host);

        // Tracked in the order 2, 1, 3: the second one tracked is not the first one built.
        var handles = new[] { default(RagdollHandle), RagdollBudget.Track(resting[1]), default };
        // Each handle keeps the index of its ragdoll in the resting array, whatever the order of
        // tracking. The oldest tracked one is therefore handles[1].
        handles[0] = RagdollBudget.Track(resting[0]);
        handles[2] = RagdollBudget.Track(resting[2]);

        // Not yet resting long enough: over the budget for the moment.
        StepFixed(host);
        // Three are simulated although the limit is 2: the limit gives way until a ragdoll has
        // rested long enough to be frozen.
        Assert.Equal(3, RagdollBudget.SimulatedCount);
        StepSeconds(host, 0.5f);
        Assert.True(RagdollBudget.IsFrozen(handles[1]));
        Assert.False(RagdollBudget.IsFrozen(handles[0]));
        Assert.False(RagdollBudget.IsFrozen(handles[2]));
        // One freeze is enough to get from three back to two, so the two tracked later stay live.
        Assert.Equal(2, RagdollBudget.SimulatedCount);

        // Two more dropped from high up: the resting ones make room, the falling ones keep falling.
        var high = new[] { Ragdoll(4, 6f, height: 20f), Ragdoll(5, 9f, height: 20f) };
        StepFixed(host);
        // Tracking these makes four live ragdolls against a limit of 2. Both remaining resting
        // ones have to freeze to make room.
        var falling = new[] { RagdollBudget.Track(high[0]), RagdollBudget.Track(high[1]) };
        StepSeconds(host, 1f);
        Assert.True(RagdollBudget.IsFrozen(handles[0]));
        Assert.True(RagdollBudget.IsFrozen(handles[2]));
        Assert.All(falling, h => Assert.False(RagdollBudget.IsFrozen(h)));
        // Still high above the ground and falling fast, so these two were neither held in the air
        // nor had they landed.
        Assert.True(high[0][0].Position.Y > 5f);
        Assert.True(high[0][0].Velocity.Y < -5f);
    }

    [Fact]
    public void ARagdollOutOfViewFreezesAndCarriesOnWhenSeenAgain()
    {
        var host = TestHost.Create();
        Ground();
        // Looks along +Z from 10 m away at a height of 28. The ragdoll starts some 2 m above that
        // line and falls towards it, which keeps it in view for the first half second.
        var camera = CameraAt(new Vector3(0f, 28f, -10f), new Vector3(0f, 28f, 0f));
        var bodies = Ragdoll(1, 0f, height: 30f);
        StepFixed(host);
        var ragdoll = RagdollBudget.Track(bodies);
        StepSeconds(host, 0.5f);
        Assert.False(RagdollBudget.IsFrozen(ragdoll));

        // Looking away: held in mid-air, its fall kept for later.
        camera.Transform.LookAt(new Vector3(0f, 28f, -20f));
        // A couple of steps give the budget the chance to notice that the camera has turned before
        // the state is read.
        StepFixed(host, 2);
        Assert.True(RagdollBudget.IsFrozen(ragdoll));
        var held = bodies[0].Position;
        StepSeconds(host, 1f);
        Assert.Equal(held, bodies[0].Position);

        camera.Transform.LookAt(held);
        StepFixed(host, 2);
        Assert.False(RagdollBudget.IsFrozen(ragdoll));
        // Two steps of falling from rest would give well under 1 m/s. More than 4 m/s means the
        // speed from before the freeze was kept and handed back.
        Assert.True(bodies[0].Velocity.Y < -4f, $"falls on at {bodies[0].Velocity.Y} m/s");
        Assert.True(bodies[0].Position.Y < held.Y);

        // Budget off for the view: nothing freezes mid-air.
        RagdollBudget.FreezeOutOfView = false;
        camera.Transform.LookAt(new Vector3(0f, 28f, -20f));
        StepFixed(host, 2);
        Assert.False(RagdollBudget.IsFrozen(ragdoll));
    }

    /// <summary>
    /// Each row holds a label, the mode, the velocity given after the first step and whether the
    /// body is swept right after it. A slow push counts as well as a hard one, but in Discrete mode
    /// even 30 m/s does not switch sweeping on.
    /// </summary>
    public static TheoryData<string, CollisionDetectionMode, Vector3, bool> SweepCases() => new()
    {
        { "at rest", CollisionDetectionMode.ContinuousDynamic, Vector3.Zero, false },
        { "slow push, just hit", CollisionDetectionMode.ContinuousDynamic, new Vector3(0.5f, 0f, 0f), true },
        { "discrete, hit hard", CollisionDetectionMode.Discrete, new Vector3(30f, 0f, 0f), false },
        { "speculative, hit hard", CollisionDetectionMode.ContinuousSpeculative, new Vector3(30f, 0f, 0f), true },
    };

    [Theory]
    [MemberData(nameof(SweepCases))]
    public void ContinuousCollisionIsOnOnlyForBodiesJustHitOrFast(string label, CollisionDetectionMode mode, Vector3 push, bool sweptAfterPush)
    {
        var host = TestHost.Create();
        EnginePhysics.Gravity = Vector3.Zero;
        var body = Body(Sphere("Ball", Vector3.Zero, 0.1f));
        body.CollisionDetectionMode = mode;
        // Keeps the pushed speed constant, so that a body which starts fast is still fast when it
        // is checked some steps later.
        body.Drag = 0f;
        var kinematic = Body(Sphere("Animated", new Vector3(0f, 0f, 5f), 0.1f), kinematic: true);
        kinematic.CollisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        StepFixed(host);
        // A continuous mode alone does not switch sweeping on; a body that has not been pushed
        // stays without it.
        Assert.False(Swept(body), label);
        Assert.False(Swept(kinematic), label);

        if (push != Vector3.Zero)
        {
            body.Velocity = push;
        }

        // Read before any step: setting the velocity has to switch sweeping on at once, so that
        // the very next step is already swept.
        Assert.Equal(sweptAfterPush, Swept(body));
        // Goes to one step short of the push window, where even the slow push must still be swept.
        StepFixed(host, EnginePhysics.ContinuousStepsAfterPush - 1);
        Assert.Equal(sweptAfterPush, Swept(body));

        // Some steps later: swept only if still fast.
        StepFixed(host, 2);
        // Past the window speed alone decides. The expectation is worked out from the engine's own
        // limit, so it follows if that value is changed.
        var fast = mode != CollisionDetectionMode.Discrete && push.Length() > EnginePhysics.ContinuousCollisionSpeed;
        Assert.Equal(fast, Swept(body));
        body.Velocity = Vector3.Zero;
        // Waits one step more than the window, so that neither speed nor a recent change of
        // velocity can keep sweeping on.
        StepFixed(host, EnginePhysics.ContinuousStepsAfterPush + 1);
        Assert.False(Swept(body), label);
    }

    /// <summary>
    /// Reads the flag from the simulation's own body. State must not be null, so ask only about a
    /// Rigidbody that has joined the simulation.
    /// </summary>
    private static bool Swept(Rigidbody body) => body.State!.Body.EnableCcd;

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TrackedRagdollsFallThroughEachOtherUnlessAskedToCollide(bool collide, bool passesThrough)
    {
        var host = TestHost.Create();
        Ground();
        RagdollBudget.RagdollsCollide = collide;
        // Keeps a ragdoll from being frozen for lying still, so the final height is the result of
        // contacts alone.
        RagdollBudget.SettleTime = float.PositiveInfinity;
        var below = Ragdoll(1, 0f);
        var above = Ragdoll(2, 0f, height: 1.5f);
        StepFixed(host);
        RagdollBudget.Track(below);
        RagdollBudget.Track(above);
        StepSeconds(host, 2f);
        var top = above[0].Position.Y;
        // On the ground the box's centre is at 0.1. Lying on the lower ragdoll, whose top is at
        // 0.2, it is at about 0.3. The limits of 0.15 and 0.25 separate the two cases.
        Assert.True(passesThrough ? top < 0.15f : top > 0.25f, $"the upper ragdoll's lower box is at {top:0.00} m");
    }
}
