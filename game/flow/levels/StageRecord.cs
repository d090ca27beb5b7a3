namespace Skyrail.Game.Flow;

/// <summary>
/// One stage of a level: its road, the ramps along it (each naming the waves that a jump from it
/// runs) and what stands on the road. Places on the road are given in metres along its centre line
/// and metres to its right (see <see cref="RoadPlace"/>).
/// </summary>
public sealed class StageRecord
{
    [System.Text.Json.Serialization.JsonRequired]
    public RoadRecord road = new();
    [Skyrail.Engine.Resources.MaxEntries(LevelLimits.Ramps)]
    public List<RampRecord> ramps = [];
    [Skyrail.Engine.Resources.MaxEntries(LevelLimits.PiecesOfAKind)]
    public List<SpeedLaneRecord> speedLanes = [];
    [Skyrail.Engine.Resources.MaxEntries(LevelLimits.PiecesOfAKind)]
    public List<ObstacleRecord> obstacles = [];
    [Skyrail.Engine.Resources.MaxEntries(LevelLimits.PiecesOfAKind)]
    public List<CoinStackRecord> coinStacks = [];
    [Skyrail.Engine.Resources.MaxEntries(LevelLimits.PiecesOfAKind)]
    public List<RoadPlace> redBarrels = [];
    [Skyrail.Engine.Resources.MaxEntries(LevelLimits.PiecesOfAKind)]
    public List<RoadPlace> shootingTargets = [];
    [Skyrail.Engine.Resources.MaxEntries(LevelLimits.PiecesOfAKind)]
    public List<HammerRecord> hammers = [];
}
