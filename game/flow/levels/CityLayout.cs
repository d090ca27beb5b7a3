using System.Numerics;
using Skyrail.Engine.Core;

namespace Skyrail.Game.Flow;

/// <summary>
/// Where the city stands around the road: rows of blocks on both sides, and the lit windows on the
/// facades that face the road and the camera, laid out from <see cref="CityDesign"/>'s seed the same
/// every time. The level check reads the blocks (what can hide things from the camera); the scene
/// builds their meshes stretch by stretch.
/// </summary>
public static class CityLayout
{
    /// <summary>A block of the city: the middle of its foot on the ground, and its size (x across, y up, z along the road).</summary>
    public readonly record struct Block(Vector3 Foot, Vector3 Size)
    {
        public Vector3 Min => new(Foot.X - Size.X * 0.5f, Foot.Y, Foot.Z - Size.Z * 0.5f);

        public Vector3 Max => new(Foot.X + Size.X * 0.5f, Foot.Y + Size.Y, Foot.Z + Size.Z * 0.5f);
    }

    /// <summary>A stretch of one row on one side, drawn as one mesh of blocks and one of windows: its blocks and windows by index.</summary>
    public readonly record struct Stretch(string Side, int Row, float StartZ, int FirstBlock, int BlockCount, int FirstWindow, int WindowCount);

    /// <summary>A lit window: its four corners (lower left, upper left, upper right, lower right), the way it faces, and its colour.</summary>
    public readonly record struct Window(Vector3 A, Vector3 B, Vector3 C, Vector3 D, Vector3 Normal, Color Colour);

    private static Block[]? _blocks;
    private static float[]? _shades;
    private static Window[]? _windows;
    private static Stretch[]? _stretches;

    /// <summary>Every block, in the order laid out.</summary>
    public static ReadOnlySpan<Block> Blocks => Laid()._blocks;

    /// <summary>Each block's brightness (multiplies the city colour), by the block's index.</summary>
    public static ReadOnlySpan<float> Shades => Laid()._shades;

    public static ReadOnlySpan<Window> Windows => Laid()._windows;

    /// <summary>The stretches, in the order laid out: each side's rows from the road outwards, each from the start of the city.</summary>
    public static ReadOnlySpan<Stretch> Stretches => Laid()._stretches;

    private static (Block[] _blocks, float[] _shades, Window[] _windows, Stretch[] _stretches) Laid()
    {
        if (_blocks is null)
        {
            LayOut();
        }

        return (_blocks!, _shades!, _windows!, _stretches!);
    }

    private static void LayOut()
    {
        var blocks = new List<Block>(600);
        var shades = new List<float>(600);
        var windows = new List<Window>(20000);
        var stretches = new List<Stretch>(80);
        var random = new SceneryRandom(CityDesign.Seed);
        for (var side = -1; side <= 1; side += 2)
        {
            var facade = CityDesign.FirstRowOffset;
            for (var row = 0; row < CityDesign.Rows.Length; row++)
            {
                var (gap, minDepth, maxDepth, minHeight, maxHeight) = CityDesign.Rows[row];
                facade += gap;
                var chunkStart = CityDesign.StartZ;
                var firstBlock = blocks.Count;
                var firstWindow = windows.Count;
                var z = CityDesign.StartZ + random.Range(0f, CityDesign.MaxGap);
                var deepest = 0f;
                while (z < CityDesign.EndZ)
                {
                    var width = random.Range(CityDesign.MinWidth, CityDesign.MaxWidth);
                    var depth = random.Range(minDepth, maxDepth);
                    var height = random.Range(minHeight, maxHeight);
                    deepest = MathF.Max(deepest, depth);
                    shades.Add(random.Range(CityDesign.MinShade, CityDesign.MaxShade));
                    blocks.Add(new Block(new Vector3(side * (facade + depth * 0.5f), 0f, z + width * 0.5f), new Vector3(depth, height, width)));
                    AddWindows(windows, ref random, side, side * facade, z, width, depth, height);
                    z += width + random.Range(CityDesign.MinGap, CityDesign.MaxGap);

                    if (z - chunkStart >= CityDesign.ChunkLength || z >= CityDesign.EndZ)
                    {
                        stretches.Add(new Stretch(side < 0 ? "Left" : "Right", row, chunkStart, firstBlock, blocks.Count - firstBlock, firstWindow, windows.Count - firstWindow));
                        firstBlock = blocks.Count;
                        firstWindow = windows.Count;
                        chunkStart = z;
                    }
                }

                facade += deepest;
            }
        }

        _shades = [.. shades];
        _windows = [.. windows];
        _stretches = [.. stretches];
        _blocks = [.. blocks];
    }

    private static void AddWindows(List<Window> windows, ref SceneryRandom random, int side, float facadeX, float z0, float width, float depth, float height)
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
    private static void AddWindowGrid(List<Window> windows, ref SceneryRandom random, Vector3 start, Vector3 right, Vector3 normal, float length, int floors)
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
                windows.Add(new Window(centre - halfWidth + up, centre - halfWidth + upTop, centre + halfWidth + upTop, centre + halfWidth + up, normal, colour));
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
}
