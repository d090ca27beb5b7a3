using Skyrail.Engine.Animation;
using static Skyrail.Game.Player.HumanoidBones;

namespace Skyrail.Game.Scene.Humanoids;

/// <summary>
/// The rider's clips and controller. Base layer: two idles ("Idle0", "Idle1", taking turns), the riding
/// blend "Riding" (gliding to striding by "MovementBlend", leaning left to right by "RotationBlend",
/// 0.5 upright), "Land" after the "Land" trigger, and six tricks "Trick0".."Trick5" (backflip,
/// frontflip, 360 spin, grab, 720 spin, barrel roll) that the trick code cross-fades into and the
/// "ExitTrick" trigger leaves. "Move" starts riding from an idle.
/// </summary>
public static class HumanoidRiderAnimations
{
    public const string MovementBlend = "MovementBlend";
    public const string RotationBlend = "RotationBlend";
    public const string Move = "Move";
    public const string Land = "Land";
    public const string ExitTrick = "ExitTrick";
    public const string Carrying = "Carrying";

    public const string Idle0State = "Idle0";
    public const string Idle1State = "Idle1";
    public const string RidingState = "Riding";
    public const string LandState = "Land";

    /// <summary>The layer over the arms that holds the pistols steady while riding, and the states of its fade.</summary>
    public const string UpperBodyLayer = "Upper Body";
    public const string CarryState = "Carry";
    public const string LetGoState = "Let Go";
    public const string RaiseState = "Raise";

    /// <summary>The trick states "Trick0".."Trick5".</summary>
    public static readonly string[] TrickStates = ["Trick0", "Trick1", "Trick2", "Trick3", "Trick4", "Trick5"];

    /// <summary>Seconds of one stride cycle (the gliding and leaning clips share it).</summary>
    public const float StrideLength = 1.2f;

    /// <summary>Roll of the hips in degrees at full lean.</summary>
    public const float LeanRoll = 16f;

    private const float Rest = HumanoidRiderDesign.HipsHeight;
    private static AnimatorController? _controller;

    /// <summary>The controller, built once and shared by every rider.</summary>
    public static AnimatorController Controller => _controller ??= BuildController();

    // ---- poses ----

    /// <summary>Standing on the skates, knees soft, arms loose.</summary>
    public static HumanoidPose Stand() => new HumanoidPose()
        .With(Spine, 2f, 0f, 0f)
        .With(Head, -2f, 0f, 0f)
        .Arms(4f, 10f, 14f)
        .Legs(-8f, 14f, 3f);

    /// <summary>The skater's crouch: hips folded forward, knees bent, head up, arms a little back and out.</summary>
    public static HumanoidPose Glide(float lean = 0f)
    {
        var pose = new HumanoidPose()
            .With(Hips, 12f, lean * 10f, -lean * LeanRoll)
            .With(Spine, 16f, 0f, -lean * 6f)
            .With(Chest, 4f, 0f, 0f)
            .With(Head, -10f, 0f, lean * 12f)
            .Arms(20f, 18f, 25f);
        return pose.Legs(-38f, 58f, 4f);
    }

    /// <summary>One side of a skating stride: the pushing leg stretched out to the side, the other one bearing the weight; the arms swing against the legs.</summary>
    public static HumanoidPose Push(bool leftPushes, float lean = 0f)
    {
        var side = leftPushes ? -1f : 1f;
        var pose = new HumanoidPose()
            .With(Hips, 14f, lean * 10f + side * 6f, -lean * LeanRoll + side * 4f)
            .With(Spine, 20f, -side * 8f, -lean * 6f)
            .With(Chest, 6f, -side * 4f, 0f)
            .With(Head, -12f, side * 4f, lean * 12f)
            .Arm(leftPushes, -30f, 14f, 30f)
            .Arm(!leftPushes, 38f, 16f, 15f);
        return pose.Leg(!leftPushes, -42f, 62f, 4f).Leg(leftPushes, -12f, 18f, 28f);
    }

