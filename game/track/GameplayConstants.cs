namespace Skyrail.Game.Track;

/// <summary>Constants of the track.</summary>
public static class GameplayConstants
{
    public const float pathXOffset = 0.8f;
}
