namespace Skyrail.Game.Scene.Track;

/// <summary>Sizes from designers' data made safe to build with: a size that is no number or out of reason takes a sound value.</summary>
internal static class TrackNumbers
{
    public static float Size(float value, float fallback, float min, float max) =>
        float.IsFinite(value) ? Math.Clamp(value, min, max) : fallback;

    public static float Offset(float value, float max) => float.IsFinite(value) ? Math.Clamp(value, -max, max) : 0f;
}