    /// <summary>Knees to the chest, arms round them: the flips' tuck, the whole body turned to <paramref name="hipsPitch"/>.</summary>
    public static HumanoidPose Tuck(float hipsPitch) => new HumanoidPose()
        .With(Hips, 12f, 0f, 0f)
        .With(Spine, 25f, 0f, 0f)
        .With(Chest, 10f, 0f, 0f)
        .With(Head, -10f, 0f, 0f)
        .Arms(-55f, 10f, 70f)
        .Legs(-88f, 120f, 6f)
        .With(Hips, hipsPitch, 0f, 0f)
        .Lifted(0.5f);

    /// <summary>Upright with the arms spread, for spins and rolls.</summary>
    public static HumanoidPose Spread(float yaw, float roll = 0f) => new HumanoidPose()
        .With(Hips, 6f, yaw, roll)
        .With(Spine, 6f, 0f, 0f)
        .With(Head, -8f, 0f, 0f)
        .Arms(0f, 78f, 12f)
        .Legs(-22f, 36f, 5f)
        .Lifted(0.1f);

    // ---- clips ----

    public static AnimationClip Idle0Clip() => HumanoidPose.Clip(Idle0State, 3f, true, Rest,
        (0f, Stand()),
        (1.5f, Stand().Add(Spine, 2f, 0f, 0f).Add(Chest, 2f, 0f, 0f).Add(Head, -2f, 4f, 0f).Arm(true, 6f, 13f, 16f).Arm(false, 6f, 13f, 16f)));

    public static AnimationClip Idle1Clip() => HumanoidPose.Clip(Idle1State, 4f, true, Rest,
        (0f, Stand()),
        (0.9f, Stand().Add(Chest, 0f, 10f, 0f).Add(Head, 0f, 28f, 0f).Add(Hips, 0f, 0f, 2f)),
        (1.7f, Stand().Add(Chest, 0f, 10f, 0f).Add(Head, 4f, 30f, 0f).Add(Hips, 0f, 0f, 2f)),
        (2.6f, Stand().Add(Chest, 0f, -8f, 0f).Add(Head, 0f, -26f, 0f).Add(Hips, 0f, 0f, -2f)),
        (3.4f, Stand().Add(Chest, 0f, -6f, 0f).Add(Head, 0f, -20f, 0f).Add(Hips, 0f, 0f, -2f)));

    /// <summary>Gliding: the crouch with a slight bob.</summary>
    public static AnimationClip GlideClip(string name, float lean) => HumanoidPose.Clip(name, StrideLength, true, Rest,
        (0f, Glide(lean)),
        (StrideLength * 0.5f, Glide(lean).Add(Spine, 2f, 0f, 0f).Add(Head, -2f, 0f, 0f).Lifted(0.012f)));

    /// <summary>Striding: a push with each leg in turn.</summary>
    public static AnimationClip StrideClip(string name, float lean) => HumanoidPose.Clip(name, StrideLength, true, Rest,
        (0f, Push(true, lean)),
        (StrideLength * 0.25f, Glide(lean)),
        (StrideLength * 0.5f, Push(false, lean)),
        (StrideLength * 0.75f, Glide(lean)));

    /// <summary>Absorbing a landing: a deep crouch with the arms out, back up into the glide.</summary>
    public static AnimationClip LandClip() => HumanoidPose.Clip(LandState, 0.5f, false, Rest,
        (0f, Glide().Legs(-62f, 100f, 6f).Add(Spine, 12f, 0f, 0f).Arms(-10f, 45f, 20f)),
        (0.5f, Glide()));

    /// <summary>A flip about the hips' X axis (backward with <paramref name="direction"/> -1), tucked in the middle.</summary>
    public static AnimationClip FlipClip(string name, float direction)
    {
        const float start = 12f;
        var clip = HumanoidPose.Clip(name, 1.4f, false, Rest,
            (0f, Glide()),
            (0.25f, Tuck(start + direction * 70f)),
            (0.45f, Tuck(start + direction * 160f)),
            (0.65f, Tuck(start + direction * 250f)),
            (0.85f, Tuck(start + direction * 340f).Lifted(0.3f)),
            (1.1f, Glide().With(Hips, start + direction * 360f, 0f, 0f).Legs(-38f, 58f, 4f)),
            (1.4f, Glide()));
        return clip.Interpolate(Hips, KeyInterpolation.Linear);
    }

