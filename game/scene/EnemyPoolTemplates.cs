using System.Numerics;
using Skyrail.Engine.Animation;
using Skyrail.Engine.Core;
using Skyrail.Engine.Effects;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Enemies;

namespace Skyrail.Game.Scene;

/// <summary>
/// What the enemies take from pools: the marker over an aiming enemy's head (a red diamond that bobs and
/// turns, facing the camera, or with the player's marker shapes an upright exclamation mark) and the spray of blood of a hit, thrown along the effect's forward axis.
/// </summary>
public static class EnemyPoolTemplates
{
    public const string MarkerPoolerTag = "EnemyTarget";
    public const string BloodPoolerTag = "DirectionalBlood";
    public const int MarkersAtStart = 6;

    /// <summary>
    /// Sprays made when the scene is built. A spray lives about half a second of game time, which in the
    /// jump's slow motion is several seconds, and every hit on a body sprays again: a wave's kills and the
    /// taps on their falling bodies keep up to 31 alive at once (the autoplay of the twenty records), so
    /// there are enough for that and some over, and a busy jump takes no new copy in the middle of play.
    /// </summary>
    public const int BloodAtStart = 40;

    /// <summary>Height of the marker above the head bone, in the head's units.</summary>
    public const float MarkerHeight = 0.55f;

    public const string MarkerIconName = "Icon";
    public const string MarkerShapeName = "Shape";


    public static readonly Color MarkerColor = new(1f, 0.12f, 0.1f);
    public static readonly Color MarkerCoreColor = new(1f, 0.95f, 0.85f);
    public static readonly Color BloodFrom = new(0.75f, 0.02f, 0.05f);
    public static readonly Color BloodTo = new(0.4f, 0f, 0.02f);

    private static AnimatorController? _markerController;

    public static Template Marker() => new("Enemy Target", BuildMarker);

    public static Template Blood() => new("Directional Blood", BuildBlood);

    /// <summary>The rider's death blood: a wider, heavier spray than an enemy's, played where the shot struck.</summary>
    public static Template CriticalBlood() => new("Critical Blood", BuildCriticalBlood);

    public const int CriticalBloodAtStart = 1;

    /// <summary>The marker's animation: the icon bobs and turns about the axis that faces the camera.</summary>
    public static AnimatorController MarkerController => _markerController ??= BuildMarkerController();

    private static GameObject BuildMarker()
    {
        var go = new GameObject("Enemy Target");
        var icon = new GameObject(MarkerIconName);
        icon.Transform.SetParent(go.Transform, false);
        AddPart(icon.Transform, "Diamond", new Vector3(EnemyTarget.MarkerSide, EnemyTarget.MarkerSide, 0.02f), 0f, MarkerColor);
        AddPart(icon.Transform, "Core", new Vector3(EnemyTarget.MarkerSide * 0.4f, EnemyTarget.MarkerSide * 0.4f, 0.02f), 0.012f, MarkerCoreColor);

        // For players who asked for shapes: an exclamation mark on a pale plate, upright and still,
        // told from anything else on the screen by its shape alone.
        var shape = new GameObject(MarkerShapeName);
        shape.Transform.SetParent(go.Transform, false);
        AddPart(shape.Transform, "Plate", new Vector3(0.22f, 0.46f, 0.02f), 0f, MarkerCoreColor, 0f);
        AddPart(shape.Transform, "Bar", new Vector3(0.09f, 0.24f, 0.02f), 0.012f, MarkerColor, 0f, 0.07f);
        AddPart(shape.Transform, "Dot", new Vector3(0.09f, 0.09f, 0.02f), 0.012f, MarkerColor, 0f, -0.14f);
        shape.SetActive(false);

        var animator = go.AddComponent<Animator>();
        animator.controller = MarkerController;
        animator.updateMode = AnimatorUpdateMode.UnscaledTime;
        var target = go.AddComponent<EnemyTarget>();
        target.upMultiplier = MarkerHeight;
        target.colourIcon = icon;
        target.shapeIcon = shape;
        return go;
    }

    private static void AddPart(Transform parent, string name, Vector3 size, float towardsCamera, Color color, float roll = 45f, float up = 0f)
    {
        var part = new GameObject(name);
        part.Transform.SetParent(parent, false);
        part.Transform.LocalPosition = new Vector3(0f, up, towardsCamera);
        part.Transform.LocalRotation = Rotations.FromEuler(0f, 0f, roll);
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.CreateBox(size);
        renderer.SharedMaterial = new Material($"Enemy Target {name}", ShaderKind.Unlit) { Color = color };
    }

    private static AnimatorController BuildMarkerController()
    {
        var clip = new AnimationClip(EnemyTarget.AnimationState, 1.2f, true)
            .Move(MarkerIconName, 0f, 0f, 0f, 0f)
            .Move(MarkerIconName, 0.6f, 0f, 0.08f, 0f)
            .Move(MarkerIconName, 1.2f, 0f, 0f, 0f)
            .Rotate(MarkerIconName, 0f, 0f, 0f, 0f)
            .Rotate(MarkerIconName, 0.6f, 0f, 0f, 45f)
            .Rotate(MarkerIconName, 1.2f, 0f, 0f, 90f);
        var controller = new AnimatorController("Enemy Target");
        var layer = controller.AddLayer("Base Layer");
        layer.DefaultState = layer.AddState(EnemyTarget.AnimationState, clip);
        return controller;
    }

    private static GameObject BuildBlood() => BuildSpray("Directional Blood", new BloodSpray(0.1f, new FloatRange(0.35f, 0.6f), new FloatRange(2f, 4.5f), new FloatRange(0.05f, 0.11f), 25f, 0.05f, 18, 24));

    private static GameObject BuildCriticalBlood() => BuildSpray("Critical Blood", new BloodSpray(0.15f, new FloatRange(0.5f, 0.9f), new FloatRange(2.5f, 6f), new FloatRange(0.07f, 0.16f), 40f, 0.1f, 40, 48));

    /// <summary>One burst of blood drops thrown in a cone and falling, in world space.</summary>
    private readonly record struct BloodSpray(float Duration, FloatRange Lifetime, FloatRange Speed, FloatRange Size, float ConeAngle, float ConeRadius, int Drops, int MaxDrops);

    private static GameObject BuildSpray(string name, BloodSpray spray)
    {
        var go = new GameObject(name);
        var p = go.AddComponent<ParticleSystem>();
        p.playOnAwake = false;
        p.looping = false;
        p.duration = spray.Duration;
        p.simulationSpace = ParticleSimulationSpace.World;
        p.startLifetime = spray.Lifetime;
        p.startSpeed = spray.Speed;
        p.startSize = spray.Size;
        p.startColor = new ColorRange(BloodFrom, BloodTo);
        p.gravityModifier = 1f;
        p.shape.kind = ParticleShapeKind.Cone;
        p.shape.angle = spray.ConeAngle;
        p.shape.radius = spray.ConeRadius;
        p.emission.rateOverTime = 0f;
        p.emission.bursts = [new ParticleBurst(0f, spray.Drops)];
        p.maxParticles = spray.MaxDrops;
        return go;
    }
}
