/*
 * Checks a flag test that is true when value and flag share at least one bit, for several
 * underlying integer sizes, and that it rejects types it cannot serve. Unlike Enum.HasFlag, it
 * does not need all bits of a wider flag, and an empty flag never matches.
 */
using OvrinTemplate.Extensions;
using Xunit;

namespace Skyrail.Tests.Kit;

public class EnumExtensionsTests
{
    [Flags]
    public enum Constraints
    {
        None = 0,
        Aim = 1,
        LeftHand = 2,
        RightHand = 4,
        Hands = LeftHand | RightHand,
    }

    /// <summary>
    /// High is only the sign bit, bit 63. Narrowing to 32 bits would lose it, and testing for a
    /// result above zero would miss it, as the value is negative.
    /// </summary>
    [Flags]
    public enum Wide : long
    {
        Low = 1,
        High = long.MinValue,
    }

    [Flags]
    public enum Small : sbyte
    {
        A = 1,
        Top = sbyte.MinValue,
    }

    /// <summary>
    /// Lacks the Flags attribute on purpose, to reach the second refusal.
    /// </summary>
    public enum Plain
    {
        A = 1,
    }

    [Theory]
    [InlineData(Constraints.Aim | Constraints.LeftHand, Constraints.Aim, true)]
    [InlineData(Constraints.Aim, Constraints.LeftHand, false)]
    [InlineData(Constraints.LeftHand, Constraints.Hands, true)] // any one bit of a wider flag
    [InlineData(Constraints.Aim, Constraints.Hands, false)]
    [InlineData(Constraints.Hands, Constraints.None, false)]
    [InlineData(Constraints.None, Constraints.None, false)]
    public void IsFlagSet_is_true_when_any_bit_is_shared(Constraints value, Constraints flag, bool expected) =>
        Assert.Equal(expected, value.IsFlagSet(flag));

    [Fact]
    public void IsFlagSet_works_on_every_underlying_width()
    {
        Assert.True((Wide.Low | Wide.High).IsFlagSet(Wide.High));
        Assert.False(Wide.Low.IsFlagSet(Wide.High));
        Assert.True(Small.Top.IsFlagSet(Small.Top));
        Assert.False(Small.A.IsFlagSet(Small.Top));
    }

    [Fact]
    public void IsFlagSet_refuses_types_that_are_not_flag_enumerations()
    {
        // An int is accepted by the compiler here, so the check happens at run time.
        var notEnum = Assert.Throws<ArgumentException>(() => 3.IsFlagSet(1));
        Assert.Equal("Type 'System.Int32' is not an enum", notEnum.Message);

        var notFlags = Assert.Throws<ArgumentException>(() => Plain.A.IsFlagSet(Plain.A));
        Assert.Equal($"Type '{typeof(Plain).FullName}' doesn't have the 'Flags' attribute", notFlags.Message);
    }
}
