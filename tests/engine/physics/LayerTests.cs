/*
 * Checks the layer name table, the masks built from it and the matrix of layer pairs that ignore
 * each other. All of this is static state that creating a host resets, so the constructor creates
 * one before each test and the last test creates another to see the reset itself.
 */
using Skyrail.Engine.Core;
using Skyrail.Engine.Physics;
using Skyrail.Tests.Support;
using Xunit;
using P = Skyrail.Engine.Physics.Physics;

namespace Skyrail.Tests.Engine.Physics;

public class LayerTests
{
    public LayerTests() => TestHost.Create();

    [Theory]
    [InlineData("Default", 0)]
    [InlineData("TransparentFX", 1)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("Water", 4)]
    [InlineData("UI", 5)]
    public void TheEngineNamesItsBuiltInLayers(string name, int layer)
    {
        Assert.Equal(layer, LayerMask.NameToLayer(name));
        Assert.Equal(name, LayerMask.LayerToName(layer));
    }

    [Fact]
    public void GameLayersAreRegisteredByNameAndMasksAreBuiltFromNames()
    {
        var player = LayerMask.RegisterLayer("Player");
        var enemy = LayerMask.RegisterLayer("Enemy");
        LayerMask.SetLayerName(20, "Ground");
        Assert.Equal(LayerMask.FirstUserLayer, player);
        Assert.Equal(LayerMask.FirstUserLayer + 1, enemy);
        // Registering a known name again returns its existing index and takes no new slot.
        Assert.Equal(player, LayerMask.RegisterLayer("Player"));
        Assert.Equal(20, LayerMask.NameToLayer("Ground"));
        Assert.Equal((1 << player) | (1 << 20), LayerMask.GetMask("Player", "Ground"));
        LayerMask mask = LayerMask.GetMask("Enemy");
        Assert.True(mask.Contains(enemy));
        Assert.False(mask.Contains(player));
        // A name may belong to one layer only, and "Player" already has its own.
        Assert.Throws<InvalidOperationException>(() => LayerMask.SetLayerName(21, "Player"));
    }

    [Fact]
    public void AnUnknownLayerNameIsReportedOnceAndAddsNothingToAMask()
    {
        using var capture = Log.Capture();
        Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
        // "Default" is layer 0 and gives 1 << 0 = 1; the unknown name contributes no bit.
        Assert.Equal(1, LayerMask.GetMask("Default", "Nope"));
        // Two lookups of the same unknown name leave a single line.
        Assert.Single(capture.Lines, line => line.Contains("\"Nope\"", StringComparison.Ordinal));
    }

    [Fact]
    public void TheCollisionMatrixIsSymmetricAndEveryHostStartsClean()
    {
        LayerMask.SetLayerName(12, "Obstacle");
        P.IgnoreLayerCollision(3, 12);
        Assert.True(P.GetIgnoreLayerCollision(12, 3));
        // Ignoring 3 against 12 leaves 3 against itself untouched.
        Assert.False(P.GetIgnoreLayerCollision(3, 3));
        P.IgnoreLayerCollision(12, 3, false);
        Assert.False(P.GetIgnoreLayerCollision(3, 12));
        // 31 is the last valid layer, and 32 must be refused.
        P.IgnoreLayerCollision(31, 31);
        Assert.True(P.GetIgnoreLayerCollision(31, 31));
        Assert.Throws<ArgumentOutOfRangeException>(() => P.IgnoreLayerCollision(32, 0));

        TestHost.Create();
        Assert.False(P.GetIgnoreLayerCollision(31, 31));
        Assert.Equal("", LayerMask.LayerToName(12));
    }
}
