/*
 * Checks the rider and enemy objects as their templates build them: ragdoll bodies, colliders and
 * joints, layers, held guns, skates and the references between components. Spawn gives a test its
 * root object, from a full rider scene or as an enemy alone, and the ragdoll theory runs on both.
 * The last test goes beyond structure: it moves the aim targets, gives the constraints full
 * weight, steps the scene and measures where chest, guns and hands end up.
 */
using System.Numerics;
using Skyrail.Engine.Animation;
using Skyrail.Engine.Core;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Rigging;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Combat;
using Skyrail.Game.Economy;
using Skyrail.Game.Player;
using Skyrail.Game.Scene.Humanoids;
using Skyrail.Tests.Game.Player;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Game.Scene;

public class HumanoidTemplateTests
{
    /// <summary>
    /// Order matters: the ragdoll's lists are compared with this one element by element, and the
    /// hips must stay first because Skip(1) drops them as the one bone without a joint.
    /// </summary>
    private static readonly string[] RagdollBones =
    [
        HumanoidBones.Hips, HumanoidBones.Spine, HumanoidBones.Head,
        HumanoidBones.LeftUpperArm, HumanoidBones.LeftLowerArm, HumanoidBones.RightUpperArm, HumanoidBones.RightLowerArm,
        HumanoidBones.LeftUpperLeg, HumanoidBones.LeftLowerLeg, HumanoidBones.RightUpperLeg, HumanoidBones.RightLowerLeg,
    ];

    /// <summary>The rider comes in its scene (its agent needs the managers); an enemy stands alone.</summary>
    private static GameObject Spawn(Template template, Vector3 position = default)
    {
        // The rider's branch returns before position is read, so position takes effect only for
        // other templates.
        if (ReferenceEquals(template, HumanoidTemplates.Rider))
        {
            return RiderScene.Start().Agent.GameObject;
        }

        TestHost.Create();
        GameObject? spawned = null;
        SceneManager.Register(0, "Humanoid", () => spawned = EngineObject.Instantiate(template, position, Quaternion.Identity));
        SceneManager.LoadScene(0);
        return spawned!;
    }

    /// <summary>
    /// The last value is the number of guns the humanoid must hold. Templates are passed by name,
    /// and TemplateNamed turns the name back into the template.
    /// </summary>
    public static TheoryData<string, string, int> Templates() => new()
    {
        { HumanoidRiderDesign.TemplateName, HumanoidRiderDesign.LayerName, 2 },
        { HumanoidEnemyDesign.TemplateName, HumanoidEnemyDesign.LayerName, 1 },
    };

    /// <summary>
    /// A name other than the rider's yields the enemy template.
    /// </summary>
    private static Template TemplateNamed(string name) => name == HumanoidRiderDesign.TemplateName ? HumanoidTemplates.Rider : HumanoidTemplates.Enemy;

    [Theory]
    [MemberData(nameof(Templates))]
    public void EveryRagdollBoneHasAKinematicBodyAColliderAndAJointToItsParentsBodyInOneGroup(string template, string layer, int guns)
    {
        var root = Spawn(TemplateNamed(template));
        var ragdoll = root.GetComponent<HumanoidRagdollHandler>()!;
        var (bodies, colliders, joints) = ragdoll.RagdollInfos;
        Skyrail.Engine.Host.Host.Current!.StepFrames(2);

        Assert.Equal(RagdollBones, ragdoll.bones.Select(b => b.GameObject.Name));
        Assert.Equal(RagdollBones, bodies.Select(b => b.GameObject.Name));
        Assert.Equal(RagdollBones, colliders.Select(c => c.GameObject.Name));
        Assert.Equal(RagdollBones.Skip(1), joints.Select(j => j.GameObject.Name));
        Assert.Single(colliders, c => c.GameObject.Name.Contains("Head", StringComparison.Ordinal));
        Assert.All(bodies, b => Assert.True(b.IsKinematic));
        Assert.Equal(71f, bodies.Sum(b => b.Mass), 0.01f);
        Assert.Single(bodies.Select(b => b.RagdollGroup).Distinct());
        Assert.NotEqual(0, bodies[0].RagdollGroup);
        foreach (var joint in joints)
        {
            Assert.True(joint.IsBuilt);
            // Starting at the parent keeps the bone's own body out of the search, and going
            // upwards passes over bones between the two that carry no body.
            var parentBody = joint.Transform.Parent!.GetComponentInParent<Rigidbody>();
            Assert.Same(parentBody, joint.connectedBody);
        }

        var layerIndex = LayerMask.NameToLayer(layer);
        Assert.All(bodies, b => Assert.Equal(layerIndex, b.GameObject.Layer));
        Assert.Equal(layerIndex, root.Layer);
        var held = new List<Gun>();
        root.GetComponentsInChildren(held);
        Assert.Equal(guns, held.Count);
        Assert.All(held, g => Assert.Equal(layerIndex, g.GameObject.Layer));
        Assert.All(held, g => Assert.Contains("Gun Socket", g.Transform.Parent!.GameObject.Name, StringComparison.Ordinal));
        Assert.All(held, g => Assert.False(g.GetComponent<Collider>()!.Enabled));
    }

