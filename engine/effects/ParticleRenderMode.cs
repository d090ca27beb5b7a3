namespace Skyrail.Engine.Effects;

/// <summary>How each particle's quad is laid out when drawn.</summary>
public enum ParticleRenderMode
{
    /// <summary>A square facing the camera, as wide as the particle's size.</summary>
    Billboard = 0,

    /// <summary>
    /// A strip along the particle's velocity, turned about that axis to face the camera: as wide as the
    /// size, as long as the size times <see cref="ParticleSystem.lengthScale"/> plus the speed times
    /// <see cref="ParticleSystem.velocityScale"/>. A particle at rest is drawn as a billboard.
    /// </summary>
    Stretched = 1,
}
