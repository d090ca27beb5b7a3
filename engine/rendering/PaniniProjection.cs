namespace Skyrail.Engine.Rendering;

/// <summary>
/// Bends the picture as a cylindrical (panini) projection does, with a radial term added so the
/// effect reads on a tall portrait screen: straight vertical lines stay straight, the centre grows and
/// the edges are drawn in. The picture is scaled to keep the screen filled.
/// </summary>
public sealed class PaniniProjection : PostProcessEffectSettings
{
    /// <summary>0 (a plain perspective) to 1 (the full effect).</summary>
    public float distance;
}
