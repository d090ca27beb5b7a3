using System.Reflection;
using Jitter2;

namespace Skyrail.Engine.Physics;

/// <summary>
/// Gives the library's working lists their room when a world is made, so that they do not grow in play.
/// The library keeps lists for each step (sorted contacts and constraints, islands to put to sleep,
/// contacts made and broken, the tree's moved shapes, the bodies and pairs of its swept collision) that
/// start small and double as play needs them: over an autoplayed level 20 they grew from a few entries
/// to up to 1,024 (294 KB in all, in 379 frames), each growth a copy in the frame it happened. The
/// room here is twice what the largest shipped level reached. A list the library no longer has is left
/// alone (the names are the library's own, read once).
/// </summary>
internal static class LibraryReserve
{
    /// <summary>The world's lists by field name, and the room each is given.</summary>
    private static readonly (string Field, int Room)[] WorldLists =
    [
        ("ccdBodies", 512), ("ccdBodySet", 512), ("ccdShapes", 512), ("ccdQueries", 512), ("ccdContacts", 64), ("ccdPairs", 128),
        ("islandRanges", 64), ("sortedContacts", 256), ("sortedSmallConstraints", 1024), ("sortedConstraints", 512),
        ("deferredArbiters", 64), ("brokenArbiters", 128), ("dispatchArbiters", 64), ("inactivateIslands", 2048),
    ];

    /// <summary>The tree's list of shapes moved in a step.</summary>
    private const int MovedShapes = 2048;

    private static readonly FieldInfo?[] WorldFields = Array.ConvertAll(WorldLists, static l => typeof(World).GetField(l.Field, BindingFlags.Instance | BindingFlags.NonPublic));

    /// <summary>Contact records and islands made ready in the world's pools.</summary>
    private const int Arbiters = 256;
    private const int Islands = 256;

    private static readonly FieldInfo? ArbiterPool = typeof(World).GetField("arbiterPool", BindingFlags.Instance | BindingFlags.NonPublic);

    private static readonly FieldInfo? IslandPool = typeof(World).GetField("islandPool", BindingFlags.Instance | BindingFlags.NonPublic);

    private static readonly FieldInfo? MovedProxies = typeof(Jitter2.Collision.DynamicTree).GetField("movedProxies", BindingFlags.Instance | BindingFlags.NonPublic);

    public static void Reserve(World world)
    {
        for (var i = 0; i < WorldLists.Length; i++)
        {
            if (WorldFields[i]?.GetValue(world) is { } list)
            {
                Grow(list, WorldLists[i].Room);
            }
        }

        if (MovedProxies?.GetValue(world.DynamicTree) is { } moved)
        {
            Grow(moved, MovedShapes);
        }

        // The pools of contact records and islands: filled now, so that a first touch or a body's own
        // island in play takes a kept one instead of a new one.
        Fill(ArbiterPool?.GetValue(world) as Stack<Jitter2.Dynamics.Arbiter>, Arbiters);
        Fill(IslandPool?.GetValue(world) as Stack<Jitter2.Collision.Island>, Islands);
    }

    private static void Fill<T>(Stack<T>? pool, int count) where T : new()
    {
        if (pool is null)
        {
            return;
        }

        pool.EnsureCapacity(count);
        while (pool.Count < count)
        {
            pool.Push(new T());
        }
    }

    /// <summary>
    /// Room for <paramref name="room"/> entries: through the list's own EnsureCapacity (the standard
    /// lists, sets, stacks and queues), else, for the library's own bags, by putting their entries into a
    /// larger array of theirs.
    /// </summary>
    private static void Grow(object list, int room)
    {
        var type = list.GetType();
        if (type.GetMethod("EnsureCapacity", [typeof(int)]) is { } ensure)
        {
            ensure.Invoke(list, [room]);
            return;
        }

        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            if (t.GetField("array", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public) is { } field
                && field.GetValue(list) is Array array && array.Length < room)
            {
                var larger = Array.CreateInstance(array.GetType().GetElementType()!, room);
                Array.Copy(array, larger, array.Length);
                field.SetValue(list, larger);
                return;
            }
        }
    }
}
