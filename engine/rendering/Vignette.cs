using Skyrail.Engine.Core;

namespace Skyrail.Engine.Rendering;

/// <summary>Darkens the screen toward its edges and corners.</summary>
public sealed class Vignette : PostProcessEffectSettings
{
    /// <summary>0 (none) to 1 (the darkening reaches in to the centre).</summary>
    public float intensity;

    /// <summary>The colour the edges are pulled toward.</summary>
    public Color color = Color.Black;

    /// <summary>0.01 (a hard edge) to 1 (a long soft falloff).</summary>
    public float smoothness = 0.4f;
}
