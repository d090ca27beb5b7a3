namespace Skyrail.Engine.Rendering;

/// <summary>One screen effect's settings in a post-processing profile, with its own on/off switch.</summary>
public abstract class PostProcessEffectSettings
{
    public bool enabled = true;
}
