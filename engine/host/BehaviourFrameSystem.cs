using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Host;

/// <summary>A behaviour that a <see cref="BehaviourFrameSystem{T}"/> steps; the system keeps its slot in it.</summary>
internal interface IFrameSystemMember
{
    int FrameSystemSlot { get; set; }
}

/// <summary>
/// Steps every registered, active and enabled behaviour of one kind once per frame at its place in the frame.
/// Members add themselves when enabled and leave when disabled; the list keeps its order. A step goes over the
/// members registered when it began (one that leaves during it is passed over, one that joins is first stepped
/// in the next frame); one member that throws is reported and does not stop the others.
/// </summary>
internal sealed class BehaviourFrameSystem<T> : IFrameSystem where T : Behaviour, IFrameSystemMember
{
    private readonly FramePlace _place;
    private readonly StepCall _call;
    private readonly HandlerList<T> _members = new(32, new MemberSlots());
    private Host? _host;

    public BehaviourFrameSystem(FramePlace place, string stepName, Action<T> step)
    {
        _place = place;
        _call = new StepCall(step, stepName);
        Host.AddResetHook(Reset);
    }

    public int Count => _members.Count;

    public void Register(T member)
    {
        AttachToHost();
        _members.Add(member);
    }

    public void Unregister(T member) => _members.Remove(member);

    public void Run(FramePhase phase)
    {
        if (phase != _place.Phase)
        {
            return;
        }

        var call = _call;
        using var walk = _members.Walk();
        while (walk.Next(out var member))
        {
            if (member.IsActiveAndEnabled)
            {
                Dispatcher.Call(member, member, ref call);
            }
        }
    }

    private void AttachToHost()
    {
        var host = Host.Current;
        if (host is not null && !ReferenceEquals(host, _host))
        {
            host.AddSystem(_place, this);
            _host = host;
        }
    }

    private void Reset()
    {
        _members.Clear();
        _host = null;
    }

    private readonly struct StepCall(Action<T> step, string name) : IHandlerCall<T>
    {
        public void Call(T handler) => step(handler);

        public string Describe(T handler) => name;
    }

    private sealed class MemberSlots : IHandlerSlots<T>
    {
        public int Get(T item) => item.FrameSystemSlot;

        public void Set(T item, int slot) => item.FrameSystemSlot = slot;
    }
}
