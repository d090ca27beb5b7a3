namespace Skyrail.Game.Flow;

/// <summary>
/// A ramp on a stage's road: it starts <see cref="distance"/> metres along the road, <see cref="x"/>
/// metres to its right, rises over <see cref="length"/> metres to its lip at <see cref="height"/>,
/// and the rider flies from its lip to the next stage's road. Its mini stages are the waves of
/// enemies that a jump from it runs, in order.
/// </summary>
public sealed class RampRecord
{
    [System.Text.Json.Serialization.JsonRequired]
    public float distance;
    public float x;
    public float length = 12f;
    public float height = 3f;
    public float width = 3f;

    /// <summary>The rider is centred on the ramp when it takes it, instead of keeping its sideways place.</summary>
    public bool isLongRamp;

    /// <summary>Height of the follower above this ramp; absent keeps the rider's own.</summary>
    public float? yFollowOffset;

    /// <summary>Where a jump may land on this ramp, as percents (each within 0..0.25); absent uses the rider's own range.</summary>
    public System.Numerics.Vector2? afterJumpEvaluateVal;

    [Skyrail.Engine.Resources.MaxEntries(LevelLimits.Waves)]
    public List<MiniStageRecord> miniStages = [];
}
