using System.Numerics;

namespace Skyrail.Engine.Animation;

/// <summary>A child of a blend tree: its motion, where it sits (threshold or 2D position) and its playback speed.</summary>
public sealed class ChildMotion
{
    public Motion? motion;

    /// <summary>The parameter value at which this child plays alone (1D trees).</summary>
    public float threshold;

    /// <summary>The parameter pair at which this child plays alone (2D trees).</summary>
    public Vector2 position;

    /// <summary>Playback speed of this child relative to the others; it shortens the child's share of the state length.</summary>
    public float timeScale = 1f;
}
