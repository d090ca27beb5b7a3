namespace Skyrail.Engine.Effects;

/// <summary>The picture each particle is drawn with (a camera-facing quad).</summary>
public enum ParticleSprite
{
    /// <summary>A round dot fading out towards its edge.</summary>
    SoftDot = 0,

    /// <summary>A flat, fully covered square.</summary>
    Square = 1,
}
