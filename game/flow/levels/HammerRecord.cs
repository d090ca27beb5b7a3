namespace Skyrail.Game.Flow;

/// <summary>
/// A hammer hung over the road that swings across it: its pivot <see cref="distance"/> metres along the
/// road and <see cref="x"/> metres to its right, one swing there and back in <see cref="period"/> seconds,
/// starting <see cref="phase"/> of a swing in (0 hangs straight, swinging to the right).
/// </summary>
public sealed class HammerRecord
{
    [System.Text.Json.Serialization.JsonRequired]
    public float distance;
    public float x;
    public float period = 3f;
    public float phase;
}
