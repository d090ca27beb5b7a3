/*
 * Registers one scene under a fixed number and, when that scene is built, fills the global
 * RenderSettings and then creates its game objects one after another. Register keeps the caller's
 * Options in a closure that calls Build, which sets up fog and sky, camera, sun, ground, road,
 * markers, lamps, city, fog band and, if asked, the effects. Simple objects go through Add or Box,
 * while BuildCity wires its renderers itself because it needs parents and per-building shades.
 * Nothing is returned: the objects and the settings are the result.
 */
using System.Numerics;
using Skyrail.Showcases.Effects;
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Core;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Scenes;

namespace Skyrail.Showcases.Render;

/// <summary>
/// The render test scene (--demo): a road running away from the camera through a city of box
/// buildings under a gradient sky, with fog, a fog band at the far end, street lamps with glowing
/// heads, a capsule standing on the road and two unlit markers, pure red left of the road and pure
/// blue right of it, so a picture shows at once whether left and right, lighting, fog and the sky
/// come out as they should. Buildings are placed by a fixed seed, so every run looks the same.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// The option tests expect both "--scene demo" and "--scene 100" to select this number, so the
    /// two change together.
    /// </summary>
    public const int BuildIndex = 100;
    public const string Name = "Render Demo";

    public static readonly Color SkyTop = new(0.16f, 0.38f, 0.85f);
    /// <summary>
    /// Also the fog colour and the camera's background colour, so that far geometry fades into the
    /// tone the sky has at the horizon.
    /// </summary>
    public static readonly Color SkyHorizon = new(0.86f, 0.80f, 0.72f);
    public static readonly Color SkyBottom = new(0.45f, 0.45f, 0.5f);
    public static readonly Color LeftMarker = new(1f, 0f, 0f);
    public static readonly Color RightMarker = new(0f, 0f, 1f);
    public static readonly Color GroundColor = new(0.33f, 0.42f, 0.30f);
    public static readonly Color RoadColor = new(0.16f, 0.16f, 0.18f);
    public static readonly Color CityColor = new(0.78f, 0.74f, 0.70f);

    public static readonly Vector3 CameraPosition = new(0f, 8f, -12f);
    public static readonly Vector3 CameraTarget = new(0f, 4f, 40f);
    public static readonly Vector3 LeftMarkerPosition = new(-3f, 3f, 8f);
    public static readonly Vector3 RightMarkerPosition = new(3f, 3f, 8f);

    /// <summary>
    /// Must stay above the largest building side, about 11, or neighbouring buildings would
    /// overlap.
    /// </summary>
    private const float CellSize = 12f;
    /// <summary>
    /// Lamps and buildings are placed outward from this value, so widening the road moves them too:
    /// at 4 the lamps stand at x = 4.8 and the nearest building centres at x = 15, on either side.
    /// </summary>
    private const float RoadHalfWidth = 4f;
    private const int CityColumnsPerSide = 7;

    /// <summary>What the scene holds beyond its fixed content.</summary>
    public readonly record struct Options(int Buildings, float PaniniDistance = 0f, bool Effects = false, float VignetteIntensity = 0.35f);

    /// <summary>
    /// The options are captured here and used by each later build. Beware of new Options() without
    /// arguments: it zeroes the struct, so the vignette default of 0.35 applies only when the
    /// constructor that takes Buildings is called.
    /// </summary>
    public static void Register(Options options) => SceneManager.Register(BuildIndex, Name, () => Build(options));

    public static void Build(Options options)
    {
        RenderSettings.AmbientColor = new Color(0.45f, 0.46f, 0.52f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = SkyHorizon;
        RenderSettings.FogStartDistance = 70f;
        // Ends well before the camera's far plane at 400, so geometry is already fogged out where
        // it gets clipped.
        RenderSettings.FogEndDistance = 260f;
        RenderSettings.Skybox = Material.CreateSky("Demo Sky", SkyTop, SkyHorizon, SkyBottom, 0.8f);

        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = CameraPosition;
        // Needs the position set first, since the direction to the target is taken from where the
        // camera stands.
        cameraObject.Transform.LookAt(CameraTarget);
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.nearClipPlane = 0.3f;
        camera.farClipPlane = 400f;
        camera.backgroundColor = SkyHorizon;
        var volume = cameraObject.AddComponent<PostProcessVolume>();
        volume.profile.vignette = new Vignette { intensity = options.VignetteIntensity, smoothness = 0.45f };
        volume.profile.panini = new PaniniProjection { distance = options.PaniniDistance };

        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(45f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.96f, 0.88f);
        light.intensity = 0.9f;

        var lit = new Material("Demo Lit");
        // One unit thick and centred at -0.5, so its top face lies at y = 0, the level that the
        // road, poles and buildings are measured from.
        Box("Ground", new Vector3(0f, -0.5f, 300f), new Vector3(800f, 1f, 800f), Tinted(lit, GroundColor));
        Add("Road", Road(-20f, 320f, 2f), Tinted(lit, RoadColor), Vector3.Zero);
        Add("Centre Line", Dashes(-20f, 320f), Tinted(new Material("Demo Line", ShaderKind.Unlit), new Color(0.9f, 0.88f, 0.8f)), Vector3.Zero);

        var unlit = new Material("Demo Marker", ShaderKind.Unlit);
        Box("Left Marker", LeftMarkerPosition, new Vector3(2f, 2f, 2f), Tinted(unlit, LeftMarker));
        Box("Right Marker", RightMarkerPosition, new Vector3(2f, 2f, 2f), Tinted(unlit, RightMarker));

        Add("Rider", Mesh.CreateCapsule(0.5f, 2f), Tinted(lit, new Color(0.95f, 0.95f, 0.95f)), new Vector3(0f, 1f, 3f));

        var pole = Tinted(lit, new Color(0.3f, 0.3f, 0.33f));
        var glow = new Material("Lamp Glow") { Color = new Color(0.9f, 0.8f, 0.5f), EmissionColor = new Color(0.8f, 0.6f, 0.2f) };
        // Six rows, z = 20 to 120, with a lamp on each side, give twelve lamps. A pole 6 tall
        // centred at y = 3 stands on the ground and ends just under its head.
        for (var z = 20f; z <= 120f; z += 20f)
        {
            for (var side = -1; side <= 1; side += 2)
            {
                var x = side * (RoadHalfWidth + 0.8f);
                Add("Lamp Pole", Mesh.CreateCylinder(0.15f, 6f, 8), pole, new Vector3(x, 3f, z));
                Add("Lamp Head", Mesh.CreateSphere(0.45f, 10), glow, new Vector3(x, 6.2f, z));
            }
        }

        BuildCity(options.Buildings);

        // The quad is 120 high and centred at y = 40, so it reaches down to y = -20 and leaves no
        // gap above the ground.
        var fog = new Material("Demo Fog Band", ShaderKind.Transparent) { Color = new Color(1.3f, 1.2f, 1.1f, 0.45f) };
        Add("Fog Band", Mesh.CreateQuad(900f, 120f), fog, new Vector3(0f, 40f, 250f));

        if (options.Effects)
        {
            EffectsShowcase.Build(new Vector3(0f, 2f, 14f));
        }
    }

    /// <summary>Box buildings in a grid of cells on both sides of the road, nearest rows first, from a fixed seed.</summary>
    private static void BuildCity(int count)
    {
        // Every building takes exactly six draws in a fixed order: width, depth, height, shade,
        // roof, antenna. Adding, removing or reordering a draw changes all the buildings after it,
        // while a larger count keeps the earlier ones as they were.
        var random = new Random(20261223);
        var shared = new Material("City") { Color = CityColor };
        var roofMaterial = new Material("Roofs") { Color = new Color(0.45f, 0.42f, 0.42f) };
        var antennaMaterial = new Material("Antennas") { Color = new Color(0.25f, 0.25f, 0.28f) };
        var parent = new GameObject("City").Transform;
        var box = Mesh.CreateBox(Vector3.One);
        for (var i = 0; i < count; i++)
        {
            // Fourteen buildings fill a row, seven on the left and then seven on the right. For i
            // = 17 that gives row 1, column 3, side -1 and ring 3, so cx = -(4 + 5 + 12 * 3.5) =
            // -51 and cz = 22.
            var row = i / (2 * CityColumnsPerSide);
            var column = i % (2 * CityColumnsPerSide);
            var side = column < CityColumnsPerSide ? -1 : 1;
            var ring = column % CityColumnsPerSide;
            var cx = side * (RoadHalfWidth + 5f + CellSize * (ring + 0.5f));
            var cz = 10f + row * CellSize;
            var width = 5f + (float)random.NextDouble() * 6f;
            var depth = 5f + (float)random.NextDouble() * 6f;
            // Heights run from 6 to 42. The exponent above 1 favours low buildings: a draw of 0.5
            // becomes about 0.33 and gives a height near 18 instead of 24.
            var height = 6f + (float)Math.Pow(random.NextDouble(), 1.6) * 36f;

            var building = new GameObject("Building");
            building.Transform.SetParent(parent, false);
            building.Transform.LocalPosition = new Vector3(cx, height * 0.5f, cz);
            building.Transform.LocalScale = new Vector3(width, height, depth);
            var renderer = building.AddComponent<MeshRenderer>();
            renderer.Mesh = box;
            renderer.SharedMaterial = shared;
            // Each building its own shade, as the environment does with per-renderer copies.
            var shade = 0.75f + (float)random.NextDouble() * 0.35f;
            // Goes through Material, not SharedMaterial, so that the shade, 0.75 to 1.1 times the
            // base colour, stays with this one building.
            renderer.Material.Color = new Color(CityColor.R * shade, CityColor.G * shade, CityColor.B * shade);

            if (random.NextDouble() < 0.4)
            {
                var roof = new GameObject("Roof");
                roof.Transform.SetParent(building.Transform, false);
                // The roof inherits the building's scale, so world sizes are divided by the
                // height. For a height of 24 the centre is at 0.5 + 0.05 and the scale is 0.1,
                // which makes a slab 2.4 high resting on the top face.
                roof.Transform.LocalPosition = new Vector3(0f, 0.5f + 1.2f / height, 0f);
                roof.Transform.LocalScale = new Vector3(0.6f, 2.4f / height, 0.6f);
                var roofRenderer = roof.AddComponent<MeshRenderer>();
                roofRenderer.Mesh = box;
                roofRenderer.SharedMaterial = roofMaterial;
            }

            if (random.NextDouble() < 0.1)
            {
                var antenna = new GameObject("Antenna");
                // Parented to the city and not to the building, whose uneven scale would stretch
                // the mast. Half its length of 6 is added to the height so that its foot meets the
                // building's top.
                antenna.Transform.SetParent(parent, false);
                antenna.Transform.LocalPosition = new Vector3(cx, height + 3f, cz);
                var antennaRenderer = antenna.AddComponent<MeshRenderer>();
                antennaRenderer.Mesh = Mesh.CreateCylinder(0.2f, 6f, 8);
                antennaRenderer.SharedMaterial = antennaMaterial;
            }
        }
    }

    /// <summary>A flat ribbon along +Z, as the game's roads are built: a custom mesh with vertex colours darkening its edges.</summary>
    private static Mesh Road(float fromZ, float toZ, float step)
    {
        // Rounds up, so the last row lies at or beyond toZ. From -20 to 320 in steps of 2 there
        // are 170 segments, 342 vertices and 1020 indices, because neighbouring segments share a
        // row.
        var segments = (int)MathF.Ceiling((toZ - fromZ) / step);
        var positions = new Vector3[(segments + 1) * 2];
        var uvs = new Vector2[positions.Length];
        var colours = new Color[positions.Length];
        var triangles = new int[segments * 6];
        for (var i = 0; i <= segments; i++)
        {
            var z = fromZ + i * step;
            // Lies 0.02 above the ground, with the dashes at 0.03, so that the flat layers don't
            // fight for the same depth.
            positions[i * 2] = new Vector3(-RoadHalfWidth, 0.02f, z);
            positions[i * 2 + 1] = new Vector3(RoadHalfWidth, 0.02f, z);
            uvs[i * 2] = new Vector2(0f, i);
            uvs[i * 2 + 1] = new Vector2(1f, i);
            // Both vertices of a row get the same shade, so the brightness alternates along the
            // road, not across it.
            var shade = i % 2 == 0 ? 1f : 0.92f;
            colours[i * 2] = new Color(shade, shade, shade);
            colours[i * 2 + 1] = new Color(shade, shade, shade);
        }

        for (var i = 0; i < segments; i++)
        {
            int l0 = i * 2, r0 = i * 2 + 1, l1 = i * 2 + 2, r1 = i * 2 + 3;
            // Clockwise seen from above.
            triangles[i * 6] = l0;
            triangles[i * 6 + 1] = l1;
            triangles[i * 6 + 2] = r1;
            triangles[i * 6 + 3] = l0;
            triangles[i * 6 + 4] = r1;
            triangles[i * 6 + 5] = r0;
        }

        return new Mesh("Demo Road", positions, triangles, uvs: uvs, colors: colours);
    }

    /// <summary>Dashes down the middle of the road: one custom mesh of many quads.</summary>
    private static Mesh Dashes(float fromZ, float toZ)
    {
        var positions = new List<Vector3>();
        var triangles = new List<int>();
        for (var z = fromZ; z < toZ; z += 6f)
        {
            // Must be read before the four vertices are added, as the quad's indices count from
            // it. A dash is 3 long in a pitch of 6, and its corners follow the same winding as the
            // road.
            var start = positions.Count;
            positions.Add(new Vector3(-0.12f, 0.03f, z));
            positions.Add(new Vector3(-0.12f, 0.03f, z + 3f));
            positions.Add(new Vector3(0.12f, 0.03f, z + 3f));
            positions.Add(new Vector3(0.12f, 0.03f, z));
            triangles.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }

        return new Mesh("Demo Dashes", positions.ToArray(), triangles.ToArray());
    }

    /// <summary>
    /// Colour belongs to the material, so each tint needs its own instance; setting it on the
    /// template would recolour everything that uses it.
    /// </summary>
    private static Material Tinted(Material template, Color colour) => new(template) { Name = template.Name, Color = colour };

    private static GameObject Box(string name, Vector3 position, Vector3 size, Material material)
    {
        // Scales a unit cube, so size is the full edge length in world units as long as the object
        // has no parent.
        var go = Add(name, Mesh.CreateBox(Vector3.One), material, position);
        go.Transform.LocalScale = size;
        return go;
    }

    private static GameObject Add(string name, Mesh mesh, Material material, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        return go;
    }
}
