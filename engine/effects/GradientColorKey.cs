using Skyrail.Engine.Core;

namespace Skyrail.Engine.Effects;

/// <summary>One colour key of a <see cref="Gradient"/>: the red, green and blue of <paramref name="Color"/> at a time in 0..1 (its alpha is ignored).</summary>
public readonly record struct GradientColorKey(float Time, Color Color);
