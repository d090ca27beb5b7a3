/*
 * Checks AnimationCurve, which interpolates between keys with cubic Hermite segments. The expected
 * numbers are worked out by hand from the Hermite formula, with tangents given as value per unit
 * of time. The tests also cover what lies outside that formula: times beyond the keys, infinite
 * tangents, curves with fewer than two keys, and keys given out of order.
 */
using Skyrail.Engine.Tweening;
using Xunit;

namespace Skyrail.Tests.Engine.Tweening;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    public void FlatTangentsGiveTheSmoothStep(float s) =>
        Assert.Equal(3f * s * s - 2f * s * s * s, AnimationCurve.EaseInOut(0f, 0f, 1f, 1f).Evaluate(s), 5);

    [Fact]
    public void TangentsAreSlopesPerUnitOfTime()
    {
        // The line climbs 10 in 2 units of time, a slope of 5, so at time 1 it stands at 5.
        Assert.Equal(5f, AnimationCurve.Linear(0f, 0f, 2f, 10f).Evaluate(1f), 5);
        // Only the start slope: h10(s) * slope * dt = (s^3 - 2s^2 + s) * 2 * 1.
        var bump = new AnimationCurve(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(1f, 0f));
        Assert.Equal(0.25f, bump.Evaluate(0.5f), 5);
        // The same slope over a segment twice as long bulges twice as high.
        var wide = new AnimationCurve(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(2f, 0f));
        Assert.Equal(0.5f, wide.Evaluate(1f), 5);
    }

    [Fact]
    public void HoldsTheEndValuesOutsideItsKeysAndFindsTheRightSegment()
    {
        // The keys are passed out of order, and the curve must sort them by time. The key at time
        // 1 arrives with slope 10 and leaves with -10, so the 5 expected at 0.5 comes out only if
        // that segment uses the arriving slope.
        var curve = new AnimationCurve(new Keyframe(2f, 10f, 10f, 10f), new Keyframe(0f, 0f, 10f, 10f), new Keyframe(1f, 10f, 10f, -10f), new Keyframe(3f, 20f, 10f, 10f));
        Assert.Equal(0f, curve.Keys[0].Time);
        Assert.Equal(3f, curve.Keys[^1].Time);
        Assert.Equal(0f, curve.Evaluate(-5f));
        Assert.Equal(20f, curve.Evaluate(7f));
        Assert.Equal(5f, curve.Evaluate(0.5f), 4);
        Assert.Equal(15f, curve.Evaluate(2.5f), 4);
        Assert.Equal(10f, curve.Evaluate(1f), 4);
    }

    [Fact]
    public void InfiniteTangentHoldsTheValueUntilTheNextKey()
    {
        // Put into the cubic formula, an infinite slope would not give a finite value, so the
        // segment has to be treated as a step. At 0.99 the value is still exactly 0.
        var step = new AnimationCurve(new Keyframe(0f, 0f, 0f, float.PositiveInfinity), new Keyframe(1f, 1f));
        Assert.Equal(0f, step.Evaluate(0.99f));
        Assert.Equal(1f, step.Evaluate(1f));
    }

    [Fact]
    public void EmptyAndSingleKeyCurvesAreConstant()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.5f));
        Assert.Equal(4f, new AnimationCurve(new Keyframe(0.3f, 4f)).Evaluate(0.9f));
    }

    [Fact]
    public void AddKeyKeepsTimeOrder()
    {
        var curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        // AddKey returns the index the key took after sorting, here 1, between the keys at 0 and
        // 1.
        Assert.Equal(1, curve.AddKey(0.5f, 3f));
        Assert.Equal(new[] { 0f, 0.5f, 1f }, curve.Keys.ToArray().Select(k => k.Time));
        Assert.Equal(3f, curve.Evaluate(0.5f));
    }
}
