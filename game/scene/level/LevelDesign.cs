using Skyrail.Engine.Core;

namespace Skyrail.Game.Scene.Level;

/// <summary>The designers' values of a level's placeholder road and of the finish area.</summary>
public static class LevelDesign
{
    /// <summary>Road shown behind the start, so the first view is not cut off.</summary>
    public const float RoadBehindStart = 40f;

    public static readonly Color Asphalt = new(0.16f, 0.16f, 0.2f);
    public static readonly Color Sidewalk = new(0.42f, 0.4f, 0.46f);
    public const float SidewalkWidth = 4f;
    public const float SidewalkHeight = 0.2f;

    public static readonly Color Marking = new(0.95f, 0.93f, 0.85f);
    public const float DashLength = 3f;
    public const float DashGap = 5f;
    public const float MarkingWidth = 0.18f;

    // ---- finish area ----

    public const float FinishDepth = 3f;
    public const int FinishSquares = 8;
    public const float FinishPostHeight = 7f;
    public static readonly Color FinishBanner = new(0.95f, 0.25f, 0.45f);
    public static readonly Color FinishGlow = new(0.9f, 0.2f, 0.4f);
}
