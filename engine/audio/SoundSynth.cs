namespace Skyrail.Engine.Audio;

/// <summary>
/// Makes a sound in code: tones and noise bursts, each with its own attack and decay, summed into one
/// buffer of a fixed length, then scaled so that the loudest sample sits at a chosen peak (never past
/// 1). Meant for start-up, not for a frame: it allocates the buffer. Its noise comes from a seed of its
/// own, so the same recipe always makes the same sound.
/// </summary>
public sealed class SoundSynth
{
    public const int DefaultSampleRate = 22050;

    private readonly float[] _samples;
    private uint _noise;

    public SoundSynth(float seconds, int sampleRate = DefaultSampleRate, uint seed = 0x9E3779B9u)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (!(seconds > 0f) || seconds > 30f)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A synthesized sound lasts more than nothing and at most 30 s.");
        }

        SampleRate = sampleRate;
        _samples = new float[Math.Max(1, (int)MathF.Round(seconds * sampleRate))];
        _noise = seed == 0 ? 1u : seed;
    }

    public int SampleRate { get; }

    public float Seconds => _samples.Length / (float)SampleRate;

    /// <summary>
    /// Adds a tone from <paramref name="start"/> for <paramref name="length"/> seconds whose pitch glides
    /// from <paramref name="fromHz"/> to <paramref name="toHz"/> (exponentially: an even glide to the ear).
    /// Its loudness rises over <paramref name="attack"/> seconds and then falls away exponentially, to
    /// about 1/1000 by the tone's end; <paramref name="vibratoHz"/> wobbles the pitch by <paramref name="vibratoDepth"/> (a fraction).
    /// </summary>
    public SoundSynth Tone(float start, float length, float fromHz, float toHz, float amplitude, Waveform shape = Waveform.Sine,
        float attack = 0.005f, float vibratoHz = 0f, float vibratoDepth = 0f)
    {
        var (first, count) = Span(start, length);
        if (count == 0 || !(fromHz > 0f) || !(toHz > 0f))
        {
            return this;
        }

        var ratio = MathF.Log(toHz / fromHz);
        var phase = 0.0;
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)SampleRate;
            var along = count > 1 ? i / (float)(count - 1) : 0f;
            var hz = fromHz * MathF.Exp(ratio * along);
            if (vibratoHz > 0f)
            {
                hz *= 1f + vibratoDepth * MathF.Sin(2f * MathF.PI * vibratoHz * t);
            }

            phase += hz / SampleRate;
            phase -= Math.Floor(phase);
            _samples[first + i] += amplitude * Envelope(t, length, attack) * Shape(shape, (float)phase);
        }

        return this;
    }

    /// <summary>
    /// Adds noise from <paramref name="start"/> for <paramref name="length"/> seconds, with the tone's
    /// envelope, through a one-pole low-pass filter whose corner glides from <paramref name="fromHz"/>
    /// to <paramref name="toHz"/>: a high corner hisses, a low one rumbles.
    /// </summary>
    public SoundSynth Noise(float start, float length, float amplitude, float fromHz, float toHz, float attack = 0.002f)
    {
        var (first, count) = Span(start, length);
        if (count == 0 || !(fromHz > 0f) || !(toHz > 0f))
        {
            return this;
        }

        var ratio = MathF.Log(toHz / fromHz);
        var low = 0f;
        var lower = 0f;
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)SampleRate;
            var along = count > 1 ? i / (float)(count - 1) : 0f;
            var corner = fromHz * MathF.Exp(ratio * along);
            var k = 1f - MathF.Exp(-2f * MathF.PI * corner / SampleRate);
            // Two poles: a softer slope, so a low corner is a rumble rather than a muffled hiss.
            low += k * (NextNoise() - low);
            lower += k * (low - lower);
            _samples[first + i] += amplitude * Envelope(t, length, attack) * lower;
        }

        return this;
    }

    /// <summary>The sound, scaled so its loudest sample is <paramref name="peak"/> (at most 1); silence stays silence.</summary>
    public SoundClip ToClip(string name, float peak = 0.9f)
    {
        peak = Math.Clamp(peak, 0f, 1f);
        var loudest = 0f;
        foreach (var s in _samples)
        {
            loudest = MathF.Max(loudest, MathF.Abs(s));
        }

        var samples = (float[])_samples.Clone();
        if (loudest > 0f)
        {
            var scale = peak / loudest;
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] = Math.Clamp(samples[i] * scale, -1f, 1f);
            }
        }

        // A short fade at the very end, so a sound cut off early never ends in a click.
        var fade = Math.Min(samples.Length, SampleRate / 200);
        for (var i = 0; i < fade; i++)
        {
            samples[samples.Length - 1 - i] *= i / (float)fade;
        }

        return new SoundClip(name, SampleRate, samples);
    }

    private (int First, int Count) Span(float start, float length)
    {
        if (!(length > 0f) || !(start >= 0f))
        {
            return (0, 0);
        }

        var first = (int)(start * SampleRate);
        if (first >= _samples.Length)
        {
            return (0, 0);
        }

        var count = Math.Min(_samples.Length - first, (int)(length * SampleRate));
        return (first, Math.Max(0, count));
    }

    /// <summary>A rise over <paramref name="attack"/>, then an exponential fall to 1/1000 at <paramref name="length"/>.</summary>
    private static float Envelope(float t, float length, float attack)
    {
        var rise = attack > 0f ? MathF.Min(1f, t / attack) : 1f;
        var fall = MathF.Exp(-6.9f * MathF.Max(0f, t - attack) / MathF.Max(1e-4f, length - attack));
        return rise * fall;
    }

    private static float Shape(Waveform shape, float phase) => shape switch
    {
        Waveform.Square => phase < 0.5f ? 1f : -1f,
        Waveform.Triangle => phase < 0.5f ? 4f * phase - 1f : 3f - 4f * phase,
        Waveform.Saw => 2f * phase - 1f,
        _ => MathF.Sin(2f * MathF.PI * phase),
    };

    private float NextNoise()
    {
        // xorshift32: the same noise for the same seed on every machine.
        var x = _noise;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _noise = x;
        return x / (float)uint.MaxValue * 2f - 1f;
    }
}
