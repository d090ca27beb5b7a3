using System.Numerics;
using Skyrail.Engine.Core;

namespace OvrinTemplate.Utilities;

public static class VectorUtilities
{
    /// <summary>Below this product of squared lengths the angle between two vectors is taken as 0.</summary>
    private const float AngleEpsilon = 1e-15f;

    /// <summary>
    /// One step of the critically damped spring from <paramref name="current"/> toward
    /// <paramref name="target"/> over roughly <paramref name="smoothTime"/> seconds, with no speed limit;
    /// <paramref name="velocity"/> carries the spring's memory between steps. It never passes the target,
    /// and a step of no time changes nothing.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        if (!(deltaTime > 0f))
        {
            return current;
        }

        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var k = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * k;
        var result = target + (change + temp) * k;
        if (Vector3.Dot(target - current, result - target) > 0f)
        {
            result = target;
            velocity = Vector3.Zero;
        }

        return result;
    }

    /// <summary>
    /// The position of the projection of <paramref name="value"/> on the line from a (0) to b (1), not
    /// clamped. a and b must differ.
    /// </summary>
    public static float InverseLerp(Vector3 a, Vector3 b, Vector3 value)
    {
        var ab = b - a;
        return Vector3.Dot(value - a, ab) / Vector3.Dot(ab, ab);
    }

    /// <summary>
    /// The angle between <paramref name="lhs"/> and <paramref name="rhs"/> in degrees (0 to 180), negated
    /// when one component of their cross product is below 0: the x component when
    /// <paramref name="axis"/> is absent or picks x, else y when it picks y, else z.
    /// </summary>
    public static float CalculateAngleWithCross(Vector3 lhs, Vector3 rhs, (bool x, bool y, bool z)? axis = null)
    {
        var angle = UnsignedAngle(lhs, rhs);
        var cross = Vector3.Cross(lhs, rhs);
        float picked;
        if (axis is not { } a || a.x)
        {
            picked = cross.X;
        }
        else if (a.y)
        {
            picked = cross.Y;
        }
        else
        {
            picked = cross.Z;
        }

        return picked < 0f ? -angle : angle;
    }

    private static float UnsignedAngle(Vector3 from, Vector3 to)
    {
        var d = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (d < AngleEpsilon)
        {
            return 0f;
        }

        var cos = Math.Clamp(Vector3.Dot(from, to) / d, -1f, 1f);
        return MathF.Acos(cos) * Rotations.Rad2Deg;
    }
}
