using System.Numerics;
using static Skyrail.Game.Player.HumanoidBones;

namespace Skyrail.Game.Scene.Humanoids;

/// <summary>The paints of a humanoid's body parts; each template gives them its own colours.</summary>
public enum HumanoidPaint
{
    Skin,
    Shirt,
    Sleeves,
    Pants,
    Shoes,
    Hands,
    Headwear,
    Accent,
    Eyes,
}

/// <summary>The shape of a body part's mesh or of a bone's collider.</summary>
public enum HumanoidShape
{
    Box,
    Sphere,
    Capsule,
    Cylinder,
}

/// <summary>A collider on a bone: a box of <c>Size</c>, a sphere of radius <c>Size.X</c>, or a capsule along Y of radius <c>Size.X</c> and height <c>Size.Y</c>.</summary>
public readonly record struct HumanoidColliderSpec(HumanoidShape Shape, Vector3 Center, Vector3 Size);

/// <summary>
/// A character joint to the nearest ancestor bone with a body: twist about <c>Axis</c> between the two
/// twist limits, swing 1 about <c>SwingAxis</c>, swing 2 about the axis normal to both (degrees).
/// </summary>
public readonly record struct HumanoidJointSpec(Vector3 Axis, Vector3 SwingAxis, float LowTwist, float HighTwist, float Swing1, float Swing2);

/// <summary>One bone: its parent, its rest offset, and for ragdoll bones the body's mass, the collider and the joint.</summary>
public readonly record struct HumanoidBoneSpec(string Name, string? Parent, Vector3 LocalPosition, float Mass = 0f, HumanoidColliderSpec? Collider = null, HumanoidJointSpec? Joint = null);

/// <summary>A mesh on a bone: a box of <c>Size</c>, a sphere of radius <c>Size.X</c>, a capsule or cylinder of radius <c>Size.X</c> and height <c>Size.Y</c> along its Y.</summary>
public readonly record struct HumanoidPartSpec(string Bone, string Name, HumanoidShape Shape, Vector3 Size, Vector3 Offset, HumanoidPaint Paint, Vector3 Euler = default);

/// <summary>
/// The body every humanoid shares: the skeleton in its rest pose (all local rotations identity, arms
/// hanging, standing on the ground), the ragdoll bodies with their masses (about 71 kg in all),
/// colliders and joint limits, and the low-poly body parts. Lengths in metres, angles in degrees.
/// A bending joint turns about its bone's X axis: knees bend with positive angles, hips, elbows and
/// shoulders fold forward with negative ones.
/// </summary>
public static class HumanoidBodyDesign
{
    /// <summary>Height of the hips bone above the soles when standing.</summary>
    public const float StandingHipsHeight = 0.98f;

