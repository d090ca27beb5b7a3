/*
 * Covers the life of a pooled copy: made at load or on demand, handed out by GetObject or
 * GetObjects, and reset by ClearMe or ClearObjects. PoolScene.Build provides the poolers, and
 * AssertFree states what a copy waiting in the pool must look like. The list pooledObjects keeps
 * free and taken copies alike, so its count changes only when the pool grows, and its order
 * decides which free copy goes first unless random selection is asked for.
 */
using System.Numerics;
using OvrinTemplate;
using OvrinTemplate.Extensions;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Xunit;

namespace Skyrail.Tests.Kit.Pooling;

public class PoolerTests
{
    /// <summary>
    /// A free copy is untaken, inactive, parented to its pooler at local zero, and has the
    /// template's scale and rotation. World rotation can be compared with the template's because
    /// the test scenes move the poolers but never turn them.
    /// </summary>
    private static void AssertFree(Pooler pooler, Poolable copy)
    {
        Assert.False(copy.ImTaken);
        Assert.False(copy.GameObject.ActiveSelf);
        Assert.Same(pooler.Transform, copy.Transform.Parent);
        Assert.Equal(Vector3.Zero, copy.Transform.LocalPosition);
        Assert.True(Vector3.Distance(PoolScene.TemplateScale, copy.Transform.LocalScale) < 1e-5f);
        Assert.True(MathF.Abs(Quaternion.Dot(PoolScene.TemplateRotation, copy.Transform.Rotation)) > 0.99999f);
    }

    [Fact]
    public void Copies_made_at_creation_wait_free_in_the_pool_and_the_first_is_handed_out_first()
    {
        var scene = PoolScene.Build(("Bullet", PoolScene.Plain(), 5));
        var pooler = scene.Poolers[0];

        Assert.Equal(5, pooler.pooledObjects.Count);
        foreach (var copy in pooler.pooledObjects)
        {
            AssertFree(pooler, copy);
            Assert.Same(pooler, copy.MyPooler);
        }

        var first = pooler.GetObject();
        Assert.Same(pooler.pooledObjects[0].GameObject, first);
        Assert.True(first!.ActiveSelf);
        Assert.True(pooler.pooledObjects[0].ImTaken);
        // Handing out marks the copy as taken and leaves it in the list, so the count stays at 5.
        Assert.Equal(5, pooler.pooledObjects.Count);
    }

    [Fact]
    public void A_request_beyond_the_free_copies_takes_the_free_one_first_then_grows_by_the_shortfall()
    {
        var scene = PoolScene.Build(("Bullet", PoolScene.Plain(), 1));
        var pooler = scene.Poolers[0];
        var onlyFree = pooler.pooledObjects[0].GameObject;

        // One copy is free and three are wanted, so 3 - 1 = 2 are made and appended at indexes 1
        // and 2.
        var handed = pooler.GetObjects(3);

        Assert.Equal(3, handed.Count);
        Assert.Same(onlyFree, handed[0]);
        Assert.Equal(3, pooler.pooledObjects.Count);
        Assert.Same(pooler.pooledObjects[1].GameObject, handed[1]);
        Assert.Same(pooler.pooledObjects[2].GameObject, handed[2]);
        Assert.All(pooler.pooledObjects, p => Assert.True(p.ImTaken));
        Assert.All(handed, go => Assert.True(go.ActiveInHierarchy));

        // New copies stand at the pooler's world position, turned like the template.
        Assert.True(Vector3.Distance(pooler.Transform.Position, handed[2].Transform.Position) < 1e-5f);
        Assert.True(MathF.Abs(Quaternion.Dot(PoolScene.TemplateRotation, handed[2].Transform.Rotation)) > 0.99999f);
    }

    /// <summary>
    /// Zero and negative amounts give an empty list, not null, so a caller can loop over the result
    /// without a check.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void Asking_for_no_copies_returns_an_empty_list_and_makes_nothing(int amount)
    {
        var scene = PoolScene.Build(("Bullet", PoolScene.Plain(), 0));
        var pooler = scene.Poolers[0];

        Assert.Empty(pooler.GetObjects(amount));
        Assert.Empty(pooler.pooledObjects);
        Assert.Equal(0, pooler.Transform.ChildCount);
    }

