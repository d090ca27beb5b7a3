/*
 * Checks setting and clearing one bit of a layer mask, and replacing a colour's alpha.
 */
using OvrinTemplate.Extensions;
using Skyrail.Engine.Core;
using Xunit;

namespace Skyrail.Tests.Kit;

public class LayerMaskAndColorExtensionsTests
{
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(0b100, 3, 0b1100)]
    [InlineData(0b100, 2, 0b100)]
    [InlineData(0, 31, int.MinValue)]
    public void AddLayerToLayerMask_sets_the_layer_bit(int mask, int layer, int expected) =>
        Assert.Equal(expected, mask.AddLayerToLayerMask(layer));

    /// <summary>
    /// Clearing layer 3 turns 12 into 4, and a bit that is already clear stays so. Layer 31 is the
    /// sign bit, so clearing it in -1 leaves int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(0b1100, 3, 0b100)]
    [InlineData(0b100, 3, 0b100)]
    [InlineData(-1, 31, int.MaxValue)]
    public void RemoveLayer_clears_the_layer_bit(int mask, int layer, int expected) =>
        Assert.Equal(expected, mask.RemoveLayer(layer));

    [Fact]
    public void WithA_replaces_only_the_alpha() =>
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.25f), new Color(0.1f, 0.2f, 0.3f, 1f).WithA(0.25f));
}
