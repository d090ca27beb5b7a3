using Skyrail.Engine.Core;

namespace Skyrail.Engine.UI;

/// <summary>
/// A stretch of a label's shown text (its rich-text tags removed) drawn with one colour, size and style.
/// <see cref="Start"/> and <see cref="Length"/> index the label's parsed text.
/// </summary>
public readonly record struct TextRun(int Start, int Length, Color Color, bool HasColor, float Alpha, float Size, float SizeScale, FontStyles Style)
{
    /// <summary>The run's colour: its tag's colour or the label's, with a tag's alpha applied.</summary>
    public Color ColorFor(Color labelColor)
    {
        var c = HasColor ? Color : labelColor;
        return Alpha >= 0f ? c.WithAlpha(Alpha) : c;
    }

    /// <summary>The run's font size for a label of size <paramref name="labelSize"/>.</summary>
    public float SizeFor(float labelSize) => Size > 0f ? Size : labelSize * SizeScale;
}