    /// <summary>The bones in build order (a parent before its children), the hips' offset left to the template.</summary>
    public static IReadOnlyList<HumanoidBoneSpec> Bones { get; } =
    [
        new(Hips, null, Vector3.Zero, 11f,
            new(HumanoidShape.Box, Vector3.Zero, new Vector3(0.30f, 0.20f, 0.20f))),
        new(Spine, Hips, new Vector3(0f, 0.10f, 0f), 20f,
            new(HumanoidShape.Box, new Vector3(0f, 0.21f, 0f), new Vector3(0.34f, 0.40f, 0.22f)),
            new(Vector3.UnitX, Vector3.UnitY, -25f, 35f, 25f, 20f)),
        new(Chest, Spine, new Vector3(0f, 0.17f, 0f)),
        new(Neck, Chest, new Vector3(0f, 0.23f, 0f)),
        new(Head, Neck, new Vector3(0f, 0.08f, 0f), 5f,
            new(HumanoidShape.Sphere, new Vector3(0f, 0.10f, 0f), new Vector3(0.12f, 0f, 0f)),
            new(Vector3.UnitX, Vector3.UnitY, -40f, 45f, 50f, 25f)),
        new(LeftShoulder, Chest, new Vector3(-0.07f, 0.19f, 0f)),
        new(LeftUpperArm, LeftShoulder, new Vector3(-0.12f, 0f, 0f), 2.5f,
            new(HumanoidShape.Capsule, new Vector3(0f, -0.135f, 0f), new Vector3(0.05f, 0.32f, 0f)),
            new(Vector3.UnitX, Vector3.UnitY, -120f, 45f, 40f, 80f)),
        new(LeftLowerArm, LeftUpperArm, new Vector3(0f, -0.27f, 0f), 2f,
            new(HumanoidShape.Capsule, new Vector3(0f, -0.17f, 0f), new Vector3(0.045f, 0.38f, 0f)),
            new(Vector3.UnitX, Vector3.UnitY, -140f, 2f, 20f, 4f)),
        new(LeftHand, LeftLowerArm, new Vector3(0f, -0.25f, 0f)),
        new(RightShoulder, Chest, new Vector3(0.07f, 0.19f, 0f)),
        new(RightUpperArm, RightShoulder, new Vector3(0.12f, 0f, 0f), 2.5f,
            new(HumanoidShape.Capsule, new Vector3(0f, -0.135f, 0f), new Vector3(0.05f, 0.32f, 0f)),
            new(Vector3.UnitX, Vector3.UnitY, -120f, 45f, 40f, 80f)),
        new(RightLowerArm, RightUpperArm, new Vector3(0f, -0.27f, 0f), 2f,
            new(HumanoidShape.Capsule, new Vector3(0f, -0.17f, 0f), new Vector3(0.045f, 0.38f, 0f)),
            new(Vector3.UnitX, Vector3.UnitY, -140f, 2f, 20f, 4f)),
        new(RightHand, RightLowerArm, new Vector3(0f, -0.25f, 0f)),
        new(LeftUpperLeg, Hips, new Vector3(-0.10f, -0.05f, 0f), 8f,
            new(HumanoidShape.Capsule, new Vector3(0f, -0.21f, 0f), new Vector3(0.075f, 0.50f, 0f)),
            new(Vector3.UnitX, Vector3.UnitY, -100f, 25f, 20f, 35f)),
        new(LeftLowerLeg, LeftUpperLeg, new Vector3(0f, -0.42f, 0f), 5f,
            new(HumanoidShape.Capsule, new Vector3(0f, -0.24f, 0f), new Vector3(0.06f, 0.52f, 0f)),
            new(Vector3.UnitX, Vector3.UnitY, -2f, 130f, 5f, 3f)),
        new(LeftFoot, LeftLowerLeg, new Vector3(0f, -0.43f, 0f)),
        new(RightUpperLeg, Hips, new Vector3(0.10f, -0.05f, 0f), 8f,
            new(HumanoidShape.Capsule, new Vector3(0f, -0.21f, 0f), new Vector3(0.075f, 0.50f, 0f)),
            new(Vector3.UnitX, Vector3.UnitY, -100f, 25f, 20f, 35f)),
        new(RightLowerLeg, RightUpperLeg, new Vector3(0f, -0.42f, 0f), 5f,
            new(HumanoidShape.Capsule, new Vector3(0f, -0.24f, 0f), new Vector3(0.06f, 0.52f, 0f)),
            new(Vector3.UnitX, Vector3.UnitY, -2f, 130f, 5f, 3f)),
        new(RightFoot, RightLowerLeg, new Vector3(0f, -0.43f, 0f)),
    ];

