namespace Skyrail.Engine.Effects;

/// <summary>The space live particles move in.</summary>
public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the system's object: moving the object carries them along.</summary>
    Local = 0,

    /// <summary>Particles stay where they were emitted: moving the object leaves them behind.</summary>
    World = 1,
}
