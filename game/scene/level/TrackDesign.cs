using Skyrail.Engine.Core;

namespace Skyrail.Game.Scene.Level;

/// <summary>The designers' values of the track's look and of its trigger volumes.</summary>
public static class TrackDesign
{
    public const int SamplesPerSegment = 24;

    public const float RoadBehindStart = 30f;
    public const float RoadAfterFinish = 12f;
    public const float DeckThickness = 0.9f;
    public const float PillarSpacing = 26f;
    public const float PillarSize = 1.6f;

    public static readonly Color Asphalt = new(0.17f, 0.17f, 0.21f);
    public static readonly Color DeckSide = new(0.5f, 0.48f, 0.56f);
    public static readonly Color DeckUnderside = new(0.22f, 0.21f, 0.27f);
    public static readonly Color PillarFoot = new(0.18f, 0.17f, 0.22f);

    public const float KerbWidth = 0.55f;
    public const float KerbHeight = 0.12f;
    public const float KerbBlock = 1.6f;
    public static readonly Color KerbRed = new(0.86f, 0.16f, 0.22f);
    public static readonly Color KerbWhite = new(0.93f, 0.92f, 0.95f);

    public static readonly Color Marking = new(0.95f, 0.93f, 0.85f);
    public const float MarkingWidth = 0.18f;
    public const float MarkingLift = 0.015f;
    public const float DashLength = 3f;
    public const float DashGap = 5f;

    public static readonly Color RampSurface = new(0.95f, 0.62f, 0.16f);
    public static readonly Color RampSide = new(0.36f, 0.34f, 0.42f);
    public static readonly Color RampEdge = new(1f, 0.85f, 0.3f);
    public static readonly Color Rail = new(0.78f, 0.8f, 0.86f);
    public const float RailWidth = 0.12f;
    public const float RailHeight = 0.55f;
    public const float RampTriggerHeight = 1.2f;
    public const float RampTriggerDepth = 1.2f;

    public static readonly Color LaneBase = new(0.06f, 0.42f, 0.55f);
    public static readonly Color LaneChevron = new(0.55f, 1f, 1f);
    public static readonly Color LaneGlow = new(0.25f, 1.6f, 2.2f);
    public const float ChevronSpacing = 3f;
    public const float LaneTriggerHeight = 1f;

    public const float ObstacleDepth = 0.3f;
    public static readonly Color ObstacleRed = new(0.92f, 0.2f, 0.16f);
    public static readonly Color ObstacleWhite = new(0.96f, 0.95f, 0.92f);
    public static readonly Color ObstacleLeg = new(0.3f, 0.3f, 0.34f);
}
