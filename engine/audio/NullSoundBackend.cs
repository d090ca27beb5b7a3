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

    public void Close()
    {
    }
}
