/*
 * Turns the shared body tables and one template's options into a live object tree, and hands back
 * a HumanoidBody holding references to its pieces. Build is the entry point and its order matters:
 * BuildSkeleton fills the bone dictionary, and the parts, gun sockets, ragdoll handler and rig
 * then look bones up in it by name. AddChild makes the skeleton, mesh, socket and rig objects, so
 * they share the same placement and layer rules. AddMesh and NewRagdollGroup are public, and
 * GunEffects also uses AddMesh for its bullet slug. The only state kept between builds is the
 * ragdoll group counter.
 */
using System.Numerics;
using Skyrail.Engine.Animation;
using Skyrail.Engine.Core;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Rigging;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Player;
using static Skyrail.Game.Player.HumanoidBones;

namespace Skyrail.Game.Scene.Humanoids;

/// <summary>
/// Builds a humanoid from <see cref="HumanoidBodyDesign"/>: the skeleton in its rest pose, the body parts,
/// the ragdoll (kinematic bodies, colliders and joints on the ragdoll bones, all in one ragdoll group
/// with the root), the animator, the ragdoll handler and the rig with the spine aim, the arms' aim and
/// the two arms' reach constraints. Every constraint starts at weight 0.
/// </summary>
public static class HumanoidBuilder
{
    /// <summary>
    /// Last number handed out. It starts at 0 and is incremented before being returned, so the
    /// first group is 1; the interlocked increment keeps numbers distinct even when callers run on
    /// different threads.
    /// </summary>
    private static int _lastRagdollGroup;

    /// <summary>What differs between the templates.</summary>
    public readonly record struct Options(
        string Name,
        string LayerName,
        float HipsHeight,
        HumanoidPalette Palette,
        IReadOnlyList<HumanoidPartSpec> ExtraParts,
        AnimatorController Controller,
        Vector3 SpineAimTargetPosition,
        Vector3 ArmsAimTargetPosition);

    /// <summary>A fresh ragdoll group number, never handed out before in this process.</summary>
    public static int NewRagdollGroup() => Interlocked.Increment(ref _lastRagdollGroup);

    public static HumanoidBody Build(in Options options)
    {
        var layer = LayerMask.RegisterLayer(options.LayerName);
        var root = new GameObject(options.Name) { Layer = layer };

        // Every part is drawn together: one mesh of all the parts, each placed by its bone.
        root.AddComponent<RenderGroup>();
        // One material is made for each enum value, used or not, so a part naming any declared
        // paint finds its entry. A new paint needs only the enum member and a colour from the
        // palette.
        var materials = new Dictionary<HumanoidPaint, Material>();
        foreach (var paint in Enum.GetValues<HumanoidPaint>())
        {
            var material = new Material($"{options.Name} {paint}");
            material.Color = options.Palette.For(paint);
            materials.Add(paint, material);
        }

        // The body keeps this same dictionary instance while it is still empty, so Bone(name)
        // works only once BuildSkeleton has filled it. Names match by exact ordinal comparison.
        var bones = new Dictionary<string, Transform>(StringComparer.Ordinal);
        var body = new HumanoidBody(root, bones, materials);
        var group = NewRagdollGroup();
        body.RagdollGroup = group;
        BuildSkeleton(root, options.HipsHeight, layer, group, bones);
        foreach (var part in HumanoidBodyDesign.Parts)
        {
            AddPart(bones, part, materials, layer);
        }

        // Template parts go through the same path as the shared ones, so each must name a bone of
        // the skeleton; an unknown name throws KeyNotFoundException.
        foreach (var part in options.ExtraParts)
        {
            AddPart(bones, part, materials, layer);
        }

        body.RightGunSocket = AddSocket("Gun Socket R", bones[RightHand], layer);
        body.LeftGunSocket = AddSocket("Gun Socket L", bones[LeftHand], layer);

        var animator = root.AddComponent<Animator>();
        animator.controller = options.Controller;
        // The animation runs on unscaled time, so the humanoid keeps its real-time pace when the
        // game's time scale slows.
        animator.updateMode = AnimatorUpdateMode.UnscaledTime;
        body.Animator = animator;

        var ragdoll = root.AddComponent<HumanoidRagdollHandler>();
        ragdoll.getBonesByName = true;
        ragdoll.pelvis = bones[Hips];
        ragdoll.bonesContainsName = Marker;
        body.Ragdoll = ragdoll;

        BuildRig(body, options, layer);
        root.AddComponent<RigBuilder>();
        return body;
    }

    /// <summary>Makes an empty child object of <paramref name="parent"/> at a local offset.</summary>
    public static Transform AddChild(string name, Transform parent, Vector3 localPosition, int layer, Vector3 localEuler = default)
    {
        var go = new GameObject(name) { Layer = layer };
        // The parent is set first because the position and rotation that follow are local to it.
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalRotation = Rotations.FromEuler(localEuler);
        return go.Transform;
    }

