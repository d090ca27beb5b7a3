/*
 * Checks which bones the ragdoll handler collects, how it switches between animation and physics,
 * and the two measurements it offers, the centre of mass and the closest body. Each test builds
 * one small skeleton inside a registered scene and loads it, so the handler goes through its
 * normal start before it is examined. The bones differ on purpose in name, activity and
 * components, so each exercises a different collecting rule. Expected values rest on the fixture's
 * positions, masses and child order, so changing a bone there affects several tests.
 */
using System.Numerics;
using Skyrail.Engine.Animation;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Player;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Game.Player;

public class HumanoidRagdollHandlerTests
{
    /// <summary>
    /// Root (animator, handler) / "Rag Pelvis" (body, box, no joint) with children, in order:
    /// "Rag Spine" (body, sphere, joint) / "Rag Head" (collider only);
    /// "Rag Empty" (nothing); "Mesh" (body, not named); "Rag Off" (body, inactive);
    /// "Rag Leg" (body 1.5 m to the right with its box 1.2 m back toward the pelvis, joint).
    /// </summary>
    private sealed class Fixture
    {
        public readonly GameObject Root;
        public readonly Transform Pelvis, Spine, Head, Empty, Mesh, Off, Leg;
        public readonly HumanoidRagdollHandler Handler;
        public readonly Animator Animator;

        public Fixture(bool getBonesByName = true, string contains = "Rag", Action<HumanoidRagdollHandler>? configure = null)
        {
            Root = new GameObject("Root");
            Animator = Root.AddComponent<Animator>();
            Pelvis = Bone("Rag Pelvis", Root.Transform, Vector3.Zero, mass: 4f, collider: true);
            Spine = Bone("Rag Spine", Pelvis, new Vector3(0f, 0.5f, 0f), mass: 2f, sphere: true, joint: true);
            Head = Bone("Rag Head", Spine, new Vector3(0f, 0.5f, 0f), collider: true);
            Empty = Bone("Rag Empty", Pelvis, new Vector3(1f, 0f, 0f));
            Mesh = Bone("Mesh", Pelvis, new Vector3(-1f, 0f, 0f), mass: 1f);
            Off = Bone("Rag Off", Pelvis, new Vector3(0f, 0f, 1f), mass: 1f);
            Off.GameObject.SetActive(false);
            Leg = Bone("Rag Leg", Pelvis, new Vector3(1.5f, 0f, 0f), mass: 2f, collider: true, colliderCenter: new Vector3(-1.2f, 0f, 0f), joint: true);
            Handler = Root.AddComponent<HumanoidRagdollHandler>();
            // The settings are written after the component is added and before the scene load is
            // finished. The collected bones follow these values, so the handler must not collect
            // as soon as it is added.
            Handler.getBonesByName = getBonesByName;
            Handler.pelvis = Pelvis;
            Handler.bonesContainsName = contains;
            // Runs last, so a test can override the settings above or fill the bone list itself.
            configure?.Invoke(Handler);
        }

        /// <summary>
        /// Builds one bone with only the parts asked for. A mass of zero means no body, which is
        /// how the head gets a collider alone and the empty bone gets nothing.
        /// </summary>
        private static Transform Bone(string name, Transform parent, Vector3 position, float mass = 0f, bool collider = false, bool sphere = false, bool joint = false, Vector3 colliderCenter = default)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(parent, false);
            go.Transform.LocalPosition = position;
            if (mass > 0f)
            {
                var body = go.AddComponent<Rigidbody>();
                body.Mass = mass;
                // Without gravity the bodies stay where they are placed once physics takes over,
                // which the settling test relies on.
                body.UseGravity = false;
            }

            if (collider)
            {
                var box = go.AddComponent<BoxCollider>();
                box.Size = new Vector3(0.2f, 0.2f, 0.2f);
                box.Center = colliderCenter;
            }

            if (sphere)
            {
                go.AddComponent<SphereCollider>().Radius = 0.1f;
            }

            if (joint)
            {
                // Connects to the body on the direct parent, so the parent has to be built first
                // and must have a mass.
                go.AddComponent<CharacterJoint>().connectedBody = parent.GetComponent<Rigidbody>();
            }

