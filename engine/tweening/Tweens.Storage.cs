using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Skyrail.Engine.Tweening;

// Storage: records in fixed-size chunks (a record never moves, so a reference to it stays valid
// while callbacks create tweens and the storage grows), a free list of slots, and the list of root
// tweens that the update walks.
public static partial class Tweens
{
    private const int ChunkShift = 7;
    private const int ChunkSize = 1 << ChunkShift;
    private const int ChunkMask = ChunkSize - 1;

    private static TweenRecord[][] _chunks = [];
    private static int _slotCount;
    private static int[] _free = [];
    private static int _freeCount;
    private static int[] _pendingFree = [];
    private static int _pendingFreeCount;
    private static ActiveEntry[] _active = [];
    private static int _activeCount;
    private static CatmullRomPath[] _pathPool = [];
    private static int _pathPoolCount;

    /// <summary>Entries of the active list that died or joined a sequence since it was last compacted.</summary>
    private static int _staleEntries;

    /// <summary>Above zero while playback runs callbacks: freed slots wait, so no record is reused under running code.</summary>
    private static int _busy;

    private readonly record struct ActiveEntry(int Index, int Generation);

    /// <summary>Records the storage holds without growing.</summary>
    public static int Capacity => _chunks.Length * ChunkSize;

    /// <summary>Live top-level tweens and sequences (children of sequences not counted).</summary>
    public static int ActiveCount
    {
        get
        {
            var n = 0;
            for (var k = 0; k < _activeCount; k++)
            {
                var e = _active[k];
                ref var r = ref R(e.Index);
                if (r.Generation == e.Generation && r.Has(TweenFlags.Alive) && r.IsRoot)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>
    /// Reserves room for <paramref name="tweens"/> tweens and <paramref name="sequences"/> sequences
    /// (children of sequences are tweens too), so play does not grow the storage.
    /// </summary>
    public static void SetCapacity(int tweens, int sequences)
    {
        var wanted = Math.Max(0, tweens) + Math.Max(0, sequences);
        while (Capacity < wanted)
        {
            AddChunk();
        }

        if (_active.Length < wanted)
        {
            Array.Resize(ref _active, wanted);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ref TweenRecord R(int index) =>
        ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_chunks[index >> ChunkShift]), index & ChunkMask);

    /// <summary>The slot of a live tween named by <paramref name="tween"/>.</summary>
    internal static bool TryGet(Tween tween, out int index)
    {
        index = tween.Index;
        if (tween.Generation == 0 || (uint)index >= (uint)_slotCount)
        {
            return false;
        }

        ref var r = ref R(index);
        return r.Generation == tween.Generation && r.Has(TweenFlags.Alive);
    }

    private static void AddChunk()
    {
        Array.Resize(ref _chunks, _chunks.Length + 1);
        _chunks[^1] = new TweenRecord[ChunkSize];
        if (_free.Length < Capacity)
        {
            Array.Resize(ref _free, Capacity);
            Array.Resize(ref _pendingFree, Capacity);
        }
    }

    private static int Allocate(TweenKind kind)
    {
        int index;
        if (_freeCount > 0)
        {
            index = _free[--_freeCount];
        }
        else
        {
            if (_slotCount == Capacity)
            {
                AddChunk();
            }

            index = _slotCount++;
        }

        ref var r = ref R(index);
        var generation = r.Generation + 1;
        if (generation == 0)
        {
            generation = 1;
        }

        r = default;
        r.Generation = generation;
        r.Flags = TweenFlags.Alive | TweenFlags.Playing | TweenFlags.AutoKill;
        r.Kind = kind;
        r.Loops = 1;
        r.Parent = -1;
        r.FirstChild = -1;
        r.LastChild = -1;
        r.NextSibling = -1;
        r.PrevSibling = -1;
        r.Overshoot = float.NaN;
        r.Period = float.NaN;
        AddActive(index, generation);
        return index;
    }

    private static void AddActive(int index, int generation)
    {
        if (_activeCount == _active.Length)
        {
            if (_busy == 0 && _staleEntries > 0)
            {
                CompactActive(0);
            }

            if (_activeCount == _active.Length)
            {
                Array.Resize(ref _active, Math.Max(64, _active.Length * 2));
            }
        }

        _active[_activeCount++] = new ActiveEntry(index, generation);
    }

    /// <summary>Drops entries of dead tweens and of tweens that joined a sequence, from <paramref name="from"/> on, keeping order.</summary>
    private static void CompactActive(int from)
    {
        var w = from;
        for (var k = from; k < _activeCount; k++)
        {
            var e = _active[k];
            ref var r = ref R(e.Index);
            if (r.Generation == e.Generation && r.Has(TweenFlags.Alive) && r.IsRoot)
            {
                _active[w++] = e;
            }
        }

        _activeCount = w;
        if (from == 0)
        {
            _staleEntries = 0;
        }
    }

    /// <summary>Marks a record and its children dead; their slots are freed now or, during playback, afterwards.</summary>
    private static void KillRecord(int index)
    {
        ref var r = ref R(index);
        if (!r.Has(TweenFlags.Alive))
        {
            return;
        }

        r.Flags = TweenFlags.None;
        _interruptions++;
        if (r.IsRoot)
        {
            _staleEntries++;
        }

        for (var c = r.FirstChild; c >= 0;)
        {
            var next = R(c).NextSibling;
            KillRecord(c);
            c = next;
        }

        if (_busy > 0)
        {
            _pendingFree[_pendingFreeCount++] = index;
        }
        else
        {
            Release(index);
        }
    }

    private static void Release(int index)
    {
        ref var r = ref R(index);
        if (r.Path is not null)
        {
            ReturnPath(r.Path);
        }

        var generation = r.Generation;
        r = default;
        r.Generation = generation;
        _free[_freeCount++] = index;
    }

    private static void FlushPendingFrees()
    {
        for (var k = 0; k < _pendingFreeCount; k++)
        {
            Release(_pendingFree[k]);
        }

        _pendingFreeCount = 0;
    }

    private static void EndBusy()
    {
        if (--_busy <= 0)
        {
            _busy = 0;
            FlushPendingFrees();
        }
    }

    private static CatmullRomPath RentPath()
    {
        if (_pathPoolCount > 0)
        {
            var path = _pathPool[--_pathPoolCount];
            _pathPool[_pathPoolCount] = null!;
            return path;
        }

        return new CatmullRomPath();
    }

    private static void ReturnPath(CatmullRomPath path)
    {
        if (_pathPoolCount == _pathPool.Length)
        {
            Array.Resize(ref _pathPool, Math.Max(4, _pathPool.Length * 2));
        }

        _pathPool[_pathPoolCount++] = path;
    }

    /// <summary>Kills everything and forgets it; the reserved room is kept. Handles from before never match again.</summary>
    public static void Reset()
    {
        _busy = 0;
        _updating = false;
        _muteNested = 0;
        _interruptions++;
        for (var i = 0; i < _slotCount; i++)
        {
            ref var r = ref R(i);
            var generation = r.Generation;
            r = default;
            r.Generation = generation;
        }

        _freeCount = 0;
        for (var i = _slotCount - 1; i >= 0; i--)
        {
            _free[_freeCount++] = i;
        }

        _pendingFreeCount = 0;
        Array.Clear(_active, 0, _activeCount);
        _activeCount = 0;
        _staleEntries = 0;
    }
}
