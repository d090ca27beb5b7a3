namespace OvrinTemplate.Extensions;

/// <summary>Layer masks are plain 32-bit integers with one bit per scene layer (0 to 31).</summary>
public static class LayerMaskExtensions
{
    /// <summary>The mask with bit <paramref name="layer"/> set.</summary>
    public static int AddLayerToLayerMask(this int layerMask, int layer) => layerMask | (1 << layer);

    /// <summary>The mask with bit <paramref name="layer"/> cleared.</summary>
    public static int RemoveLayer(this int layerMask, int layer) => layerMask & ~(1 << layer);
}
