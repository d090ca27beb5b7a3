using Skyrail.Engine.Core;

namespace Skyrail.Game.Texts;

/// <summary>The underlay (drop shadow) of a floating text.</summary>
public sealed class UnderlayOptions
{
    /// <summary>Components above 1 are allowed (a glowing shadow).</summary>
    public Color underlayColor = new(0f, 0f, 0f, 1f);

    /// <summary>-1 to 1.</summary>
    public float offsetX;

    /// <summary>-1 to 1.</summary>
    public float offsetY = -0.75f;

    /// <summary>-1 to 1.</summary>
    public float dilate = 0.25f;

    /// <summary>0 to 1.</summary>
    public float softness;
}
