using System.Numerics;
using Skyrail.Engine.Animation;
using Skyrail.Engine.Core;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Combat;
using Skyrail.Game.Flow;
using Skyrail.Game.Player;

namespace Skyrail.Game.Scene.Level;

/// <summary>
/// The moving target obstacle that levels place on their roads: a round red-and-white board on a post
/// and a sliding foot, which slides from side to side across its stretch of road ("Move", looping). The
/// sliding part is tagged "Obstacle" and carries the trigger, so riding into the target while it is in
/// the way makes the rider fall like any barrier.
/// </summary>
public static class ShootingTargetTemplates
{
    /// <summary>The sliding part: the board, post, foot and trigger move with it.</summary>
    public const string SliderName = "Slider";

    /// <summary>Metres the target slides to either side of its place.</summary>
    public const float SweepHalfWidth = LevelCheck.TargetSweepHalfWidth;

    /// <summary>Seconds of one slide there and back.</summary>
    public const float SweepPeriod = 2.8f;

    public const float BoardRadius = 0.62f;
    public const float BoardHeight = 1.25f;

    /// <summary>Half the width across the road of what the rider meets, metres.</summary>
    public const float HalfWidth = LevelCheck.TargetHalfWidth;

    public static readonly Color Red = new(0.95f, 0.14f, 0.12f);
    public static readonly Color White = new(0.98f, 0.96f, 0.92f);
    public static readonly Color Post = new(0.28f, 0.27f, 0.32f);
    public static readonly Color Foot = new(1f, 0.78f, 0.16f);

    private static AnimatorController? _controller;

    public static readonly Template Target = new("Shooting Target", BuildTarget);

    /// <summary>The target's animation: "Move" slides the slider across and back, easing at each end.</summary>
    public static AnimatorController Controller => _controller ??= BuildController();

    private static GameObject BuildTarget()
    {
        var root = new GameObject("Shooting Target");
        var slider = new GameObject(SliderName) { Tag = PlayerAgent.ObstacleTag };
        slider.Transform.SetParent(root.Transform, false);

        var red = new Material("Shooting Target Red") { Color = Red };
        var white = new Material("Shooting Target White") { Color = White };
        AddPart(slider.Transform, "Foot", Mesh.CreateBox(new Vector3(1.1f, 0.16f, 0.7f)), new Vector3(0f, 0.08f, 0f), Vector3.Zero, new Material("Shooting Target Foot") { Color = Foot });
        AddPart(slider.Transform, "Post", Mesh.CreateBox(new Vector3(0.12f, BoardHeight, 0.12f)), new Vector3(0f, BoardHeight * 0.5f, -0.06f), Vector3.Zero, new Material("Shooting Target Post") { Color = Post });

        // Rings from the rim in, each a little proud of the one behind, facing along +Z: a target stands
        // turned to face the rider (its place's facing, 180 by default).
        var centre = new Vector3(0f, BoardHeight, 0f);
        ReadOnlySpan<float> radii = [1f, 0.76f, 0.52f, 0.26f];
        for (var i = 0; i < radii.Length; i++)
        {
            var depth = 0.06f + i * 0.025f;
            var mesh = Mesh.CreateCylinder(BoardRadius * radii[i], depth, 24);
            AddPart(slider.Transform, $"Ring {i}", mesh, centre + new Vector3(0f, 0f, depth * 0.5f - 0.03f), new Vector3(90f, 0f, 0f), (i & 1) == 0 ? red : white);
        }

        var trigger = slider.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(HalfWidth * 2f, BoardHeight + BoardRadius, 0.5f);
        trigger.Center = new Vector3(0f, (BoardHeight + BoardRadius) * 0.5f, 0f);

        var animator = root.AddComponent<Animator>();
        animator.controller = Controller;
        root.AddComponent<ShootingTargetObstacle>().startAnimationRandom = true;
        return root;
    }

    private static void AddPart(Transform parent, string name, Mesh mesh, Vector3 position, Vector3 euler, Material material)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = Rotations.FromEuler(euler.X, euler.Y, euler.Z);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
    }

    private static AnimatorController BuildController()
    {
        // Eased at the ends: a sine through keys every eighth of the period.
        var clip = new AnimationClip(ShootingTargetObstacle.MoveState, SweepPeriod, loop: true);
        for (var k = 0; k <= 8; k++)
        {
            var x = SweepHalfWidth * MathF.Sin(k / 8f * MathF.Tau);
            clip.Move(SliderName, SweepPeriod * k / 8f, x, 0f, 0f);
        }

        var controller = new AnimatorController("Shooting Target");
        var layer = controller.AddLayer("Base Layer");
        layer.DefaultState = layer.AddState(ShootingTargetObstacle.MoveState, clip);
        return controller;
    }
}
