/*
 * Works out by reflection which of the three per-frame steps a component type overrides and caches
 * the answer as flags. `For` looks the type up in the cache and runs `Compute` only on a miss; two
 * threads may compute the same type at once, but both reach the same flags.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Skyrail.Engine.Scenes;

/// <summary>Which per-frame steps a component type overrides; only those are scheduled.</summary>
[Flags]
internal enum LifecycleHooks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
}

internal static class LifecycleHooksCache
{
    private static readonly ConcurrentDictionary<Type, LifecycleHooks> _cache = new();

    public static LifecycleHooks For(Type type) => _cache.GetOrAdd(type, Compute);

    private static LifecycleHooks Compute(Type type)
    {
        var hooks = LifecycleHooks.None;
        if (Overrides(type, "OnUpdate"))
        {
            hooks |= LifecycleHooks.Update;
        }

        if (Overrides(type, "OnLateUpdate"))
        {
            hooks |= LifecycleHooks.LateUpdate;
        }

        if (Overrides(type, "OnFixedUpdate"))
        {
            hooks |= LifecycleHooks.FixedUpdate;
        }

        return hooks;
    }

    private static bool Overrides(Type type, string method)
    {
        var info = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // The base definition must sit on `Component`, so a subclass method that merely hides the
        // name with `new` does not count.
        return info is not null && info.GetBaseDefinition().DeclaringType == typeof(Component) && info.DeclaringType != typeof(Component);
    }
}
