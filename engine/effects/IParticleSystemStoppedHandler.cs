namespace Skyrail.Engine.Effects;

/// <summary>
/// Implemented by components that want to know when the particle system on their object has finished:
/// with the stop action <see cref="ParticleStopAction.Callback"/>, the system calls this on every such
/// component of its object once it has stopped and its last particle (and its child systems' last) has died.
/// </summary>
public interface IParticleSystemStoppedHandler
{
    void OnParticleSystemStopped();
}