    /// <summary>A mesh of <paramref name="shape"/> (sizes as <see cref="HumanoidPartSpec"/> reads them) on a new child object.</summary>
    public static MeshRenderer AddMesh(string name, Transform parent, HumanoidShape shape, Vector3 size, Vector3 offset, Vector3 euler, Material material, int layer)
    {
        var t = AddChild(name, parent, offset, layer, euler);
        var renderer = t.GameObject.AddComponent<MeshRenderer>();
        // Spheres read only size.X, capsules and cylinders size.X and size.Y, and the box all
        // three. The last arm takes Cylinder and would also take any shape added to the enum
        // later.
        renderer.Mesh = shape switch
        {
            HumanoidShape.Box => Mesh.CreateBox(size),
            HumanoidShape.Sphere => Mesh.CreateSphere(size.X, 14),
            HumanoidShape.Capsule => Mesh.CreateCapsule(size.X, size.Y, 10),
            _ => Mesh.CreateCylinder(size.X, size.Y, 10),
        };
        renderer.SharedMaterial = material;
        return renderer;
    }

    private static void BuildSkeleton(GameObject root, float hipsHeight, int layer, int group, Dictionary<string, Transform> bones)
    {
        // Relies on the table listing a parent before its children: the parent lookup throws if
        // the parent is not yet built, and FindParentBody needs the ancestors' bodies to exist
        // already.
        foreach (var spec in HumanoidBodyDesign.Bones)
        {
            var parent = spec.Parent is null ? root.Transform : bones[spec.Parent];
            // The parentless bone takes its height from the template and its table offset is
            // ignored. With a hips height of 0.98 the foot bone lies at 0.98 - 0.05 - 0.42 - 0.43
            // = 0.08, and the shoe, centred 0.04 lower and 0.08 tall, ends exactly at 0.
            var position = spec.Parent is null ? new Vector3(0f, hipsHeight, 0f) : spec.LocalPosition;
            var bone = AddChild(spec.Name, parent, position, layer);
            bones.Add(spec.Name, bone);
            // Bones without mass, such as the chest, neck, hands and feet, are plain transforms. A
            // collider or joint given to such a bone in the table would be skipped too.
            if (spec.Mass <= 0f)
            {
                continue;
            }

            var rigidbody = bone.GameObject.AddComponent<Rigidbody>();
            rigidbody.Mass = spec.Mass;
            // Kinematic bodies follow their bones instead of being moved by forces, so the
            // animated pose holds while the ragdoll is not in use.
            rigidbody.IsKinematic = true;
            rigidbody.RagdollGroup = group;
            if (spec.Collider is { } collider)
            {
                AddCollider(bone.GameObject, collider);
            }

            if (spec.Joint is { } joint)
            {
                var character = bone.GameObject.AddComponent<CharacterJoint>();
                character.connectedBody = FindParentBody(bone);
                character.anchor = Vector3.Zero;
                character.axis = joint.Axis;
                character.swingAxis = joint.SwingAxis;
                character.lowTwistLimit = joint.LowTwist;
                character.highTwistLimit = joint.HighTwist;
                character.swing1Limit = joint.Swing1;
                character.swing2Limit = joint.Swing2;
            }
        }
    }

