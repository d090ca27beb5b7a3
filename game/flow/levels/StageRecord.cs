namespace Skyrail.Game.Flow;

/// <summary>
/// One stage of a level: its road, the ramps along it (each naming the waves that a jump from it
/// runs) and what stands on the road. Places on the road are given in metres along its centre line
/// and metres to its right (see <see cref="RoadPlace"/>).
/// </summary>
public sealed class StageRecord
{
    public RoadRecord road = new();
    public List<RampRecord> ramps = [];
    public List<SpeedLaneRecord> speedLanes = [];
    public List<ObstacleRecord> obstacles = [];
    public List<CoinStackRecord> coinStacks = [];
    public List<RoadPlace> redBarrels = [];
    public List<RoadPlace> shootingTargets = [];
}
