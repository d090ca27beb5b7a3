using Skyrail.Engine.Core;

namespace OvrinTemplate;

/// <summary>Marker of every event listener, whatever its event type.</summary>
public interface IBaseEventListener
{
}

public interface IEventListener<in T> : IBaseEventListener
{
    void HandleEvent(T evt);
}

/// <summary>A static, type-keyed publish/subscribe bus. Main thread only.</summary>
public static class EventManager
{
    public static readonly Dictionary<Type, List<IBaseEventListener>> RegisteredListeners = new();

    /// <summary>Adds <paramref name="listener"/> to the list of T (a listener registered twice is called twice).</summary>
    public static void RegisterListener<T>(IEventListener<T> listener)
    {
        var key = typeof(T);
        if (!RegisteredListeners.TryGetValue(key, out var list))
        {
            list = new List<IBaseEventListener>();
            RegisteredListeners.Add(key, list);
        }

        list.Add(listener);
    }

    /// <summary>Removes one registration; the emptied entry stays, so raising T afterwards is silent.</summary>
    public static void UnregisterListener<T>(IEventListener<T> listener)
    {
        if (RegisteredListeners.TryGetValue(typeof(T), out var list))
        {
            list.Remove(listener);
        }
    }

    public static void RaiseEvent<T>(T evt)
    {
        if (!RegisteredListeners.TryGetValue(typeof(T), out var list))
        {
            Log.Info("There are no subscribers to " + typeof(T).Name);
            return;
        }

        for (var i = 0; i < list.Count; i++)
        {
            // An entry of another listener type is an error that ends the raise.
            ((IEventListener<T>)list[i]).HandleEvent(evt);
        }
    }
}
