using Skyrail.Engine.Host;
using Skyrail.Engine.Scenes;
using EngineHost = Skyrail.Engine.Host.Host;

namespace Skyrail.Engine.Rigging;

/// <summary>
/// Evaluates every enabled rig builder once per frame in the host's rigging phase (after the animators).
/// Builders add themselves when enabled and leave when disabled; the list keeps its order, and removals
/// during a step leave holes that are packed before the next step.
/// </summary>
internal static class RigSystem
{
    private static readonly Runner _runner = new();
    private static RigBuilder?[] _items = new RigBuilder?[32];
    private static int _count;
    private static int _holes;
    private static bool _stepping;
    private static EngineHost? _host;

    static RigSystem() => EngineHost.AddResetHook(Reset);

    public static int Count => _count - _holes;

    public static void Register(RigBuilder builder)
    {
        AttachToHost();
        if (builder._systemSlot >= 0)
        {
            return;
        }

        if (_count == _items.Length)
        {
            if (!_stepping)
            {
                Compact();
            }

            if (_count == _items.Length)
            {
                Array.Resize(ref _items, _items.Length * 2);
            }
        }

        builder._systemSlot = _count;
        _items[_count++] = builder;
    }

    public static void Unregister(RigBuilder builder)
    {
        var slot = builder._systemSlot;
        if (slot < 0)
        {
            return;
        }

        if (slot < _count && ReferenceEquals(_items[slot], builder))
        {
            _items[slot] = null;
            _holes++;
        }

        builder._systemSlot = -1;
    }

    private static void AttachToHost()
    {
        var host = EngineHost.Current;
        if (host is not null && !ReferenceEquals(host, _host))
        {
            host.AddSystem(FramePhase.Rigging, _runner);
            _host = host;
        }
    }

    private static void Step()
    {
        Compact();
        _stepping = true;
        try
        {
            var count = _count;
            for (var i = 0; i < count; i++)
            {
                var builder = _items[i];
                if (builder is null || !builder.IsActiveAndEnabled)
                {
                    continue;
                }

                try
                {
                    builder.StepFrame();
                }
                catch (Exception e)
                {
                    // One broken rig must not stop the others.
                    SceneRuntime.ReportException(builder, "Rigging", e);
                    if (SceneRuntime.RethrowCallbackExceptions)
                    {
                        throw;
                    }
                }
            }
        }
        finally
        {
            _stepping = false;
        }
    }

    private static void Compact()
    {
        if (_holes == 0)
        {
            return;
        }

        var write = 0;
        for (var read = 0; read < _count; read++)
        {
            var builder = _items[read];
            if (builder is null)
            {
                continue;
            }

            builder._systemSlot = write;
            _items[write++] = builder;
        }

        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
    }

    private static void Reset()
    {
        for (var i = 0; i < _count; i++)
        {
            if (_items[i] is { } builder)
            {
                builder._systemSlot = -1;
            }
        }

        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = 0;
        _host = null;
        _stepping = false;
    }

    private sealed class Runner : IFrameSystem
    {
        public void Run(FramePhase phase)
        {
            if (phase == FramePhase.Rigging)
            {
                Step();
            }
        }
    }
}
