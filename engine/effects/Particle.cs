using System.Numerics;
using Skyrail.Engine.Core;

namespace Skyrail.Engine.Effects;

/// <summary>
/// One live particle. Position and velocity are in the system's simulation space, except in the
/// world-space view that <see cref="ParticleSystem.GetWorldParticles"/> hands out.
/// </summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>The colour drawn now: the start colour times the colour over lifetime.</summary>
    public Color Color;

    public Color StartColor;

    /// <summary>The edge length drawn now: the start size times the size over lifetime.</summary>
    public float Size;

    public float StartSize;

    /// <summary>Seconds since the particle was emitted.</summary>
    public float Age;

    /// <summary>Seconds the particle lives in all.</summary>
    public float Lifetime;

    /// <summary>A random number drawn at emission, for per-particle variation in drawing.</summary>
    public uint Seed;

    /// <summary>Age over lifetime, 0 at emission and 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}