    /// <summary>Spins about the vertical, <paramref name="turns"/> whole turns, arms spread or pulled in.</summary>
    public static AnimationClip SpinClip(string name, int turns, bool armsIn)
    {
        var length = 0.5f + 0.45f * turns;
        var quarterTurns = turns * 4;
        var keys = new List<(float, HumanoidPose)> { (0f, Glide()) };
        for (var q = 1; q <= quarterTurns; q++)
        {
            var t = 0.2f + (length - 0.5f) * q / quarterTurns;
            var pose = Spread(q * 90f);
            if (armsIn)
            {
                pose = pose.Arms(-30f, 12f, 125f);
            }

            keys.Add((t, pose));
        }

        keys.Add((length, Glide()));
        return HumanoidPose.Clip(name, length, false, Rest, [.. keys]).Interpolate(Hips, KeyInterpolation.Linear);
    }

    /// <summary>A grab: knees pulled up, the right hand on the right skate, the left arm thrown back.</summary>
    public static AnimationClip GrabClip(string name)
    {
        var grab = new HumanoidPose()
            .With(Hips, 20f, 0f, 8f)
            .With(Spine, 30f, 0f, 0f)
            .With(Chest, 10f, 0f, 0f)
            .With(Head, -30f, 0f, -6f)
            .Arm(false, -32f, 8f, 5f)
            .Arm(true, 40f, 75f, 20f)
            .Leg(true, -70f, 100f, 8f)
            .Leg(false, -85f, 110f, 4f)
            .Lifted(0.22f);
        return HumanoidPose.Clip(name, 1.3f, false, Rest,
            (0f, Glide()),
            (0.3f, grab),
            (0.95f, grab.Add(Hips, 4f, 0f, 4f).Add(Chest, 0f, 0f, 0f)),
            (1.3f, Glide()));
    }

    /// <summary>A sideways roll about the hips' Z axis with the arms spread.</summary>
    public static AnimationClip RollClip(string name)
    {
        var clip = HumanoidPose.Clip(name, 1.4f, false, Rest,
            (0f, Glide()),
            (0.25f, Spread(0f, -80f)),
            (0.45f, Spread(0f, -170f)),
            (0.65f, Spread(0f, -260f)),
            (0.85f, Spread(0f, -350f)),
            (1.1f, Glide().With(Hips, 12f, 0f, -360f).Legs(-38f, 58f, 4f)),
            (1.4f, Glide()));
        return clip.Interpolate(Hips, KeyInterpolation.Linear);
    }

    private static AnimatorController BuildController()
    {
        var controller = new AnimatorController("Rider")
            .AddFloat(MovementBlend)
            .AddFloat(RotationBlend, 0.5f)
            .AddTrigger(Move)
            .AddTrigger(Land)
            .AddTrigger(ExitTrick)
            .AddBool(Carrying);
        var layer = controller.AddLayer("Base Layer");

        var idle0 = layer.AddState(Idle0State, Idle0Clip());
        var idle1 = layer.AddState(Idle1State, Idle1Clip());
        var riding = layer.AddState(RidingState, RidingTree());
        var land = layer.AddState(LandState, LandClip());
        layer.DefaultState = idle0;

        idle0.AddTransition(idle1).WithExitTime(2f).WithFixedDuration(0.4f);
        idle1.AddTransition(idle0).WithExitTime(1f).WithFixedDuration(0.4f);
        idle0.AddTransition(riding).When(Move).WithFixedDuration(0.3f);
        idle1.AddTransition(riding).When(Move).WithFixedDuration(0.3f);
        layer.AddAnyStateTransition(land).When(Land).WithFixedDuration(0.08f).NotToSelf();
        land.AddTransition(riding).WithExitTime(0.9f).WithFixedDuration(0.15f);

        AnimationClip[] tricks =
        [
            FlipClip("Backflip", -1f),
            FlipClip("Frontflip", 1f),
            SpinClip("Spin 360", 1, armsIn: false),
            GrabClip("Grab"),
            SpinClip("Spin 720", 2, armsIn: true),
            RollClip("Barrel Roll"),
        ];
        for (var i = 0; i < tricks.Length; i++)
        {
            var trick = layer.AddState(TrickStates[i], tricks[i]).WithTag("Trick");
            trick.AddTransition(riding).When(ExitTrick).WithFixedDuration(0.25f);
        }

        AddUpperBody(controller);
        return controller;
    }