            return go.Transform;
        }
    }

    private static Fixture Build(bool getBonesByName = true, string contains = "Rag", Action<HumanoidRagdollHandler>? configure = null)
    {
        TestHost.Create();
        Fixture? fixture = null;
        // The fixture is created by the scene's build callback, and loading the scene runs that
        // callback before returning. That is why the variable can be treated as set below.
        SceneManager.Register(0, "Ragdoll", () => fixture = new Fixture(getBonesByName, contains, configure));
        SceneManager.LoadScene(0);
        return fixture!;
    }

    [Fact]
    public void CollectingByNameTakesActiveMatchingBonesDepthFirstAndDropsThoseWithNothing()
    {
        var f = Build();
        var (bodies, colliders, joints) = f.Handler.RagdollInfos;

        // The head comes before the leg because the spine's children are visited before the
        // pelvis's next child. "Rag Empty" matches by name but has no component to use, "Mesh"
        // does not match, and "Rag Off" is inactive.
        Assert.Equal([f.Pelvis, f.Spine, f.Head, f.Leg], f.Handler.bones);
        // The three lists keep the bone order but hold only what exists: the head has no body and
        // the pelvis has no joint.
        Assert.Equal([f.Pelvis, f.Spine, f.Leg], bodies.Select(b => b.Transform));
        Assert.Equal([f.Pelvis, f.Spine, f.Head, f.Leg], colliders.Select(c => c.Transform));
        Assert.Equal([f.Spine, f.Leg], joints.Select(j => j.Transform));
        Assert.Same(f.Pelvis.GetComponent<Rigidbody>(), f.Handler.HipsRigidbody);
    }

    [Fact]
    public void WhenThePelvisDoesNotMatchTheHipsAreTheFirstMatchingBody()
    {
        // Of all the names only "Rag Spine" contains "Rag S", so the pelvis is left out and the
        // spine supplies the hips.
        var f = Build(contains: "Rag S");

        Assert.Equal([f.Spine], f.Handler.bones);
        Assert.Same(f.Spine.GetComponent<Rigidbody>(), f.Handler.HipsRigidbody);
    }

    [Fact]
    public void BonesSetOnTheTemplateAreUsedAsTheyAreAndNeverPruned()
    {
        // The list holds an empty bone, a bone whose name does not match, and the pelvis last.
        // With collecting by name switched off, all three stay in that order.
        var f = Build(getBonesByName: false, configure: h => h.bones.AddRange([h.pelvis!.Find("Rag Empty")!, h.pelvis!.Find("Mesh")!, h.pelvis]));

        Assert.Equal([f.Empty, f.Mesh, f.Pelvis], f.Handler.bones);
        Assert.Equal([f.Mesh, f.Pelvis], f.Handler.RagdollInfos.Rigidbodies.Select(b => b.Transform));
        // The hips are the first body in list order, so the mesh wins over the pelvis, which is
        // named in its own field.
        Assert.Same(f.Mesh.GetComponent<Rigidbody>(), f.Handler.HipsRigidbody);
    }

    [Fact]
    public void TheHandlerStartsAnimatedAndTheSwitchHandsTheBodiesToThePhysicsAndStopsTheAnimator()
    {
        var f = Build();
        var bodies = f.Handler.RagdollInfos.Rigidbodies;
        Assert.False(f.Handler.RagdollActiveness);
        Assert.All(bodies, b => Assert.True(b.IsKinematic));
        Assert.All(bodies, b => Assert.Equal(CollisionDetectionMode.ContinuousSpeculative, b.CollisionDetectionMode));
        Assert.True(f.Animator.Enabled);
        Assert.True(f.Mesh.GetComponent<Rigidbody>()!.IsKinematic == false, "a body outside the ragdoll is left alone");

        // The second pass repeats the switch on an open ragdoll. It must change nothing, and the
        // count of 3 shows that no body is collected twice.
        for (var i = 0; i < 2; i++)
        {
            f.Handler.OpenCloseRagdoll(true);
            Assert.True(f.Handler.RagdollActiveness);
            Assert.All(bodies, b => Assert.False(b.IsKinematic));
            Assert.All(bodies, b => Assert.Equal(CollisionDetectionMode.ContinuousDynamic, b.CollisionDetectionMode));
            Assert.False(f.Animator.Enabled);
            Assert.Equal(3, bodies.Count);
        }

        // A repeated opening must not reset bodies already in motion, so the velocity set here has
        // to survive the call.
        bodies[1].Velocity = new Vector3(0f, 0f, 3f);
        f.Handler.OpenCloseRagdoll(true);
        Assert.Equal(new Vector3(0f, 0f, 3f), bodies[1].Velocity);
        Assert.Equal(2, f.Handler.RagdollInfos.Joints.Count);
    }

    [Fact]
    public void ADeadBodyIsKeptWithinThePhysicsBudgetUntilItIsAnimatedAgain()
    {
        var f = Build();
        var host = Skyrail.Engine.Host.Host.Current!;
        var bodies = f.Handler.RagdollInfos.Rigidbodies;
        Assert.Equal(0, RagdollBudget.TrackedCount);

        // Without gravity the fixture's bodies lie still at once: settled and frozen after the settle time.
        f.Handler.OpenCloseRagdoll(true);
        // Opening twice must register the ragdoll with the budget once, as the count of 1 shows.
        f.Handler.OpenCloseRagdoll(true);
        Assert.Equal(1, RagdollBudget.TrackedCount);
        // 60 frames of 0.02 seconds give 1.2 seconds for the bodies to settle and be frozen.
        host.StepFrames(60, 0.02f);
        Assert.True(f.Handler.IsFrozen);
        Assert.All(bodies, b => Assert.True(b.IsFrozen));

        // Returning to animation takes the ragdoll out of the budget and thaws it. The bodies
        // become kinematic again, and none may stay frozen.
        f.Handler.OpenCloseRagdoll(false);
        Assert.Equal(0, RagdollBudget.TrackedCount);
        Assert.False(f.Handler.IsFrozen);
        Assert.All(bodies, b => Assert.True(b.IsKinematic && !b.IsFrozen));

        f.Handler.OpenCloseRagdoll(true);
        // Destroying an open ragdoll must also release its place in the budget, which is checked
        // after one more frame.
        EngineObject.Destroy(f.Root);
        host.StepFrames(1, 0.02f);
        Assert.Equal(0, RagdollBudget.TrackedCount);
    }

    [Fact]
    public void TheCentreOfMassWeighsEachBodysWorldCentreByItsMass()
    {
        var f = Build();
        // Moves the whole skeleton away from the origin, so a result computed in local coordinates
        // would be 10 units off.
        f.Root.Transform.Position = new Vector3(10f, 0f, 0f);

        // Pelvis 4 kg at (10, 0, 0); leg 2 kg with its box centre at (10.3, 0, 0); spine 2 kg, its own sphere at
        // (10, 0.5, 0) and the head's box at (10, 1, 0) making one body, weighted by volume.
        var sphere = 4f / 3f * MathF.PI * 0.1f * 0.1f * 0.1f;
        var box = 0.2f * 0.2f * 0.2f;
        // With volumes of about 0.00419 and 0.008, the spine's centre lies at a height of about
        // 0.828, nearer the head because the box is larger.
        var spine = new Vector3(10f, (sphere * 0.5f + box * 1f) / (sphere + box), 0f);
        // The total mass is 4 + 2 + 2 = 8, which gives about (10.075, 0.207, 0).
        var expected = (4f * new Vector3(10f, 0f, 0f) + 2f * spine + 2f * new Vector3(10.3f, 0f, 0f)) / 8f;
        Near.Equal(expected, f.Handler.CenterOfMass, 1e-4f);
    }

    /// <summary>
    /// Points with the name of the body expected to be closest. The root stays at the origin, so
    /// the fixture's offsets from the pelvis are also world positions. For the first point the
    /// pelvis is 0.4 away and the leg's body 1.1; for the second the leg is 0.2 away and the pelvis
    /// 1.3.
    /// </summary>
    public static TheoryData<Vector3, string> ClosestCases() => new()
    {
        // The leg's centre of mass (0.3, 0, 0) is the nearest, but its body sits at (1.5, 0, 0): positions count.
        { new Vector3(0.4f, 0f, 0f), "Rag Pelvis" },
        { new Vector3(1.3f, 0f, 0f), "Rag Leg" },
        { new Vector3(0f, 0.4f, 0f), "Rag Spine" },
        // Exactly between the pelvis and the spine: the earlier body wins.
        { new Vector3(0f, 0.25f, 0f), "Rag Pelvis" },
    };

    [Theory]
    [MemberData(nameof(ClosestCases))]
    public void TheClosestBodyIsMeasuredFromBodyPositionsAndTiesGoToTheEarlierOne(Vector3 point, string expected)
    {
        var f = Build();
        Assert.Equal(expected, f.Handler.GetClosestRigidBody(point).GameObject.Name);
    }
}
