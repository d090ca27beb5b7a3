using System.Reflection;
using Skyrail.Engine.Host;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Resources;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Storage;
using Skyrail.Game;
using Skyrail.Game.Flow;

namespace Skyrail.Bench;

/// <summary>
/// The <c>library-growth R</c> mode: the autoplay plays record R (seed 1) and the physics library's own
/// lists, sets and arrays (walked from its world, a few levels deep) are compared before and after
/// play; each that grew is printed with its sizes, beside the bytes the library allocated in play.
/// What grows in play costs its frame a copy: give it its room at load (engine/physics/LibraryReserve.cs).
/// </summary>
internal static class LibraryGrowth
{
    public static void Run(int record)
    {
        var host = AutoplayBenchmarks.StartAutoplay(MenuSceneBenchmarks.FindContent(), record);
        while (SceneManager.IsCovered)
        {
            host.Step(1f / 60f);
        }

        var world = typeof(PhysicsWorld).GetProperty("Simulation", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!.GetValue(PhysicsWorld.Existing)!;
        var before = Dump(world);
        var lib0 = PhysicsWorld.Existing!.LibraryAllocatedBytes;
        var frames = 0;
        while (GameManager.LastResult is null && frames < 60 * 300)
        {
            host.Step(1f / 60f);
            frames++;
        }

        var after = Dump(world);
        Console.WriteLine($"autoplay of record {record}: the physics library allocated {PhysicsWorld.Existing!.LibraryAllocatedBytes - lib0} B in {frames} frames of play; its lists that grew:");
        foreach (var (k, v) in after)
        {
            before.TryGetValue(k, out var b);
            if (b != v)
            {
                Console.WriteLine($"  {k}: {b} -> {v}");
            }
        }

        foreach (var name in new[] { "arbiterPool", "islandPool" })
        {
            var pool = world.GetType().GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(world);
            Console.WriteLine($"  {name}: {pool?.GetType().GetProperty("Count")?.GetValue(pool)} kept at the end (256 put in at load)");
        }

        host.Quit();
    }

    private static Dictionary<string, long> Dump(object root)
    {
        var result = new Dictionary<string, long>();
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        Walk(root, root.GetType().Name, 0, result, seen);
        return result;
    }

    private static void Walk(object o, string path, int depth, Dictionary<string, long> result, HashSet<object> seen)
    {
        var t = o.GetType();
        if (depth > 7 || !seen.Add(o) || t.Namespace?.StartsWith("Skyrail", StringComparison.Ordinal) == true)
        {
            return;
        }

        if (o is Array a)
        {
            result[path + ".Length"] = a.Length;
            return;
        }

        if (t.GetProperty("Capacity") is { } cap && cap.GetIndexParameters().Length == 0 && cap.GetValue(o) is int capacity)
        {
            result[path + ".Capacity"] = capacity;
        }

        for (var tt = t; tt is not null && tt != typeof(object); tt = tt.BaseType)
        {
            foreach (var f in tt.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsPrimitive || f.FieldType.IsEnum || f.FieldType == typeof(string) || f.FieldType.IsPointer || f.GetValue(o) is not { } v)
                {
                    continue;
                }

                Walk(v, path + "." + f.Name, depth + 1, result, seen);
            }
        }
    }
}
