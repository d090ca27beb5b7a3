using Raylib_cs;
using Skyrail.Engine.Audio;

namespace Skyrail.App.Audio;

/// <summary>
/// Plays the sounds through raylib's audio device. Each sound is loaded as 16-bit mono with a few
/// voices (aliases sharing its samples), taken in turn, so quick repeats (shots) overlap instead of
/// cutting each other off. Main thread only, like the rest of raylib.
/// </summary>
internal sealed unsafe class RaylibSoundBackend : ISoundBackend
{
    /// <summary>How many copies of one sound may play at once.</summary>
    public const int VoicesPerSound = 4;

    private readonly List<Sound[]> _voices = new();
    private readonly List<int> _next = new();
    private bool _open;

    public bool TryOpen(out string reason)
    {
        if (AudioDeviceProbe.WhyNoAudio() is { } why)
        {
            reason = why;
            return false;
        }

        // raylib and the libraries under it report a failure in lines of their own; the caller's one line says it instead.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            AudioDeviceProbe.Hushed(static () => Raylib.InitAudioDevice());
            _open = Raylib.IsAudioDeviceReady();
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }

        reason = _open ? "" : "the audio device could not be opened";
        return _open;
    }

    public void Load(int slot, SoundClip clip)
    {
        if (!_open)
        {
            return;
        }

        while (_voices.Count <= slot)
        {
            _voices.Add([]);
            _next.Add(0);
        }

        var pcm = new short[clip.Samples.Length];
        for (var i = 0; i < pcm.Length; i++)
        {
            pcm[i] = (short)Math.Clamp(MathF.Round(clip.Samples[i] * short.MaxValue), short.MinValue, short.MaxValue);
        }

        Sound sound;
        fixed (short* data = pcm)
        {
            // raylib copies the samples into its own buffer.
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length, // frames: one sample each, in mono
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }

        if (!Raylib.IsSoundValid(sound))
        {
            return;
        }

        var voices = new Sound[VoicesPerSound];
        voices[0] = sound;
        for (var i = 1; i < voices.Length; i++)
        {
            voices[i] = Raylib.LoadSoundAlias(sound);
        }

        _voices[slot] = voices;
    }

    public void Play(int slot, float volume)
    {
        if (!_open || (uint)slot >= (uint)_voices.Count || _voices[slot].Length == 0)
        {
            return;
        }

        var voices = _voices[slot];
        var next = _next[slot];
        _next[slot] = (next + 1) % voices.Length;
        Raylib.SetSoundVolume(voices[next], volume);
        Raylib.PlaySound(voices[next]);
    }

    public void StopAll()
    {
        foreach (var voices in _voices)
        {
            foreach (var voice in voices)
            {
                Raylib.StopSound(voice);
            }
        }
    }

    public void Close()
    {
        if (!_open)
        {
            return;
        }

        foreach (var voices in _voices)
        {
            for (var i = voices.Length - 1; i >= 1; i--)
            {
                Raylib.UnloadSoundAlias(voices[i]);
            }

            if (voices.Length > 0)
            {
                Raylib.UnloadSound(voices[0]);
            }
        }

        _voices.Clear();
        _next.Clear();
        Raylib.CloseAudioDevice();
        _open = false;
    }
}
