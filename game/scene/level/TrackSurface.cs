using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Splines;

namespace Skyrail.Game.Scene.Level;

/// <summary>
/// Places on a track spline for the level's builders: a cross-section at a distance, level across
/// even where the road climbs, so barriers, lanes, holders and pillars stand upright on it.
/// </summary>
public static class TrackSurface
{
    /// <summary>A cross-section of the spline at a distance: its point, right and up.</summary>
    public readonly record struct Frame(Vector3 Position, Vector3 Right, Vector3 Up, Vector3 Forward)
    {
        public Vector3 At(float x, float y) => Position + Right * x + Up * y;

        /// <summary>Facing along the road, kept level: what stands on the road stands upright.</summary>
        public Quaternion Heading
        {
            get
            {
                var level = new Vector3(Forward.X, 0f, Forward.Z);
                return Rotations.LookRotation(level.LengthSquared() > 1e-8f ? Vector3.Normalize(level) : Vector3.UnitZ, Vector3.UnitY);
            }
        }
    }

    public static Frame FrameAt(SplinePath path, double distance)
    {
        var sample = path.Evaluate(path.DistanceToPercent(distance));
        // Roads stay level across: the right vector is horizontal even where the road climbs.
        var right = new Vector3(sample.right.X, 0f, sample.right.Z);
        right = right.LengthSquared() > 1e-8f ? Vector3.Normalize(right) : Vector3.UnitX;
        var forward = sample.forward.LengthSquared() > 1e-8f ? Vector3.Normalize(sample.forward) : Vector3.UnitZ;
        var up = Vector3.Cross(forward, right);
        up = up.LengthSquared() > 1e-8f ? Vector3.Normalize(up) : Vector3.UnitY;
        if (up.Y < 0f)
        {
            up = -up;
        }

        return new Frame(sample.position, right, up, forward);
    }

    /// <summary>The colour darkened (or brightened) by <paramref name="s"/>, alpha kept.</summary>
    public static Color Shade(Color c, float s) => new(c.R * s, c.G * s, c.B * s, c.A);
}
