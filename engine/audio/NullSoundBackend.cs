namespace Skyrail.Engine.Audio;

/// <summary>
/// The silent backend of headless runs and of a machine without an audio device. It plays nothing but
/// keeps count of what it was asked, so tests can hear what the game would have played; counting
/// allocates nothing once the sounds are loaded.
/// </summary>
public sealed class NullSoundBackend : ISoundBackend
{
    private int[] _plays = new int[16];

    /// <summary>Sounds taken in.</summary>
    public int LoadedCount { get; private set; }

    /// <summary>Plays asked for, of every sound.</summary>
    public int TotalPlays { get; private set; }

    /// <summary>The sound last asked for, or -1.</summary>
    public int LastPlayed { get; private set; } = -1;

    /// <summary>The volume of the last play asked for.</summary>
    public float LastVolume { get; private set; }

    /// <summary>Times <see cref="StopAll"/> was asked.</summary>
    public int Stops { get; private set; }

    /// <summary>How often sound <paramref name="slot"/> was asked to play.</summary>
    public int PlaysOf(int slot) => slot >= 0 && slot < _plays.Length ? _plays[slot] : 0;

    /// <summary>Forgets the counts (the loaded sounds stay).</summary>
    public void ClearCounts()
    {
        Array.Clear(_plays);
        TotalPlays = 0;
        LastPlayed = -1;
        Stops = 0;
    }

    public bool TryOpen(out string reason)
    {
        reason = "";
        return true;
    }

    public void Load(int slot, SoundClip clip)
    {
        if (slot >= _plays.Length)
        {
            Array.Resize(ref _plays, Math.Max(slot + 1, _plays.Length * 2));
        }

        LoadedCount++;
    }

    public void Play(int slot, float volume)
    {
        if (slot >= 0 && slot < _plays.Length)
        {
            _plays[slot]++;
        }

        TotalPlays++;
        LastPlayed = slot;
        LastVolume = volume;
    }

    public void StopAll() => Stops++;

    private readonly float[] _loopVolumes = new float[Mixer.VoiceCount];
    private readonly float[] _loopPitches = new float[Mixer.VoiceCount];
    private readonly int[] _loopSlots = new int[Mixer.VoiceCount];
    private int _loops;

    /// <summary>The volume of the music and of the effects last set.</summary>
    public (float Music, float Effects) BusVolumes { get; private set; } = (1f, 1f);

    /// <summary>The loudness last given to loop <paramref name="loop"/>.</summary>
    public float LoopVolume(int loop) => (uint)loop < (uint)_loops ? _loopVolumes[loop] : 0f;

    /// <summary>The pitch last given to loop <paramref name="loop"/>.</summary>
    public float LoopPitch(int loop) => (uint)loop < (uint)_loops ? _loopPitches[loop] : 0f;

    /// <summary>The sound loop <paramref name="loop"/> plays, or -1 once it was stopped.</summary>
    public int LoopSlot(int loop) => (uint)loop < (uint)_loops ? _loopSlots[loop] : -1;

    public int StartLoop(int slot, AudioBus bus)
    {
        var loop = 0;
        while (loop < _loops && _loopSlots[loop] >= 0)
        {
            loop++;
        }

        if (loop >= _loopSlots.Length)
        {
            return -1;
        }

        _loopSlots[loop] = slot;
        _loopVolumes[loop] = 0f;
        _loopPitches[loop] = 1f;
        _loops = Math.Max(_loops, loop + 1);
        return loop;
    }

    public void SetLoop(int loop, float volume, float pitch)
    {
        if ((uint)loop < (uint)_loops)
        {
            _loopVolumes[loop] = volume;
            _loopPitches[loop] = pitch;
        }
    }

    public void StopLoop(int loop)
    {
        if ((uint)loop < (uint)_loops)
        {
            _loopSlots[loop] = -1;
            _loopVolumes[loop] = 0f;
        }
    }

    public void SetBusVolumes(float music, float effects) => BusVolumes = (music, effects);

    public void Close()
    {
    }
}
