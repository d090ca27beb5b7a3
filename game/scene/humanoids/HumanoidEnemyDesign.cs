using System.Numerics;
using Skyrail.Engine.Core;
using static Skyrail.Game.Player.HumanoidBones;

namespace Skyrail.Game.Scene.Humanoids;

/// <summary>The designers' values of the enemy template, in one place.</summary>
public static class HumanoidEnemyDesign
{
    public const string TemplateName = "Enemy";

    /// <summary>The physics layer of the enemy's root and bones.</summary>
    public const string LayerName = "Enemy";

    public const float HipsHeight = HumanoidBodyDesign.StandingHipsHeight;

    public static readonly HumanoidPalette Palette = new(
        Skin: new Color(0.80f, 0.58f, 0.44f),
        Shirt: new Color(0.78f, 0.16f, 0.18f),
        Sleeves: new Color(0.62f, 0.12f, 0.14f),
        Pants: new Color(0.20f, 0.20f, 0.23f),
        Shoes: new Color(0.12f, 0.10f, 0.09f),
        Hands: new Color(0.12f, 0.12f, 0.13f),
        Headwear: new Color(0.13f, 0.13f, 0.15f),
        Accent: new Color(0.90f, 0.90f, 0.86f),
        Eyes: new Color(0.95f, 0.95f, 0.95f));

    /// <summary>A black beanie, and a mask over the lower face.</summary>
    public static readonly HumanoidPartSpec[] HeadParts =
    [
        new(Head, "Beanie", HumanoidShape.Sphere, new Vector3(0.124f, 0f, 0f), new Vector3(0f, 0.14f, -0.01f), HumanoidPaint.Headwear),
        new(Head, "Mask", HumanoidShape.Box, new Vector3(0.17f, 0.07f, 0.05f), new Vector3(0f, 0.05f, 0.085f), HumanoidPaint.Headwear),
    ];

    /// <summary>A dead enemy's body darkens this far towards black, so that the fallen read apart from those still aiming.</summary>
    public const float DeadColorGreyness = 0.55f;

    /// <summary>The tuning shared by every enemy.</summary>
    public static readonly Enemies.EnemyVariables Variables = new() { deadColorGreyness = DeadColorGreyness };

    // ---- aim targets (in the enemy's own space) ----

    public static readonly Vector3 SpineAimTargetPosition = new(0f, 1.4f, 6f);
    public static readonly Vector3 ArmsAimTargetPosition = new(0f, 1.35f, 10f);
}
