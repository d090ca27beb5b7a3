namespace Skyrail.Engine.Audio;

/// <summary>
/// A short sound held in memory: mono samples in [-1, 1] at <see cref="SampleRate"/> samples a second.
/// Made once (at start-up) and handed to the audio backend; never changed after it was added.
/// </summary>
public sealed class SoundClip
{
    public SoundClip(string name, int sampleRate, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        SampleRate = sampleRate;
        Samples = samples;
    }

    public string Name { get; }

    public int SampleRate { get; }

    public float[] Samples { get; }

    public float Seconds => Samples.Length / (float)SampleRate;

    /// <summary>The largest absolute sample.</summary>
    public float Peak
    {
        get
        {
            var peak = 0f;
            foreach (var s in Samples)
            {
                peak = MathF.Max(peak, MathF.Abs(s));
            }

            return peak;
        }
    }

    /// <summary>The root mean square of the samples: how loud the clip is on the whole.</summary>
    public float Rms
    {
        get
        {
            if (Samples.Length == 0)
            {
                return 0f;
            }

            var sum = 0.0;
            foreach (var s in Samples)
            {
                sum += s * (double)s;
            }

            return (float)Math.Sqrt(sum / Samples.Length);
        }
    }
}
