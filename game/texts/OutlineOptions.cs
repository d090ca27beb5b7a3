using Skyrail.Engine.Core;

namespace Skyrail.Game.Texts;

/// <summary>The outline of a floating text.</summary>
public sealed class OutlineOptions
{
    /// <summary>0 to 1.</summary>
    public float width = 0.35f;

    public Color color = new(0f, 0f, 0f, 0f);
}
