/*
 * Builds small scenes of cameras and mesh renderers and checks which draws a DrawList makes of
 * them. The constructor creates the host and then the camera; a test adds renderers through Part
 * or Figure, calls Build and reads the result from Opaque, Transparent, Models and Colors. A
 * batch's FirstPart is where its parts begin in both Models and Colors, so matrices and colours
 * are looked up from there. Tests that change the scene keep their list and build it again, since
 * the list shows the scene as it was at its last build.
 */
using System.Numerics;
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Core;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Scenes;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Engine.Rendering;

/// <summary>The draw list headless: which renderers become which batches, what is left out, and what each part carries.</summary>
public class DrawListTests
{
    /// <summary>
    /// Stays at the origin, where +Z is ahead: a part's z is its depth in front of the camera, and
    /// a negative z lies behind it.
    /// </summary>
    private readonly Camera _camera;
    private readonly Material _red = new("red") { Color = new Color(1f, 0f, 0f) };
    // Unlit, so drawn apart from the lit red (colours alone never split a draw).
    private readonly Material _blue = new("blue", ShaderKind.Unlit) { Color = new Color(0f, 0f, 1f) };

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the camera and the materials
    /// are never carried from one to the next.
    /// </summary>
    public DrawListTests()
    {
        TestHost.Create();
        _camera = new GameObject("camera").AddComponent<Camera>();
    }

