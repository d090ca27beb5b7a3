using System.Numerics;
using OvrinTemplate.Extensions;
using Skyrail.Engine.Core;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Combat;
using Skyrail.Game.Economy;
using Skyrail.Game.Enemies;
using Skyrail.Game.Player;
using Skyrail.Game.Track;
using static Skyrail.Game.Player.HumanoidBones;

namespace Skyrail.Game.Scene.Humanoids;

/// <summary>
/// The humanoid templates. <see cref="Rider"/> is the rider's character object: the agent and its
/// handlers, the ragdoll, the rig, a pistol in each hand, two skates with their trigger volumes, rocket
/// flames and landing dust, and the rider's wind lines and crack (<see cref="RiderEffects"/>); it
/// belongs below the track-following parent. <see cref="Enemy"/> is an enemy's body in its own colours
/// with a rifle in the right hand and its agent, idle until its wave triggers it.
/// </summary>
public static class HumanoidTemplates
{
    public const string LeftSkateName = "Left Skate";
    public const string RightSkateName = "Right Skate";

    public static readonly Template Rider = new(HumanoidRiderDesign.TemplateName, BuildRider);

    public static readonly Template Enemy = new(HumanoidEnemyDesign.TemplateName, BuildEnemy);

    /// <summary>The rider below a track parent at <paramref name="position"/>, turned by <paramref name="yaw"/> degrees.</summary>
    public static PlayerAgent PlaceRider(Vector3 position, float yaw)
    {
        var parent = new GameObject("Player Parent");
        parent.Transform.SetPositionAndRotation(position, Rotations.FromEuler(0f, yaw, 0f));
        parent.AddComponent<PlayerParent>();
        var rider = EngineObject.Instantiate(Rider, parent.Transform);
        return rider.GetComponent<PlayerAgent>()!;
    }

    /// <summary>The enemy body as <see cref="HumanoidBuilder"/> made it (for the enemies' code to complete).</summary>
    public static HumanoidBody BuildEnemyBody()
    {
        var body = HumanoidBuilder.Build(new HumanoidBuilder.Options(
            HumanoidEnemyDesign.TemplateName,
            HumanoidEnemyDesign.LayerName,
            HumanoidEnemyDesign.HipsHeight,
            HumanoidEnemyDesign.Palette,
            [.. HumanoidBodyDesign.Eyes, .. HumanoidEnemyDesign.HeadParts],
            HumanoidEnemyAnimations.Controller,
            HumanoidEnemyDesign.SpineAimTargetPosition,
            HumanoidEnemyDesign.ArmsAimTargetPosition));
        HumanoidGuns.Equip(HumanoidGuns.AK47, body.RightGunSocket);
        return body;
    }

    private static GameObject BuildEnemy()
    {
        var body = BuildEnemyBody();
        var agent = body.Root.AddComponent<EnemyAgent>();
        agent.skinnedMesh = [.. body.Materials.Values];
        agent.enemyVariables = HumanoidEnemyDesign.Variables;
        agent.spineAimConstraint = body.SpineAim;
        agent.gun = body.RightGunSocket.GetComponentInChildren<Gun>();
        // Enemies keep their pace in the jump's slow motion; the end of the game puts them back on game time.
        body.Animator.updateMode = Engine.Animation.AnimatorUpdateMode.UnscaledTime;
        return body.Root;
    }

