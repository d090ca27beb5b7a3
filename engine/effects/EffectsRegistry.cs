using System.Runtime.InteropServices;

namespace Skyrail.Engine.Effects;

/// <summary>
/// The particle systems and trails that are switched on (active in the hierarchy and enabled), for the
/// renderer to walk each frame without searching the hierarchy. Order is not meaningful: removals
/// move the last entry into the freed slot. Main thread only.
/// </summary>
public static class EffectsRegistry
{
    private static readonly List<ParticleSystem> _systems = new(64);
    private static readonly List<TrailRenderer> _trails = new(32);

    static EffectsRegistry() => Host.Host.AddResetHook(Reset);

    /// <summary>The live particle systems. Do not enable or disable effects while walking it.</summary>
    public static ReadOnlySpan<ParticleSystem> ParticleSystems => CollectionsMarshal.AsSpan(_systems);

    /// <summary>The live trail renderers. Do not enable or disable effects while walking it.</summary>
    public static ReadOnlySpan<TrailRenderer> Trails => CollectionsMarshal.AsSpan(_trails);

    internal static void Add(ParticleSystem system) => Add(_systems, system, ref system._registrySlot);

    internal static void Remove(ParticleSystem system)
    {
        var slot = system._registrySlot;
        if (slot < 0)
        {
            return;
        }

        var last = _systems.Count - 1;
        if (slot != last)
        {
            var moved = _systems[last];
            _systems[slot] = moved;
            moved._registrySlot = slot;
        }

        _systems.RemoveAt(last);
        system._registrySlot = -1;
    }

    internal static void Add(TrailRenderer trail) => Add(_trails, trail, ref trail._registrySlot);

    internal static void Remove(TrailRenderer trail)
    {
        var slot = trail._registrySlot;
        if (slot < 0)
        {
            return;
        }

        var last = _trails.Count - 1;
        if (slot != last)
        {
            var moved = _trails[last];
            _trails[slot] = moved;
            moved._registrySlot = slot;
        }

        _trails.RemoveAt(last);
        trail._registrySlot = -1;
    }

    private static void Add<T>(List<T> list, T item, ref int slot)
    {
        if (slot >= 0)
        {
            return;
        }

        slot = list.Count;
        list.Add(item);
    }

    /// <summary>A new host forgets every effect of the old one.</summary>
    internal static void Reset()
    {
        foreach (var system in _systems)
        {
            system._registrySlot = -1;
        }

        foreach (var trail in _trails)
        {
            trail._registrySlot = -1;
        }

        _systems.Clear();
        _trails.Clear();
    }
}
