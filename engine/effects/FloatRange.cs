using Skyrail.Engine.Core;

namespace Skyrail.Engine.Effects;

/// <summary>A pair of floats (minimum, maximum) edited as one designer field; values are drawn from it at random.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    /// <summary>A range that always gives <paramref name="value"/>.</summary>
    public static FloatRange Constant(float value) => new(value, value);

    /// <summary>A value uniform in [Min, Max], both ends included, from the shared random source.</summary>
    public float Draw() => SharedRandom.Range(Min, Max);

    public float Clamp(float value) => Min <= Max ? Math.Clamp(value, Min, Max) : Math.Clamp(value, Max, Min);
}
