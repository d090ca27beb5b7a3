using System.Numerics;

namespace OvrinTemplate.Extensions;

public static class FloatExtensions
{
    /// <summary>min ≤ f ≤ max, both ends included.</summary>
    public static bool IsWithinRange(this float f, float min, float max) => min <= f && f <= max;

    /// <summary>range.x ≤ f ≤ range.y, both ends included.</summary>
    public static bool IsWithinRange(this float f, Vector2 range) => range.X <= f && f <= range.Y;
}
