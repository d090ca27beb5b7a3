/*
 * Checks when the mesh cache uploads, shares and releases GPU copies. The constructor makes a
 * fresh host and installs a counting uploader; each test then builds meshes with Strip, hangs them
 * on renderers with Level and calls MeshCache.Flush, which stands for the end of a frame. Uploads
 * and releases are read after a flush, either from the cache's own counters or from the uploader's
 * lists. The asserted totals run from the start of a test, so an extra flush or level in the
 * middle can shift later numbers.
 */
using System.Numerics;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Scenes;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Engine.Rendering;

/// <summary>The GPU copies of meshes, counted through a stand-in uploader: what is uploaded, shared and released, and when.</summary>
public class MeshCacheTests
{
    /// <summary>
    /// Handles count up from 0 and are not reused, so a copy made anew cannot pass for an old one
    /// by having the same handle.
    /// </summary>
    private sealed class CountingUploader : IMeshUploader
    {
        public readonly List<string> Uploaded = new();
        public readonly HashSet<int> Held = new();
        private int _next;

        public int Upload(Mesh mesh)
        {
            Uploaded.Add(mesh.Name);
            Held.Add(_next);
            return _next++;
        }

        /// <summary>
        /// Remove returns false for a handle that is not held, so a double release fails the test
        /// at the moment it happens.
        /// </summary>
        public void Release(int handle) => Assert.True(Held.Remove(handle), $"handle {handle} released twice or never uploaded");
    }

    private readonly CountingUploader _gpu = new();

    public MeshCacheTests()
    {
        TestHost.Create();
        MeshCache.Uploader = _gpu;
    }

    /// <summary>A built mesh as a level builder makes one: a fresh object each time, the same content for the same input.</summary>
    private static Mesh Strip(string name, float length)
    {
        // Only length shapes the content; the name does not, so "a" and "b" of length 10 are equal
        // in data while being two objects.
        var positions = new[] { new Vector3(0f, 0f, 0f), new Vector3(1f, 0f, 0f), new Vector3(0f, 0f, length), new Vector3(1f, 0f, length) };
        return new Mesh(name, positions, [0, 2, 1, 1, 2, 3]);
    }

    private static GameObject Level(params Mesh[] meshes)
    {
        var root = new GameObject("level");
        foreach (var mesh in meshes)
        {
            var go = new GameObject(mesh.Name);
            go.Transform.SetParent(root.Transform, false);
            // The cache learns of a mesh through the renderer that shows it; no test registers one
            // directly.
            go.AddComponent<MeshRenderer>().Mesh = mesh;
        }

        return root;
    }

    [Fact]
    public void MeshesOfTheSameContentShareOneCopyAndStandForEachOther()
    {
        var a = Strip("a", 10f);
        var b = Strip("b", 10f);
        var c = Strip("c", 12f);
        Level(a, b, c);
        MeshCache.Flush();

        // The first mesh met with a given content is the one uploaded, so "b" is missing from the
        // list. Length 12 makes "c" different content.
        Assert.Equal(["a", "c"], _gpu.Uploaded);
        Assert.Same(MeshCache.Resolve(a), MeshCache.Resolve(b));
        Assert.Equal(MeshCache.HandleOf(a), MeshCache.HandleOf(b));
        Assert.NotEqual(MeshCache.HandleOf(a), MeshCache.HandleOf(c));
        Assert.Equal(2, MeshCache.Count);
    }

    [Fact]
    public void AReloadOfTheSameLevelUploadsNothingAndADifferentOneSwapsTheCopiesAtOnce()
    {
        var first = Level(Strip("road", 10f), Strip("ramp", 4f));
        MeshCache.Flush();
        Assert.Equal(2, MeshCache.Uploads);

        // Torn down and built again from the same record, between two frames.
        EngineObject.DestroyImmediate(first);
        // No flush runs between teardown and rebuild, so at the next flush the old content is in
        // use again, though by new Mesh objects.
        var again = Level(Strip("road", 10f), Strip("ramp", 4f));
        MeshCache.Flush();
        Assert.Equal(2, MeshCache.Uploads);
        Assert.Equal(0, MeshCache.Releases);

        // Another level: its new mesh is uploaded and the unused one released in the same flush, not later.
        EngineObject.DestroyImmediate(again);
        Level(Strip("road", 10f), Strip("long ramp", 6f));
        MeshCache.Flush();
        // "road" is found again and "long ramp" is the third upload; "ramp" is the one release,
        // which leaves 3 - 1 = 2 copies held.
        Assert.Equal(3, MeshCache.Uploads);
        Assert.Equal(1, MeshCache.Releases);
        Assert.Equal(2, _gpu.Held.Count);

        EngineObject.DestroyImmediate(GameObject.Find("level")!);
        MeshCache.Flush();
        Assert.Empty(_gpu.Held);
    }

