namespace Skyrail.Engine.Scenes;

internal enum UpdateKind
{
    Update,
    LateUpdate,
    FixedUpdate,
}

/// <summary>
/// The components that receive one per-frame step, in the order they were switched on.
/// Removal leaves a hole so that slots stay stable while the list is being walked; holes are
/// packed before the next walk.
/// </summary>
internal sealed class UpdateList(UpdateKind kind)
{
    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;

    public int Count => _count;

    public Component? this[int index] => _items[index];

    public void Add(Component component)
    {
        ref var slot = ref SlotOf(component);
        if (slot >= 0)
        {
            return;
        }

        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        _items[_count] = component;
        slot = _count++;
    }

    public void Remove(Component component)
    {
        ref var slot = ref SlotOf(component);
        if (slot < 0)
        {
            return;
        }

        _items[slot] = null;
        slot = -1;
        _holes++;
    }

    /// <summary>Packs the holes left by removals, keeping the order.</summary>
    public void Compact()
    {
        if (_holes == 0)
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

            _items[write] = item;
            SlotOf(item) = write;
            write++;
        }

        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
    }

    public void Clear()
    {
        for (var i = 0; i < _count; i++)
        {
            if (_items[i] is { } item)
            {
                SlotOf(item) = -1;
            }
        }

        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = 0;
    }

    private ref int SlotOf(Component component)
    {
        switch (kind)
        {
            case UpdateKind.Update:
                return ref component._updateSlot;
            case UpdateKind.LateUpdate:
                return ref component._lateSlot;
            default:
                return ref component._fixedSlot;
        }
    }
}
