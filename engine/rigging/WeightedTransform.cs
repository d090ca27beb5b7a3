using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Rigging;

/// <summary>A source object of a constraint and its weight among the sources.</summary>
public sealed class WeightedTransform
{
    public Transform? transform;

    /// <summary>Share of this source among the sources (0..1).</summary>
    public float weight = 1f;

    public WeightedTransform()
    {
    }

    public WeightedTransform(Transform? transform, float weight = 1f)
    {
        this.transform = transform;
        this.weight = weight;
    }
}
