using Skyrail.Engine.Core;

namespace Skyrail.Game.Economy;

/// <summary>The patterns a skate can be drawn with; a shop record names one for each skate.</summary>
public enum SkatePattern
{
    /// <summary>Diagonal stripes of two colours.</summary>
    Stripes,

    /// <summary>Checks of two colours.</summary>
    Checks,

    /// <summary>Flames licking up over a ground: the ground, then the flame's root, middle and tips.</summary>
    Flames,

    /// <summary>A gradient from the top colour to the bottom one.</summary>
    Gradient,

    /// <summary>Bands of two colours waving across.</summary>
    Waves,

    /// <summary>Lines of the first colour over a ground of the second.</summary>
    Grid,

    /// <summary>Round dots of the first colour over a ground of the second.</summary>
    Dots,

    /// <summary>Chevrons of two colours pointing forward.</summary>
    Chevrons,
}

/// <summary>Each pattern's own colours, in the order a record gives them.</summary>
public static class SkatePatterns
{
    public static Color[] Colors(SkatePattern pattern) => pattern switch
    {
        SkatePattern.Stripes => [new(0.9f, 0.15f, 0.2f), new(0.97f, 0.95f, 0.92f)],
        SkatePattern.Checks => [new(0.08f, 0.08f, 0.1f), new(0.95f, 0.95f, 0.95f)],
        SkatePattern.Flames => [new(0.06f, 0.04f, 0.05f), new(1f, 0.92f, 0.3f), new(1f, 0.55f, 0.1f), new(0.85f, 0.1f, 0.08f)],
        SkatePattern.Gradient => [new(0.3f, 0.1f, 0.5f), new(1f, 0.6f, 0.2f)],
        SkatePattern.Waves => [new(0.1f, 0.45f, 0.85f), new(0.55f, 0.9f, 1f)],
        SkatePattern.Grid => [new(0.2f, 1f, 0.95f), new(0.1f, 0.03f, 0.2f)],
        SkatePattern.Dots => [new(1f, 0.85f, 0.2f), new(0.15f, 0.5f, 0.3f)],
        SkatePattern.Chevrons => [new(1f, 0.8f, 0.25f), new(0.12f, 0.1f, 0.16f)],
        _ => [Color.White, Color.White],
    };
}
