using Skyrail.Engine.Core;
using Skyrail.Engine.Rendering;

namespace Skyrail.Game.Flow;

/// <summary>A sky as records write it: the colours of its vertical gradient (one left out keeps the sky's default).</summary>
public sealed class SkyGradient
{
    public string name = "Sky";
    public Color? topColor = null;
    public Color? horizonColor = null;
    public Color? bottomColor = null;

    /// <summary>How sharply the gradient turns from the horizon colour to the top and bottom colours.</summary>
    public float exponent = 1f;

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
