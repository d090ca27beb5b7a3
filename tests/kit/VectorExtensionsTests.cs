/*
 * Tests the vector helpers as plain functions: no host, no shared state, just inputs and expected
 * results in theory rows. Exact comparison is used where the arithmetic has no rounding, and a
 * small tolerance elsewhere. Several rows pass reversed or empty ranges, so they fix the order of
 * the comparisons as well as the ordinary results.
 */
using System.Numerics;
using OvrinTemplate.Extensions;
using OvrinTemplate.Utilities;
using Xunit;

namespace Skyrail.Tests.Kit;

public class VectorExtensionsTests
{
    /// <summary>
    /// Relative adds to the existing 1: 5 gives 6 and -1 gives 0. Otherwise the given value
    /// replaces the component.
    /// </summary>
    [Theory]
    [InlineData(false, 5f, 5f)]
    [InlineData(true, 5f, 6f)]
    [InlineData(true, -1f, 0f)]
    public void With_replaces_or_shifts_one_component(bool relative, float given, float expected)
    {
        var v = new Vector3(1f, 1f, 1f);

        Assert.Equal(new Vector3(expected, 1f, 1f), v.WithX(given, relative));
        Assert.Equal(new Vector3(1f, expected, 1f), v.WithY(given, relative));
        Assert.Equal(new Vector3(1f, 1f, expected), v.WithZ(given, relative));
        // The Vector2 forms are called without the relative flag, so they expect the given value
        // itself in every row.
        Assert.Equal(new Vector2(given, 1f), new Vector2(1f, 1f).WithX(given));
        Assert.Equal(new Vector2(1f, given), new Vector2(1f, 1f).WithY(given));
    }

    /// <summary>
    /// The rows put the cut-off for having a direction between 0.000001 and 0.00002. Below it the
    /// normalised result is zero, while the raw difference is still returned when normalising is
    /// off.
    /// </summary>
    [Theory]
    [InlineData(0.000001f, true, 0f)]   // a millionth apart: no direction
    [InlineData(0.000001f, false, 0.000001f)]
    [InlineData(0.00002f, true, 1f)]
    [InlineData(3f, true, 1f)]
    [InlineData(3f, false, 3f)]
    public void GetDir_normalises_unless_the_points_nearly_coincide(float apart, bool normalized, float expectedX)
    {
        var from = new Vector3(2f, -1f, 4f);
        // Floats near 2 lie about 2.4e-7 apart, so adding a millionth is not exact. The tolerance
        // on X absorbs that.
        var to = from + new Vector3(apart, 0f, 0f);

        var d = from.GetDir(to, normalized);

        Assert.Equal(expectedX, d.X, 1e-5f);
        Assert.Equal(0f, d.Y);
        Assert.Equal(0f, d.Z);
    }

    /// <summary>
    /// The range may run downwards: from 10 to 0 at 0.25 gives 10 - 2.5 = 7.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, -1f, 0f)]
    [InlineData(0f, 10f, 0.25f, 2.5f)]
    [InlineData(0f, 10f, 2f, 10f)]
    [InlineData(10f, 0f, 0.25f, 7.5f)]
    public void LerpBetween_clamps_t(float x, float y, float t, float expected) =>
        Assert.Equal(expected, new Vector2(x, y).LerpBetween(t), 1e-5f);

    /// <summary>
    /// Equal ends would mean dividing by zero, and the result is 0 whatever the value. A reversed
    /// range works normally: (2.5 - 10) / (0 - 10) = 0.75.
    /// </summary>
    [Theory]
    [InlineData(2f, 2f, 7f, 0f)]
    [InlineData(2f, 2f, 2f, 0f)]
    [InlineData(0f, 10f, 15f, 1f)]
    [InlineData(0f, 10f, -5f, 0f)]
    [InlineData(0f, 10f, 2.5f, 0.25f)]
    [InlineData(10f, 0f, 2.5f, 0.75f)]
    public void InverseLerpBetween_is_clamped_and_zero_for_an_empty_range(float x, float y, float value, float expected) =>
        Assert.Equal(expected, new Vector2(x, y).InverseLerpBetween(value), 1e-5f);

