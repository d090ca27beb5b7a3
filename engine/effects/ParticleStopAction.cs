namespace Skyrail.Engine.Effects;

/// <summary>What a particle system does to its object once it has stopped and its last particle has died.</summary>
public enum ParticleStopAction
{
    None = 0,

    /// <summary>Deactivate the object.</summary>
    Disable = 1,

    /// <summary>Destroy the object (at the end of the frame).</summary>
    Destroy = 2,

    /// <summary>Call <see cref="IParticleSystemStoppedHandler.OnParticleSystemStopped"/> on every component of the object that has it.</summary>
    Callback = 3,
}
