using Skyrail.Engine.Effects;
using Skyrail.Engine.Scenes;

namespace OvrinTemplate;

/// <summary>
/// Pool membership of a particle effect: it sets its particle system to report the end of a run, and
/// goes back to its pool by itself once the system has stopped and its last particle has died.
/// </summary>
public class ParticlePoolable : Poolable, IParticleSystemStoppedHandler
{
    private ParticleSystem? _particleSystem;

    /// <summary>The particle system on the same object, found when created.</summary>
    public ParticleSystem? ParticleSystem => _particleSystem;

    internal static ParticleSystem? FindParticleSystem(GameObject go) => go.GetComponent<ParticleSystem>();

    protected override void OnCreate()
    {
        _particleSystem = FindParticleSystem(GameObject);
        if (_particleSystem != null)
        {
            _particleSystem.stopAction = ParticleStopAction.Callback;
        }
    }

    public void OnParticleSystemStopped() => ClearMe();
}
