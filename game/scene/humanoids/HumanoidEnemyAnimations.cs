using Skyrail.Engine.Animation;
using static Skyrail.Game.Player.HumanoidBones;

namespace Skyrail.Game.Scene.Humanoids;

/// <summary>
/// The enemies' clips and controller. Base layer: two idles with the rifle held low ("Idle0", "Idle1",
/// taking turns; the enemy code starts each enemy in one of them at a random phase) and "Aim", the rifle
/// raised to the shoulder, entered from either idle by the "Aim" trigger.
/// </summary>
public static class HumanoidEnemyAnimations
{
    public const string Aim = "Aim";
    public const string Idle0State = "Idle0";
    public const string Idle1State = "Idle1";
    public const string AimState = "Aim";

    private const float Rest = HumanoidEnemyDesign.HipsHeight;
    private static AnimatorController? _controller;

    public static AnimatorController Controller => _controller ??= BuildController();

    /// <summary>Standing, the rifle held low across the body.</summary>
    public static HumanoidPose LowReady() => new HumanoidPose()
        .With(Spine, 3f, 8f, 0f)
        .With(Chest, 0f, 6f, 0f)
        .With(Head, -3f, -10f, 0f)
        .Arm(false, -18f, 12f, 62f, -20f)
        .With(RightHand, 0f, 0f, -8f)
        .Arm(true, -40f, -22f, 60f, -10f)
        .Legs(-6f, 10f, 6f);

    /// <summary>The rifle at the shoulder, aimed straight ahead.</summary>
    public static HumanoidPose Aiming() => new HumanoidPose()
        .With(Spine, 2f, 14f, 0f)
        .With(Chest, 0f, 10f, 0f)
        .With(Head, 6f, -22f, 6f)
        .Arm(false, -72f, 10f, 40f, -10f)
        .With(RightHand, 22f, 0f, -12f)
        .Arm(true, -78f, -34f, 25f, -10f)
        .Leg(true, -14f, 18f, 10f)
        .Leg(false, 4f, 8f, 8f);

    public static AnimationClip Idle0Clip() => HumanoidPose.Clip(Idle0State, 3f, true, Rest,
        (0f, LowReady()),
        (1.5f, LowReady().Add(Spine, 2f, 0f, 0f).Add(Chest, 2f, 0f, 0f).Add(Head, -2f, 0f, 0f)));

    public static AnimationClip Idle1Clip() => HumanoidPose.Clip(Idle1State, 4.5f, true, Rest,
        (0f, LowReady()),
        (1f, LowReady().Add(Head, 0f, 34f, 0f).Add(Chest, 0f, 8f, 0f).Add(Hips, 0f, 0f, 2.5f)),
        (2.2f, LowReady().Add(Head, 4f, 30f, 0f).Add(Chest, 0f, 8f, 0f).Add(Hips, 0f, 0f, 2.5f)),
        (3.2f, LowReady().Add(Head, 0f, -20f, 0f).Add(Chest, 0f, -6f, 0f).Add(Hips, 0f, 0f, -2f)));

    public static AnimationClip AimClip() => HumanoidPose.Clip(AimState, 2f, true, Rest,
        (0f, Aiming()),
        (1f, Aiming().Add(Spine, 1f, 1.5f, 0f).Add(Head, 1f, 0f, 0f)));

    private static AnimatorController BuildController()
    {
        var controller = new AnimatorController("Enemy").AddTrigger(Aim);
        var layer = controller.AddLayer("Base Layer");
        var idle0 = layer.AddState(Idle0State, Idle0Clip());
        var idle1 = layer.AddState(Idle1State, Idle1Clip());
        var aim = layer.AddState(AimState, AimClip());
        layer.DefaultState = idle0;
        idle0.AddTransition(idle1).WithExitTime(3f).WithFixedDuration(0.5f);
        idle1.AddTransition(idle0).WithExitTime(1f).WithFixedDuration(0.5f);
        layer.AddAnyStateTransition(aim).When(Aim).WithFixedDuration(0.2f).NotToSelf();
        return controller;
    }
}
