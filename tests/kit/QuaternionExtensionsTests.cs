/*
 * Checks that a rotation's angles are reported from just above -180 up to and including 180, with
 * the upper edge tested on its own.
 */
using System.Numerics;
using OvrinTemplate.Extensions;
using Skyrail.Engine.Core;
using Xunit;

namespace Skyrail.Tests.Kit;

public class QuaternionExtensionsTests
{
    [Theory]
    [InlineData(0f, 270f, 0f, 0f, -90f, 0f)]
    [InlineData(0f, 190f, 0f, 0f, -170f, 0f)]
    [InlineData(0f, 0f, 270f, 0f, 0f, -90f)]
    [InlineData(20f, 190f, 350f, 20f, -170f, -10f)]
    [InlineData(-30f, 45f, 10f, -30f, 45f, 10f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    public void ClampEuler_maps_each_angle_into_minus_180_to_180(float x, float y, float z, float ex, float ey, float ez)
    {
        // The angles pass through a quaternion first, so the comparison allows a hundredth of a
        // degree. An angle of 190 comes back as 190 - 360 = -170.
        var rotation = Rotations.FromEuler(new Vector3(x, y, z));

        var e = rotation.ClampEuler();

        Assert.Equal(ex, e.X, 1e-2f);
        Assert.Equal(ey, e.Y, 1e-2f);
        Assert.Equal(ez, e.Z, 1e-2f);
        Assert.InRange(e.X, -179.9999f, 180f);
        Assert.InRange(e.Y, -179.9999f, 180f);
        Assert.InRange(e.Z, -179.9999f, 180f);
    }

    public static TheoryData<Quaternion, Vector3> HalfTurns => new()
    {
        // Half turns built exactly, so the angles read back are exactly 180: they stay 180, not -180.
        { new Quaternion(0f, 1f, 0f, 0f), new Vector3(0f, 180f, 0f) },
        { new Quaternion(0f, 0f, 1f, 0f), new Vector3(0f, 0f, 180f) },
    };

    [Theory]
    [MemberData(nameof(HalfTurns))]
    public void ClampEuler_keeps_an_exact_half_turn_at_180(Quaternion rotation, Vector3 expected)
    {
        // Makes sure that the unclamped reading is exactly 180; otherwise the next check would not
        // be testing the edge.
        Assert.Equal(expected, Rotations.ToEuler(rotation));

        Assert.Equal(expected, rotation.ClampEuler());
    }
}
