namespace Skyrail.Game.Flow;

/// <summary>A barrier on the road that the rider must steer round: <see cref="width"/> metres wide, centred <see cref="x"/> metres to its right.</summary>
public sealed class ObstacleRecord
{
    [System.Text.Json.Serialization.JsonRequired]
    public float distance;
    public float x;
    public float width = 2f;
    public float height = 1.2f;
}