    [Fact]
    public void TheRiderWearsTwoSkatesWithTriggerVolumesAndItsAgentIsWiredToItsRig()
    {
        var root = Spawn(HumanoidTemplates.Rider);
        var agent = root.GetComponent<PlayerAgent>()!;
        var skates = root.GetComponent<PlayerSkatesManager>()!.Skates;

        Assert.Equal([HumanoidTemplates.LeftSkateName, HumanoidTemplates.RightSkateName], skates.Select(s => s.GameObject.Name));
        Assert.All(skates, s => Assert.True(s.GetComponent<BoxCollider>()!.IsTrigger));
        Assert.All(skates, s => Assert.Same(root.GetComponent<PlayerSkatesManager>(), s.playerSkatesManager));
        Assert.Equal([HumanoidBones.LeftFoot, HumanoidBones.RightFoot], skates.Select(s => s.Transform.Parent!.GameObject.Name));
        Assert.Same(root.GetComponentInChildren<Rig>(), agent.Rig);
        // The arms are listed right first, while the skates above are listed left first, so an
        // index does not mean the same side in both.
        Assert.Equal([HumanoidBones.RightHand, HumanoidBones.LeftHand], agent.armConstraints.Select(c => c.tip!.GameObject.Name));
        Assert.Equal([HumanoidBones.RightHand, HumanoidBones.LeftHand], agent.ArmsMultiAimConstraints.Select(c => c.constrainedObject!.GameObject.Name));
        Assert.Equal(HumanoidBones.Chest, agent.spineAim.constrainedObject!.GameObject.Name);
        Assert.NotNull(agent.spineAim.GetSource(0));
        Assert.True(root.GetComponent<CapsuleCollider>()!.AttachedRigidbody!.IsKinematic);
    }

    [Fact]
    public void WithFullWeightsTheSpineTurnsToItsTargetAndBothHandsAndGunsPointAtTheArmsTarget()
    {
        var scene = RiderScene.Start();
        var agent = scene.Agent;
        // The two targets differ in height only, by 0.7 m. Seen from about 8.5 m away that is
        // nearly 5 degrees, so a chest that followed the arms' target would miss its 2 degree
        // limit.
        var arms = new Vector3(3f, 1.8f, 8f);
        var spine = new Vector3(3f, 2.5f, 8f);
        agent.ArmsAimTarget.Position = arms;
        agent.spineAim.GetSource(0)!.Position = spine;
        agent.ChangeConstraintWeights(1f, PlayerAgent.Constraints.Default);
        scene.Host.StepFrames(3);

        var chest = agent.spineAim.constrainedObject!;
        Assert.True(Angle(chest.Forward, spine - chest.Position) < 2f, $"chest off by {Angle(chest.Forward, spine - chest.Position)}");
        foreach (var gun in agent.Guns)
        {
            var muzzle = gun.shootPoint!;
            Assert.True(Angle(muzzle.Forward, arms - muzzle.Position) < 6f, $"{gun.Transform.Parent!.GameObject.Name} off by {Angle(muzzle.Forward, arms - muzzle.Position)}");
            // Pointing at the target leaves the roll about the barrel free, so it is checked
            // apart: a dot product of 0.8 allows a tilt of about 37 degrees.
            Assert.True(Vector3.Dot(muzzle.Up, Vector3.UnitY) > 0.8f, "the gun stays upright");
        }

        var hands = agent.armConstraints.Select(c => Vector3.Distance(c.tip!.Position, c.target!.Position));
        Assert.All(hands, d => Assert.True(d < 0.03f, $"hand {d} m from its target"));
    }

    /// <summary>
    /// Returns degrees. Rounding can push the dot product of two unit vectors just past 1, where
    /// Acos returns NaN; the clamp turns 1.0000001 into 1 and so into 0 degrees. A zero-length
    /// vector still gives NaN, which fails the callers' less-than checks.
    /// </summary>
    private static float Angle(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * Rotations.Rad2Deg;
}
