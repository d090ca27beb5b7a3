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

    /// <summary>Starts sound <paramref name="slot"/> looping, silent, on <paramref name="bus"/>; the loop's number, or -1 when it cannot.</summary>
    int StartLoop(int slot, AudioBus bus) => -1;

    /// <summary>The loudness (0..1) and pitch (playback rate) of loop <paramref name="loop"/>.</summary>
    void SetLoop(int loop, float volume, float pitch)
    {
    }

    void StopLoop(int loop)
    {
    }

    /// <summary>The volume (0..1) of the music and of the effects, multiplied into every sound of each.</summary>
    void SetBusVolumes(float music, float effects)
    {
    }
}
