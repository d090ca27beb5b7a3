using BenchmarkDotNet.Attributes;
using Skyrail.Engine.Audio;
using Skyrail.Engine.Host;
using Skyrail.Game.Scene.Sound;

namespace Skyrail.Bench;

/// <summary>
/// The sounds' cost: making all ten at start-up (once per process), and a play on the silent backend,
/// the path every shot, hit and coin takes in a headless frame (0 B).
/// </summary>
[MemoryDiagnoser]
public class SoundBenchmarks
{
    [GlobalSetup]
    public void Setup()
    {
        Host.Create(new HostOptions { LogToConsole = false });
        SoundPlayer.MakeSounds();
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
    public void CueAShot() => SoundPlayer.Cue(GameSound.Shot);
}