    /// <summary>
    /// Starts at the parent, since the bone already carries its own body by now, and climbs past
    /// bones without one. The head skips the neck and chest and joins the spine; an upper arm skips
    /// the shoulder and chest to reach the spine too. Returns null when no ancestor has a body.
    /// </summary>
    private static Rigidbody? FindParentBody(Transform bone)
    {
        for (var t = bone.Parent; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<Rigidbody>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static Collider AddCollider(GameObject go, HumanoidColliderSpec spec)
    {
        switch (spec.Shape)
        {
            case HumanoidShape.Box:
            {
                var box = go.AddComponent<BoxCollider>();
                box.Center = spec.Center;
                box.Size = spec.Size;
                return box;
            }

            case HumanoidShape.Sphere:
            {
                var sphere = go.AddComponent<SphereCollider>();
                sphere.Center = spec.Center;
                sphere.Radius = spec.Size.X;
                return sphere;
            }

            // Every shape other than box and sphere becomes a capsule, Cylinder included.
            // Direction 1 is the Y axis, along which the limb bones are laid out.
            default:
            {
                var capsule = go.AddComponent<CapsuleCollider>();
                capsule.Center = spec.Center;
                capsule.Radius = spec.Size.X;
                capsule.Height = spec.Size.Y;
                capsule.Direction = 1;
                return capsule;
            }
        }
    }

    private static void AddPart(Dictionary<string, Transform> bones, in HumanoidPartSpec part, Dictionary<HumanoidPaint, Material> materials, int layer) =>
        AddMesh(part.Name, bones[part.Bone], part.Shape, part.Size, part.Offset, part.Euler, materials[part.Paint], layer);

    /// <summary>
    /// The 90 degree turn about X lays the socket's Z axis along the hand's -Y, the same axis that
    /// the hand aim in AddArm points at the target.
    /// </summary>
    private static Transform AddSocket(string name, Transform hand, int layer) =>
        AddChild(name, hand, HumanoidBodyDesign.GunSocketOffset, layer, HumanoidBodyDesign.GunSocketEuler);

    private static void BuildRig(HumanoidBody body, in Options options, int layer)
    {
        var root = body.Root.Transform;
        // Both aim targets hang from the root, not from a bone, so they move with the character
        // but stay put when the constraints turn the chest or arms toward them.
        body.SpineAimTarget = AddChild("Spine Aim Target", root, options.SpineAimTargetPosition, layer);
        body.ArmsAimTarget = AddChild("Arms Aim Target", root, options.ArmsAimTargetPosition, layer);

        var chest = body.Bone(Chest);
        // The pivot rides on the chest, so the spine aim carries it along and the arms' aim turns
        // it further. The hand targets are its children and swing with it, while the elbow hints
        // stay on the chest and follow only the torso.
        var pivot = AddChild("Arms Pivot", chest, HumanoidBodyDesign.ArmsPivotOffset, layer);
        var rightTarget = AddChild("Right Hand Target", pivot, HumanoidBodyDesign.RightHandTargetOffset, layer, HumanoidBodyDesign.HandTargetEuler);
        var leftTarget = AddChild("Left Hand Target", pivot, HumanoidBodyDesign.LeftHandTargetOffset, layer, HumanoidBodyDesign.HandTargetEuler);
        var rightHint = AddChild("Right Elbow Hint", chest, HumanoidBodyDesign.RightElbowHintOffset, layer);
        var leftHint = AddChild("Left Elbow Hint", chest, HumanoidBodyDesign.LeftElbowHintOffset, layer);

        var rigObject = AddChild("Rig", root, Vector3.Zero, layer).GameObject;
        body.Rig = rigObject.AddComponent<Rig>();

        var spine = AddChild("Spine Aim", rigObject.Transform, Vector3.Zero, layer).GameObject.AddComponent<MultiAimConstraint>();
        spine.constrainedObject = chest;
        spine.AddSource(body.SpineAimTarget);
        spine.aimAxis = RigAxis.Z;
        // The limits are a minimum and maximum angle in degrees, 0 to 70. The arms' aim below sets
        // none of its own.
        spine.limits = new Vector2(0f, HumanoidBodyDesign.SpineAimMaxAngle);
        spine.weight = 0f;
        body.SpineAim = spine;

        var arms = AddChild("Arms Aim", rigObject.Transform, Vector3.Zero, layer).GameObject.AddComponent<MultiAimConstraint>();
        arms.constrainedObject = pivot;
        arms.AddSource(body.ArmsAimTarget);
        arms.aimAxis = RigAxis.Z;
        arms.weight = 0f;
        body.ArmsAim = arms;

        (body.RightArmIK, body.RightHandAim) = AddArm("Right Arm", rigObject.Transform, body, RightUpperArm, RightLowerArm, RightHand, rightTarget, rightHint, layer);
        (body.LeftArmIK, body.LeftHandAim) = AddArm("Left Arm", rigObject.Transform, body, LeftUpperArm, LeftLowerArm, LeftHand, leftTarget, leftHint, layer);
    }

    /// <summary>
    /// Puts the reach and the hand aim for one arm on a single object. It reads body.ArmsAimTarget
    /// and the bones, so BuildRig must have assigned the target first.
    /// </summary>
    private static (TwoBoneIKConstraint, MultiAimConstraint) AddArm(string name, Transform rig, HumanoidBody body, string upper, string lower, string hand, Transform target, Transform hint, int layer)
    {
        var go = AddChild(name, rig, Vector3.Zero, layer).GameObject;
        var ik = go.AddComponent<TwoBoneIKConstraint>();
        ik.root = body.Bone(upper);
        ik.mid = body.Bone(lower);
        ik.tip = body.Bone(hand);
        ik.target = target;
        // The hint decides which way the elbow bends. At rest the right shoulder joint is about
        // 0.486 from the hand target, and the arm is 0.27 + 0.25 = 0.52 long, so the elbow stays
        // slightly bent and needs a direction.
        ik.hint = hint;
        ik.weight = 0f;

        // The hand's long axis (and the gun's barrel) points at the arms' target once the arm has reached.
        var aim = go.AddComponent<MultiAimConstraint>();
        aim.constrainedObject = body.Bone(hand);
        aim.AddSource(body.ArmsAimTarget);
        aim.aimAxis = RigAxis.NegativeY;
        // Aiming one axis leaves the hand free to roll about it; holding its Z axis toward scene
        // up fixes that roll, and with it the gun's.
        aim.upAxis = RigAxis.Z;
        aim.worldUpType = WorldUpType.SceneUp;
        aim.weight = 0f;
        return (ik, aim);
    }
}
