namespace Skyrail.Engine.Host;

/// <summary>
/// Sees each frame's real duration just before the frame begins, and may replace it: a recording of a run
/// notes every duration, a replay hands back the recorded one whatever the caller measured.
/// </summary>
public interface IFrameFeed
{
    /// <summary>The real duration the frame that begins now runs with, given the one the caller passed.</summary>
    float BeginFrame(float realSeconds);
}
