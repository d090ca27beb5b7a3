namespace Skyrail.Engine.Effects;

/// <summary>One alpha key of a <see cref="Gradient"/>: the opacity at a time in 0..1.</summary>
public readonly record struct GradientAlphaKey(float Time, float Alpha);
