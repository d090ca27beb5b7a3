/*
 * Checks renderer bounds, the registry of active renderers, and the choice of main light.
 * Renderers and lights register themselves as their components are enabled, disabled or destroyed,
 * so the tests change objects and then read RenderRegistry or Light.Main. That state is static,
 * which is why the constructor makes a new host first; one test makes a second host to show that
 * everything is forgotten.
 */
using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Scenes;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Engine.Rendering;

public class RendererTests
{
    private const float Tolerance = 1e-4f;

    public RendererTests() => TestHost.Create();

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// With no parent given the object sits at the root. The box mesh is shared by size, so boxes
    /// of equal size differ only in their renderer and transform.
    /// </summary>
    private static MeshRenderer Box(string name, Vector3 size, Transform? parent = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.CreateBox(size);
        return renderer;
    }

    /// <summary>
    /// Compares by reference, so another renderer with the same mesh and name does not count as a
    /// match.
    /// </summary>
    private static bool Listed(Renderer renderer)
    {
        foreach (var r in RenderRegistry.Renderers)
        {
            if (ReferenceEquals(r, renderer))
            {
                return true;
            }
        }

        return false;
    }

    [Fact]
    public void WorldBoundsFollowScaleRotationAndPosition()
    {
        var renderer = Box("b", new Vector3(2f, 2f, 4f));
        var t = renderer.Transform;
        t.LocalScale = new Vector3(1f, 3f, 1f);
        t.EulerAngles = new Vector3(0f, 90f, 0f);
        t.Position = new Vector3(10f, 1f, -2f);

        var bounds = renderer.Bounds;

        Near(new Vector3(10f, 1f, -2f), bounds.Center);
        // Half sizes (1, 1, 2) become (1, 3, 2) by the scale, and the quarter turn about Y swaps X
        // and Z to give (2, 3, 1).
        Near(new Vector3(2f, 3f, 1f), bounds.Extents);
    }

    [Fact]
    public void WorldBoundsFollowAParentAndAMeshThatChange()
    {
        var parent = new GameObject("parent").Transform;
        var renderer = Box("child", Vector3.One, parent);
        renderer.Transform.LocalPosition = new Vector3(0f, 0f, 5f);
        // Reading the bounds before the parent moves matters: a result kept from this read would
        // show up as stale in the checks below.
        Near(new Vector3(0f, 0f, 5f), renderer.Bounds.Center);

        parent.Position = new Vector3(3f, 0f, 0f);
        parent.EulerAngles = new Vector3(0f, 90f, 0f);
        // The parent's quarter turn takes the child's offset from +Z to +X, so (5, 0, 0) plus the
        // parent's (3, 0, 0) gives 8.
        Near(new Vector3(8f, 0f, 0f), renderer.Bounds.Center);

        var mesh = new Mesh("m", [Vector3.Zero, new Vector3(2f, 0f, 0f), new Vector3(0f, 0f, 2f)], [0, 2, 1]);
        renderer.Mesh = mesh;
        // The mesh's box is centred on (1, 0, 1), which with the offset is (1, 0, 6). Turned, that
        // is (6, 0, -1), and the parent's position makes it (9, 0, -1).
        Near(new Vector3(9f, 0f, -1f), renderer.Bounds.Center);

        // The mesh is edited in place and not assigned again, so the renderer has to notice the
        // change in the mesh itself.
        mesh.SetData([Vector3.Zero, new Vector3(4f, 0f, 0f), new Vector3(0f, 0f, 4f)], [0, 2, 1]);
        Near(new Vector3(10f, 0f, -2f), renderer.Bounds.Center);
    }

    [Fact]
    public void ARendererWithoutAMeshHasAnEmptyBoxAtItsPosition()
    {
        var go = new GameObject("empty");
        go.Transform.Position = new Vector3(1f, 2f, 3f);
        var renderer = go.AddComponent<MeshRenderer>();

        Near(new Vector3(1f, 2f, 3f), renderer.Bounds.Center);
        Near(Vector3.Zero, renderer.Bounds.Extents);
    }

