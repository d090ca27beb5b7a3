/*
 * Holds the fixed sizes, spacings and colours that TrackBuilder applies alike to every stage, next
 * to the widths, heights and places that come from each level's records.
 */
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

    public static readonly Color DeckSide = new(0.5f, 0.48f, 0.56f);
    public static readonly Color PillarFoot = new(0.18f, 0.17f, 0.22f);

    public const float RampTriggerHeight = 1.2f;
    public const float RampTriggerDepth = 1.2f;

    /// <summary>
    /// Green and blue go above 1, beyond the plain colour range, because the lane takes this as its
    /// emission colour.
    /// </summary>
    public static readonly Color LaneGlow = new(0.25f, 1.6f, 2.2f);
    public const float LaneTriggerHeight = 1f;

    public const float ObstacleDepth = 0.3f;
    public static readonly Color ObstacleRed = new(0.92f, 0.2f, 0.16f);
    public static readonly Color ObstacleWhite = new(0.96f, 0.95f, 0.92f);
    public static readonly Color ObstacleLeg = new(0.3f, 0.3f, 0.34f);
}
