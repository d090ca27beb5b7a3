namespace Skyrail.Game.Flow;

/// <summary>A place on a road: metres along its centre line, metres to its right, and metres up.</summary>
public sealed class RoadPlace
{
    [System.Text.Json.Serialization.JsonRequired]
    public float distance;
    public float x;
    public float y;

    /// <summary>Degrees turned from facing along the road (180 faces the rider).</summary>
    public float facing = 180f;
}
