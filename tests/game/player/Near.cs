/*
 * Gives the tests vector checks that allow for rounding, by straight-line distance rather than per
 * component, and that catch NaN or infinity.
 */
using System.Numerics;
using Xunit;

namespace Skyrail.Tests.Game.Player;

internal static class Near
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance)
    {
        if (Vector3.Distance(expected, actual) > tolerance)
        {
            Assert.Fail($"Expected {expected} within {tolerance}, got {actual}.");
        }
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
