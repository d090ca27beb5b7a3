using System.Diagnostics.CodeAnalysis;
using System.Runtime.ExceptionServices;

namespace Skyrail.Engine.Scenes;

/// <summary>One call of game code on a handler, written as a struct so that a walk allocates nothing.</summary>
internal interface IHandlerCall<in T>
{
    /// <summary>Calls the handler.</summary>
    void Call(T handler);

    /// <summary>What the call is, for the log line when it fails ("OnTriggerEnter", "a click callback").</summary>
    string Describe(T handler);
}

/// <summary>A call made on the components of one object that are its handlers.</summary>
internal interface IComponentCall : IHandlerCall<Component>
{
    /// <summary>Whether <paramref name="component"/> is, right now, a handler this call is for.</summary>
    bool Wants(Component component);

    /// <summary>False once the rest of the walk is to be left out (the object went inactive, say).</summary>
    bool GoesOn(GameObject owner);
}

/// <summary>
/// The one way the engine calls game code. Every walk over handlers calls, in order, the handlers present when
/// it began, each at most once: handlers removed or destroyed during the walk are passed over, and handlers added
/// during it first run in the next walk. Walks may nest (a handler may start another walk). A handler that throws
/// is reported with its object's name and the walk goes on; when the host rethrows (tests do), the exception is
/// passed on after it is reported. Nothing here allocates in steady play.
/// </summary>
internal static class Dispatcher
{
    private static Exception? _lastReported;

    /// <summary>Calls one handler; a failure is reported for <paramref name="owner"/>.</summary>
    public static void Call<T, TCall>(T handler, Component? owner, ref TCall call) where TCall : struct, IHandlerCall<T>
    {
        try
        {
            call.Call(handler);
        }
        catch (Exception e)
        {
            Fail(owner, call.Describe(handler), e);
        }
    }

    /// <summary>Calls every handler of <paramref name="list"/>; failures are reported for <paramref name="owner"/>.</summary>
    public static void CallAll<T, TCall>(HandlerList<T> list, Component? owner, ref TCall call)
        where T : class
        where TCall : struct, IHandlerCall<T>
    {
        if (list.Count == 0)
        {
            return;
        }

        using var walk = list.Walk();
        while (walk.Next(out var handler))
        {
            Call(handler, owner, ref call);
        }
    }

    /// <summary>
    /// Calls the components of <paramref name="owner"/> that the call wants, in component order; each failure is
    /// reported for the component that threw.
    /// </summary>
    public static void CallComponents<TCall>(GameObject owner, ref TCall call) where TCall : struct, IComponentCall
    {
        using var walk = Components(owner);
        while (walk.Next(out var component))
        {
            if (!call.GoesOn(owner))
            {
                return;
            }

            if (call.Wants(component))
            {
                Call(component, component, ref call);
            }
        }
    }

    /// <summary>A walk over the components <paramref name="owner"/> has now; use it with <c>using</c>.</summary>
    public static ComponentWalk Components(GameObject owner) => new(owner);

    /// <summary>A walk over the children <paramref name="parent"/> has now; use it with <c>using</c>.</summary>
    public static ChildWalk Children(Transform parent) => new(parent);

    /// <summary>A walk over the root objects there are now (those destroyed or given a parent since are passed over).</summary>
    public static ChildWalk Roots(List<Transform> roots) => new(roots, null);

    /// <summary>
    /// The failure path of every call into game code: the exception is logged once, naming
    /// <paramref name="owner"/>'s object, and passed on when the host rethrows.
    /// </summary>
    public static void Fail(Component? owner, string where, Exception e)
    {
        if (owner is null)
        {
            FailUnowned(where, e);
            return;
        }

        if (!ReferenceEquals(e, _lastReported))
        {
            // An exception passed on through nested walks is reported where it was thrown, not again on its way out.
            _lastReported = e;
            SceneRuntime.ReportException(owner, where, e);
        }

        if (SceneRuntime.RethrowCallbackExceptions)
        {
            ExceptionDispatchInfo.Throw(e);
        }
    }