    /// <summary>
    /// With the ends reversed as (1, 0), 0.5 is below x and becomes 1, while 2 passes that test,
    /// exceeds y and becomes 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 2f, 1f)]
    [InlineData(0f, 1f, -2f, 0f)]
    [InlineData(0f, 1f, 0.5f, 0.5f)]
    [InlineData(1f, 0f, 0.5f, 1f)]  // reversed: the lower-bound test comes first
    [InlineData(1f, 0f, 2f, 0f)]
    public void ClampBetween_tests_the_lower_bound_first(float x, float y, float value, float expected) =>
        Assert.Equal(expected, new Vector2(x, y).ClampBetween(value));

    [Fact]
    public void Small_conversions()
    {
        Assert.Equal(new Vector2(3f, 1f), new Vector2(1f, 3f).Reversed());
        Assert.Equal(new Vector2(1f, 2f), new Vector3(1f, 2f, 3f).XY());
    }

    [Theory]
    [InlineData(1f, 1f, 2f, true)]
    [InlineData(2f, 1f, 2f, true)]
    [InlineData(0.999f, 1f, 2f, false)]
    [InlineData(2.001f, 1f, 2f, false)]
    [InlineData(1.5f, 2f, 1f, false)] // an inverted range holds nothing
    public void IsWithinRange_includes_both_ends(float f, float min, float max, bool expected)
    {
        Assert.Equal(expected, f.IsWithinRange(min, max));
        Assert.Equal(expected, f.IsWithinRange(new Vector2(min, max)));
    }

    /// <summary>
    /// The size is the unsigned angle between the vectors, and the sign comes from one component of
    /// lhs x rhs. For example, Z x Y points along -X, so the x component gives -90. Opposite
    /// vectors have a zero cross product, which counts as positive and gives +180. Lengths do not
    /// matter, and a zero vector gives 0.
    /// </summary>
    public static TheoryData<Vector3, Vector3, (bool x, bool y, bool z)?, float> SignedAngles => new()
    {
        { Vector3.UnitX, Vector3.UnitY, (false, false, true), 90f },
        { Vector3.UnitY, Vector3.UnitX, (false, false, true), -90f },
        // Without an axis choice the x component decides; theirs is 0, which counts as positive.
        { Vector3.UnitX, Vector3.UnitY, null, 90f },
        { Vector3.UnitY, Vector3.UnitX, null, 90f },
        { Vector3.UnitY, Vector3.UnitZ, null, 90f },
        { Vector3.UnitZ, Vector3.UnitY, null, -90f },
        // x picked first when several are chosen; y when x is not.
        { Vector3.UnitZ, Vector3.UnitY, (true, true, true), -90f },
        { Vector3.UnitX, Vector3.UnitZ, (false, true, true), -90f },
        { Vector3.UnitZ, Vector3.UnitX, (false, true, false), 90f },
        // No axis picked at all falls through to z.
        { Vector3.UnitY, Vector3.UnitX, (false, false, false), -90f },
        { new Vector3(1f, 1f, 0f), new Vector3(-1f, -1f, 0f), (false, false, true), 180f },
        { Vector3.Zero, Vector3.UnitX, null, 0f },
        { new Vector3(2f, 0f, 0f), new Vector3(5f, 5f, 0f), (false, false, true), 45f },
    };

    [Theory]
    [MemberData(nameof(SignedAngles))]
    public void CalculateAngleWithCross_signs_by_the_chosen_cross_component(Vector3 lhs, Vector3 rhs, (bool x, bool y, bool z)? axis, float expected) =>
        Assert.Equal(expected, VectorUtilities.CalculateAngleWithCross(lhs, rhs, axis), 1e-3f);

    /// <summary>
    /// The result is dot(p - a, b - a) / |b - a|². For (5, 3, 1) that is 50 / 100 = 0.5, so the
    /// offsets in y and z drop out.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 0.5f)]
    [InlineData(5f, 3f, 0.5f)]   // the projection, not the distance
    [InlineData(-5f, 0f, -0.5f)] // not clamped
    [InlineData(20f, 0f, 2f)]
    public void InverseLerp_places_the_projection_on_the_line(float x, float y, float expected)
    {
        var a = new Vector3(0f, 0f, 0f);
        var b = new Vector3(10f, 0f, 0f);

        Assert.Equal(expected, VectorUtilities.InverseLerp(a, b, new Vector3(x, y, 1f)), 1e-5f);
    }
}
