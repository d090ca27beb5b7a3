using System.Numerics;

namespace Skyrail.Game.Flow;

/// <summary>A stage's road: the control points of its centre line in world metres, and how it is followed.</summary>
public sealed class RoadRecord
{
    public const float DefaultWidth = 8f;

    /// <summary>The centre line, at least two points, in riding order.</summary>
    [System.Text.Json.Serialization.JsonRequired]
    [Skyrail.Engine.Resources.MaxEntries(LevelLimits.RoadPoints)]
    public List<Vector3> points = [];

    /// <summary>Metres across the road.</summary>
    public float width = DefaultWidth;

    /// <summary>Height of the rider's follower above this road; absent keeps the rider's own.</summary>
    public float? yFollowOffset;

    /// <summary>Where a jump that lands on this road may land, as percents (each within 0..0.25); absent uses the rider's own range.</summary>
    public Vector2? afterJumpEvaluateVal;
}
