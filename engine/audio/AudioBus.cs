namespace Skyrail.Engine.Audio;

/// <summary>The two groups whose loudness the player sets apart: the music, and every other sound.</summary>
public enum AudioBus
{
    Effects,
    Music,
}
