using Skyrail.Engine.Core;
using Skyrail.Engine.Storage;

namespace Skyrail.Engine.Audio;

/// <summary>
/// The one way to play a sound. Sounds are added once per process (<see cref="Add"/>) and kept for
/// every host after; each new host starts on a silent <see cref="NullSoundBackend"/>, which a program
/// with an audio device swaps for its own through <see cref="Open"/>. Where the device cannot be opened
/// the game carries on silent after one log line. The mute switch is a stored setting
/// (<see cref="MutedKey"/>), read at every play. Playing allocates nothing; main thread only.
/// </summary>
public static class Audio
{
    /// <summary>The settings key of the mute switch: 1 muted, anything else sound on.</summary>
    public const string MutedKey = "sound_muted";

    private static readonly List<SoundClip> _clips = new();
    private static ISoundBackend _backend = new NullSoundBackend();
    private static bool _deviceOpen;

    static Audio() => Host.Host.AddResetHook(Reset);

    /// <summary>What plays the sounds now: the device opened, else a silent backend.</summary>
    public static ISoundBackend Backend => _backend;

    /// <summary>True while no audio device plays the sounds.</summary>
    public static bool IsSilent => !_deviceOpen;

    /// <summary>While true, plays are dropped: for what a scene runs out of the player's sight and hearing.</summary>
    public static bool Quiet { get; set; }

    /// <summary>The sounds added so far, in the order of their ids.</summary>
    public static IReadOnlyList<SoundClip> Clips => _clips;

    /// <summary>The stored mute switch; setting it stores it at once, and muting stops what plays.</summary>
    public static bool Muted
    {
        get => Settings.GetInt(MutedKey) == 1;
        set
        {
            if (value == Muted)
            {
                return;
            }

            Settings.SetInt(MutedKey, value ? 1 : 0);
            if (value)
            {
                _backend.StopAll();
            }
        }
    }

    /// <summary>Turns the sound off when on, on when off; returns whether it is now muted.</summary>
    public static bool ToggleMute()
    {
        Muted = !Muted;
        return Muted;
    }

    /// <summary>Adds a sound for the rest of the process and hands it to the backend.</summary>
    public static SoundId Add(SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _clips.Add(clip);
        var slot = _clips.Count - 1;
        _backend.Load(slot, clip);
        return new SoundId(slot + 1);
    }

    /// <summary>Plays <paramref name="id"/> at <paramref name="volume"/> (0..1) unless muted or quiet; an unknown id plays nothing.</summary>
    public static void Play(SoundId id, float volume = 1f)
    {
        if (id.IsNone || id.Slot >= _clips.Count || Quiet || Muted)
        {
            return;
        }

        _backend.Play(id.Slot, Math.Clamp(volume, 0f, 1f));
    }

    /// <summary>
    /// Opens <paramref name="device"/> and plays through it from now on, every sound added so far loaded
    /// into it. When it cannot open (no device on the machine, no library) the game stays silent and
    /// says so in one log line; false then.
    /// </summary>
    public static bool Open(ISoundBackend device)
    {
        ArgumentNullException.ThrowIfNull(device);
        string reason;
        bool opened;
        try
        {
            opened = device.TryOpen(out reason);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or InvalidOperationException)
        {
            opened = false;
            reason = e.Message;
        }

        if (!opened)
        {
            Log.Info($"No audio device ({reason}); the game runs silent.");
            return false;
        }

        Close();
        _backend = device;
        _deviceOpen = true;
        for (var i = 0; i < _clips.Count; i++)
        {
            device.Load(i, _clips[i]);
        }

        return true;
    }

    /// <summary>Closes the device, if one is open, and goes back to the silent backend.</summary>
    public static void Close()
    {
        if (_deviceOpen)
        {
            _backend.Close();
        }

        _deviceOpen = false;
        _backend = SilentWithClips();
    }

    private static void Reset()
    {
        Close();
        Quiet = false;
    }

    private static NullSoundBackend SilentWithClips()
    {
        var silent = new NullSoundBackend();
        for (var i = 0; i < _clips.Count; i++)
        {
            silent.Load(i, _clips[i]);
        }

        return silent;
    }
}
