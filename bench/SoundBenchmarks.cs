using BenchmarkDotNet.Attributes;
using Skyrail.Engine.Audio;
using Skyrail.Engine.Host;
using Skyrail.Game.Flow;
using Skyrail.Game.Scene.Sound;

namespace Skyrail.Bench;

/// <summary>
/// The sounds' cost: making all ten at start-up (once per process), and a play on the silent backend,
/// the path every shot, hit and coin takes in a headless frame (0 B), and the mixer filling one
/// device buffer (1024 samples) with every voice busy, on the audio thread's budget of about 23 ms
/// (103 us, 0 B: well under 1% of it).
/// </summary>
[MemoryDiagnoser]
public class SoundBenchmarks
{
    private readonly Mixer _mixer = new();
    private readonly float[] _buffer = new float[1024];

    [GlobalSetup]
    public void Setup()
    {
        Host.Create(new HostOptions { LogToConsole = false });
        SoundPlayer.MakeSounds();
        _mixer.Load(0, GameSounds.Make(GameSound.Explosion));
        // Loops, so every voice stays busy however long the benchmark runs.
        for (var i = 0; i < Mixer.VoiceCount; i++)
        {
            _mixer.SetLoop(_mixer.StartLoop(0, AudioBus.Effects), 1f, 1f + i * 0.01f);
        }
    }

    [Benchmark]
    public float MixABufferOfEveryVoice()
    {
        _mixer.Mix(_buffer);
        return _buffer[^1];
    }

    [Benchmark]
    public int MakeAllTenSounds()
    {
        var samples = 0;
        foreach (var sound in Enum.GetValues<GameSound>())
        {
            samples += GameSounds.Make(sound).Samples.Length;
        }

        return samples;
    }

    [Benchmark]
    public void CueAShot() => SoundPlayer.Play(GameSound.Shot);
}
