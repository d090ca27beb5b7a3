using System.Numerics;

namespace Skyrail.Game.Track;

/// <summary>
/// The designers' values of the ride: speeds, jumps, the rider's sideways reach and steering. The level
/// builder puts them on the rider and the level check plans its arcs with the same numbers, so a level
/// that passes the check is ridden as it was checked.
/// </summary>
public static class RideDesign
{
    /// <summary>The follow speed's range, metres per second.</summary>
    public static readonly Vector2 SpeedRange = new(14f, 24f);

    /// <summary>Height added to a jump arc's midpoint: the first at the lowest speed, the second at the highest.</summary>
    public static readonly Vector2 JumpRange = new(3f, 7f);

    public const float JumpingSpeedMultiplier = 1.2f;
    public const float JumpRotationEndTime = 0.85f;

    /// <summary>Where a jump lands on the next road when that road gives no range, as percents.</summary>
    public static readonly Vector2 AfterJumpEvaluatePercentRange = new(0.04f, 0.08f);

    public const float StartingSpeedUpDuration = 1.2f;
    public const float MaxFovWithSpeed = 72f;

    /// <summary>Half of the rider's sideways range across a road, metres.</summary>
    public const float PlayerMaxLocalX = 3f;

    /// <summary>Height of the rider's follower above the splines it rides.</summary>
    public const float StartingYOffset = 0f;

    /// <summary>Where the rider waits on the first road before the start, as a percent.</summary>
    public const double StartPercent = 0.0;

    public const float SpeedUpSpeed = 3f;
    public const float SpeedDownSpeed = 0.8f;

    public const float TrickDuration = 1.2f;

    /// <summary>Real seconds of the shortest and the longest of the rider's trick animations (each plays its own length).</summary>
    public const float ShortestTrick = 0.95f;

    public const float LongestTrick = 1.4f;

    /// <summary>Seconds the rider takes to raise its arms to aim when a jump's shooting begins.</summary>
    public const float ToArmsDuration = 0.4f;

    /// <summary>Half the spread between the two skates, metres; a ramp must be wider than both.</summary>
    public const float SkateHalfSpread = 0.15f;

    /// <summary>Air time a jump may take at any speed, seconds of game time.</summary>
    public static readonly Vector2 AirTimeRange = new(1f, 6f);
}
