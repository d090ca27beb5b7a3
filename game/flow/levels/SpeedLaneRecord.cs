namespace Skyrail.Game.Flow;

/// <summary>A glowing speed strip on the road from <see cref="from"/> to <see cref="to"/> metres along it, centred <see cref="x"/> metres to its right.</summary>
public sealed class SpeedLaneRecord
{
    [System.Text.Json.Serialization.JsonRequired]
    public float from;
    [System.Text.Json.Serialization.JsonRequired]
    public float to;
    public float x;
    public float width = 1.6f;
}
