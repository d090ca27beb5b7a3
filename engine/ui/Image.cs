using Skyrail.Engine.Rendering;

namespace Skyrail.Engine.UI;

/// <summary>
/// A rectangle filled with its colour, or with a texture tinted by it (the texture upright: its top row at
/// the top of the rectangle). Textures come from <see cref="Texture2D.Load"/> or are made from pixel data.
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>The texture to draw; none draws a plain colour.</summary>
    public Texture2D? texture;

    /// <summary>Keep the texture's proportions, fitted inside the rectangle.</summary>
    public bool preserveAspect;
}
