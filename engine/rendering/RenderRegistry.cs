using System.Runtime.InteropServices;
using Skyrail.Engine.Core;

namespace Skyrail.Engine.Rendering;

/// <summary>
/// What is switched on for drawing (enabled components on objects active in the hierarchy): the
/// renderers, lights and post-processing volumes, so the drawing backend walks flat lists instead of
/// the hierarchy each frame. Components add and remove themselves as they are enabled and disabled.
/// Order is not meaningful for renderers (a removal moves the last entry into the freed slot); lights
/// and volumes keep the order in which they were enabled. Do not enable or disable components while
/// walking a list. Main thread only.
/// </summary>
public static class RenderRegistry
{
    private static readonly SwapBackList<Renderer> _renderers = new(512);
    private static readonly List<Light> _lights = new(4);
    private static readonly List<PostProcessVolume> _volumes = new(2);
    private static readonly List<RenderGroup> _groups = new(16);

    static RenderRegistry() => Host.Host.AddResetHook(Reset);

    public static ReadOnlySpan<Renderer> Renderers => _renderers.Items;

    public static ReadOnlySpan<Light> Lights => CollectionsMarshal.AsSpan(_lights);

    public static ReadOnlySpan<PostProcessVolume> Volumes => CollectionsMarshal.AsSpan(_volumes);

    /// <summary>The enabled render groups on active objects, in the order they were enabled.</summary>
    public static ReadOnlySpan<RenderGroup> Groups => CollectionsMarshal.AsSpan(_groups);

    /// <summary>Changes whenever a renderer or a render group is switched on or off.</summary>
    public static int Version { get; private set; }

    internal static void Add(Renderer renderer)
    {
        _renderers.Add(renderer);
        Version++;
    }

    internal static void Remove(Renderer renderer)
    {
        if (_renderers.Remove(renderer))
        {
            renderer.IsVisible = false;
        }

        Version++;
    }

    internal static void Add(RenderGroup group)
    {
        if (!_groups.Contains(group))
        {
            _groups.Add(group);
        }

        Version++;
    }

    internal static void Remove(RenderGroup group)
    {
        _groups.Remove(group);
        Version++;
    }

    internal static void Add(Light light)
    {
        if (!_lights.Contains(light))
        {
            _lights.Add(light);
        }
    }

    internal static void Remove(Light light) => _lights.Remove(light);

    internal static void Add(PostProcessVolume volume)
    {
        if (!_volumes.Contains(volume))
        {
            _volumes.Add(volume);
        }
    }

    internal static void Remove(PostProcessVolume volume) => _volumes.Remove(volume);

    /// <summary>A new host forgets everything of the old one.</summary>
    internal static void Reset()
    {
        _renderers.Clear();
        _lights.Clear();
        _volumes.Clear();
        _groups.Clear();
        Version++;
    }
}
