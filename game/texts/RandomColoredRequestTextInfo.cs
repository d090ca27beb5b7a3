using Skyrail.Engine.Core;

namespace Skyrail.Game.Texts;

/// <summary>A floating text shown in a colour picked at random from a list.</summary>
public sealed class RandomColoredRequestTextInfo : RequestTextInfo
{
    /// <summary>The colours to pick from; absent lends the manager's list.</summary>
    public List<Color>? randomColors;

    /// <summary>The alpha given to the picked colour.</summary>
    public float colorA = 1f;
}