    /// <summary>The arms held forward with the pistols, steady while the legs stride.</summary>
    public static HumanoidPose Carry() => new HumanoidPose().Arms(-38f, 14f, 62f);

    /// <summary>
    /// Over the arms only, while "Carrying" (riding on a spline): "Carry" holds the pistols steady while the
    /// legs stride. Otherwise the layer rests in "Let Go" at no weight, so the idles, the tricks and the
    /// landing move the arms; "Let Go" holds the gliding arms, and on its way back to "Carry" the layer
    /// is set to full weight as "Let Go" is left and "Raise" (the same arms) lifts them into the carry.
    /// </summary>
    private static void AddUpperBody(AnimatorController controller)
    {
        var mask = new AvatarMask("Arms")
            .Add(LeftUpperArm, includeDescendants: false)
            .Add(LeftLowerArm, includeDescendants: false)
            .Add(RightUpperArm, includeDescendants: false)
            .Add(RightLowerArm, includeDescendants: false);
        var layer = controller.AddLayer(UpperBodyLayer, 0f, AnimatorLayerBlendingMode.Override, mask);
        var gliding = Glide();
        var letGo = layer.AddState(LetGoState, ArmsClip(LetGoState, 1f, (0f, gliding)));
        letGo.AddStateMachineBehaviour<Skyrail.Game.Player.UpperBodyMovementBlendState>().toWeight = 1f;
        var raise = layer.AddState(RaiseState, ArmsClip(RaiseState, 1f, (0f, gliding)));
        var carry = layer.AddState(CarryState, ArmsClip(CarryState, StrideLength, (0f, Carry()), (StrideLength * 0.5f, Carry().Arms(-34f, 15f, 58f))));
        layer.DefaultState = letGo;
        letGo.AddTransition(raise).When(Carrying).WithFixedDuration(0.05f);
        raise.AddTransition(carry).WithExitTime(0.05f).WithFixedDuration(0.25f);
        raise.AddTransition(letGo).WhenNot(Carrying).WithFixedDuration(0.15f);
        carry.AddTransition(letGo).WhenNot(Carrying).WithFixedDuration(0.15f);
    }

    /// <summary>A looping clip of the posed bones only (no hips height), for a masked layer.</summary>
    private static AnimationClip ArmsClip(string name, float length, params (float Time, HumanoidPose Pose)[] keys)
    {
        var clip = new AnimationClip(name, length, true) { DefaultInterpolation = KeyInterpolation.Smooth };
        foreach (var (time, pose) in keys)
        {
            pose.KeyInto(clip, time, null);
        }

        return clip;
    }

    /// <summary>Leaning left (0), upright (0.5) or right (1) by "RotationBlend"; each of them gliding (0) to striding (1) by "MovementBlend".</summary>
    private static BlendTree RidingTree()
    {
        var tree = new BlendTree("Riding", BlendTreeType.Simple1D) { blendParameter = RotationBlend };
        (string Name, float Lean, float Threshold)[] leans = [("Left", -1f, 0f), ("Upright", 0f, 0.5f), ("Right", 1f, 1f)];
        foreach (var (name, lean, threshold) in leans)
        {
            var speed = BlendTree.Simple1D(MovementBlend,
                (GlideClip($"Glide {name}", lean), 0f),
                (StrideClip($"Stride {name}", lean), 1f));
            tree.AddChild(speed, threshold);
        }

        return tree;
    }
}
