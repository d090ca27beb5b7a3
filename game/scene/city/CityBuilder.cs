using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Scenes;

namespace Skyrail.Game.Scene.City;

/// <summary>
/// Lays out the city at dusk: rows of blocks on both sides of the road (merged into one mesh per
/// stretch, under the cities parent so the environment can recolour them), lit windows on the facades
/// that face the road and the camera (kept apart, so they keep their glow), the ground, and the
/// vertical fog band on the horizon.
/// </summary>
public static class CityBuilder
{
    /// <summary>How many blocks the last <see cref="BuildCity"/> laid out.</summary>
    public static int BuildingCount { get; private set; }

    /// <summary>A block of the city: the middle of its foot on the ground, and its size (x across, y up, z along the road).</summary>
    public readonly record struct Block(Vector3 Foot, Vector3 Size)
    {
        public Vector3 Min => new(Foot.X - Size.X * 0.5f, Foot.Y, Foot.Z - Size.Z * 0.5f);

        public Vector3 Max => new(Foot.X + Size.X * 0.5f, Foot.Y + Size.Y, Foot.Z + Size.Z * 0.5f);
    }

    private static Block[]? _blocks;

    /// <summary>The blocks that <see cref="BuildCity"/> lays out, the same every time: what can hide things from the camera.</summary>
    public static ReadOnlySpan<Block> Blocks
    {
        get
        {
            if (_blocks is null)
            {
                var list = new List<Block>(600);
                LayOut(new MeshBuilder(), new MeshBuilder(), null, list);
                _blocks = [.. list];
            }

            return _blocks;
        }
    }

    /// <summary>Builds the blocks under <paramref name="citiesParent"/> and their windows under <paramref name="lightsParent"/>.</summary>
    public static void BuildCity(Transform citiesParent, Transform lightsParent)
    {
        BuildingCount = LayOut(new MeshBuilder(), new MeshBuilder(), (citiesParent, lightsParent), null);
    }

    // Lays the blocks and their windows out in order; each stretch is flushed under the parents when
    // given, else only the blocks are kept in the list. Returns the number of blocks.
    private static int LayOut(MeshBuilder blocks, MeshBuilder windows, (Transform Cities, Transform Lights)? parents, List<Block>? kept)
    {
        var cityMaterial = new Material("City");
        var windowMaterial = new Material("Windows", ShaderKind.Unlit);
        var random = new SceneryRandom(CityDesign.Seed);
        var count = 0;

        for (var side = -1; side <= 1; side += 2)
        {
            var facade = CityDesign.FirstRowOffset;
            for (var row = 0; row < CityDesign.Rows.Length; row++)
            {
                var (gap, minDepth, maxDepth, minHeight, maxHeight) = CityDesign.Rows[row];
                facade += gap;
                var chunkStart = CityDesign.StartZ;
                var z = CityDesign.StartZ + random.Range(0f, CityDesign.MaxGap);
                var deepest = 0f;
                while (z < CityDesign.EndZ)
                {
                    var width = random.Range(CityDesign.MinWidth, CityDesign.MaxWidth);
                    var depth = random.Range(minDepth, maxDepth);
                    var height = random.Range(minHeight, maxHeight);
                    deepest = MathF.Max(deepest, depth);
                    var shade = random.Range(CityDesign.MinShade, CityDesign.MaxShade);
                    var top = new Color(shade, shade, shade);
                    var foot = top * CityDesign.FootShade;
                    var centre = new Vector3(side * (facade + depth * 0.5f), 0f, z + width * 0.5f);
                    var size = new Vector3(depth, height, width);
                    blocks.AddBox(centre, size, foot.WithAlpha(1f), top);
                    kept?.Add(new Block(centre, size));
                    AddWindows(windows, ref random, side, side * facade, z, width, depth, height);
                    count++;
                    z += width + random.Range(CityDesign.MinGap, CityDesign.MaxGap);

                    if (z - chunkStart >= CityDesign.ChunkLength || z >= CityDesign.EndZ)
                    {
                        if (parents is { } p)
                        {
                            Flush(blocks, cityMaterial, p.Cities, $"Blocks {Side(side)} {row} {chunkStart:0}");
                            Flush(windows, windowMaterial, p.Lights, $"Windows {Side(side)} {row} {chunkStart:0}");
                        }
                        else
                        {
                            blocks.Clear();
                            windows.Clear();
                        }

                        chunkStart = z;
                    }
                }

                facade += deepest;
            }
        }

        return count;
    }

