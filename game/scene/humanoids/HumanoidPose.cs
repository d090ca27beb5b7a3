using System.Numerics;
using Skyrail.Engine.Animation;
using static Skyrail.Game.Player.HumanoidBones;

namespace Skyrail.Game.Scene.Humanoids;

/// <summary>
/// A pose for authoring clips: local Euler angles (degrees) per bone and the hips' drop below their
/// rest height. Poses are built from one another (<see cref="With"/>) and written into clips as keys
/// (<see cref="KeyInto"/>), always for the same set of bones, so every track of a clip has a key at
/// every posed time.
/// </summary>
public sealed class HumanoidPose
{
    private const float ThighLength = 0.42f;
    private const float ShinLength = 0.43f;

    private readonly Dictionary<string, Vector3> _angles = new(StringComparer.Ordinal);

    /// <summary>The bones every pose keys: the whole skeleton.</summary>
    public static readonly string[] PosedBones =
    [
        Hips, Spine, Chest, Neck, Head,
        LeftShoulder, LeftUpperArm, LeftLowerArm, LeftHand,
        RightShoulder, RightUpperArm, RightLowerArm, RightHand,
        LeftUpperLeg, LeftLowerLeg, LeftFoot,
        RightUpperLeg, RightLowerLeg, RightFoot,
    ];

    public HumanoidPose()
    {
        foreach (var bone in PosedBones)
        {
            _angles[bone] = Vector3.Zero;
        }
    }

    private float _leftLegHeight = ThighLength + ShinLength;
    private float _rightLegHeight = ThighLength + ShinLength;

    /// <summary>How far the hips sit below their rest height (metres): the longer leg stands on the ground.</summary>
    public float HipsDrop => ThighLength + ShinLength - MathF.Max(_leftLegHeight, _rightLegHeight);

    /// <summary>Extra hips height (metres), for jumps and tucks.</summary>
    public float HipsLift { get; private set; }

    public Vector3 this[string bone] => _angles[bone];

    public HumanoidPose Clone()
    {
        var copy = new HumanoidPose { HipsLift = HipsLift, _leftLegHeight = _leftLegHeight, _rightLegHeight = _rightLegHeight };
        foreach (var (bone, angles) in _angles)
        {
            copy._angles[bone] = angles;
        }

        return copy;
    }

    /// <summary>A copy with <paramref name="bone"/> at <paramref name="euler"/>.</summary>
    public HumanoidPose With(string bone, Vector3 euler)
    {
        var copy = Clone();
        copy._angles[bone] = euler;
        return copy;
    }

    public HumanoidPose With(string bone, float x, float y, float z) => With(bone, new Vector3(x, y, z));

    /// <summary>A copy with <paramref name="delta"/> added to <paramref name="bone"/>'s angles.</summary>
    public HumanoidPose Add(string bone, float x, float y, float z)
    {
        var copy = Clone();
        copy._angles[bone] += new Vector3(x, y, z);
        return copy;
    }

    public HumanoidPose Lifted(float lift)
    {
        var copy = Clone();
        copy.HipsLift = lift;
        return copy;
    }

    /// <summary>
    /// A copy with one leg bent: the thigh at <paramref name="thighPitch"/> from vertical in the world
    /// (negative folds forward), the knee at <paramref name="knee"/>, the thigh spread by
    /// <paramref name="spread"/> degrees outward, and the foot kept flat. The hips pitch of the pose is
    /// taken into account, so set the hips first.
    /// </summary>
    public HumanoidPose Leg(bool left, float thighPitch, float knee, float spread = 0f)
    {
        var copy = Clone();
        var hipsPitch = _angles[Hips].X;
        var side = left ? -1f : 1f;
        copy._angles[left ? LeftUpperLeg : RightUpperLeg] = new Vector3(thighPitch - hipsPitch, 0f, side * spread);
        copy._angles[left ? LeftLowerLeg : RightLowerLeg] = new Vector3(knee, 0f, 0f);
        copy._angles[left ? LeftFoot : RightFoot] = new Vector3(-(thighPitch + knee), 0f, -side * spread);
        var height = ThighLength * MathF.Cos(thighPitch * MathF.PI / 180f) * MathF.Cos(spread * MathF.PI / 180f)
            + ShinLength * MathF.Cos((thighPitch + knee) * MathF.PI / 180f);
        if (left)
        {
            copy._leftLegHeight = height;
        }
        else
        {
            copy._rightLegHeight = height;
        }

        return copy;
    }

    /// <summary>Both legs bent alike.</summary>
    public HumanoidPose Legs(float thighPitch, float knee, float spread = 0f) =>
        Leg(true, thighPitch, knee, spread).Leg(false, thighPitch, knee, spread);

    /// <summary>
    /// A copy with an arm posed: the upper arm forward (negative) or back (positive) by
    /// <paramref name="raise"/>, out to the side by <paramref name="spread"/>, the elbow folded by
    /// <paramref name="elbow"/> (positive folds the forearm forward).
    /// </summary>
    public HumanoidPose Arm(bool left, float raise, float spread, float elbow, float twist = 0f)
    {
        var copy = Clone();
        var side = left ? -1f : 1f;
        copy._angles[left ? LeftUpperArm : RightUpperArm] = new Vector3(raise, side * twist, side * spread);
        copy._angles[left ? LeftLowerArm : RightLowerArm] = new Vector3(-elbow, 0f, 0f);
        return copy;
    }

    public HumanoidPose Arms(float raise, float spread, float elbow) => Arm(true, raise, spread, elbow).Arm(false, raise, spread, elbow);

    /// <summary>Keys every posed bone at <paramref name="time"/>, and the hips' height when <paramref name="restHipsHeight"/> is given.</summary>
    public void KeyInto(AnimationClip clip, float time, float? restHipsHeight)
    {
        foreach (var bone in PosedBones)
        {
            clip.Rotate(bone, time, _angles[bone]);
        }

        if (restHipsHeight is { } rest)
        {
            clip.Move(Hips, time, new Vector3(0f, rest - HipsDrop + HipsLift, 0f));
        }
    }

    /// <summary>A looping or one-shot clip through <paramref name="keys"/> (time, pose), joined smoothly except the hips' turn.</summary>
    public static AnimationClip Clip(string name, float length, bool loop, float restHipsHeight, params (float Time, HumanoidPose Pose)[] keys)
    {
        var clip = new AnimationClip(name, length, loop) { DefaultInterpolation = KeyInterpolation.Smooth };
        foreach (var (time, pose) in keys)
        {
            pose.KeyInto(clip, time, restHipsHeight);
        }

        return clip;
    }
}
