using Skyrail.Engine.Audio;
using Xunit;

namespace Skyrail.Tests.Engine.Audio;

/// <summary>Tones and noise made in code: the pitch asked for, loudness scaled to the peak, the same noise for the same seed.</summary>
public class SoundSynthTests
{
    private static int RisingZeroCrossings(float[] samples, int from, int to)
    {
        var count = 0;
        for (var i = Math.Max(1, from); i < to; i++)
        {
            if (samples[i - 1] < 0f && samples[i] >= 0f)
            {
                count++;
            }
        }

        return count;
    }

    [Theory]
    [InlineData(Waveform.Sine, 440f)]
    [InlineData(Waveform.Square, 440f)]
    [InlineData(Waveform.Triangle, 1000f)]
    [InlineData(Waveform.Saw, 220f)]
    public void A_steady_tone_has_the_pitch_asked_for(Waveform shape, float hz)
    {
        // Half a second, counted over its first tenth where the tone is loud.
        var clip = new SoundSynth(0.5f).Tone(0f, 0.5f, hz, hz, 1f, shape).ToClip("tone");
        var window = clip.SampleRate / 10;
        var periods = RisingZeroCrossings(clip.Samples, 0, window);
        Assert.InRange(periods, hz / 10f - 2f, hz / 10f + 2f);
    }

    [Fact]
    public void A_glide_ends_at_its_last_pitch_and_vibrato_keeps_the_mean_pitch()
    {
        var glide = new SoundSynth(1f).Tone(0f, 1f, 200f, 800f, 1f, attack: 0f).ToClip("glide");
        var rate = glide.SampleRate;
        // Near 200 Hz early on and near 800 Hz at the end; half-way it is 400 Hz, as even to the ear (a
        // straight glide would stand at 500 Hz there).
        Assert.InRange(RisingZeroCrossings(glide.Samples, 0, rate / 10), 18, 24);
        Assert.InRange(RisingZeroCrossings(glide.Samples, rate * 45 / 100, rate * 55 / 100), 38, 42);
        Assert.InRange(RisingZeroCrossings(glide.Samples, rate * 9 / 10, rate), 72, 77);

        var wobble = new SoundSynth(1f).Tone(0f, 1f, 500f, 500f, 1f, vibratoHz: 5f, vibratoDepth: 0.02f).ToClip("wobble");
        Assert.InRange(RisingZeroCrossings(wobble.Samples, 0, rate / 2), 245, 255);
    }

    [Fact]
    public void The_loudest_sample_sits_at_the_peak_asked_for_and_never_past_one()
    {
        // Three loud tones on top of each other sum far past 1 before scaling.
        var synth = new SoundSynth(0.3f)
            .Tone(0f, 0.3f, 300f, 300f, 1f, Waveform.Square)
            .Tone(0f, 0.3f, 450f, 450f, 1f, Waveform.Square)
            .Noise(0f, 0.3f, 1f, 8000f, 8000f);
        Assert.Equal(0.8f, synth.ToClip("loud", 0.8f).Peak, 4);
        Assert.Equal(1f, synth.ToClip("too loud", 3f).Peak, 4);
    }

    [Fact]
    public void Silence_stays_silent_and_what_starts_past_the_end_adds_nothing()
    {
        var clip = new SoundSynth(0.1f)
            .Tone(0.2f, 0.1f, 440f, 440f, 1f)
            .Noise(0.5f, 0.1f, 1f, 1000f, 1000f)
            .Tone(0f, 0f, 440f, 440f, 1f)
            .Tone(0f, 0.1f, 0f, 440f, 1f)
            .ToClip("nothing");
        Assert.Equal(0f, clip.Peak);
        Assert.Equal(2205, clip.Samples.Length);
        Assert.All(clip.Samples, s => Assert.False(float.IsNaN(s)));
    }

    [Fact]
    public void A_tone_dies_away_by_its_end_and_the_clip_ends_at_zero()
    {
        var clip = new SoundSynth(0.4f).Tone(0f, 0.2f, 440f, 440f, 1f).ToClip("short", 1f);
        var rate = clip.SampleRate;
        var tail = 0f;
        for (var i = rate * 19 / 100; i < rate / 5; i++)
        {
            tail = MathF.Max(tail, MathF.Abs(clip.Samples[i]));
        }

        Assert.True(tail < 0.01f, $"the tone is still at {tail} at its end");
        Assert.Equal(0f, clip.Samples[^1]);
    }

    [Fact]
    public void Noise_repeats_for_a_seed_and_differs_between_seeds_and_its_corner_sets_its_brightness()
    {
        static float[] Noise(uint seed, float corner) => new SoundSynth(0.2f, seed: seed).Noise(0f, 0.2f, 1f, corner, corner).ToClip("n").Samples;

        Assert.Equal(Noise(5u, 4000f), Noise(5u, 4000f));
        Assert.NotEqual(Noise(5u, 4000f), Noise(6u, 4000f));

        // A low corner crosses zero far less often than a high one.
        var low = Noise(5u, 200f);
        var high = Noise(5u, 6000f);
        Assert.True(RisingZeroCrossings(low, 0, low.Length) * 4 < RisingZeroCrossings(high, 0, high.Length));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(31f)]
    public void A_length_of_nothing_or_of_more_than_half_a_minute_is_refused(float seconds) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new SoundSynth(seconds));
}