    private static GameObject BuildRider()
    {
        var body = HumanoidBuilder.Build(new HumanoidBuilder.Options(
            HumanoidRiderDesign.TemplateName,
            HumanoidRiderDesign.LayerName,
            HumanoidRiderDesign.HipsHeight,
            HumanoidRiderDesign.Palette,
            HumanoidRiderDesign.HeadParts,
            HumanoidRiderAnimations.Controller,
            HumanoidRiderDesign.SpineAimTargetPosition,
            HumanoidRiderDesign.ArmsAimTargetPosition));
        var root = body.Root;

        // The rider's own collider meets pickups and obstacles; it never touches its own ragdoll.
        var rootBody = root.AddComponent<Rigidbody>();
        rootBody.IsKinematic = true;
        rootBody.RagdollGroup = body.RagdollGroup;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = HumanoidRiderDesign.BodyColliderRadius;
        capsule.Height = HumanoidRiderDesign.BodyColliderHeight;
        capsule.Center = new Vector3(0f, HumanoidRiderDesign.BodyColliderHeight * 0.5f, 0f);

        AddSkate(LeftSkateName, body.Bone(LeftFoot), body);
        AddSkate(RightSkateName, body.Bone(RightFoot), body);
        HumanoidGuns.Equip(HumanoidGuns.Deagle, body.RightGunSocket);
        HumanoidGuns.Equip(HumanoidGuns.Deagle, body.LeftGunSocket);

        root.AddComponent<PlayerInput>();
        root.AddComponent<PlayerTrickHandler>();
        var effects = root.AddComponent<PlayerEffectsHandler>();
        effects.speedNormalizedToPlayWindLines = RiderEffects.WindLinesFromSpeed;
        effects.windLines = RiderEffects.AddWindLines(root.Transform);
        effects.crackVFX = RiderEffects.AddCrack(root.Transform);
        root.AddComponent<PlayerSpeedHandler>();
        root.AddComponent<PlayerMoveHandler>();
        root.AddComponent<PlayerPostPHandler>();
        root.AddComponent<PlayerSkatesManager>().shopItemInfos = SkateSkins.Items();

        var agent = root.AddComponent<PlayerAgent>();
        agent.startingState = HumanoidRiderDesign.StartingState;
        agent.spineAim = body.SpineAim;
        agent.armConstraints = [body.RightArmIK, body.LeftArmIK];
        agent.armsAimMultiAimConstraint = body.ArmsAim;
        agent.toArmsDuration = RideDesign.ToArmsDuration;
        agent.toArmsEase = new EaseSelection(HumanoidRiderDesign.ToArmsEase);
        agent.deathShakeInfo = HumanoidRiderDesign.DeathShake();
        return root;
    }

    /// <summary>A skate under a shoe: deck, wheels and a rocket, with its own kinematic body carrying the trigger volume.</summary>
    private static void AddSkate(string name, Transform foot, HumanoidBody body)
    {
        var layer = foot.GameObject.Layer;
        var deck = new Skyrail.Engine.Rendering.Material($"{name} Deck") { Color = HumanoidRiderDesign.SkateDeck };
        var wheels = new Skyrail.Engine.Rendering.Material($"{name} Wheels") { Color = HumanoidRiderDesign.SkateWheels };
        var rocket = new Skyrail.Engine.Rendering.Material($"{name} Rocket") { Color = HumanoidRiderDesign.SkateRocket };
        var skate = HumanoidBuilder.AddChild(name, foot, new Vector3(0f, -HumanoidBodyDesign.StandingHipsHeight + HumanoidBodyDesign.StandingHipsHeight - 0.08f, 0.05f), layer);
        HumanoidBuilder.AddMesh("Deck", skate, HumanoidShape.Box, new Vector3(0.12f, 0.03f, 0.32f), new Vector3(0f, -0.01f, 0f), default, deck, layer);
        for (var i = 0; i < 4; i++)
        {
            var z = -0.11f + i * 0.073f;
            HumanoidBuilder.AddMesh($"Wheel {i}", skate, HumanoidShape.Cylinder, new Vector3(0.032f, 0.03f, 0f), new Vector3(0f, -0.05f, z), new Vector3(0f, 0f, 90f), wheels, layer);
        }

        HumanoidBuilder.AddMesh("Rocket", skate, HumanoidShape.Cylinder, new Vector3(0.03f, 0.09f, 0f), new Vector3(0f, 0.0f, -0.19f), new Vector3(90f, 0f, 0f), rocket, layer);

        var skateBody = skate.GameObject.AddComponent<Rigidbody>();
        skateBody.IsKinematic = true;
        skateBody.RagdollGroup = body.RagdollGroup;
        var trigger = skate.GameObject.AddComponent<BoxCollider>();
        trigger.Size = HumanoidRiderDesign.SkateTriggerSize;
        trigger.Center = new Vector3(0f, -0.02f, 0f);
        trigger.IsTrigger = true;
        // The skate hears its trigger's contacts through the forwarder on its own object.
        skate.GameObject.AddComponent<CollisionMsgSender>();
        var skateComponent = skate.GameObject.AddComponent<Skate>();
        skateComponent.rocketVfx = RiderEffects.AddRocketFlame(skate, new Vector3(0f, 0f, -0.24f));
        skateComponent.landingVfx = RiderEffects.AddLandingDust(skate);
    }
}
