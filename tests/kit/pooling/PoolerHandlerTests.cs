/*
 * Checks how PoolerHandler finds a pooler by tag and what it reports when it can't.
 * PoolScene.Build loads a scene with a registry, and its extra callback adds poolers while the
 * hierarchy is being built. Poolers are collected during that load, so what is added or destroyed
 * afterwards shows how the collected set behaves.
 */
using OvrinTemplate;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Xunit;

namespace Skyrail.Tests.Kit.Pooling;

public class PoolerHandlerTests
{
    private const string MissingLine = "PoolerHandler > couldn't find Pooler With Tag: <color=red>{0}</color>";

    [Fact]
    public void Lookup_is_exact_and_returns_the_first_pooler_in_hierarchy_order()
    {
        Pooler nested = null!;
        var scene = PoolScene.Build(
            (s, root) =>
            {
                // A group before the other poolers: its child comes first in depth-first order.
                var group = new GameObject("Group");
                group.Transform.SetParent(root.Transform, false);
                // Build runs this callback after adding the listed poolers, so without the move
                // the group would come last and its Blood would lose to the direct child.
                group.Transform.SetSiblingIndex(0);
                nested = PoolScene.AddPooler(group.Transform, "Blood", PoolScene.Plain(), 0);
            },
            ("Blood", PoolScene.Plain(), 0),
            ("Spark", PoolScene.Plain(), 0));

        Assert.Same(nested, PoolerHandler.GetPooler("Blood"));
        Assert.Same(scene.Poolers[1], PoolerHandler.GetPooler("Spark"));
        Assert.Same(PoolerHandler.instance, scene.Handler);
    }

    /// <summary>
    /// The rows differ in case, in a trailing space, by being empty, by naming an inactive pooler,
    /// and by naming one added after the load.
    /// </summary>
    [Theory]
    [InlineData("spark")]
    [InlineData("Spark ")]
    [InlineData("")]
    [InlineData("Sleeping")]
    [InlineData("Late")]
    public void An_unknown_tag_writes_one_line_and_returns_none(string tag)
    {
        PoolScene.Build(
            (s, root) => PoolScene.AddPooler(root.Transform, "Sleeping", PoolScene.Plain(), 0, active: false),
            ("Spark", PoolScene.Plain(), 0));
        // Added after the registry was collected: not registered.
        PoolScene.AddPooler(PoolerHandler.instance!.Transform, "Late", PoolScene.Plain(), 0);

        // Capture starts after the scene is built, so the log holds just what the lookup writes.
        using var log = Log.Capture();
        Assert.Null(PoolerHandler.GetPooler(tag));
        Assert.Equal([string.Format(MissingLine, tag)], log.Lines);
    }

    [Fact]
    public void A_destroyed_pooler_is_reported_like_a_missing_one_and_does_not_defer_to_a_later_namesake()
    {
        var scene = PoolScene.Build(("Blood", PoolScene.Plain(), 0), ("Blood", PoolScene.Plain(), 0));
        // Destroyed at once, since no frame is stepped before the lookup. The second Blood is
        // still alive, but the tag stays bound to the first.
        EngineObject.DestroyImmediate(scene.Poolers[0].GameObject);

        using var log = Log.Capture();
        Assert.Null(PoolerHandler.GetPooler("Blood"));
        Assert.Equal([string.Format(MissingLine, "Blood")], log.Lines);
    }
}