    /// <summary>The body parts shared by every humanoid (headwear and face come from the template).</summary>
    public static IReadOnlyList<HumanoidPartSpec> Parts { get; } =
    [
        new(Hips, "Pelvis", HumanoidShape.Box, new Vector3(0.32f, 0.20f, 0.21f), Vector3.Zero, HumanoidPaint.Pants),
        new(Hips, "Belt", HumanoidShape.Box, new Vector3(0.33f, 0.04f, 0.22f), new Vector3(0f, 0.09f, 0f), HumanoidPaint.Accent),
        new(Spine, "Belly", HumanoidShape.Box, new Vector3(0.29f, 0.20f, 0.19f), new Vector3(0f, 0.07f, 0f), HumanoidPaint.Shirt),
        new(Chest, "Torso", HumanoidShape.Box, new Vector3(0.37f, 0.29f, 0.22f), new Vector3(0f, 0.11f, 0f), HumanoidPaint.Shirt),
        new(Neck, "Neck", HumanoidShape.Cylinder, new Vector3(0.045f, 0.12f, 0f), new Vector3(0f, 0.04f, 0f), HumanoidPaint.Skin),
        new(Head, "Face", HumanoidShape.Sphere, new Vector3(0.115f, 0f, 0f), new Vector3(0f, 0.10f, 0f), HumanoidPaint.Skin),
        new(LeftUpperArm, "Shoulder", HumanoidShape.Sphere, new Vector3(0.062f, 0f, 0f), Vector3.Zero, HumanoidPaint.Shirt),
        new(LeftUpperArm, "Upper Arm", HumanoidShape.Capsule, new Vector3(0.052f, 0.30f, 0f), new Vector3(0f, -0.13f, 0f), HumanoidPaint.Sleeves),
        new(LeftLowerArm, "Forearm", HumanoidShape.Capsule, new Vector3(0.045f, 0.27f, 0f), new Vector3(0f, -0.125f, 0f), HumanoidPaint.Sleeves),
        new(LeftHand, "Hand", HumanoidShape.Box, new Vector3(0.05f, 0.10f, 0.085f), new Vector3(0f, -0.05f, 0f), HumanoidPaint.Hands),
        new(RightUpperArm, "Shoulder", HumanoidShape.Sphere, new Vector3(0.062f, 0f, 0f), Vector3.Zero, HumanoidPaint.Shirt),
        new(RightUpperArm, "Upper Arm", HumanoidShape.Capsule, new Vector3(0.052f, 0.30f, 0f), new Vector3(0f, -0.13f, 0f), HumanoidPaint.Sleeves),
        new(RightLowerArm, "Forearm", HumanoidShape.Capsule, new Vector3(0.045f, 0.27f, 0f), new Vector3(0f, -0.125f, 0f), HumanoidPaint.Sleeves),
        new(RightHand, "Hand", HumanoidShape.Box, new Vector3(0.05f, 0.10f, 0.085f), new Vector3(0f, -0.05f, 0f), HumanoidPaint.Hands),
        new(LeftUpperLeg, "Thigh", HumanoidShape.Capsule, new Vector3(0.078f, 0.46f, 0f), new Vector3(0f, -0.21f, 0f), HumanoidPaint.Pants),
        new(LeftLowerLeg, "Shin", HumanoidShape.Capsule, new Vector3(0.064f, 0.44f, 0f), new Vector3(0f, -0.21f, 0f), HumanoidPaint.Pants),
        new(LeftFoot, "Shoe", HumanoidShape.Box, new Vector3(0.10f, 0.08f, 0.24f), new Vector3(0f, -0.04f, 0.05f), HumanoidPaint.Shoes),
        new(RightUpperLeg, "Thigh", HumanoidShape.Capsule, new Vector3(0.078f, 0.46f, 0f), new Vector3(0f, -0.21f, 0f), HumanoidPaint.Pants),
        new(RightLowerLeg, "Shin", HumanoidShape.Capsule, new Vector3(0.064f, 0.44f, 0f), new Vector3(0f, -0.21f, 0f), HumanoidPaint.Pants),
        new(RightFoot, "Shoe", HumanoidShape.Box, new Vector3(0.10f, 0.08f, 0.24f), new Vector3(0f, -0.04f, 0.05f), HumanoidPaint.Shoes),
    ];

    /// <summary>Eyes on the face, for humanoids without goggles.</summary>
    public static IReadOnlyList<HumanoidPartSpec> Eyes { get; } =
    [
        new(Head, "Left Eye", HumanoidShape.Box, new Vector3(0.026f, 0.032f, 0.02f), new Vector3(-0.042f, 0.115f, 0.103f), HumanoidPaint.Eyes),
        new(Head, "Right Eye", HumanoidShape.Box, new Vector3(0.026f, 0.032f, 0.02f), new Vector3(0.042f, 0.115f, 0.103f), HumanoidPaint.Eyes),
    ];

    // ---- the aim and reach rig ----

    /// <summary>Where the arms' pivot sits on the chest: at shoulder height, turned by the arms' aim.</summary>
    public static readonly Vector3 ArmsPivotOffset = new(0f, 0.19f, 0f);

    /// <summary>The hands' reach targets on the arms' pivot: both arms stretched forward at the aim.</summary>
    public static readonly Vector3 RightHandTargetOffset = new(0.13f, -0.05f, 0.48f);

    public static readonly Vector3 LeftHandTargetOffset = new(-0.13f, -0.05f, 0.48f);

    /// <summary>A stretched-forward hand turned so that its long axis (-Y) points ahead.</summary>
    public static readonly Vector3 HandTargetEuler = new(-90f, 0f, 0f);

    /// <summary>The elbow poles on the chest: elbows out, down and back.</summary>
    public static readonly Vector3 RightElbowHintOffset = new(0.45f, -0.25f, -0.25f);

    public static readonly Vector3 LeftElbowHintOffset = new(-0.45f, -0.25f, -0.25f);

    /// <summary>The spine turns toward its target at most this far.</summary>
    public const float SpineAimMaxAngle = 70f;

    // ---- guns ----

    /// <summary>A gun socket in a hand: the grip in the palm, the barrel along the hand's long axis, its top toward the thumb.</summary>
    public static readonly Vector3 GunSocketOffset = new(0f, -0.07f, 0.01f);

    public static readonly Vector3 GunSocketEuler = new(90f, 0f, 0f);
}