    [Fact]
    public void AMeshKeptByAnotherRendererOrSwitchedOffKeepsItsCopy()
    {
        var shared = Strip("shared", 3f);
        var level = Level(shared, shared);
        MeshCache.Flush();
        var renderers = new List<MeshRenderer>();
        level.GetComponentsInChildren(renderers);

        // One of the two users goes and the other is only switched off. A renderer on an inactive
        // object still counts as a user of its mesh.
        EngineObject.DestroyImmediate(renderers[0].GameObject);
        renderers[1].GameObject.SetActive(false);
        MeshCache.Flush();
        Assert.Equal(0, MeshCache.Releases);

        // Taking the mesh off the last renderer that refers to it is what frees the copy.
        renderers[1].Mesh = null;
        MeshCache.Flush();
        Assert.Equal(1, MeshCache.Releases);
    }

    [Fact]
    public void TheSharedShapesAndMergesOfThemKeepTheirCopiesWhenUnusedSoTheNextObjectFindsThem()
    {
        var box = Mesh.CreateBox(new Vector3(0.31f, 0.17f, 0.29f));
        var merged = MergedMeshes.Acquire([box, Mesh.CreateSphere(0.13f, 6)]);
        var level = Level(box, merged);
        MeshCache.Flush();
        // Both the merge's own use and the renderers are gone before the flush, so nothing but the
        // cache's rule for shared shapes keeps the two copies.
        MergedMeshes.Release(merged);
        EngineObject.DestroyImmediate(level);
        MeshCache.Flush();

        Assert.Equal(0, MeshCache.Releases);
        Assert.Same(merged, MergedMeshes.Acquire([box, Mesh.CreateSphere(0.13f, 6)]));
        Level(box, merged);
        MeshCache.Flush();
        // Two uploads in all, the box and the merge. The sphere is only an ingredient and is shown
        // by no renderer.
        Assert.Equal(2, MeshCache.Uploads);
    }

    [Fact]
    public void AnEditedMeshGetsANewCopyWhileMeshesStillShowingTheOldContentKeepTheOld()
    {
        var a = Strip("a", 5f);
        var b = Strip("b", 5f);
        Level(a, b);
        MeshCache.Flush();
        var old = MeshCache.HandleOf(b);

        // a stood for both; edited, it leaves b with the copy it shares.
        a.SetData(Strip("x", 7f).Positions, [0, 2, 1, 1, 2, 3]);
        // Asked without a flush in between, so the edit has to show in the handle straight away.
        Assert.NotEqual(old, MeshCache.HandleOf(a));
        Assert.Equal(old, MeshCache.HandleOf(b));
        Assert.Same(b, MeshCache.Resolve(b));

        // A new mesh of a's old content finds b's copy, not a's new one.
        Level(Strip("c", 5f));
        MeshCache.Flush();
        Assert.Equal(old, MeshCache.HandleOf(GameObject.Find("c")!.GetComponent<MeshRenderer>()!.Mesh!));
        // One upload for the content of length 5 and one for that of length 7; "c" adds none.
        Assert.Equal(2, MeshCache.Uploads);
    }

    [Fact]
    public void HeadlessNothingIsKept()
    {
        // Replaces the uploader set by the constructor. Without one, a mesh resolves to itself and
        // its handle is -1.
        MeshCache.Uploader = null;
        var mesh = Strip("a", 1f);
        Level(mesh);
        MeshCache.Flush();

        Assert.Same(mesh, MeshCache.Resolve(mesh));
        Assert.Equal(-1, MeshCache.HandleOf(mesh));
        Assert.Equal(0, MeshCache.Count);
    }
}