    [Fact]
    public void A_returned_copy_is_reset_and_is_the_next_one_handed_out()
    {
        var scene = PoolScene.Build(("Bullet", PoolScene.Plain(), 2));
        var pooler = scene.Poolers[0];
        var elsewhere = new GameObject("Elsewhere");
        // Copies in use are placed under this transform. Returning them has to bring them back
        // under the pooler, which AssertFree checks.
        pooler.makeChildOf = elsewhere.Transform;

        var a = pooler.GetObject()!;
        var b = pooler.GetObject()!;
        Assert.Same(elsewhere.Transform, a.Transform.Parent);

        // The user moves, turns and scales its copy, then gives it back.
        a.Transform.Position = new Vector3(3f, 4f, 5f);
        a.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f);
        a.Transform.LocalScale = new Vector3(7f, 7f, 7f);
        var poolable = a.GetComponent<Poolable>()!;
        poolable.ClearMe();
        AssertFree(pooler, poolable);

        // Returning a free copy again repeats the reset and leaves it free.
        poolable.ClearMe();
        AssertFree(pooler, poolable);

        // The returned copy sits at index 0 and b is still taken, so a is the first free one and
        // the pool need not grow.
        Assert.Same(a, pooler.GetObject());
        Assert.NotSame(b, a);
        Assert.Equal(2, pooler.pooledObjects.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Handing_out_keeps_the_world_or_the_local_placement(bool worldPositionStays)
    {
        var scene = PoolScene.Build(("Bullet", PoolScene.Plain(), 1));
        var pooler = scene.Poolers[0];
        var parent = new GameObject("Parent");
        parent.Transform.Position = new Vector3(0f, 100f, 0f);
        pooler.makeChildOf = parent.Transform;
        // The pooler stands at (10, 0, 5) and the new parent at (0, 100, 0). Keeping the world
        // placement leaves the copy at the first point, and keeping the local one puts it on the
        // second.
        var poolerPosition = pooler.Transform.Position;

        var copy = pooler.GetObject(worldPositionStays)!;

        if (worldPositionStays)
        {
            Assert.True(Vector3.Distance(poolerPosition, copy.Transform.Position) < 1e-4f);
        }
        else
        {
            Assert.Equal(Vector3.Zero, copy.Transform.LocalPosition);
            Assert.True(Vector3.Distance(parent.Transform.Position, copy.Transform.Position) < 1e-4f);
        }
    }

    [Fact]
    public void ClearObjects_returns_every_copy_handed_out_or_not()
    {
        var scene = PoolScene.Build(("Bullet", PoolScene.Plain(), 0));
        var pooler = scene.Poolers[0];
        pooler.GetObjects(4);
        // One copy is already back, so ClearObjects meets both states and must leave each of them
        // free.
        pooler.pooledObjects[1].ClearMe();

        pooler.ClearObjects();

        Assert.Equal(4, pooler.pooledObjects.Count);
        Assert.All(pooler.pooledObjects, p => AssertFree(pooler, p));
    }

    [Fact]
    public void The_pool_adds_the_pool_component_a_copy_lacks_and_keeps_the_one_it_has()
    {
        var own = new Template("Own", () =>
        {
            var go = new GameObject("Own");
            go.AddComponent<CustomPoolable>();
            return go;
        });
        var scene = PoolScene.Build(("Plain", PoolScene.Plain(), 0), ("Own", own, 0), ("Effect", PoolScene.Effect(), 0));

        var plain = scene.Poolers[0].GetObject()!;
        var custom = scene.Poolers[1].GetObject()!;
        var effect = scene.Poolers[2].GetObject()!;

        // IsType demands the exact type, so a subclass would fail here. That is what separates the
        // added plain component from the custom and particle ones.
        Assert.IsType<Poolable>(plain.GetComponent<Poolable>());
        Assert.IsType<CustomPoolable>(custom.GetComponent<Poolable>());
        // Poolable also matches subclasses, so a single entry proves that no second component was
        // put beside the custom one.
        Assert.Single(custom.GetComponentsList<Poolable>());
        Assert.IsType<ParticlePoolable>(effect.GetComponent<Poolable>());
        Assert.NotNull(scene.Poolers[1].GetObject<CustomPoolable>());
    }

    [Fact]
    public void Random_selection_hands_out_only_free_copies_and_each_once()
    {
        var scene = PoolScene.Build(("Bullet", PoolScene.Plain(), 6));
        var pooler = scene.Poolers[0];
        // Marks this copy as taken directly. Five remain free for a request of four, so nothing
        // needs to be made and this copy must not appear in the result.
        pooler.pooledObjects[2].Init(pooler, true);

        var handed = pooler.GetObjects(4, true, selectRandom: true);

        Assert.Equal(4, handed.Count);
        Assert.Equal(4, handed.Distinct().Count());
        Assert.DoesNotContain(pooler.pooledObjects[2].GameObject, handed);
        Assert.Equal(6, pooler.pooledObjects.Count);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Random_selection_shuffles_the_free_copies_with_the_shared_random_source_however_few(int free)
    {
        var scene = PoolScene.Build(("Bullet", PoolScene.Plain(), free));
        var pooler = scene.Poolers[0];

        // The shuffle draws one key per free copy, so what is drawn next follows the same sequence.
        SharedRandom.Seed(99);
        // Uses up as many random values as shuffling that many free copies would. The next value
        // then serves as a fingerprint of how many were drawn.
        Enumerable.Range(0, free).ToList().OrderByRandom();
        var expectedNext = SharedRandom.Value;

        // Seeding again after the scene is built restarts the sequence for the request alone.
        // Although one copy is requested, all the free ones are shuffled, so three free copies use
        // three keys, and a single free copy still uses one.
        SharedRandom.Seed(99);
        pooler.GetObjects(1, true, selectRandom: true);

        Assert.Equal(expectedNext, SharedRandom.Value);
    }

    [Fact]
    public void Copies_are_reset_to_the_templates_own_placement_even_when_their_creation_steps_change_it()
    {
        // This template's component spoils scale and rotation as soon as a copy is switched on. If
        // the pool took its reset values from such a copy, they would hold a scale of zero, and
        // AssertFree would fail.
        var popIn = new Template("PopIn", () =>
        {
            var go = new GameObject("PopIn");
            go.Transform.LocalRotation = PoolScene.TemplateRotation;
            go.Transform.LocalScale = PoolScene.TemplateScale;
            go.AddComponent<PopIn>();
            return go;
        });
        var scene = PoolScene.Build(("PopIn", popIn, 2));
        var pooler = scene.Poolers[0];

        // The first copy's creation steps ran where the pooler stands, and its own pop-in did not
        // become what the pool resets copies to.
        Assert.True(Vector3.Distance(pooler.Transform.Position, pooler.pooledObjects[0].GetComponent<PopIn>()!.CreatedAt) < 1e-5f);
        Assert.All(pooler.pooledObjects, p => AssertFree(pooler, p));

        // Three from a pool of two makes one copy during play, so the reset is checked for copies
        // made on demand as well as at load.
        pooler.GetObjects(3);
        pooler.ClearObjects();
        Assert.Equal(3, pooler.pooledObjects.Count);
        Assert.All(pooler.pooledObjects, p => AssertFree(pooler, p));
    }

    /// <summary>Shrinks to nothing and spins each time it is switched on, as a pop-in display does.</summary>
    private sealed class PopIn : Behaviour
    {
        public Vector3 CreatedAt { get; private set; }

        /// <summary>
        /// Keeps the world position at creation time, because the later reset to local zero would
        /// hide where the copy was first placed.
        /// </summary>
        protected override void OnCreate() => CreatedAt = Transform.Position;

        /// <summary>
        /// Runs on each activation, so every copy handed out is distorted again and must be
        /// restored on its return.
        /// </summary>
        protected override void OnEnable()
        {
            Transform.LocalScale = Vector3.Zero;
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f);
        }
    }

    /// <summary>
    /// Adds nothing to Poolable. Its distinct type is enough to tell whether the pool kept the
    /// template's component.
    /// </summary>
    private sealed class CustomPoolable : Poolable
    {
    }
}

internal static class ComponentListExtensions
{
    /// <summary>
    /// GetComponents fills a list supplied by the caller. This wrapper supplies a new one and
    /// returns it, so the result can go straight into an assertion.
    /// </summary>
    public static List<T> GetComponentsList<T>(this GameObject go) where T : class
    {
        var list = new List<T>();
        go.GetComponents(list);
        return list;
    }
}
