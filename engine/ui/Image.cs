namespace Skyrail.Engine.UI;

/// <summary>
/// A rectangle filled with its colour, or with a texture tinted by it. The texture is named by its path
/// under content/ (for example "textures/coin.png"); the renderer loads each path once.
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>The texture to draw, by content path; none draws a plain colour.</summary>
    public string? texturePath;

    /// <summary>Keep the texture's proportions, fitted inside the rectangle.</summary>
    public bool preserveAspect;
}
