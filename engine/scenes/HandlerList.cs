namespace Skyrail.Engine.Scenes;

/// <summary>Where items keep their own index in one <see cref="HandlerList{T}"/> (-1 when they are in none).</summary>
internal interface IHandlerSlots<in T>
{
    int Get(T item);

    void Set(T item, int slot);
}

/// <summary>
/// An ordered list of handlers (callbacks, listeners, behaviours) that may change while it is being walked:
/// a walk goes over the handlers present when it began, in order of addition; a handler removed during a walk
/// is passed over and one added during it is first seen by the next walk. Removal leaves a hole that is packed
/// when no walk is under way, so nothing moves under a walk.
/// </summary>
public sealed class HandlerList<T> where T : class
{
    private readonly IHandlerSlots<T>? _slots;
    private T?[] _items;
    private int _count;
    private int _holes;
    private int _walks;

    public HandlerList()
        : this(4)
    {
    }

    public HandlerList(int capacity) => _items = new T?[Math.Max(1, capacity)];

    /// <summary>A list whose items keep their own index (each item at most once), so removal takes constant time.</summary>
    internal HandlerList(int capacity, IHandlerSlots<T> slots)
        : this(capacity) => _slots = slots;

    /// <summary>How many handlers the list holds.</summary>
    public int Count => _count - _holes;

    /// <summary>Adds a handler at the end (a list without kept indices may hold one handler more than once).</summary>
    public void Add(T handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (_slots is not null && _slots.Get(handler) >= 0)
        {
            return;
        }

        if (_count == _items.Length)
        {
            if (_walks == 0)
            {
                Pack();
            }

            if (_count == _items.Length)
            {
                Array.Resize(ref _items, _items.Length * 2);
            }
        }

        if (_slots is not null)
        {
            _slots.Set(handler, _count);
        }

        _items[_count++] = handler;
    }

    /// <summary>Removes the first place of <paramref name="handler"/>; false when it is not in the list.</summary>
    public bool Remove(T handler)
    {
        var slot = IndexOf(handler);
        if (slot < 0)
        {
            return false;
        }

        _items[slot] = null;
        _holes++;
        if (_slots is not null)
        {
            _slots.Set(handler, -1);
        }

        if (_walks == 0 && _holes == _count)
        {
            Pack();
        }

        return true;
    }

    public bool Contains(T handler) => IndexOf(handler) >= 0;

    /// <summary>Removes every handler (a walk under way calls none of them any more).</summary>
    public void Clear()
    {
        for (var i = 0; i < _count; i++)
        {
            if (_items[i] is { } item && _slots is not null)
            {
                _slots.Set(item, -1);
            }
        }

        if (_walks > 0)
        {
            // The slots stay taken until the walks end, so nothing added now falls inside them.
            Array.Clear(_items, 0, _count);
            _holes = _count;
            return;
        }

        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = 0;
    }

    /// <summary>The handler at <paramref name="index"/> among those the list holds, in order.</summary>
    public T this[int index]
    {
        get
        {
            if ((uint)index < (uint)Count)
            {
                if (_holes == 0)
                {
                    return _items[index]!;
                }

                for (var i = 0; i < _count; i++)
                {
                    if (_items[i] is { } item && index-- == 0)
                    {
                        return item;
                    }
                }
            }

            throw new ArgumentOutOfRangeException(nameof(index));
        }
    }

    /// <summary>Starts a walk over the handlers present now; end it with <c>using</c>.</summary>
    internal Walker Walk()
    {
        if (_walks == 0)
        {
            Pack();
        }

        _walks++;
        return new Walker(this, _count);
    }

    /// <summary>Packs the holes left by removals (only when no walk is under way).</summary>
    internal void Pack()
    {
        if (_holes == 0 || _walks > 0)
        {
            return;
        }

        var write = 0;
        for (var read = 0; read < _count; read++)
        {
            var item = _items[read];
            if (item is null)
            {
                continue;
            }

            if (_slots is not null)
            {
                _slots.Set(item, write);
            }

            _items[write++] = item;
        }

        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
    }

    private int IndexOf(T handler)
    {
        if (_slots is not null)
        {
            var slot = _slots.Get(handler);
            return slot >= 0 && slot < _count && ReferenceEquals(_items[slot], handler) ? slot : -1;
        }

        for (var i = 0; i < _count; i++)
        {
            if (_items[i] is { } item && (ReferenceEquals(item, handler) || item.Equals(handler)))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>One walk: the handlers in the slots that were taken when it began, holes passed over.</summary>
    internal ref struct Walker
    {
        private readonly HandlerList<T> _list;
        private readonly int _end;
        private int _next;
        private bool _done;

        internal Walker(HandlerList<T> list, int end)
        {
            _list = list;
            _end = end;
        }

        public bool Next([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? handler)
        {
            var items = _list._items;
            while (_next < _end)
            {
                var item = items[_next++];
                if (item is not null)
                {
                    handler = item;
                    return true;
                }
            }

            handler = null;
            return false;
        }

        public void Dispose()
        {
            if (!_done)
            {
                _done = true;
                _list._walks--;
            }
        }
    }
}
