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
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.75f, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.75f, 0.984375f)]
    [InlineData(Ease.InOutCirc, 0.25f, 0.0669873f)]
    [InlineData(Ease.InOutCirc, 0.75f, 0.9330127f)]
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
    [MemberData(nameof(NonFlashEases))]
    public void EveryStandardEaseIsContinuousOverItsWholeRange(Ease ease)
    {
        // The steepest curves (the elastic ones, InOutCirc at its middle) move a few hundredths a step here.
        const int steps = 2000;
        var previous = EaseFunctions.Evaluate(ease, 0f);
        for (var i = 1; i <= steps; i++)
        {
            var t = (float)i / steps;
            var value = EaseFunctions.Evaluate(ease, t);
            Assert.True(MathF.Abs(value - previous) < 0.05f, $"{ease} jumps from {previous} to {value} at t = {t}");
            previous = value;
        }
    }

    /// <summary>The In curves by their textbook formulas; the Out and InOut curves are checked against them below.</summary>
    public static TheoryData<Ease> InCurves() => [Ease.InSine, Ease.InQuad, Ease.InCubic, Ease.InQuart, Ease.InQuint, Ease.InExpo, Ease.InCirc, Ease.InBack, Ease.InElastic];

    private static double InFormula(Ease ease, double t) => ease switch
    {
        Ease.InSine => 1 - Math.Cos(t * Math.PI / 2),
        Ease.InQuad => t * t,
        Ease.InCubic => t * t * t,
        Ease.InQuart => Math.Pow(t, 4),
        Ease.InQuint => Math.Pow(t, 5),
        Ease.InExpo => Math.Pow(2, 10 * (t - 1)),
        Ease.InCirc => 1 - Math.Sqrt(1 - t * t),
        Ease.InBack => t * t * (2.70158 * t - 1.70158),
        // Amplitude 1, period 0.3: it starts a quarter period before each crossing.
        Ease.InElastic => -Math.Pow(2, 10 * (t - 1)) * Math.Sin((t - 1 - 0.075) * 2 * Math.PI / 0.3),
        _ => throw new ArgumentOutOfRangeException(nameof(ease)),
    };

    [Theory]
    [MemberData(nameof(InCurves))]
    public void EachInCurveFollowsItsFormulaAndItsOutCurveMirrorsIt(Ease ease)
    {
        var outEase = ease + 1;
        for (var i = 1; i < 40; i++)
        {
            var t = i / 40f;
            Assert.True(Math.Abs(InFormula(ease, t) - EaseFunctions.Evaluate(ease, t)) < 1e-5, $"{ease} at {t}: {EaseFunctions.Evaluate(ease, t)}, not {InFormula(ease, t)}");
            // Out is In turned about the middle: 1 - In(1 - t).
            Assert.Equal(1f - EaseFunctions.Evaluate(ease, 1f - t), EaseFunctions.Evaluate(outEase, t), 4);
        }
    }

    [Theory]
    [InlineData(Ease.InOutSine, Ease.InSine)]
    [InlineData(Ease.InOutQuad, Ease.InQuad)]
    [InlineData(Ease.InOutCubic, Ease.InCubic)]
    [InlineData(Ease.InOutQuart, Ease.InQuart)]
    [InlineData(Ease.InOutQuint, Ease.InQuint)]
    [InlineData(Ease.InOutExpo, Ease.InExpo)]
    [InlineData(Ease.InOutCirc, Ease.InCirc)]
    [InlineData(Ease.InOutBounce, Ease.InBounce)]
    public void AnInOutCurveIsItsInCurveAtDoubleSpeedThenTheMirrorOfIt(Ease inOut, Ease inEase)
    {
        for (var i = 0; i <= 100; i++)
        {
            var t = i / 100f;
            var expected = t < 0.5f
                ? 0.5f * EaseFunctions.Evaluate(inEase, 2f * t)
                : 1f - 0.5f * EaseFunctions.Evaluate(inEase, 2f - 2f * t);
            Assert.True(MathF.Abs(expected - EaseFunctions.Evaluate(inOut, t)) < 1e-4f, $"{inOut} at {t}: {EaseFunctions.Evaluate(inOut, t)}, not {expected}");
        }
    }

    [Theory]
    // The default overshoot is the one that takes Back a tenth past its ends; InOutBack scales it so
    // that each half, run at double speed, still overshoots by a tenth of the whole.
    [InlineData(Ease.InBack, -0.1f, 1f)]
    [InlineData(Ease.OutBack, 0f, 1.1f)]
    [InlineData(Ease.InOutBack, -0.1f, 1.1f)]
    public void BackOvershootsByATenth(Ease ease, float lowest, float highest)
    {
        var (min, max) = (float.MaxValue, float.MinValue);
        for (var i = 0; i <= 10000; i++)
        {
            var v = EaseFunctions.Evaluate(ease, i / 10000f);
            (min, max) = (MathF.Min(min, v), MathF.Max(max, v));
        }

        Assert.Equal(lowest, min, 0.002f);
        Assert.Equal(highest, max, 0.002f);
    }

    [Theory]
    // Its fall reaches the ground at 1/2.75, then three bounces, each as high as a quarter of the one before.
    [InlineData(1f / 2.75f, 1f)]
    [InlineData(1.5f / 2.75f, 0.75f)]
    [InlineData(2f / 2.75f, 1f)]
    [InlineData(2.25f / 2.75f, 0.9375f)]
    [InlineData(2.5f / 2.75f, 1f)]
    [InlineData(2.625f / 2.75f, 0.984375f)]
    [InlineData(0.25f, 0.47265625f)]
    [InlineData(0.95f, 0.98453125f)]
    [InlineData(0.85f, 0.94515625f)]
    public void OutBounceTouchesDownAndTopsOutWhereItsBouncesDo(float t, float expected) =>
        Assert.Equal(expected, EaseFunctions.Evaluate(Ease.OutBounce, t), 4);

    [Theory]
    // With amplitude 1 an elastic curve crosses its end value every half period, starting a quarter
    // period in, and swings out by 2^(-10 t) half way between crossings.
    [InlineData(Ease.OutElastic, float.NaN, 0.3f, 0.075f, 1f)]
    [InlineData(Ease.OutElastic, float.NaN, 0.3f, 0.225f, 1f)]
    [InlineData(Ease.OutElastic, float.NaN, 0.3f, 0.15f, 1.35355339f)]
    [InlineData(Ease.OutElastic, float.NaN, 0.3f, 0.3f, 0.875f)]
    [InlineData(Ease.OutElastic, float.NaN, 0.2f, 0.05f, 1f)]
    [InlineData(Ease.OutElastic, float.NaN, 0.2f, 0.15f, 1f)]
    [InlineData(Ease.OutElastic, float.NaN, 0.2f, 0.1f, 1.5f)]
    [InlineData(Ease.OutElastic, float.NaN, 0.2f, 0.2f, 0.75f)]
    [InlineData(Ease.InElastic, float.NaN, 0.2f, 0.95f, 0f)]
    [InlineData(Ease.InElastic, float.NaN, 0.2f, 0.9f, -0.5f)]
    // A period of 0 or less, which has no swings, falls back to the default.
    [InlineData(Ease.OutElastic, float.NaN, 0f, 0.075f, 1f)]
    [InlineData(Ease.OutElastic, float.NaN, -0.2f, 0.15f, 1.35355339f)]
    // An amplitude of 2 swings twice as far and starts its swings later: a twelfth of a period in
    // (asin(1/2) of a turn); one below 1 counts as 1.
    [InlineData(Ease.OutElastic, 2f, 0.3f, 0.025f, 1f)]
    [InlineData(Ease.OutElastic, 2f, 0.3f, 0.175f, 1f)]
    [InlineData(Ease.OutElastic, 2f, 0.3f, 0.1f, 2f)]
    [InlineData(Ease.OutElastic, 0.5f, 0.3f, 0.075f, 1f)]
    [InlineData(Ease.OutElastic, 0.5f, 0.3f, 0.15f, 1.35355339f)]
    // InOutElastic's own period is 0.45: its upper half is OutElastic of that period at double speed.
    [InlineData(Ease.InOutElastic, float.NaN, float.NaN, 0.55625f, 1f)]
    [InlineData(Ease.InOutElastic, float.NaN, float.NaN, 0.6125f, 1.10511f)]
    [InlineData(Ease.InOutElastic, float.NaN, 0.2f, 0.525f, 1f)]
    [InlineData(Ease.InOutElastic, float.NaN, 0.2f, 0.55f, 1.25f)]
    public void TheElasticAmplitudeAndPeriodPlaceTheSwings(Ease ease, float amplitude, float period, float t, float expected) =>
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t, amplitude, period), 4);

    [Theory]
    // Swings, weighting, t, value. Four swings: up, down, up, down; three: up, down, up.
    [InlineData(4, -1f, 0.5f, 2f / 3f)]   // the first down swing is the smaller one...
    [InlineData(4, -1f, 0.375f, 5f / 6f)] // ...half way down it
    [InlineData(4, -1f, 0.75f, 1f)]
    [InlineData(4, -1f, 1f, 0f)]          // ...and the last goes all the way
    [InlineData(4, -0.5f, 0.5f, 1f / 3f)]
    [InlineData(4, -0.5f, 1f, 0f)]
    [InlineData(3, -1f, 2f / 3f, 0.5f)]
    [InlineData(3, -1f, 1f, 1f)]
    [InlineData(4, 0.5f, 0.5f, 1f / 6f)]  // a positive weighting fades the later swings instead
    [InlineData(4, 0.5f, 1f, 0.5f)]
    [InlineData(4, 0.5f, 0.125f, 0.5f)]   // the first up swing always starts from 0
    public void FlashWeightingSetsTheDepthOfEachDownSwing(int swings, float weighting, float t, float expected) =>
        Assert.Equal(expected, EaseFunctions.Evaluate(Ease.Flash, t, swings, weighting), 4);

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
            var t = i / 10f;
            // No overshoot leaves a plain cubic.
            Assert.Equal(EaseFunctions.Evaluate(Ease.OutCubic, t), EaseFunctions.Evaluate(Ease.OutBack, t, overshoot: 0f), 5);
            Assert.Equal(EaseFunctions.Evaluate(Ease.InCubic, t), EaseFunctions.Evaluate(Ease.InBack, t, overshoot: 0f), 5);
            Assert.Equal(EaseFunctions.Evaluate(Ease.InOutCubic, t), EaseFunctions.Evaluate(Ease.InOutBack, t, overshoot: 0f), 5);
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

    [Theory]
    // A quarter and three quarters into the first swing of three.
    [InlineData(Ease.Flash, 1f / 12f, 0.25f)]
    [InlineData(Ease.Flash, 0.25f, 0.75f)]
    [InlineData(Ease.InFlash, 1f / 12f, 0.0625f)]
    [InlineData(Ease.InFlash, 0.25f, 0.5625f)]
    [InlineData(Ease.OutFlash, 1f / 12f, 0.4375f)]
    [InlineData(Ease.OutFlash, 0.25f, 0.9375f)]
    [InlineData(Ease.InOutFlash, 1f / 12f, 0.125f)]
    [InlineData(Ease.InOutFlash, 0.25f, 0.875f)]
    [InlineData(Ease.InOutFlash, 5f / 12f, 0.875f)] // on the way down, mirrored
    public void EachFlashEaseShapesTheSwingsAsItsNameSays(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 4);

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
