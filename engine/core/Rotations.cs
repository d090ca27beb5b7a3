using System.Numerics;

namespace Skyrail.Engine.Core;

/// <summary>
/// Euler-angle conversions in the scene's convention: degrees, applied z, then x, then y
/// (q = Ry * Rx * Rz). Angles read back lie in [0, 360).
/// </summary>
public static class Rotations
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion FromEuler(Vector3 degrees) => FromEuler(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion FromEuler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>The Euler angles of a rotation, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        var n = q.LengthSquared();
        if (n < 1e-12f)
        {
            return Vector3.Zero;
        }

        // In double from the quaternion itself: the pitch comes from atan2 of its sine and cosine, which
        // keeps full precision next to straight up or down, where asin would flatten.
        double qx = q.X, qy = q.Y, qz = q.Z, qw = q.W;
        var inv = 1.0 / Math.Sqrt(qx * qx + qy * qy + qz * qz + qw * qw);
        qx *= inv; qy *= inv; qz *= inv; qw *= inv;

        // Rows of the rotation matrix (row i is the image of axis i).
        var rightX = 1 - 2 * (qy * qy + qz * qz);
        var rightY = 2 * (qx * qy + qw * qz);
        var rightZ = 2 * (qx * qz - qw * qy);
        var upY = 1 - 2 * (qx * qx + qz * qz);
        var forwardX = 2 * (qx * qz + qw * qy);
        var forwardY = 2 * (qy * qz - qw * qx);
        var forwardZ = 1 - 2 * (qx * qx + qy * qy);

        var cosX = Math.Sqrt(forwardX * forwardX + forwardZ * forwardZ);
        double x, y, z;
        x = Math.Atan2(-forwardY, cosX);
        if (cosX > 1e-9)
        {
            y = Math.Atan2(forwardX, forwardZ);
            z = Math.Atan2(rightY, upY);
        }
        else
        {
            // Looking straight up or down: fold the roll into the yaw.
            y = Math.Atan2(-rightZ, rightX);
            z = 0;
        }

        const double toDegrees = 180.0 / Math.PI;
        return new Vector3(Wrap360((float)(x * toDegrees)), Wrap360((float)(y * toDegrees)), Wrap360((float)(z * toDegrees)));
    }

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float Wrap360(float degrees)
    {
        var a = degrees % 360f;
        if (a < 0f)
        {
            a += 360f;
        }

        // Rounding can land exactly on 360 (e.g. -1e-6 + 360).
        return a >= 360f ? 0f : a;
    }

    /// <summary>An angle in degrees brought into (-180, 180].</summary>
    public static float Wrap180(float degrees)
    {
        var a = Wrap360(degrees);
        return a > 180f ? a - 360f : a;
    }

    /// <summary>The rotation whose forward (+Z) axis points along <paramref name="forward"/> with its up axis toward <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }

        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Up is parallel to forward: pick any perpendicular right axis.
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, f);
        }

        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>The angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return dot > 0.999999f ? 0f : 2f * MathF.Acos(dot) * Rad2Deg;
    }
}
