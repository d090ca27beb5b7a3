/*
 * Holds the sizes and colours from which FinishAreaBuilder lays out the line, posts and banner.
 */
using Skyrail.Engine.Core;

namespace Skyrail.Game.Scene.Level;

/// <summary>The designers' values of the finish area.</summary>
public static class LevelDesign
{
    public const float FinishDepth = 3f;
    /// <summary>
    /// Counts squares across the road; their side, and so the number of rows, follows from it.
    /// </summary>
    public const int FinishSquares = 8;
    public const float FinishPostHeight = 7f;
    public static readonly Color FinishBanner = new(0.95f, 0.25f, 0.45f);
    public static readonly Color FinishGlow = new(0.9f, 0.2f, 0.4f);
}
