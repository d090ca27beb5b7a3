namespace Skyrail.Game.Flow;

/// <summary>
/// How game code is heard: it cues a sound by its name, and whoever the scene handed to
/// <see cref="GameManager.Sounds"/> plays it (the game scene's sound player). Without one nothing is heard.
/// </summary>
public interface ISoundCues
{
    /// <summary>Cues nothing: what a game manager holds until its scene hands it its sounds.</summary>
    static ISoundCues Silent { get; } = new SilentCues();

    /// <summary>Plays <paramref name="sound"/> once, now.</summary>
    void Cue(GameSound sound);

    private sealed class SilentCues : ISoundCues
    {
        public void Cue(GameSound sound)
        {
        }
    }
}
