/*
 * Checks the numbering of the Ease identifiers and the curves that EaseFunctions.Evaluate returns
 * for them. The non-flash eases share one theory for their two ends, fed by NonFlashEases, and a
 * table of worked values covers points in between. Back, elastic and flash eases have further
 * tests, because they leave the 0 to 1 range or swing several times and respond to the optional
 * overshoot and period arguments. The tests call a static function and share only a read-only name
 * list, so their order does not matter.
 */
using Skyrail.Engine.Tweening;
using Xunit;

namespace Skyrail.Tests.Engine.Tweening;

public class EaseFunctionsTests
{
    /// <summary>
    /// The position in this list is the number the identifier must have: Unset is 0, Linear 1,
    /// Flash 32. Inserting an identifier in the middle would shift the ones after it, and stored
    /// numbers would then select other curves.
    /// </summary>
    private static readonly string[] _namesInDataOrder =
    [
        "Unset", "Linear", "InSine", "OutSine", "InOutSine", "InQuad", "OutQuad", "InOutQuad", "InCubic", "OutCubic",
        "InOutCubic", "InQuart", "OutQuart", "InOutQuart", "InQuint", "OutQuint", "InOutQuint", "InExpo", "OutExpo",
        "InOutExpo", "InCirc", "OutCirc", "InOutCirc", "InElastic", "OutElastic", "InOutElastic", "InBack", "OutBack",
        "InOutBack", "InBounce", "OutBounce", "InOutBounce", "Flash", "InFlash", "OutFlash", "InOutFlash",
    ];

