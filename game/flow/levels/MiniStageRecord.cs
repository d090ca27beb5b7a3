using System.Numerics;

namespace Skyrail.Game.Flow;

/// <summary>
/// One wave of enemies: a holder standing on the road that the jump lands on (the next stage's road)
/// and the enemies around it, each at metres (x to the holder's right, z ahead of it).
/// </summary>
public sealed class MiniStageRecord
{
    public const float DefaultShootPlayerAfterElapsed = 0.75f;

    /// <summary>Fraction of the jump (0..1) after which a living enemy of this wave shoots the rider.</summary>
    public float shootPlayerAfterElapsed = DefaultShootPlayerAfterElapsed;

    [System.Text.Json.Serialization.JsonRequired]
    public RoadPlace holder = new();

    /// <summary>The enemies, placed in the holder's frame: x to its right, y up, z ahead.</summary>
    [System.Text.Json.Serialization.JsonRequired]
    [Skyrail.Engine.Resources.MaxEntries(LevelLimits.Enemies)]
    public List<Vector3> enemies = [];
}
