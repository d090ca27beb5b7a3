using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Tweening;
using Skyrail.Game.Cameras;
using Skyrail.Game.Player;
using static Skyrail.Game.Player.HumanoidBones;

namespace Skyrail.Game.Scene.Humanoids;

/// <summary>The designers' values of the rider template, in one place.</summary>
public static class HumanoidRiderDesign
{
    public const string TemplateName = "Rider";

    /// <summary>The physics layer of the rider's root and bones.</summary>
    public const string LayerName = "Player";

    /// <summary>The soles stand on the skates, this high above the road.</summary>
    public const float SkateHeight = 0.08f;

    public const float HipsHeight = HumanoidBodyDesign.StandingHipsHeight + SkateHeight;

    public static readonly HumanoidPalette Palette = new(
        Skin: new Color(0.96f, 0.76f, 0.62f),
        Shirt: new Color(0.10f, 0.66f, 0.72f),
        Sleeves: new Color(0.10f, 0.66f, 0.72f),
        Pants: new Color(0.16f, 0.20f, 0.38f),
        Shoes: new Color(0.95f, 0.95f, 0.93f),
        Hands: new Color(0.20f, 0.20f, 0.24f),
        Headwear: new Color(1.00f, 0.55f, 0.12f),
        Accent: new Color(1.00f, 0.84f, 0.20f),
        Eyes: new Color(0.10f, 0.12f, 0.18f));

    /// <summary>A helmet over the top of the head and goggles across the eyes.</summary>
    public static readonly HumanoidPartSpec[] HeadParts =
    [
        new(Head, "Helmet", HumanoidShape.Sphere, new Vector3(0.128f, 0f, 0f), new Vector3(0f, 0.128f, -0.012f), HumanoidPaint.Headwear),
        new(Head, "Goggles", HumanoidShape.Box, new Vector3(0.19f, 0.05f, 0.04f), new Vector3(0f, 0.115f, 0.098f), HumanoidPaint.Eyes),
        new(Head, "Goggles Strap", HumanoidShape.Box, new Vector3(0.245f, 0.03f, 0.17f), new Vector3(0f, 0.118f, 0f), HumanoidPaint.Accent),
    ];

    /// <summary>The rider's own collider for pickups and obstacles: a capsule around the standing body.</summary>
    public const float BodyColliderRadius = 0.28f;

    public const float BodyColliderHeight = 1.85f;

    // ---- skates ----

    public static readonly Color SkateDeck = new(0.92f, 0.18f, 0.42f);
    public static readonly Color SkateWheels = new(0.14f, 0.14f, 0.16f);
    public static readonly Color SkateRocket = new(0.55f, 0.58f, 0.62f);

    /// <summary>A skate's trigger volume, on the skate below the shoe.</summary>
    public static readonly Vector3 SkateTriggerSize = new(0.16f, 0.14f, 0.36f);

    // ---- aim targets (in the rider's own space) ----

    public static readonly Vector3 SpineAimTargetPosition = new(0f, 1.45f, 6f);
    public static readonly Vector3 ArmsAimTargetPosition = new(0f, 1.35f, 10f);

    // ---- agent tuning ----

    public const Ease ToArmsEase = Ease.OutSine;
    public static ShakeInfo DeathShake() => new(intensity: 3.5f, duration: 0.35f, smoothFinishDuration: 0.3f);
    public const PlayerStateId StartingState = PlayerStateId.Idle;
}