    public static TheoryData<Ease> NonFlashEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var ease in Enum.GetValues<Ease>())
        {
            // Relies on the flash eases holding the highest numbers, 32 to 35; an ease numbered
            // after them would be left out here too. Unset is 0 and stays in.
            if (ease < Ease.Flash)
            {
                data.Add(ease);
            }
        }

        return data;
    }

    [Fact]
    public void IdentifiersKeepTheStoredNumbering()
    {
        // The count catches an identifier that was added to the enum but not listed; the loop
        // below catches one that was renamed or moved, since Enum.Parse throws on an unknown name.
        Assert.Equal(_namesInDataOrder.Length, Enum.GetValues<Ease>().Length);
        for (var i = 0; i < _namesInDataOrder.Length; i++)
        {
            Assert.Equal(i, (int)Enum.Parse<Ease>(_namesInDataOrder[i]));
        }
    }

    [Theory]
    [MemberData(nameof(NonFlashEases))]
    public void EveryStandardEaseStartsAtZeroAndEndsAtOneAndClampsItsInput(Ease ease)
    {
        // No precision is given for the ends, so they must be exactly 0 and 1. A tween then lands
        // on its end value without rounding error.
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f));
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, -0.5f));
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1.5f));
        // Continuous into the ends: no jump just inside them.
        Assert.InRange(EaseFunctions.Evaluate(ease, 1e-6f), -0.01f, 0.01f);
        Assert.InRange(EaseFunctions.Evaluate(ease, 1f - 1e-6f), 0.99f, 1.01f);
    }

    /// <summary>
    /// The values follow from the usual formulas. OutQuint at 0.5 is 1 - 0.5^5 = 0.96875, InExpo at
    /// 0.5 is 2^-5 = 0.03125, and InOutQuad at 0.25 is 2 * 0.25^2 = 0.125. Unset must give the
    /// OutQuad value, 1 - 0.5^2 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.Unset, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InCirc, 0.5f, 0.1339746f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f)]
    public void KnownValuesInTheMiddle(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 5);

    [Theory]
    [InlineData(Ease.OutBack, true)]
    [InlineData(Ease.InBack, false)]
    [InlineData(Ease.OutElastic, true)]
    [InlineData(Ease.InElastic, false)]
    public void BackAndElasticOvershootTheirRange(Ease ease, bool above)
    {
        // Starts at the far end of the float range so that the first sample replaces it.
        var extreme = above ? float.MinValue : float.MaxValue;
        for (var i = 1; i < 100; i++)
        {
            var v = EaseFunctions.Evaluate(ease, i / 100f);
            extreme = above ? MathF.Max(extreme, v) : MathF.Min(extreme, v);
        }

        if (above)
        {
            Assert.True(extreme > 1.02f, $"{ease} peaks at {extreme}");
        }
        else
        {
            Assert.True(extreme < -0.02f, $"{ease} dips to {extreme}");
        }
    }

    [Fact]
    public void BackOvershootParameterShapesTheCurve()
    {
        for (var i = 0; i <= 10; i++)
        {
            // With overshoot 0, OutBack reduces to 1 + (t - 1)^3, which is OutCubic; at t = 0.5
            // both give 0.875.
            var t = i / 10f;
            // No overshoot leaves a plain cubic.
            Assert.Equal(EaseFunctions.Evaluate(Ease.OutCubic, t), EaseFunctions.Evaluate(Ease.OutBack, t, overshoot: 0f), 5);
        }

        Assert.True(EaseFunctions.Evaluate(Ease.OutBack, 0.7f, overshoot: 3f) > EaseFunctions.Evaluate(Ease.OutBack, 0.7f));
    }

    [Fact]
    public void ElasticPeriodChangesTheWaves()
    {
        var shortPeriod = EaseFunctions.Evaluate(Ease.OutElastic, 0.2f, float.NaN, 0.1f);
        var defaultPeriod = EaseFunctions.Evaluate(Ease.OutElastic, 0.2f);
        Assert.NotEqual(defaultPeriod, shortPeriod, 3);
        // Spelling out 1 and 0.3 must match leaving both arguments out, which pins the elastic
        // defaults.
        Assert.Equal(defaultPeriod, EaseFunctions.Evaluate(Ease.OutElastic, 0.2f, 1f, 0.3f), 5);
    }

    [Theory]
    [InlineData(Ease.Flash)]
    [InlineData(Ease.InFlash)]
    [InlineData(Ease.OutFlash)]
    [InlineData(Ease.InOutFlash)]
    public void FlashSwingsByDefaultThreeTimesAndEndsAtOne(Ease ease)
    {
        // Three swings of a third each run 0 to 1, 1 to 0 and 0 to 1, so the turning points lie at
        // 1/3 and 2/3 whatever shape the ease gives the inside of a swing.
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f / 3f), 4);
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 2f / 3f), 4);
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f), 4);
    }

    [Fact]
    public void FlashCountAndWeightingFollowTheParameters()
    {
        // An even number of swings blinks back to the start.
        Assert.Equal(0f, EaseFunctions.Evaluate(Ease.Flash, 1f, overshoot: 2f), 4);
        // Two swings take half the time each, so 0.5 is the top of the first one.
        Assert.Equal(1f, EaseFunctions.Evaluate(Ease.Flash, 0.5f, overshoot: 2f), 4);
        // Full weighting fades the later swings away, so it settles at the end value.
        Assert.Equal(1f, EaseFunctions.Evaluate(Ease.Flash, 1f, 2f, 1f), 4);
        // Half weighting: the last down swing goes only half way.
        Assert.Equal(0.5f, EaseFunctions.Evaluate(Ease.Flash, 1f, 2f, 0.5f), 4);
        // Shaping inside a swing: InFlash is slow off the mark, OutFlash fast.
        Assert.True(EaseFunctions.Evaluate(Ease.InFlash, 1f / 6f) < EaseFunctions.Evaluate(Ease.Flash, 1f / 6f));
        // 1/6 is the middle of the first default swing, which lasts until 1/3, so the curves are
        // compared while they are still rising.
        Assert.True(EaseFunctions.Evaluate(Ease.OutFlash, 1f / 6f) > EaseFunctions.Evaluate(Ease.Flash, 1f / 6f));
    }
}
