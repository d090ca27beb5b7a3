namespace Skyrail.Game.Player;

/// <summary>
/// The bone names of the humanoid skeleton. Every bone's name holds <see cref="Marker"/>, which the
/// ragdoll handler's name filter looks for; the head's name holds "Head", which marks heads for the
/// bullets and the enemy markers. Clips key the bones by these names.
/// </summary>
public static class HumanoidBones
{
    /// <summary>The text that every bone name holds and no other object of a humanoid does.</summary>
    public const string Marker = "Bone";

    public const string Hips = "Bone Hips";
    public const string Spine = "Bone Spine";
    public const string Chest = "Bone Chest";
    public const string Neck = "Bone Neck";
    public const string Head = "Bone Head";
    public const string LeftShoulder = "Bone LeftShoulder";
    public const string LeftUpperArm = "Bone LeftUpperArm";
    public const string LeftLowerArm = "Bone LeftLowerArm";
    public const string LeftHand = "Bone LeftHand";
    public const string RightShoulder = "Bone RightShoulder";
    public const string RightUpperArm = "Bone RightUpperArm";
    public const string RightLowerArm = "Bone RightLowerArm";
    public const string RightHand = "Bone RightHand";
    public const string LeftUpperLeg = "Bone LeftUpperLeg";
    public const string LeftLowerLeg = "Bone LeftLowerLeg";
    public const string LeftFoot = "Bone LeftFoot";
    public const string RightUpperLeg = "Bone RightUpperLeg";
    public const string RightLowerLeg = "Bone RightLowerLeg";
    public const string RightFoot = "Bone RightFoot";
}
