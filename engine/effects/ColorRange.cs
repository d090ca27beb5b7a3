using Skyrail.Engine.Core;

namespace Skyrail.Engine.Effects;

/// <summary>Two colours a value is picked between at random (one random blend for all four channels).</summary>
public readonly record struct ColorRange(Color Min, Color Max)
{
    public static ColorRange Constant(Color color) => new(color, color);

    /// <summary>A colour on the straight line from Min to Max, at a blend uniform in [0, 1].</summary>
    public Color Draw() => Color.LerpUnclamped(Min, Max, SharedRandom.Value);
}
