using Skyrail.Engine.Audio;

namespace Skyrail.Game.Scene.Sound;

/// <summary>The game's loops: sounds that play on for as long as their moment lasts.</summary>
public enum GameLoop
{
    /// <summary>The wheels on the road: a rumble whose pitch and loudness the speed sets.</summary>
    Rolling,

    /// <summary>Air rushing past while the rider flies.</summary>
    Wind,

    /// <summary>The menu's music: a slow, soft arpeggio.</summary>
    MenuMusic,

    /// <summary>The ride's music: bass, arpeggio and hats.</summary>
    RideMusic,
}

/// <summary>
/// The recipes of the loops, made in code like the other sounds, once per process. A noise loop is
/// made a little longer than it lasts and its end blended into its start, so it plays round without a
/// seam; a music loop's notes all die away before the loop comes round.
/// </summary>
public static class GameLoops
{
    public static readonly int Count = Enum.GetValues<GameLoop>().Length;

    private const int Rate = SoundSynth.DefaultSampleRate;

    // A minor, F, C, G: each chord's notes in Hz, lowest first.
    private static readonly float[][] Chords =
    [
        [220.00f, 261.63f, 329.63f],
        [174.61f, 220.00f, 261.63f],
        [130.81f, 164.81f, 196.00f],
        [196.00f, 246.94f, 293.66f],
    ];

    public static SoundClip Make(GameLoop loop) => loop switch
    {
        GameLoop.Rolling => NoiseLoop("rolling", 1.2f, 260f, 0.8f, 55f, 0.25f, seed: 31u),
        GameLoop.Wind => NoiseLoop("wind", 1.6f, 1400f, 0.9f, 0f, 0f, seed: 37u, sway: 0.35f),
        GameLoop.MenuMusic => MenuMusic(),
        GameLoop.RideMusic => RideMusic(),
        _ => throw new ArgumentOutOfRangeException(nameof(loop), loop, null),
    };

    /// <summary>
    /// Filtered noise of <paramref name="seconds"/>, its corner at <paramref name="cornerHz"/> (with a slow
    /// swell of <paramref name="sway"/> in loudness), over an optional hum at <paramref name="humHz"/>;
    /// its last tenth is blended into its first, so the loop has no seam.
    /// </summary>
    private static SoundClip NoiseLoop(string name, float seconds, float cornerHz, float peak, float humHz, float humAmount, uint seed, float sway = 0f)
    {
        var length = (int)(seconds * Rate);
        var blend = length / 10;
        var raw = new float[length + blend];
        var noise = seed;
        var k = 1f - MathF.Exp(-2f * MathF.PI * cornerHz / Rate);
        float low = 0f, lower = 0f;
        for (var i = 0; i < raw.Length; i++)
        {
            noise ^= noise << 13;
            noise ^= noise >> 17;
            noise ^= noise << 5;
            var white = noise / (float)uint.MaxValue * 2f - 1f;
            low += k * (white - low);
            lower += k * (low - lower);
            var t = i / (float)Rate;
            // The swell and the hum go round a whole number of times in the loop's length.
            var swell = 1f - sway * 0.5f * (1f - MathF.Cos(2f * MathF.PI * 2f * t / seconds));
            var hum = humHz > 0f ? humAmount * MathF.Sin(2f * MathF.PI * MathF.Round(humHz * seconds) / seconds * t) : 0f;
            raw[i] = lower * swell * 4f + hum;
        }

        var samples = new float[length];
        for (var i = 0; i < length; i++)
        {
            var s = raw[i];
            if (i < blend)
            {
                var w = i / (float)blend;
                s = s * w + raw[length + i] * (1f - w);
            }

            samples[i] = s;
        }

        Normalize(samples, peak);
        return new SoundClip(name, Rate, samples);
    }

    // Four bars of slow arpeggios, one chord a bar, at 80 beats a minute; notes ring and fade.
    private static SoundClip MenuMusic()
    {
        const float beat = 60f / 80f;
        var synth = new SoundSynth(16 * beat);
        for (var bar = 0; bar < 4; bar++)
        {
            var chord = Chords[bar];
            var start = bar * 4 * beat;
            synth.Tone(start, 4 * beat * 0.95f, chord[0] / 2f, chord[0] / 2f, 0.35f, Waveform.Sine, attack: 0.2f);
            for (var n = 0; n < 8; n++)
            {
                var hz = chord[n % 3] * (n >= 3 && n < 6 ? 2f : 1f);
                synth.Tone(start + n * beat / 2f, beat * 1.4f, hz, hz, 0.22f, Waveform.Triangle, attack: 0.01f);
            }
        }

        return synth.ToClip("menu music", 0.8f);
    }

    // Four bars at 120 beats a minute: an eighth-note bass, a sixteenth arpeggio and off-beat hats.
    private static SoundClip RideMusic()
    {
        const float beat = 0.5f;
        var synth = new SoundSynth(16 * beat, seed: 41u);
        for (var bar = 0; bar < 4; bar++)
        {
            var chord = Chords[bar];
            var start = bar * 4 * beat;
            for (var e = 0; e < 8; e++)
            {
                var bass = chord[0] / (e % 2 == 0 ? 2f : 1f);
                synth.Tone(start + e * beat / 2f, beat / 2f * 0.9f, bass, bass, 0.4f, Waveform.Square, attack: 0.004f);
                synth.Noise(start + e * beat / 2f + beat / 4f, 0.05f, 0.12f, 9000f, 6000f);
            }

            for (var s = 0; s < 16; s++)
            {
                var hz = chord[s % 3] * 2f;
                synth.Tone(start + s * beat / 4f, beat / 4f * 0.9f, hz, hz, 0.13f, Waveform.Triangle, attack: 0.003f);
            }

            // A kick on every beat.
            for (var b = 0; b < 4; b++)
            {
                synth.Tone(start + b * beat, 0.12f, 120f, 45f, 0.5f);
            }
        }

        return synth.ToClip("ride music", 0.8f);
    }

    private static void Normalize(float[] samples, float peak)
    {
        var loudest = 0f;
        foreach (var s in samples)
        {
            loudest = MathF.Max(loudest, MathF.Abs(s));
        }

        if (loudest <= 0f)
        {
            return;
        }

        var scale = peak / loudest;
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] *= scale;
        }
    }
}