    /// <summary>Like <see cref="Fail"/> for code with no component to name; <paramref name="what"/> starts the line.</summary>
    public static void FailUnowned(string what, Exception e)
    {
        if (!ReferenceEquals(e, _lastReported))
        {
            _lastReported = e;
            Core.Log.Error($"{what} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }

        if (SceneRuntime.RethrowCallbackExceptions)
        {
            ExceptionDispatchInfo.Throw(e);
        }
    }

    /// <summary>Whether <paramref name="e"/> is the failure reported last, on its way out through the callers.</summary>
    public static bool IsReported(Exception e) => ReferenceEquals(e, _lastReported);

    /// <summary>A fresh host: walks left open by an old one are forgotten.</summary>
    internal static void Reset()
    {
        _lastReported = null;
        WalkStack<Component>.Clear();
        WalkStack<Transform>.Clear();
    }
}

/// <summary>Calls a plain callback; <paramref name="what"/> names it in the log ("a click callback").</summary>
internal readonly struct ActionCall(string what) : IHandlerCall<Action>
{
    public void Call(Action handler) => handler();

    public string Describe(Action handler) => what;
}

/// <summary>The components of one object as they were when the walk began; destroyed ones are passed over.</summary>
internal ref struct ComponentWalk
{
    private readonly int _start;
    private readonly int _end;
    private int _next;

    internal ComponentWalk(GameObject owner)
    {
        _start = WalkStack<Component>.Push(owner._components);
        _end = WalkStack<Component>.Top;
        _next = _start;
    }

    public bool Next([NotNullWhen(true)] out Component? component)
    {
        while (_next < _end)
        {
            var c = WalkStack<Component>.At(_next++);
            if (!c.IsDestroyed)
            {
                component = c;
                return true;
            }
        }

        component = null;
        return false;
    }

    public readonly void Dispose() => WalkStack<Component>.Pop(_start);
}

/// <summary>
/// The children of one transform as they were when the walk began; those destroyed or moved to another parent
/// since are passed over.
/// </summary>
internal ref struct ChildWalk
{
    private readonly Transform? _parent;
    private readonly int _start;
    private readonly int _end;
    private int _next;

    internal ChildWalk(Transform parent)
        : this(parent._children, parent)
    {
    }

    internal ChildWalk(List<Transform> children, Transform? parent)
    {
        _parent = parent;
        _start = WalkStack<Transform>.Push(children);
        _end = WalkStack<Transform>.Top;
        _next = _start;
    }

    public bool Next([NotNullWhen(true)] out Transform? child)
    {
        while (_next < _end)
        {
            var t = WalkStack<Transform>.At(_next++);
            if (!t.GameObject.IsDestroyed && ReferenceEquals(t._parent, _parent))
            {
                child = t;
                return true;
            }
        }

        child = null;
        return false;
    }

    public readonly void Dispose() => WalkStack<Transform>.Pop(_start);
}

/// <summary>
/// The copies taken by the walks that are under way, one above the other: a walk started inside another takes
/// its copy above the outer one's and gives it back before the outer walk goes on.
/// </summary>
internal static class WalkStack<T> where T : class
{
    private static T[] _items = new T[64];

    public static int Top { get; private set; }

    public static int Push(List<T> source)
    {
        var start = Top;
        var count = source.Count;
        if (start + count > _items.Length)
        {
            Array.Resize(ref _items, Math.Max(_items.Length * 2, start + count));
        }

        source.CopyTo(_items, start);
        Top = start + count;
        return start;
    }

    public static T At(int index) => _items[index];

    public static void Pop(int start)
    {
        if (start >= Top)
        {
            return;
        }

        Array.Clear(_items, start, Top - start);
        Top = start;
    }

    public static void Clear() => Pop(0);
}
