namespace Skyrail.Game.Flow;

/// <summary>The game's sounds, each made in code by <see cref="GameSounds"/>.</summary>
public enum GameSound
{
    Shot,
    Hit,
    Headshot,
    Explosion,
    Coin,
    Landing,
    SlowMotion,
    Click,
    Win,
    Loss,
}
