namespace Skyrail.Engine.Rendering;

/// <summary>The screen effects of a volume. Either may be absent.</summary>
public sealed class PostProcessProfile
{
    public Vignette? vignette;
    public PaniniProjection? panini;

    /// <summary>The profile's setting of kind <typeparamref name="T"/>, when it has one.</summary>
    public bool TryGetSettings<T>(out T settings) where T : PostProcessEffectSettings
    {
        if (vignette is T v)
        {
            settings = v;
            return true;
        }

        if (panini is T p)
        {
            settings = p;
            return true;
        }

        settings = null!;
        return false;
    }
}
