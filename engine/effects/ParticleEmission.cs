namespace Skyrail.Engine.Effects;

/// <summary>How many particles a playing system emits: a steady rate plus bursts at set times of each cycle.</summary>
public sealed class ParticleEmission
{
    /// <summary>When false, the system emits nothing by itself (Emit still works).</summary>
    public bool enabled = true;

    /// <summary>Particles per second of playback time.</summary>
    public float rateOverTime = 10f;

    public ParticleBurst[] bursts = [];
}
