using System.Numerics;
using Skyrail.Engine.Tweening;
using Skyrail.Game.Track;

namespace Skyrail.Game.Flow;

/// <summary>
/// One jump planned as the rider's track parent flies it: a Catmull-Rom arc from the ramp's lip over a
/// midpoint raised by the speed's share of the jump range to the landing, flown at the follow speed
/// times the jump multiplier, the parent turning from the lip's heading to the landing's over the
/// first part of the flight. Progress is the jump's elapsed fraction, 0 at take-off, 1 at landing.
/// </summary>
public sealed class JumpFlight
{
    private JumpFlight(CatmullRomPath arc, float speed, float startYaw, float landingYaw)
    {
        Arc = arc;
        Speed = speed;
        StartYaw = startYaw;
        LandingYaw = landingYaw;
        AirTime = arc.Length / (speed * RideDesign.JumpingSpeedMultiplier);
    }

    public CatmullRomPath Arc { get; }

    /// <summary>The follow speed at take-off, metres per second.</summary>
    public float Speed { get; }

    /// <summary>Degrees about +Y of the parent's heading at take-off and at landing.</summary>
    public float StartYaw { get; }

    public float LandingYaw { get; }

    /// <summary>Seconds of game time in the air.</summary>
    public float AirTime { get; }

    /// <param name="start">The track parent at the lip.</param>
    /// <param name="landing">The track parent where it lands (the landing point raised by the follow offset).</param>
    public static JumpFlight Plan(Vector3 start, float startYaw, Vector3 landing, float landingYaw, float speed)
    {
        var range = RideDesign.SpeedRange;
        var normalized = range.Y > range.X ? Math.Clamp((speed - range.X) / (range.Y - range.X), 0f, 1f) : 0f;
        var rise = RideDesign.JumpRange.X + (RideDesign.JumpRange.Y - RideDesign.JumpRange.X) * normalized;
        Span<Vector3> waypoints = [(start + landing) * 0.5f + new Vector3(0f, rise, 0f), landing];
        return new JumpFlight(CatmullRomPath.Through(start, waypoints), speed, startYaw, landingYaw);
    }

    /// <summary>The track parent's position at <paramref name="progress"/> of the jump.</summary>
    public Vector3 PositionAt(float progress) => Arc.Evaluate(progress);

    /// <summary>The parent's heading at <paramref name="progress"/>: turned the short way, done at <see cref="RideDesign.JumpRotationEndTime"/>.</summary>
    public float YawAt(float progress)
    {
        var t = Math.Clamp(progress / RideDesign.JumpRotationEndTime, 0f, 1f);
        var delta = ((LandingYaw - StartYaw) % 360f + 540f) % 360f - 180f;
        return StartYaw + delta * t;
    }

    /// <summary>Degrees about +Y of a heading.</summary>
    public static float Yaw(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);
}
