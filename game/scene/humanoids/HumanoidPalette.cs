/*
 * Maps each paint of a humanoid to one colour, which HumanoidBuilder gives to the material it
 * makes for that paint.
 */
using Skyrail.Engine.Core;

namespace Skyrail.Game.Scene.Humanoids;

/// <summary>The colours of a humanoid's paints.</summary>
public sealed record HumanoidPalette(
    Color Skin,
    Color Shirt,
    Color Sleeves,
    Color Pants,
    Color Shoes,
    Color Hands,
    Color Headwear,
    Color Accent,
    Color Eyes)
{
    /// <summary>
    /// Eyes is also the fallback, so a paint added to the enum without a case here takes the eyes'
    /// colour.
    /// </summary>
    public Color For(HumanoidPaint paint) => paint switch
    {
        HumanoidPaint.Skin => Skin,
        HumanoidPaint.Shirt => Shirt,
        HumanoidPaint.Sleeves => Sleeves,
        HumanoidPaint.Pants => Pants,
        HumanoidPaint.Shoes => Shoes,
        HumanoidPaint.Hands => Hands,
        HumanoidPaint.Headwear => Headwear,
        HumanoidPaint.Accent => Accent,
        _ => Eyes,
    };
}
