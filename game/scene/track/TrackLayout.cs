using System.Numerics;
using Skyrail.Engine.Splines;

namespace Skyrail.Game.Scene.Track;

/// <summary>Control points for pieces laid along a road.</summary>
public static class TrackLayout
{
    /// <summary>A ramp's deck stands this far over the road even at its foot, so the two never fight over the same pixels.</summary>
    public const float FootLift = 0.05f;

    /// <summary>
    /// The control points, in world space, of a ramp whose foot lies <paramref name="distance"/> metres
    /// along <paramref name="road"/> and <paramref name="x"/> metres to its right, and that follows the
    /// road's course for <paramref name="length"/> metres while rising to its lip at
    /// <paramref name="height"/> (over <see cref="FootLift"/>): flat at the foot, steepest at the lip.
    /// </summary>
    public static Vector3[] RampPoints(SplinePath road, float distance, float x, float length, float height, int count = 6)
    {
        count = Math.Max(count, 2);
        length = float.IsFinite(length) ? MathF.Max(length, 0.5f) : 12f;
        height = float.IsFinite(height) ? height : 0f;
        distance = float.IsFinite(distance) ? distance : 0f;
        x = float.IsFinite(x) ? x : 0f;
        var points = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            var t = (float)i / (count - 1);
            var sample = road.Evaluate(road.DistanceToPercent(distance + t * length));
            points[i] = sample.position + sample.right * x + sample.up * (FootLift + height * t * t);
        }

        return points;
    }
}
