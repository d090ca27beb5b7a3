using System.Numerics;
using Skyrail.Engine.Core;

namespace Skyrail.Engine.Rigging;

/// <summary>Rotation helpers of the constraints, robust for zero and opposite vectors.</summary>
internal static class RigMath
{
    public const float Epsilon = 1e-6f;

    public static Vector3 Axis(RigAxis axis) => axis switch
    {
        RigAxis.X => Vector3.UnitX,
        RigAxis.NegativeX => -Vector3.UnitX,
        RigAxis.Y => Vector3.UnitY,
        RigAxis.NegativeY => -Vector3.UnitY,
        RigAxis.NegativeZ => -Vector3.UnitZ,
        _ => Vector3.UnitZ,
    };

    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    /// <summary>The shortest rotation that turns direction <paramref name="from"/> into direction <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var fl = from.Length();
        var tl = to.Length();
        if (fl < Epsilon || tl < Epsilon)
        {
            return Quaternion.Identity;
        }

        var f = from / fl;
        var t = to / tl;
        var d = Vector3.Dot(f, t);
        if (d >= 1f - 1e-7f)
        {
            return Quaternion.Identity;
        }

        if (d <= -1f + 1e-6f)
        {
            var axis = Vector3.Cross(f, Vector3.UnitX);
            if (axis.LengthSquared() < 1e-6f)
            {
                axis = Vector3.Cross(f, Vector3.UnitY);
            }

            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }

        var c = Vector3.Cross(f, t);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }

    /// <summary>The rotation about <paramref name="axis"/> (unit) that turns <paramref name="from"/>'s part across the axis onto <paramref name="to"/>'s.</summary>
    public static Quaternion Twist(Vector3 axis, Vector3 from, Vector3 to)
    {
        var a = Across(from, axis);
        var b = Across(to, axis);
        if (a.LengthSquared() < Epsilon || b.LengthSquared() < Epsilon)
        {
            return Quaternion.Identity;
        }

        var angle = MathF.Atan2(Vector3.Dot(Vector3.Cross(a, b), axis), Vector3.Dot(a, b));
        return Quaternion.CreateFromAxisAngle(axis, angle);
    }

    /// <summary>The part of <paramref name="v"/> at right angles to the unit vector <paramref name="axis"/>.</summary>
    public static Vector3 Across(Vector3 v, Vector3 axis) => v - axis * Vector3.Dot(v, axis);

    public static bool TryNormalize(Vector3 v, out Vector3 unit)
    {
        var length = v.Length();
        if (length < Epsilon || !float.IsFinite(length))
        {
            unit = default;
            return false;
        }

        unit = v / length;
        return true;
    }

    /// <summary>Euler degrees of a rotation, each in (-180, 180].</summary>
    public static Vector3 SignedEuler(Quaternion q)
    {
        var e = Rotations.ToEuler(q);
        return new Vector3(Rotations.Wrap180(e.X), Rotations.Wrap180(e.Y), Rotations.Wrap180(e.Z));
    }

    public static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    /// <summary>The same rotation with a non-negative real part (the shorter of the two forms).</summary>
    public static Quaternion Positive(Quaternion q) => q.W < 0f ? Quaternion.Negate(q) : q;
}
