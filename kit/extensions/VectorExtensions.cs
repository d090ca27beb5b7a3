using System.Numerics;
using Skyrail.Engine.Core;

namespace OvrinTemplate.Extensions;

/// <summary>
/// Component replacement, directions and range helpers. A 2-vector used as a range holds the lower
/// bound in x and the upper bound in y.
/// </summary>
public static class VectorExtensions
{
    /// <summary>Below this length a direction counts as no direction at all.</summary>
    public const float DirectionEpsilon = 0.00001f;

    public static Vector2 XY(this Vector3 v) => new(v.X, v.Y);

    /// <summary>v with x replaced by <paramref name="x"/>, or shifted by it when <paramref name="relative"/>.</summary>
    public static Vector3 WithX(this Vector3 v, float x, bool relative = false) => new(relative ? v.X + x : x, v.Y, v.Z);

    /// <summary>v with y replaced by <paramref name="y"/>, or shifted by it when <paramref name="relative"/>.</summary>
    public static Vector3 WithY(this Vector3 v, float y, bool relative = false) => new(v.X, relative ? v.Y + y : y, v.Z);

    /// <summary>v with z replaced by <paramref name="z"/>, or shifted by it when <paramref name="relative"/>.</summary>
    public static Vector3 WithZ(this Vector3 v, float z, bool relative = false) => new(v.X, v.Y, relative ? v.Z + z : z);

    public static Vector2 WithX(this Vector2 v, float x) => new(x, v.Y);

    public static Vector2 WithY(this Vector2 v, float y) => new(v.X, y);

    /// <summary>A random float in [v.x, v.y], both ends included.</summary>
    public static float GetRandom(this Vector2 v) => SharedRandom.Range(v.X, v.Y);

    /// <summary>
    /// to − from; when <paramref name="normalized"/>, scaled to length 1, or the zero vector when its
    /// length is <see cref="DirectionEpsilon"/> or less.
    /// </summary>
    public static Vector3 GetDir(this Vector3 from, Vector3 to, bool normalized = true)
    {
        var d = to - from;
        if (!normalized)
        {
            return d;
        }

        var length = d.Length();
        return length > DirectionEpsilon ? d / length : Vector3.Zero;
    }

    /// <summary>range.x + (range.y − range.x) · t, with t clamped to [0, 1].</summary>
    public static float LerpBetween(this Vector2 range, float t) => range.X + (range.Y - range.X) * Math.Clamp(t, 0f, 1f);

    /// <summary>Where <paramref name="value"/> lies in the range, clamped to [0, 1]; 0 for an empty range.</summary>
    public static float InverseLerpBetween(this Vector2 range, float value)
    {
        if (range.X == range.Y)
        {
            return 0f;
        }

        return Math.Clamp((value - range.X) / (range.Y - range.X), 0f, 1f);
    }

    /// <summary>
    /// <paramref name="value"/> clamped into the range. The lower bound is tested first, so a reversed
    /// range clamps everything below its x to x.
    /// </summary>
    public static float ClampBetween(this Vector2 range, float value)
    {
        if (value < range.X)
        {
            return range.X;
        }

        return value > range.Y ? range.Y : value;
    }

    /// <summary>(range.y, range.x).</summary>
    public static Vector2 Reversed(this Vector2 range) => new(range.Y, range.X);
}