    /// <summary>
    /// The position is local to the parent, or the world position when there is none. The mesh and
    /// the material are assigned as the very objects passed in, so two calls with the same pair
    /// give renderers that can share a batch.
    /// </summary>
    private static MeshRenderer Part(string name, Mesh mesh, Material material, Vector3 position, Transform? parent = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>A humanoid-like group: a root with a render group and a box, a sphere and a second box below it.</summary>
    private Transform Figure(Vector3 position, Material body, Material head, int headSegments = 8)
    {
        var root = new GameObject("figure");
        root.Transform.Position = position;
        root.AddComponent<RenderGroup>();
        // The two boxes have 24 vertices each, which is the 48 that the vertex counts in the merge
        // tests start from.
        Part("torso", Mesh.CreateBox(new Vector3(0.4f, 0.6f, 0.2f)), body, new Vector3(0f, 1f, 0f), root.Transform);
        Part("head", Mesh.CreateSphere(0.12f, headSegments), head, new Vector3(0f, 1.5f, 0f), root.Transform);
        Part("leg", Mesh.CreateBox(new Vector3(0.15f, 0.8f, 0.15f)), body, new Vector3(0f, 0.4f, 0f), root.Transform);
        return root.Transform;
    }

    /// <summary>
    /// The root carries no renderer of its own, so an untouched figure gives its torso, head and
    /// leg.
    /// </summary>
    private static List<MeshRenderer> PartsOf(Transform root)
    {
        var parts = new List<MeshRenderer>();
        root.GameObject.GetComponentsInChildren(parts);
        return parts;
    }

    /// <summary>
    /// Makes a fresh list and gives no view height. A test that wants to see what a second build
    /// keeps must call Build on the returned list instead of coming here again.
    /// </summary>
    private DrawList Build(int maxParts = 64)
    {
        var list = new DrawList(maxParts);
        list.Build(_camera);
        return list;
    }

    /// <summary>
    /// Nine renderers become three batches: six red or pink boxes, two blue boxes and one red
    /// sphere. The sphere shares the red material but not the mesh, and the blue boxes share the
    /// mesh but not the material.
    /// </summary>
    [Fact]
    public void RenderersSharingAMeshAndAMaterialAreInstancesOfOneBatchAndBatchesComeByMaterial()
    {
        var box = Mesh.CreateBox(Vector3.One);
        var sphere = Mesh.CreateSphere(0.5f, 8);
        var reds = new List<MeshRenderer>();
        for (var i = 0; i < 5; i++)
        {
            reds.Add(Part($"red {i}", box, _red, new Vector3(i - 2f, 0f, 10f + i)));
        }

        Part("blue box", box, _blue, new Vector3(0f, 2f, 12f));
        Part("red sphere", sphere, _red, new Vector3(0f, -2f, 12f));
        Part("blue box 2", box, _blue, new Vector3(1f, 2f, 12f));

        // Another colour of the same kind of material joins the red boxes, with its own colour.
        var pink = Part("pink box", box, new Material("pink") { Color = new Color(1f, 0.5f, 0.5f) }, new Vector3(2f, 0f, 20f));

        var list = Build();

        Assert.Equal(3, list.Opaque.Length);
        // The pink box is counted under the id of the red material, so the id cannot depend on
        // colour.
        var redBoxes = Assert.Single(list.Opaque.ToArray(), b => ReferenceEquals(b.Mesh, box) && b.Material == DrawMaterials.IdOf(_red));
        Assert.Equal(6, redBoxes.Instances);
        Assert.Equal(1, redBoxes.PartsPerInstance);
        // The red boxes lie at depths 10 to 14 and the pink one at 20, so it comes sixth, at
        // offset 5.
        Assert.Equal(pink.DrawMaterial!.Color, list.Colors[redBoxes.FirstPart + 5]);
        Assert.Equal(2, Assert.Single(list.Opaque.ToArray(), b => b.Material == DrawMaterials.IdOf(_blue)).Instances);

        // The two red batches are next to each other.
        var materials = list.Opaque.ToArray().Select(b => b.Material).ToArray();
        // Comparing with a sorted copy proves equal ids are adjacent without the test having to
        // know which id is lower.
        Assert.Equal(materials.OrderBy(m => m), materials);

        // Each instance carries its own renderer's matrix and colour, nearest first within the batch.
        for (var i = 0; i < 5; i++)
        {
            // The reds were created in order of distance, so creation index and place in the batch
            // agree.
            Assert.Equal(reds[i].Transform.LocalToWorldMatrix, list.Models[redBoxes.FirstPart + i]);
            Assert.Equal(_red.Color, list.Colors[redBoxes.FirstPart + i]);
        }

        Assert.Equal(9, list.VisibleRenderers);
    }

    public static TheoryData<string, float, float, float, int> StandInCases => new()
    {
        // case, distance, view height (pixels), pixels allowed, segments of the cylinder drawn
        { "near: the full mesh", 15f, 960f, 1f, 20 },
        { "farther: the first stand-in", 40f, 960f, 1f, 10 },
        { "far: the stand-in's own stand-in", 100f, 960f, 1f, 6 },
        { "a taller view sees more", 40f, 2400f, 1f, 20 },
        { "no view size: the full mesh", 100f, 0f, 1f, 20 },
        { "stand-ins turned off", 100f, 960f, 0f, 20 },
    };

    [Theory]
    [MemberData(nameof(StandInCases))]
    public void ARendererFarEnoughAwayIsDrawnWithTheCoarsestStandInThatLooksTheSame(string name, float distance, float viewHeight, float pixels, int segments)
    {
        // Radius 0.5: the 10-segment stand-in strays 0.0245 m, the 6-segment one 0.067 m; at 960 pixels
        // and 60 degrees a metre at distance d spans 831/d pixels.
        var coin = Mesh.CreateCylinder(0.5f, 0.1f, 20);
        // Straight ahead of the camera, so the distance of the case is both the depth and the true
        // distance.
        Part("coin", coin, _red, new Vector3(0f, 0f, distance));
        var list = new DrawList(64) { LowDetailPixels = pixels };

        list.Build(_camera, viewHeight);

        var batch = Assert.Single(list.Opaque.ToArray());
        Assert.True(ReferenceEquals(Mesh.CreateCylinder(0.5f, 0.1f, segments), batch.Mesh), name);
        Assert.Equal(1, list.VisibleRenderers);
    }

    /// <summary>
    /// Only the heads differ between the two merges. Going from 14 to 8 segments at radius 0.12
    /// errs by about 0.009 m, which at 960 pixels is 1.9 pixels at 4 m but 0.19 at 40 m. At 5 m it
    /// is still 1.5, so the figure moved there needs the full merge.
    /// </summary>
    [Fact]
    public void AGroupFarEnoughAwayIsDrawnFromTheMergeOfItsStandInsWithTheSameParts()
    {
        var skin = new Material("skin") { Color = new Color(1f, 0.8f, 0.6f) };
        var near = Figure(new Vector3(0f, 0f, 4f), _red, skin, headSegments: 14);
        var far = Figure(new Vector3(0f, 0f, 40f), _red, skin, headSegments: 14);
        var list = new DrawList(64);

        list.Build(_camera, 960f);

        // Two draws of three parts each: the near figure's full merge, the far one's coarser merge.
        Assert.Equal(2, list.Opaque.Length);
        // The merges are told apart by vertex count: the boxes add 48 to both, and the rest is the
        // head's sphere.
        var full = Assert.Single(list.Opaque.ToArray(), b => b.Mesh.VertexCount == 48 + Mesh.CreateSphere(0.12f, 14).VertexCount);
        var coarse = Assert.Single(list.Opaque.ToArray(), b => b.Mesh.VertexCount == 48 + Mesh.CreateSphere(0.12f, 8).VertexCount);
        Assert.All(list.Opaque.ToArray(), b => Assert.Equal(3, b.PartsPerInstance));
        foreach (var (batch, figure) in new[] { (full, near), (coarse, far) })
        {
            foreach (var part in PartsOf(figure))
            {
                // Looks anywhere in the batch's three slots, since the order of parts within a
                // merge is not promised here.
                Assert.Contains(part.Transform.LocalToWorldMatrix, list.Models.Slice(batch.FirstPart, 3).ToArray());
            }
        }

        // Coming nearer, it gets its full merge back (the same one the near figure has).
        far.Position = new Vector3(0f, 0f, 5f);
        list.Build(_camera, 960f);
        var shared = Assert.Single(list.Opaque.ToArray());
        // Getting the same object back shows that the full merge is shared between figures, which
        // is also what lets both be instances of one draw.
        Assert.Same(full.Mesh, shared.Mesh);
        Assert.Equal(2, shared.Instances);
    }

    [Fact]
    public void AGroupIsOneMergedDrawPerMaterialAndGroupsOfTheSamePartsShareItAsInstances()
    {
        // Differs from the red material in colour only, so the head can merge with the torso and
        // the leg.
        var skin = new Material("skin") { Color = new Color(1f, 0.8f, 0.6f) };
        var first = Figure(new Vector3(-1f, 0f, 8f), _red, skin);
        var second = Figure(new Vector3(1f, 0f, 9f), _red, skin);

        var list = Build();

        var batch = Assert.Single(list.Opaque.ToArray());
        Assert.Equal(2, batch.Instances);
        Assert.Equal(3, batch.PartsPerInstance);
        // Three parts counted as boxes, less one box for the head, plus the sphere that the head
        // really is.
        Assert.Equal(3 * 24 + Mesh.CreateSphere(0.12f, 8).VertexCount - 24, batch.Mesh.VertexCount);
        // There is one part index per vertex, because after merging a vertex must still lead to
        // its own part's matrix and colour.
        Assert.Equal(batch.Mesh.VertexCount, batch.Mesh.PartIndices.Length);

        // A part moved or recoloured after the merge shows in its slot without merging again.
        var merged = batch.Mesh;
        var head = second.Find("head")!;
        head.Position = new Vector3(5f, 5f, 9f);
        head.GameObject.GetComponent<MeshRenderer>()!.Material.Color = new Color(0f, 1f, 0f);
        list.Build(_camera);
        batch = Assert.Single(list.Opaque.ToArray());
        // The same mesh object means that the move and the new colour reached only Models and
        // Colors. Merging again for every moving limb would be costly.
        Assert.Same(merged, batch.Mesh);
        Assert.Contains(head.LocalToWorldMatrix, list.Models.ToArray());
        Assert.Contains(new Color(0f, 1f, 0f), list.Colors.ToArray());
        Assert.Equal(6, list.VisibleRenderers);
        Assert.NotNull(first);
    }

    /// <summary>
    /// The blue head is unlit and the red parts are lit, so the figure itself gives two opaque
    /// batches. The visor belongs to the group but stays out of its merge, since blending needs
    /// transparent parts sorted one by one: the pane at depth 30 comes before the visor at 7.5.
    /// </summary>
    [Fact]
    public void TransparentMembersOfAGroupAreDrawnOnTheirOwnFarthestFirst()
    {
        var glass = new Material("glass", ShaderKind.Transparent);
        var root = Figure(new Vector3(0f, 0f, 8f), _red, _blue);
        var near = Part("near visor", Mesh.CreateBox(new Vector3(0.2f, 0.05f, 0.05f)), glass, new Vector3(0f, 1.5f, -0.5f), root);
        var far = Part("far pane", Mesh.CreateQuad(1f, 1f), glass, new Vector3(0f, 0f, 30f));

        var list = Build();

        Assert.Equal(2, list.Opaque.Length);
        Assert.Equal(2, list.Transparent.Length);
        Assert.Equal(far.Transform.LocalToWorldMatrix, list.Models[list.Transparent[0].FirstPart]);
        Assert.Equal(near.Transform.LocalToWorldMatrix, list.Models[list.Transparent[1].FirstPart]);
    }

    [Fact]
    public void WhatLiesOutOfViewIsLeftOutAndAGroupIsKeptOrLeftOutWhole()
    {
        var box = Mesh.CreateBox(Vector3.One);
        var behind = Part("behind", box, _red, new Vector3(0f, 0f, -10f));
        var ahead = Part("ahead", box, _red, new Vector3(0f, 0f, 10f));
        var outside = Figure(new Vector3(0f, 0f, -20f), _blue, _blue);

        // Only its torso's edge is in view, but the whole figure is drawn.
        var edge = Figure(new Vector3(0f, 0f, 0f), _blue, _blue);
        edge.Position = new Vector3(0f, 0f, 0.25f);

        var list = Build();

        Assert.False(behind.IsVisible);
        Assert.True(ahead.IsVisible);
        // The flag is checked on the parts themselves, so a group judged as a whole must still
        // pass the verdict on to its members.
        Assert.All(PartsOf(outside), part => Assert.False(part.IsVisible));
        Assert.All(PartsOf(edge), part => Assert.True(part.IsVisible));

        // The box ahead counts one and the figure at the edge three.
        Assert.Equal(4, list.VisibleRenderers);
    }

    [Fact]
    public void A_camera_draws_only_its_layers_and_leaves_the_others_to_the_camera_that_draws_them()
    {
        const int overlayLayer = 30;
        var box = Mesh.CreateBox(Vector3.One);
        var world = Part("world", box, _red, new Vector3(0f, 0f, 10f));
        var hand = Part("hand", box, _blue, new Vector3(0f, 0f, 2f));
        hand.GameObject.Layer = overlayLayer;
        var figure = Figure(new Vector3(0f, 0f, 6f), _red, _blue);
        // Only the root is given the layer here, and the three parts are expected to follow it.
        figure.GameObject.Layer = overlayLayer;
        var overlay = new GameObject("overlay").AddComponent<Camera>();
        overlay.overlay = true;
        overlay.cullingMask = 1 << overlayLayer;
        // The exact complement of the overlay's mask, so a layer is drawn by one camera or the
        // other and not by both.
        _camera.cullingMask = ~(1 << overlayLayer);

        // The overlay is built first on purpose: the main camera's build then runs over renderers
        // already marked visible, and would show up below if it cleared the flag on layers it does
        // not draw.
        var overlayList = new DrawList(64);
        overlayList.Build(overlay);
        var mainList = Build();

        // The main camera leaves out the hand and the group on the overlay's layer, without marking them unseen.
        Assert.Equal(1, mainList.VisibleRenderers);
        Assert.True(world.IsVisible);
        Assert.True(hand.IsVisible);
        Assert.All(PartsOf(figure), part => Assert.True(part.IsVisible));
        Assert.Equal(world.Transform.LocalToWorldMatrix, mainList.Models[mainList.Opaque[0].FirstPart]);

        // The overlay draws the hand and the group (its three parts), never the world.
        Assert.Equal(4, overlayList.VisibleRenderers);
        foreach (var model in overlayList.Models)
        {
            Assert.NotEqual(world.Transform.LocalToWorldMatrix, model);
        }

        Assert.True(_camera.Draws(0));
        Assert.False(_camera.Draws(overlayLayer));
    }

    [Fact]
    public void NoBatchPlacesMorePartsThanADrawHasRoomFor()
    {
        var box = Mesh.CreateBox(Vector3.One);
        for (var i = 0; i < 10; i++)
        {
            Part($"box {i}", box, _red, new Vector3(0f, 0f, 5f + i));
        }

        Figure(new Vector3(0f, 0f, 4f), _blue, _blue);
        Figure(new Vector3(1f, 0f, 4f), _blue, _blue);

        var list = Build(maxParts: 4);

        // Ten boxes at four to a draw make 4, 4 and 2. Sorting the counts keeps the test free of
        // the order in which the batches come.
        Assert.Equal(new[] { 4, 4, 2 }, list.Opaque.ToArray().Where(b => ReferenceEquals(b.Mesh, box)).Select(b => b.PartCount).OrderDescending());

        // A figure of three parts fits once in a draw of four.
        Assert.Equal(new[] { 1, 1 }, list.Opaque.ToArray().Where(b => b.PartsPerInstance == 3).Select(b => b.Instances));
        foreach (var batch in list.Opaque)
        {
            Assert.True(batch.PartCount <= 4);
        }
    }

    [Fact]
    public void SwitchingAPartOffOrMovingItToAnotherGroupRemergesTheGroup()
    {
        // Lit red throughout, so the whole figure is a single draw before anything is taken from
        // it.
        var root = Figure(new Vector3(0f, 0f, 8f), _red, _red);
        var list = Build();
        Assert.Equal(3, Assert.Single(list.Opaque.ToArray()).PartsPerInstance);

        root.Find("leg")!.GameObject.SetActive(false);
        list.Build(_camera);
        Assert.Equal(2, Assert.Single(list.Opaque.ToArray()).PartsPerInstance);

        // Out of the group, the head is drawn on its own.
        root.Find("head")!.SetParent(null, true);
        list.Build(_camera);
        // The torso is now the only part left in the group, and the head has another mesh, so they
        // cannot be instances of one batch.
        Assert.Equal(new[] { 1, 1 }, list.Opaque.ToArray().Select(b => b.PartsPerInstance).Order());
    }

    [Fact]
    public void AFrameBuiltAgainAllocatesNothing()
    {
        var box = Mesh.CreateBox(Vector3.One);
        for (var i = 0; i < 40; i++)
        {
            Part($"box {i}", box, i % 2 == 0 ? _red : _blue, new Vector3(i % 5, i / 5, 10f));
        }

        var figures = new List<Transform>();
        for (var i = 0; i < 6; i++)
        {
            figures.Add(Figure(new Vector3(i - 3f, 0f, 6f), _red, _blue));
        }

        var list = Build();
        // The second build is a warm-up, so that buffers have grown and merges exist before
        // counting starts.
        list.Build(_camera);
        // Counts only what this thread allocates. Looking up the head, moving it and switching the
        // figure fall inside the measured span as well, so they too must allocate nothing.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 20; frame++)
        {
            figures[frame % figures.Count].Find("head")!.LocalPosition = new Vector3(0f, 1.5f + frame * 0.01f, 0f);

            // A figure going away and coming back (a pooled enemy) is merged again from what is kept.
            figures[frame % figures.Count].GameObject.SetActive(frame % 2 == 1);
            list.Build(_camera);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
