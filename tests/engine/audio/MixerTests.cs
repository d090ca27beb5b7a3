using Skyrail.Engine.Audio;
using Skyrail.Game.Flow;
using Skyrail.Game.Scene.Sound;
using Xunit;

namespace Skyrail.Tests.Engine.Audio;

/// <summary>
/// The mixer's sum and its limiter: a volley of the game's own shots, hits and a blast never leaves
/// above the ceiling and the gain comes back after it; a lone sound passes untouched; loops keep
/// playing past their end at the loudness and pitch last set, on their bus's volume.
/// </summary>
public sealed class MixerTests
{
    private const int Rate = 44100;

    private static float Peak(ReadOnlySpan<float> samples)
    {
        var peak = 0f;
        foreach (var s in samples)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
        }

        return peak;
    }

    private static float[] Run(Mixer mixer, float seconds)
    {
        var output = new float[(int)(seconds * Rate)];
        // In device-sized pieces, as the audio thread asks for them.
        for (var at = 0; at < output.Length; at += 1024)
        {
            mixer.Mix(output.AsSpan(at, Math.Min(1024, output.Length - at)));
        }

        return output;
    }

    [Fact]
    public void A_volley_of_shots_hits_and_a_blast_stays_under_the_ceiling_and_the_gain_comes_back()
    {
        var mixer = new Mixer(Rate);
        GameSound[] sounds = [GameSound.Shot, GameSound.Hit, GameSound.Headshot, GameSound.Explosion];
        foreach (var sound in sounds)
        {
            mixer.Load((int)sound, GameSounds.Make(sound));
        }

        // Eight shots and their hits inside 40 ms, over a blast: summed plainly they pass 3x full scale.
        mixer.Play((int)GameSound.Explosion, 1f);
        var output = new List<float>();
        for (var i = 0; i < 8; i++)
        {
            mixer.Play((int)GameSound.Shot, 1f);
            mixer.Play((int)GameSound.Hit, 1f);
            mixer.Play((int)GameSound.Headshot, 1f);
            output.AddRange(Run(mixer, 0.005f));
        }

        Assert.True(mixer.LimiterGain < 0.9f, $"gain {mixer.LimiterGain}: the volley should have been limited");
        output.AddRange(Run(mixer, 2f));

        var peak = Peak(output.ToArray());
        Assert.True(peak <= Mixer.Ceiling && peak < 0.9f, $"peak {peak}");
        Assert.True(peak > 0.7f, $"peak {peak}: a limiter should hold the volley near its ceiling, not bury it");
        Assert.True(mixer.LimiterGain > 0.99f, $"gain {mixer.LimiterGain} after 1.5 s of quiet");
    }

    [Fact]
    public void A_sound_under_the_ceiling_leaves_as_it_came_only_later_by_the_look_ahead()
    {
        var mixer = new Mixer(Rate);
        var clip = new SoundClip("ramp", Rate, Enumerable.Range(0, 400).Select(i => i / 400f * 0.6f).ToArray());
        mixer.Load(0, clip);
        mixer.Play(0, 1f);

        var output = Run(mixer, 0.05f);
        var delay = (int)MathF.Round(Mixer.LookAheadSeconds * Rate);
        for (var i = 0; i < clip.Samples.Length; i++)
        {
            Assert.Equal(clip.Samples[i], output[i + delay], 5);
        }

        Assert.Equal(1f, mixer.LimiterGain, 5);
    }

    [Fact]
    public void Loops_play_past_their_end_at_the_loudness_pitch_and_bus_volume_set()
    {
        var mixer = new Mixer(Rate);
        // A tenth of a second of a constant level: a loop of it is that level for as long as it plays.
        mixer.Load(0, new SoundClip("level", Rate / 2, Enumerable.Repeat(0.5f, Rate / 20).ToArray()));
        var music = mixer.StartLoop(0, AudioBus.Music);
        var wheels = mixer.StartLoop(0, AudioBus.Effects);
        Assert.NotEqual(music, wheels);

        Assert.Equal(0f, Peak(Run(mixer, 0.05f)));
        mixer.SetLoop(music, 0.4f, 1f);
        mixer.SetLoop(wheels, 0.6f, 2.5f);
        mixer.SetBusVolumes(music: 0.5f, effects: 1f);
        var both = Run(mixer, 1f);
        // 0.5 x (0.4 x 0.5 + 0.6) = 0.4, a second long, though the sound lasts a tenth.
        Assert.All(both[200..], s => Assert.Equal(0.4f, s, 4));

        mixer.StopLoop(wheels);
        mixer.SetBusVolumes(music: 0f, effects: 1f);
        Assert.Equal(0f, Peak(Run(mixer, 0.1f).AsSpan(200)));

        // One-shots beyond the voices take each other's places, never a loop's.
        mixer.SetBusVolumes(music: 1f, effects: 1f);
        for (var i = 0; i < Mixer.VoiceCount * 2; i++)
        {
            mixer.Play(0, 0f);
        }

        Assert.All(Run(mixer, 0.2f)[200..], s => Assert.Equal(0.2f, s, 4));
    }
}
