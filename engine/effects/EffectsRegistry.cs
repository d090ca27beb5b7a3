using Skyrail.Engine.Core;

namespace Skyrail.Engine.Effects;

/// <summary>
/// The particle systems and trails that are switched on (active in the hierarchy and enabled), for the
/// renderer to walk each frame without searching the hierarchy. Order is not meaningful: removals
/// move the last entry into the freed slot. Main thread only.
/// </summary>
public static class EffectsRegistry
{
    private static readonly SwapBackList<ParticleSystem> _systems = new(64);
    private static readonly SwapBackList<TrailRenderer> _trails = new(32);

    static EffectsRegistry() => Host.Host.AddResetHook(Reset);

    /// <summary>The live particle systems. Do not enable or disable effects while walking it.</summary>
    public static ReadOnlySpan<ParticleSystem> ParticleSystems => _systems.Items;

    /// <summary>The live trail renderers. Do not enable or disable effects while walking it.</summary>
    public static ReadOnlySpan<TrailRenderer> Trails => _trails.Items;

    internal static void Add(ParticleSystem system) => _systems.Add(system);

    internal static void Remove(ParticleSystem system) => _systems.Remove(system);

    internal static void Add(TrailRenderer trail) => _trails.Add(trail);

    internal static void Remove(TrailRenderer trail) => _trails.Remove(trail);

    /// <summary>A new host forgets every effect of the old one.</summary>
    internal static void Reset()
    {
        _systems.Clear();
        _trails.Clear();
    }
}