    [Fact]
    public void OnlyEnabledRenderersOnActiveObjectsAreListed()
    {
        var parent = new GameObject("parent");
        var renderer = Box("r", Vector3.One, parent.Transform);
        var other = Box("other", Vector3.One);
        Assert.True(Listed(renderer));
        Assert.True(Listed(other));

        renderer.Enabled = false;
        Assert.False(Listed(renderer));
        renderer.Enabled = true;
        Assert.True(Listed(renderer));

        // The renderer and its own object stay switched on; an inactive parent alone takes it off
        // the list, and comes back with it.
        parent.SetActive(false);
        Assert.False(Listed(renderer));
        Assert.True(Listed(other));
        parent.SetActive(true);
        Assert.True(Listed(renderer));

        EngineObject.DestroyImmediate(renderer.GameObject);
        Assert.False(Listed(renderer));
        Assert.True(Listed(other));
        // The count catches leftover entries that a search for known renderers would miss.
        Assert.Equal(1, RenderRegistry.Renderers.Length);
    }

    [Fact]
    public void RemovingFromTheMiddleKeepsEveryOtherRendererListedOnce()
    {
        var renderers = new List<MeshRenderer>();
        for (var i = 0; i < 5; i++)
        {
            renderers.Add(Box($"r{i}", Vector3.One));
        }

        // One renderer leaves the middle, another follows and the first returns, so entries shift
        // between the steps. r0, r1, r2 and r4 must remain, in no set order, which is why only
        // count, distinctness and absence are checked.
        renderers[1].Enabled = false;
        renderers[3].GameObject.SetActive(false);
        renderers[1].Enabled = true;

        var listed = RenderRegistry.Renderers.ToArray();
        Assert.Equal(4, listed.Length);
        Assert.Equal(4, listed.Distinct().Count());
        Assert.DoesNotContain(renderers[3], listed);
    }

    [Fact]
    public void DisablingARendererClearsItsVisibleFlag()
    {
        var renderer = Box("r", Vector3.One);
        // Set by hand here, as no frame is drawn that would set it.
        renderer.IsVisible = true;

        renderer.Enabled = false;

        Assert.False(renderer.IsVisible);
    }

    [Fact]
    public void ANewHostForgetsRenderersLightsVolumesAndSettings()
    {
        Box("r", Vector3.One);
        new GameObject("sun").AddComponent<Light>();
        new GameObject("volume").AddComponent<PostProcessVolume>();
        RenderSettings.Fog = true;
        RenderSettings.FogEndDistance = 10f;
        RenderSettings.Skybox = Material.CreateSky("s", Color.Blue, Color.White, Color.Black);

        // The constructor already made one host; this second one must drop what the lines above
        // left in static state.
        TestHost.Create();

        Assert.Equal(0, RenderRegistry.Renderers.Length);
        Assert.Null(Light.Main);
        Assert.Equal(0, RenderRegistry.Volumes.Length);
        Assert.False(RenderSettings.Fog);
        Assert.Equal(RenderSettings.DefaultFogEndDistance, RenderSettings.FogEndDistance);
        Assert.Null(RenderSettings.Skybox);
    }

    [Fact]
    public void TheFirstEnabledLightLightsTheSceneAlongItsForwardAxis()
    {
        var first = new GameObject("first").AddComponent<Light>();
        first.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        var second = new GameObject("second").AddComponent<Light>();
        Assert.Same(first, Light.Main);
        // A turn of 90 degrees about X tips the forward axis from +Z down to -Y.
        Near(-Vector3.UnitY, first.Direction);

        first.Enabled = false;
        Assert.Same(second, Light.Main);
        first.Enabled = true;
        // Order follows enabling, not creation: a light switched back on queues behind those
        // already on.
        Assert.Same(second, Light.Main);
    }
}
