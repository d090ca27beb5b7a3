namespace Skyrail.Game.Flow;

/// <summary>A row of <see cref="count"/> coins from <see cref="from"/> to <see cref="to"/> metres along the road, <see cref="x"/> metres to its right.</summary>
public sealed class CoinStackRecord
{
    [System.Text.Json.Serialization.JsonRequired]
    public float from;
    [System.Text.Json.Serialization.JsonRequired]
    public float to;
    public float x;
    public int count = 8;

    /// <summary>Metres above the road.</summary>
    public float y = 1f;
}
