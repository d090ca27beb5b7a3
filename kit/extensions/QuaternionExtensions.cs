using System.Numerics;
using Skyrail.Engine.Core;

namespace OvrinTemplate.Extensions;

public static class QuaternionExtensions
{
    /// <summary>
    /// The rotation's Euler angles in degrees with each axis in (−180, 180]: an angle read back in
    /// [0, 360) above 180 loses 360, so 180 stays 180 and 190 becomes −170.
    /// </summary>
    public static Vector3 ClampEuler(this Quaternion rot)
    {
        var euler = Rotations.ToEuler(rot);
        return new Vector3(Clamp180(euler.X), Clamp180(euler.Y), Clamp180(euler.Z));
    }

    private static float Clamp180(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}
