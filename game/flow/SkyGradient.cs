using Skyrail.Engine.Core;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Resources;

namespace Skyrail.Game.Flow;

/// <summary>A sky as records write it: the colours of its vertical gradient (one left out keeps the sky's default).</summary>
public sealed class SkyGradient : IValidatedRecord
{
    /// <summary>The exponents the sky takes: below, the top colour fills the sky up to the horizon; above, the horizon colour fills it.</summary>
    public const float MinExponent = 0.05f;
    public const float MaxExponent = 10f;
    public const float DefaultExponent = 1f;

    public string name = "Sky";
    public Color? topColor = null;
    public Color? horizonColor = null;
    public Color? bottomColor = null;

    /// <summary>How sharply the gradient turns from the horizon colour to the top and bottom colours.</summary>
    public float exponent = DefaultExponent;

    /// <summary>The dusk sky drawn when an environment gives none.</summary>
    public static SkyGradient Dusk() => new()
    {
        name = "Default Sky",
        topColor = new Color(0.1f, 0.09f, 0.25f),
        horizonColor = new Color(0.88f, 0.47f, 0.35f),
        bottomColor = new Color(0.16f, 0.12f, 0.2f),
        exponent = 0.6f,
    };

    /// <summary>
    /// The sky draws each colour as it is, up to 1 (it has no glow), so its colours lie in 0..1; an
    /// exponent outside <see cref="MinExponent"/>..<see cref="MaxExponent"/> paints the whole sky one colour.
    /// </summary>
    public void Validate(RecordErrors errors)
    {
        topColor = errors.CheckColor(nameof(topColor), topColor, "the sky's default");
        horizonColor = errors.CheckColor(nameof(horizonColor), horizonColor, "the sky's default");
        bottomColor = errors.CheckColor(nameof(bottomColor), bottomColor, "the sky's default");
        exponent = errors.CheckRange(nameof(exponent), exponent, MinExponent, MaxExponent, DefaultExponent);
    }

    public Material ToMaterial()
    {
        var sky = new Material(name, ShaderKind.Sky);
        if (topColor is { } top)
        {
            sky.SetColor(Material.TopColorProperty, top);
        }

        if (horizonColor is { } horizon)
        {
            sky.SetColor(Material.HorizonColorProperty, horizon);
        }

        if (bottomColor is { } bottom)
        {
            sky.SetColor(Material.BottomColorProperty, bottom);
        }

        sky.SetFloat(Material.ExponentProperty, exponent);
        return sky;
    }
}
