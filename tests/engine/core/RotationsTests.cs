/*
 * Checks that Euler angles in degrees survive the trip to a quaternion and back, above all near a
 * pitch of 90, where yaw and roll turn about the same axis. Several sets of angles can stand for
 * one rotation there, so the tests compare the rotations through AngleBetween and then the pitch
 * on its own.
 */
using System.Numerics;
using Skyrail.Engine.Core;
using Xunit;

namespace Skyrail.Tests.Engine.Core;

public class RotationsTests
{
    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        // The angle of a * conjugate(b), from its vector part: acos of a dot product near 1 is too coarse in floats.
        var d = Quaternion.Normalize(a) * Quaternion.Conjugate(Quaternion.Normalize(b));
        var sinHalf = Math.Sqrt((double)d.X * d.X + (double)d.Y * d.Y + (double)d.Z * d.Z);
        // A quaternion and its negative are the same rotation, so the sign of W is dropped;
        // otherwise equal rotations could measure 360 degrees apart.
        return (float)(2.0 * Math.Atan2(sinHalf, Math.Abs((double)d.W)) * 180.0 / Math.PI);
    }

    public static TheoryData<float, float, float> NearStraightUpOrDown()
    {
        var data = new TheoryData<float, float, float>();
        foreach (var pitch in new[] { 89.5f, 89.8f, 89.9f, 89.95f, 89.99f, 90f, 90.01f, 90.1f, 90.3f, -89.8f, -89.95f, -90f, 270.1f })
        {
            data.Add(pitch, 0f, 0f);
            data.Add(pitch, 37f, 0f);
            data.Add(pitch, 200f, 15f);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(NearStraightUpOrDown))]
    public void RotationsNearStraightUpOrDownSurviveTheRoundTrip(float x, float y, float z)
    {
        var q = Rotations.FromEuler(x, y, z);
        var back = Rotations.ToEuler(q);
        Assert.True(AngleBetween(q, Rotations.FromEuler(back)) < 0.01f, $"({x}, {y}, {z}) read back as {back}");

        // The pitch itself comes back, not snapped to 90: a pitch past 90 reads back mirrored (180 - x).
        var pitch = Rotations.Wrap180(back.X);
        var expected = Rotations.Wrap180(x);
        if (MathF.Abs(expected) > 90f)
        {
            // For example, 90.3 is expected back as 89.7, while 270.1 has already wrapped to -89.9
            // and stays as it is.
            expected = MathF.CopySign(180f - MathF.Abs(expected), expected);
        }

        Assert.True(MathF.Abs(pitch - expected) < 0.01f, $"pitch {x} read back as {back.X}");
    }

    [Fact]
    public void AnglesReadBackLieInZeroTo360()
    {
        var back = Rotations.ToEuler(Rotations.FromEuler(-10f, -170f, -45f));
        Assert.Equal(350f, back.X, 3);
        Assert.Equal(190f, back.Y, 3);
        Assert.Equal(315f, back.Z, 3);
        // The default quaternion is all zeros, not the identity, and must still give zero angles
        // and not NaN.
        Assert.Equal(Vector3.Zero, Rotations.ToEuler(default));
    }
}
