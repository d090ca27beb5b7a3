using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Splines;

/// <summary>
/// A junction on a spline: a follower that passes <see cref="percent"/> of the spline that this node
/// belongs to (the nearest <see cref="SplinePath"/> on its object or above it) goes on along
/// <see cref="target"/> from <see cref="targetPercent"/>. A node without a target only marks the
/// spline as joined to something else. Placing a follower by percent never takes a junction.
/// </summary>
public sealed class SplineNode : Component
{
    public double percent = 1.0;
    public SplinePath? target;
    public double targetPercent;

    /// <summary>The spline the node belongs to.</summary>
    public SplinePath? Spline => GetComponentInParent<SplinePath>();
}