    /// <summary>A large dark ground plane under the whole city.</summary>
    public static MeshRenderer BuildGround(Transform parent)
    {
        var builder = new MeshBuilder();
        builder.AddGround(-600f, 600f, CityDesign.StartZ - 200f, CityDesign.FogBandZ + 50f, -0.05f, Color.White);
        var go = new GameObject("Ground");
        go.Transform.SetParent(parent, false);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = builder.Build("Ground");
        renderer.SharedMaterial = new Material("Ground") { Color = CityDesign.GroundColor };
        return renderer;
    }

    /// <summary>The vertical fog band: a tall transparent wall on the horizon, solid at its foot and clear at its top.</summary>
    public static MeshRenderer BuildFogBand(Transform parent)
    {
        var builder = new MeshBuilder();
        var w = CityDesign.FogBandWidth * 0.5f;
        var h = CityDesign.FogBandHeight;
        var solid = Color.White;
        var clear = new Color(1f, 1f, 1f, 0f);
        builder.AddQuad(new(-w, -2f, 0f), new(-w, h, 0f), new(w, h, 0f), new(w, -2f, 0f), -Vector3.UnitZ, solid, clear);
        var go = new GameObject("Vertical Fog");
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = new Vector3(0f, 0f, CityDesign.FogBandZ);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = builder.Build("Vertical Fog");
        renderer.SharedMaterial = new Material("Vertical Fog", ShaderKind.Transparent);
        return renderer;
    }

    private static void AddWindows(MeshBuilder windows, ref SceneryRandom random, int side, float facadeX, float z0, float width, float depth, float height)
    {
        const float outward = 0.06f;
        var floors = (int)((height - 2f) / CityDesign.FloorHeight);

        // The facade towards the road faces -side along x. Seen from outside, its right-hand
        // direction is +z when it faces +x and -z when it faces -x.
        var x = facadeX - side * outward;
        var roadNormal = new Vector3(-side, 0f, 0f);
        var roadRight = new Vector3(0f, 0f, -side);
        var roadStart = new Vector3(x, 0f, side < 0 ? z0 : z0 + width);
        AddWindowGrid(windows, ref random, roadStart, roadRight, roadNormal, width, floors);

        // The facade towards the camera faces -z; its right-hand direction is +x.
        var frontStart = new Vector3(side < 0 ? facadeX - depth : facadeX, 0f, z0 - outward);
        AddWindowGrid(windows, ref random, frontStart, Vector3.UnitX, -Vector3.UnitZ, depth, floors);
    }

    /// <summary>Lit windows on a facade that starts at <paramref name="start"/> (its lower left corner) and runs <paramref name="length"/> along <paramref name="right"/>.</summary>
    private static void AddWindowGrid(MeshBuilder windows, ref SceneryRandom random, Vector3 start, Vector3 right, Vector3 normal, float length, int floors)
    {
        var columns = (int)((length - 1f) / CityDesign.WindowSpacing);
        if (columns <= 0)
        {
            return;
        }

        var margin = (length - (columns - 1) * CityDesign.WindowSpacing) * 0.5f;
        var halfWidth = right * (CityDesign.WindowWidth * 0.5f);
        for (var f = 0; f < floors; f++)
        {
            var y0 = 2.2f + f * CityDesign.FloorHeight;
            var up = new Vector3(0f, y0, 0f);
            var upTop = new Vector3(0f, y0 + CityDesign.WindowHeight, 0f);
            for (var c = 0; c < columns; c++)
            {
                if (!random.Chance(CityDesign.LitChance))
                {
                    continue;
                }

                var colour = WindowColor(ref random);
                var centre = start + right * (margin + c * CityDesign.WindowSpacing);
                windows.AddQuad(centre - halfWidth + up, centre - halfWidth + upTop, centre + halfWidth + upTop, centre + halfWidth + up, normal, colour, colour);
            }
        }
    }

    private static Color WindowColor(ref SceneryRandom random)
    {
        var warm = !random.Chance(CityDesign.CoolWindowChance);
        var dim = random.Range(0.65f, 1f);
        var colour = (warm ? CityDesign.WarmWindow : CityDesign.CoolWindow) * dim;
        return colour with { A = 1f };
    }

    private static void Flush(MeshBuilder builder, Material material, Transform parent, string name)
    {
        if (builder.VertexCount == 0)
        {
            return;
        }

        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = builder.Build(name);
        renderer.SharedMaterial = material;
        builder.Clear();
    }

    private static string Side(int side) => side < 0 ? "Left" : "Right";
}
