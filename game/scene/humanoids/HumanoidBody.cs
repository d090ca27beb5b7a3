using Skyrail.Engine.Animation;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Rigging;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Player;

namespace Skyrail.Game.Scene.Humanoids;

/// <summary>What <see cref="HumanoidBuilder"/> made: the root, the bones by name, the rig's pieces and the paints' materials.</summary>
public sealed class HumanoidBody
{
    private readonly Dictionary<string, Transform> _bones;

    internal HumanoidBody(GameObject root, Dictionary<string, Transform> bones, Dictionary<HumanoidPaint, Material> materials)
    {
        Root = root;
        _bones = bones;
        Materials = materials;
    }

    public GameObject Root { get; }

    /// <summary>The ragdoll group of the bones' bodies; other bodies of the same character join it so they never collide with the ragdoll.</summary>
    public int RagdollGroup { get; internal set; }

    public Transform Bone(string name) => _bones[name];

    /// <summary>One material per paint, shared by the body parts of this humanoid only.</summary>
    public IReadOnlyDictionary<HumanoidPaint, Material> Materials { get; }

    public Animator Animator { get; internal set; } = null!;

    public HumanoidRagdollHandler Ragdoll { get; internal set; } = null!;

    public Rig Rig { get; internal set; } = null!;

    /// <summary>Turns the chest toward <see cref="SpineAimTarget"/>.</summary>
    public MultiAimConstraint SpineAim { get; internal set; } = null!;

    /// <summary>Turns the arms' pivot, which carries the hands' reach targets, toward <see cref="ArmsAimTarget"/>.</summary>
    public MultiAimConstraint ArmsAim { get; internal set; } = null!;

    public TwoBoneIKConstraint RightArmIK { get; internal set; } = null!;

    public TwoBoneIKConstraint LeftArmIK { get; internal set; } = null!;

    /// <summary>On the right arm's reach object: points the right hand (and its gun) at <see cref="ArmsAimTarget"/>.</summary>
    public MultiAimConstraint RightHandAim { get; internal set; } = null!;

    public MultiAimConstraint LeftHandAim { get; internal set; } = null!;

    public Transform SpineAimTarget { get; internal set; } = null!;

    public Transform ArmsAimTarget { get; internal set; } = null!;

    /// <summary>The gun sockets in the right and left hands.</summary>
    public Transform RightGunSocket { get; internal set; } = null!;

    public Transform LeftGunSocket { get; internal set; } = null!;
}
