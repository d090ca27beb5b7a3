using System.Runtime.InteropServices;

namespace Skyrail.Engine.Core;

/// <summary>An item of a <see cref="SwapBackList{T}"/>: it keeps its own index there, -1 when it is in none.</summary>
internal interface ISwapBackListItem
{
    int ListSlot { get; set; }
}

/// <summary>
/// A flat list whose items know their own index, so adding and removing take constant time: a removal
/// moves the last item into the freed slot, so order is not meaningful. An item is in at most one such list.
/// </summary>
internal sealed class SwapBackList<T>(int capacity) where T : class, ISwapBackListItem
{
    private readonly List<T> _items = new(capacity);

    public ReadOnlySpan<T> Items => CollectionsMarshal.AsSpan(_items);

    /// <summary>Adds the item unless it is listed already.</summary>
    public void Add(T item)
    {
        if (item.ListSlot >= 0)
        {
            return;
        }

        item.ListSlot = _items.Count;
        _items.Add(item);
    }

    /// <summary>Removes the item; false when it was not listed.</summary>
    public bool Remove(T item)
    {
        var slot = item.ListSlot;
        if (slot < 0)
        {
            return false;
        }

        var last = _items.Count - 1;
        if (slot != last)
        {
            var moved = _items[last];
            _items[slot] = moved;
            moved.ListSlot = slot;
        }

        _items.RemoveAt(last);
        item.ListSlot = -1;
        return true;
    }

    /// <summary>Forgets every item (each is told it is in no list).</summary>
    public void Clear()
    {
        for (var i = 0; i < _items.Count; i++)
        {
            _items[i].ListSlot = -1;
        }

        _items.Clear();
    }
}
