using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Skyrail.Engine.Audio;

namespace Skyrail.App.Audio;

/// <summary>
/// Plays the sounds through raylib's audio device as one stream: our <see cref="Mixer"/> sums every
/// sound and limits the sum, and the device's own thread asks it for samples when its buffer runs low
/// (<see cref="Fill"/>). So however many shots land at once, what reaches the device stays under the
/// mixer's ceiling. Opening and closing happen on the main thread, like the rest of raylib.
/// </summary>
internal sealed unsafe class RaylibSoundBackend : ISoundBackend
{
    /// <summary>The stream's rate: the sounds (made at a lower rate) are stepped through to it.</summary>
    public const int StreamRate = 44100;

    /// <summary>Samples the device asks for at a time: about 23 ms.</summary>
    public const int BufferSamples = 1024;

    // The device's thread reaches the mixer through this field: one device at a time.
    private static Mixer? _playing;

    private readonly Mixer _mixer = new(StreamRate);
    private AudioStream _stream;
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
            if (_open)
            {
                Raylib.SetAudioStreamBufferSizeDefault(BufferSamples);
                _stream = Raylib.LoadAudioStream(StreamRate, 32, 1);
                if (!Raylib.IsAudioStreamValid(_stream))
                {
                    Raylib.CloseAudioDevice();
                    _open = false;
                }
                else
                {
                    _playing = _mixer;
                    Raylib.SetAudioStreamCallback(_stream, &Fill);
                    Raylib.PlayAudioStream(_stream);
                }
            }
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }

        reason = _open ? "" : "the audio device could not be opened";
        return _open;
    }

    public void Load(int slot, SoundClip clip) => _mixer.Load(slot, clip);

    public void Play(int slot, float volume) => _mixer.Play(slot, volume);

    public void StopAll() => _mixer.StopAll();

    public int StartLoop(int slot, AudioBus bus) => _mixer.StartLoop(slot, bus);

    public void SetLoop(int loop, float volume, float pitch) => _mixer.SetLoop(loop, volume, pitch);

    public void StopLoop(int loop) => _mixer.StopLoop(loop);

    public void SetBusVolumes(float music, float effects) => _mixer.SetBusVolumes(music, effects);

    public void Close()
    {
        if (!_open)
        {
            return;
        }

        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        _playing = null;
        Raylib.CloseAudioDevice();
        _open = false;
    }

    // Called on the device's thread with room for <frames> mono float samples.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames);
        try
        {
            if (_playing is { } mixer)
            {
                mixer.Mix(output);
            }
            else
            {
                output.Clear();
            }
        }
        catch (Exception)
        {
            // Nothing may be thrown back into the device's thread: a failed mix is silence.
            output.Clear();
        }
    }
}
