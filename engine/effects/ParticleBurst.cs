namespace Skyrail.Engine.Effects;

/// <summary>
/// <paramref name="Count"/> particles emitted at once when the system's playback time reaches
/// <paramref name="Time"/> (seconds into each cycle). A burst at or after the duration never fires,
/// except exactly at the duration of a system that does not loop.
/// </summary>
public readonly record struct ParticleBurst(float Time, int Count);
