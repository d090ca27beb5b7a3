using Skyrail.Engine.Host;
using Skyrail.Engine.Scenes;
using EngineHost = Skyrail.Engine.Host.Host;

namespace Skyrail.Engine.Animation;

/// <summary>
/// Steps every enabled animator once per frame in the host's animation phase. Animators add themselves
/// when enabled and leave when disabled; the list keeps its order, and removals during a step leave
/// holes that are packed before the next step.
/// </summary>
internal static class AnimatorSystem
{
    private static readonly Runner _runner = new();
    private static Animator?[] _items = new Animator?[32];
    private static int _count;
    private static int _holes;
    private static bool _stepping;
    private static EngineHost? _host;

    static AnimatorSystem() => EngineHost.AddResetHook(Reset);

    public static int Count => _count - _holes;

    public static void Register(Animator animator)
    {
        AttachToHost();
        if (animator._systemSlot >= 0)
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

        animator._systemSlot = _count;
        _items[_count++] = animator;
    }

    public static void Unregister(Animator animator)
    {
        var slot = animator._systemSlot;
        if (slot < 0)
        {
            return;
        }

        if (slot < _count && ReferenceEquals(_items[slot], animator))
        {
            _items[slot] = null;
            _holes++;
        }

        animator._systemSlot = -1;
    }

    private static void AttachToHost()
    {
        var host = EngineHost.Current;
        if (host is not null && !ReferenceEquals(host, _host))
        {
            host.AddSystem(FramePhase.Animation, _runner);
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
                var animator = _items[i];
                if (animator is null || !animator.IsActiveAndEnabled)
                {
                    continue;
                }

                try
                {
                    animator.StepFrame();
                }
                catch (Exception e)
                {
                    // One broken animator must not stop the others.
                    SceneRuntime.ReportException(animator, "Animation", e);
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
            var animator = _items[read];
            if (animator is null)
            {
                continue;
            }

            animator._systemSlot = write;
            _items[write++] = animator;
        }

        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
    }

    private static void Reset()
    {
        for (var i = 0; i < _count; i++)
        {
            if (_items[i] is { } animator)
            {
                animator._systemSlot = -1;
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
            if (phase == FramePhase.Animation)
            {
                Step();
            }
        }
    }
}
