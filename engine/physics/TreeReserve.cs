using System.Reflection;
using Jitter2;

namespace Skyrail.Engine.Physics;

/// <summary>
/// Keeps the library's bookkeeping of removed things from growing in play. The broad-phase tree keeps
/// the nodes of removed shapes on a free list and walks itself with a shared stack, and the world keeps
/// the islands of removed bodies in a pool; all grow by doubling, so picking up coins one by one (each
/// pickup takes a static trigger out of the world) would allocate now and then in steady play. Whenever
/// a shape joins the world the free list and the pool are given room for everything the world holds,
/// and the walking stack a fixed depth, so later removals and queries never grow them.
/// </summary>
internal static class TreeReserve
{
    /// <summary>Deeper than any tree the game builds: a balanced tree of a million shapes is 20 deep.</summary>
    public const int WalkDepth = 256;

    private static readonly FieldInfo? FreeNodes =
        typeof(Jitter2.Collision.DynamicTree).GetField("freeNodes", BindingFlags.Instance | BindingFlags.NonPublic);

    private static readonly FieldInfo? WalkStack =
        typeof(Jitter2.Collision.DynamicTree).GetField("_stack", BindingFlags.Static | BindingFlags.NonPublic);

    private static readonly FieldInfo? IslandPool =
        typeof(World).GetField("islandPool", BindingFlags.Instance | BindingFlags.NonPublic);

    public static void AfterAdd(World world)
    {
        if (IslandPool?.GetValue(world) is Stack<Jitter2.Collision.Island> islands)
        {
            islands.EnsureCapacity(world.RigidBodies.Count);
        }

        var tree = world.DynamicTree;
        if (FreeNodes?.GetValue(tree) is Stack<int> free)
        {
            free.EnsureCapacity(tree.Nodes.Length);
        }

        if (WalkStack?.GetValue(null) is Stack<int> walk)
        {
            walk.EnsureCapacity(WalkDepth);
        }
    }
}
