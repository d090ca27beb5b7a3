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
    private static readonly List<LoopState> _loops = new();
    private static float _musicVolume = 1f;
    private static float _effectsVolume = 1f;
    private static ISoundBackend _backend = new NullSoundBackend();
    private static bool _deviceOpen;

    static Audio() => Host.Host.AddResetHook(Reset);

    /// <summary>What plays the sounds now: the device opened, else a silent backend.</summary>
    public static ISoundBackend Backend => _backend;

    /// <summary>True while no audio device plays the sounds.</summary>
    public static bool IsSilent => !_deviceOpen;

    /// <summary>True when a device was asked for and there was none (a headless run asks for none).</summary>
    public static bool DeviceMissing { get; private set; }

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

            ResendLoops();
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

    /// <summary>
    /// Starts <paramref name="id"/> looping on <paramref name="bus"/>, silent until <see cref="SetLoop"/>
    /// gives it a loudness; it goes on through a change of device until <see cref="StopLoop"/> or a new host.
    /// </summary>
    public static SoundLoop StartLoop(SoundId id, AudioBus bus)
    {
        if (id.IsNone || id.Slot >= _clips.Count)
        {
            return SoundLoop.None;
        }

        var index = 0;
        while (index < _loops.Count && _loops[index].Active)
        {
            index++;
        }

        var loop = new LoopState { Active = true, Slot = id.Slot, Bus = bus, Pitch = 1f, Voice = _backend.StartLoop(id.Slot, bus) };
        if (index == _loops.Count)
        {
            _loops.Add(loop);
        }
        else
        {
            _loops[index] = loop;
        }

        return new SoundLoop(index + 1);
    }

    /// <summary>
    /// The loudness (0..1) and pitch (playback rate: 1 as made, 2 an octave up) of <paramref name="loop"/>;
    /// while muted or quiet it sounds at nothing. Meant for every frame: allocates nothing.
    /// </summary>
    public static void SetLoop(SoundLoop loop, float volume, float pitch = 1f)
    {
        if (loop.IsNone || loop.Index >= _loops.Count || !_loops[loop.Index].Active)
        {
            return;
        }

        var state = _loops[loop.Index];
        state.Volume = Math.Clamp(float.IsFinite(volume) ? volume : 0f, 0f, 1f);
        state.Pitch = float.IsFinite(pitch) ? Math.Clamp(pitch, 0.25f, 4f) : 1f;
        _loops[loop.Index] = state;
        _backend.SetLoop(state.Voice, Quiet || Muted ? 0f : state.Volume, state.Pitch);
    }

    /// <summary>The loudness last asked of <paramref name="loop"/> (before muting), or 0.</summary>
    public static float LoopVolume(SoundLoop loop) =>
        !loop.IsNone && loop.Index < _loops.Count && _loops[loop.Index].Active ? _loops[loop.Index].Volume : 0f;

    public static void StopLoop(SoundLoop loop)
    {
        if (loop.IsNone || loop.Index >= _loops.Count || !_loops[loop.Index].Active)
        {
            return;
        }

        _backend.StopLoop(_loops[loop.Index].Voice);
        _loops[loop.Index] = default;
    }

    /// <summary>The music's and the effects' volume (0..1), as the player set them.</summary>
    public static (float Music, float Effects) Volumes => (_musicVolume, _effectsVolume);

    /// <summary>Sets the music's and the effects' volume (0..1).</summary>
    public static void SetVolumes(float music, float effects)
    {
        _musicVolume = Math.Clamp(float.IsFinite(music) ? music : 1f, 0f, 1f);
        _effectsVolume = Math.Clamp(float.IsFinite(effects) ? effects : 1f, 0f, 1f);
        _backend.SetBusVolumes(_musicVolume, _effectsVolume);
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
            DeviceMissing = true;
            return false;
        }

        DeviceMissing = false;

        Close();
        _backend = device;
        _deviceOpen = true;
        for (var i = 0; i < _clips.Count; i++)
        {
            device.Load(i, _clips[i]);
        }

        RestartLoops();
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
        RestartLoops();
    }

    private static void Reset()
    {
        DeviceMissing = false;
        _loops.Clear();
        _musicVolume = 1f;
        _effectsVolume = 1f;
        Close();
        Quiet = false;
    }

    // A new backend plays the loops that were playing, at their loudness, and the volumes set.
    private static void RestartLoops()
    {
        _backend.SetBusVolumes(_musicVolume, _effectsVolume);
        for (var i = 0; i < _loops.Count; i++)
        {
            if (_loops[i].Active)
            {
                var state = _loops[i];
                state.Voice = _backend.StartLoop(state.Slot, state.Bus);
                _loops[i] = state;
            }
        }

        ResendLoops();
    }

    private static void ResendLoops()
    {
        var silent = Quiet || Muted;
        for (var i = 0; i < _loops.Count; i++)
        {
            if (_loops[i].Active)
            {
                _backend.SetLoop(_loops[i].Voice, silent ? 0f : _loops[i].Volume, _loops[i].Pitch);
            }
        }
    }

    private struct LoopState
    {
        public bool Active;
        public int Slot;
        public AudioBus Bus;
        public int Voice;
        public float Volume;
        public float Pitch;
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
