namespace Skyrail.Engine.Physics;

/// <summary>
/// The records of one kind that a physics world owns, in slots named by <see cref="PhysicsHandle"/>s.
/// Released records stay in their slots as a pool: the next record to take the slot reuses the object
/// (the caller resets it), so bodies and colliders that come and go allocate nothing once warm.
/// </summary>
internal sealed class HandleTable<T>
    where T : PhysicsRecord, new()
{
    private T[] _records;
    private int[] _generations;
    private readonly Stack<int> _free;
    private int _used;

    public HandleTable(int capacity)
    {
        _records = new T[capacity];
        _generations = new int[capacity];
        _free = new Stack<int>(capacity);
    }

    /// <summary>Number of live records.</summary>
    public int Count { get; private set; }

    /// <summary>Takes a slot and returns its record, live under a new handle; the caller fills it in.</summary>
    public T Add()
    {
        int index;
        if (_free.Count > 0)
        {
            index = _free.Pop();
        }
        else
        {
            index = _used++;
            if (index >= _records.Length)
            {
                Array.Resize(ref _records, _records.Length * 2);
                Array.Resize(ref _generations, _generations.Length * 2);

                // Room for every slot to come free, so that releasing records in play never grows it.
                _free.EnsureCapacity(_records.Length);
            }
        }

        var record = _records[index] ??= new T();
        var generation = ++_generations[index];
        if (generation <= 0)
        {
            // After two billion reuses of one slot the count starts again at 1, never at 0.
            generation = _generations[index] = 1;
        }

        record.Handle = new PhysicsHandle(index, generation);
        Count++;
        return record;
    }

    /// <summary>The live record that <paramref name="handle"/> names, or null when it has been released.</summary>
    public T? Get(PhysicsHandle handle)
    {
        if ((uint)handle.Index >= (uint)_used)
        {
            return null;
        }

        var record = _records[handle.Index];
        return handle.Generation != 0 && record.Handle.Generation == handle.Generation ? record : null;
    }

    /// <summary>The live record in slot <paramref name="index"/>, or null.</summary>
    public T? At(int index)
    {
        if ((uint)index >= (uint)_used)
        {
            return null;
        }

        var record = _records[index];
        return record.IsLive ? record : null;
    }

    /// <summary>Releases a live record: its handle names nothing from now on, and its slot can be taken again.</summary>
    public void Release(T record)
    {
        var handle = record.Handle;
        if (handle.Generation == 0 || !ReferenceEquals(Get(handle), record))
        {
            return;
        }

        record.Handle = new PhysicsHandle(handle.Index, 0);
        _free.Push(handle.Index);
        Count--;
    }
}
