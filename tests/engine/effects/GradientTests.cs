/*
 * Checks that a Gradient blends its colour and alpha keys independently, holds the end values
 * outside the keys, and falls back to opaque white when it has none.
 */
using Skyrail.Engine.Core;
using Skyrail.Engine.Effects;
using Xunit;

namespace Skyrail.Tests.Engine.Effects;

public class GradientTests
{
    /// <summary>
    /// At 0.3 the time is halfway between red at 0.1 and green at 0.5, giving half of each, while
    /// alpha falls from 1 to 0 over the whole range and stands at 0.7.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f, 0f, 1f)]
    [InlineData(0.1f, 1f, 0f, 0.9f)]
    [InlineData(0.3f, 0.5f, 0.5f, 0.7f)]
    [InlineData(0.5f, 0f, 1f, 0.5f)]
    [InlineData(0.75f, 0f, 1f, 0.25f)]
    [InlineData(2f, 0f, 1f, 0f)]
    public void BlendsColourAndAlphaKeysSeparatelyAndHoldsTheEnds(float time, float red, float green, float alpha)
    {
        // Keys given out of order on purpose.
        var gradient = new Gradient(
            [new GradientColorKey(0.5f, Color.Green), new GradientColorKey(0.1f, Color.Red)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);

        var c = gradient.Evaluate(time);

        Assert.Equal(red, c.R, 4);
        Assert.Equal(green, c.G, 4);
        Assert.Equal(alpha, c.A, 4);
    }

    [Fact]
    public void AGradientWithoutKeysIsOpaqueWhite() => Assert.Equal(Color.White, new Gradient().Evaluate(0.4f));
}
