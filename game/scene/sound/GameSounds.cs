using Skyrail.Engine.Audio;
using Skyrail.Game.Flow;

namespace Skyrail.Game.Scene.Sound;

/// <summary>
/// The recipes of the game's sounds, and their volumes: each is a few tones and noise bursts made at
/// start-up, once per process (see <see cref="SoundPlayer"/>).
/// </summary>
public static class GameSounds
{
    public static readonly int Count = Enum.GetValues<GameSound>().Length;

    /// <summary>The sound of <paramref name="sound"/>, made anew.</summary>
    public static SoundClip Make(GameSound sound) => sound switch
    {
        // A crack of bright noise over a short low kick.
        GameSound.Shot => new SoundSynth(0.22f)
            .Noise(0f, 0.16f, 1f, 9000f, 1800f)
            .Tone(0f, 0.12f, 180f, 55f, 0.9f)
            .ToClip("shot", 0.8f),

        // A dull, short thud.
        GameSound.Hit => new SoundSynth(0.14f)
            .Tone(0f, 0.12f, 140f, 60f, 1f, Waveform.Triangle)
            .Noise(0f, 0.05f, 0.5f, 2500f, 600f)
            .ToClip("hit", 0.75f),

        // A thud under a high ringing ding.
        GameSound.Headshot => new SoundSynth(0.45f)
            .Tone(0f, 0.1f, 150f, 70f, 0.7f, Waveform.Triangle)
            .Tone(0.01f, 0.42f, 1568f, 1568f, 0.5f)
            .Tone(0.01f, 0.3f, 2349f, 2349f, 0.25f)
            .ToClip("headshot", 0.85f),

        // A burst of noise closing down into a long rumble.
        GameSound.Explosion => new SoundSynth(1.1f, seed: 7u)
            .Noise(0f, 1.05f, 1f, 4000f, 150f, 0.004f)
            .Tone(0f, 0.8f, 70f, 32f, 0.8f)
            .ToClip("explosion", 0.95f),

        // Two bright notes, the second higher.
        GameSound.Coin => new SoundSynth(0.28f)
            .Tone(0f, 0.08f, 988f, 988f, 0.5f, Waveform.Square)
            .Tone(0.07f, 0.2f, 1319f, 1319f, 0.5f, Waveform.Square)
            .ToClip("coin", 0.55f),

        // Wheels meeting the road: a low bump and a scrape.
        GameSound.Landing => new SoundSynth(0.25f, seed: 11u)
            .Tone(0f, 0.16f, 110f, 45f, 1f)
            .Noise(0f, 0.22f, 0.6f, 1200f, 300f, 0.01f)
            .ToClip("landing", 0.8f),

        // Air rushing past, slowing: noise swelling in and sinking, over a falling hum.
        GameSound.SlowMotion => new SoundSynth(0.7f, seed: 23u)
            .Noise(0f, 0.68f, 1f, 3000f, 250f, 0.18f)
            .Tone(0f, 0.68f, 320f, 90f, 0.3f, attack: 0.15f)
            .ToClip("slow motion", 0.7f),

        // A short tick.
        GameSound.Click => new SoundSynth(0.05f)
            .Tone(0f, 0.04f, 1800f, 900f, 1f, Waveform.Triangle, 0.001f)
            .ToClip("click", 0.6f),

        // A rising major arpeggio, its last note held.
        GameSound.Win => new SoundSynth(1.05f)
            .Tone(0f, 0.2f, 523f, 523f, 0.5f, Waveform.Triangle)
            .Tone(0.12f, 0.2f, 659f, 659f, 0.5f, Waveform.Triangle)
            .Tone(0.24f, 0.2f, 784f, 784f, 0.5f, Waveform.Triangle)
            .Tone(0.36f, 0.66f, 1047f, 1047f, 0.6f, Waveform.Triangle, vibratoHz: 6f, vibratoDepth: 0.006f)
            .Tone(0.36f, 0.66f, 523f, 523f, 0.3f)
            .ToClip("win", 0.85f),

        // Three falling notes, the last one sagging.
        GameSound.Loss => new SoundSynth(1.1f)
            .Tone(0f, 0.3f, 392f, 392f, 0.5f, Waveform.Saw)
            .Tone(0.25f, 0.3f, 311f, 311f, 0.5f, Waveform.Saw)
            .Tone(0.5f, 0.58f, 262f, 220f, 0.55f, Waveform.Saw, vibratoHz: 5f, vibratoDepth: 0.01f)
            .ToClip("loss", 0.7f),

        _ => throw new ArgumentOutOfRangeException(nameof(sound), sound, null),
    };

    /// <summary>How loud each sound plays (0..1): shots and hits come often and sit lower.</summary>
    public static float Volume(GameSound sound) => sound switch
    {
        GameSound.Shot => 0.5f,
        GameSound.Hit => 0.6f,
        GameSound.Coin => 0.5f,
        GameSound.Click => 0.6f,
        _ => 0.8f,
    };
}
