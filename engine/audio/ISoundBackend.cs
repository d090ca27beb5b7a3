namespace Skyrail.Engine.Audio;

/// <summary>
/// What plays the sounds: an audio device (the window's) or nothing. <see cref="Audio"/> calls it from
/// the main thread only; a backend never throws at the game.
/// </summary>
public interface ISoundBackend
{
    /// <summary>Opens the device; false with the reason when there is none to play on.</summary>
    bool TryOpen(out string reason);

    /// <summary>Takes <paramref name="clip"/> in as sound number <paramref name="slot"/> (slots come in order from 0).</summary>
    void Load(int slot, SoundClip clip);

    /// <summary>Starts sound <paramref name="slot"/> at <paramref name="volume"/> (0..1), over any sound already playing.</summary>
    void Play(int slot, float volume);

    /// <summary>Stops every sound playing now.</summary>
    void StopAll();

    /// <summary>Lets the device and every loaded sound go.</summary>
    void Close();
}
