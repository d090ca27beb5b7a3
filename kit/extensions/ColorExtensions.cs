using Skyrail.Engine.Core;

namespace OvrinTemplate.Extensions;

public static class ColorExtensions
{
    /// <summary>The colour with its alpha replaced by <paramref name="a"/>.</summary>
    public static Color WithA(this Color color, float a) => color with { A = a };
}
