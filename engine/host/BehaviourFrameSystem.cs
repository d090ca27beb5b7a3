using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Host;

/// <summary>A behaviour that a <see cref="BehaviourFrameSystem{T}"/> steps; the system keeps its slot in it.</summary>
internal interface IFrameSystemMember
{
    int FrameSystemSlot { get; set; }
}

/// <summary>
/// Steps every registered, active and enabled behaviour of one kind once per frame at one phase of the
/// host. Members add themselves when enabled and leave when disabled; the list keeps its order, and
/// removals during a step leave holes that are packed before the next step. One member that throws is
/// reported and does not stop the others.
/// </summary>
internal sealed class BehaviourFrameSystem<T> : IFrameSystem where T : Behaviour, IFrameSystemMember
{
    private readonly FramePhase _phase;
    private readonly string _stepName;
    private readonly Action<T> _step;
    private T?[] _items = new T?[32];
    private int _count;
    private int _holes;
    private bool _stepping;
    private Host? _host;

    public BehaviourFrameSystem(FramePhase phase, string stepName, Action<T> step)
    {
        _phase = phase;
        _stepName = stepName;
        _step = step;
        Host.AddResetHook(Reset);
    }

    public int Count => _count - _holes;

    public void Register(T member)
    {
        AttachToHost();
        if (member.FrameSystemSlot >= 0)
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

        member.FrameSystemSlot = _count;
        _items[_count++] = member;
    }

    public void Unregister(T member)
    {
        var slot = member.FrameSystemSlot;
        if (slot < 0)
        {
            return;
        }

        if (slot < _count && ReferenceEquals(_items[slot], member))
        {
            _items[slot] = null;
            _holes++;
        }

        member.FrameSystemSlot = -1;
    }

    public void Run(FramePhase phase)
    {
        if (phase != _phase)
        {
            return;
        }

        Compact();
        _stepping = true;
        try
        {
            var count = _count;
            for (var i = 0; i < count; i++)
            {
                var member = _items[i];
                if (member is null || !member.IsActiveAndEnabled)
                {
                    continue;
                }

                try
                {
                    _step(member);
                }
                catch (Exception e)
                {
                    SceneRuntime.ReportException(member, _stepName, e);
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

    private void AttachToHost()
    {
        var host = Host.Current;
        if (host is not null && !ReferenceEquals(host, _host))
        {
            host.AddSystem(_phase, this);
            _host = host;
        }
    }

    private void Compact()
    {
        if (_holes == 0)
        {
            return;
        }

        var write = 0;
        for (var read = 0; read < _count; read++)
        {
            var member = _items[read];
            if (member is null)
            {
                continue;
            }

            member.FrameSystemSlot = write;
            _items[write++] = member;
        }

        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
    }

    private void Reset()
    {
        for (var i = 0; i < _count; i++)
        {
            if (_items[i] is { } member)
            {
                member.FrameSystemSlot = -1;
            }
        }

        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = 0;
        _host = null;
        _stepping = false;
    }
}
