using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Splines;

namespace Skyrail.Game.Scene.Track;

/// <summary>
/// A road along its spline: the spline runs along the middle of its top. An asphalt ribbon
/// <c>width</c> metres across on a slab of the style's thickness (sides, bottom and end faces seen
/// from beside and below), a raised kerb on each edge in stripes that alternate by distance, and the
/// markings: a solid line inside each edge and dashed lines between lanes, laid by distance along the
/// road. Two parts: "Road" (lit, coloured by vertex) and "Road Markings" (unlit).
/// </summary>
public static class RoadMesh
{
    public const string SurfacePart = "Road";
    public const string MarkingsPart = "Road Markings";

    /// <summary>Height of the markings over the asphalt, enough to stay in front of it far away.</summary>
    public const float MarkingLift = 0.03f;

    public static TrackMeshKey KeyOf(SplinePath path, float width, RoadStyle? style = null)
    {
        var hash = new StableHash(TrackPieceKind.Road);
        hash.Add(path);
        hash.Add(width);
        (style ?? RoadStyle.Default).AddTo(ref hash);
        return new TrackMeshKey(TrackPieceKind.Road, hash.Value);
    }

    public static TrackMesh Build(SplinePath path, float width, RoadStyle? style = null, int vertexLimit = Mesh.MaxVertices)
    {
        style ??= RoadStyle.Default;
        var key = KeyOf(path, width, style);
        var frames = TrackFrames.Sample(path, TrackSampling.Default);
        var parts = new List<TrackMeshPart>(2);
        if (frames.Frames.Count < 2)
        {
            return new TrackMesh(key, []);
        }

        var half = TrackNumbers.Size(width, 8f, 0.5f, 200f) * 0.5f;
        var thickness = TrackNumbers.Size(style.thickness, 0.6f, 0.05f, 20f);
        var kerb = TrackNumbers.Size(style.kerbWidth, 0.55f, 0f, 5f);
        var kerbHeight = TrackNumbers.Size(style.kerbHeight, 0.12f, 0.01f, 2f);
        var stripe = TrackNumbers.Size(style.kerbStripeLength, 1.5f, 0.2f, 1000f);
        var tile = TrackNumbers.Size(style.uvTile, 4f, 0.1f, 1000f);
        var variation = TrackNumbers.Size(style.asphaltVariation, 0f, 0f, 0.5f);
        var outer = half + kerb;
        var length = frames.Length;
        var all = new List<TrackFrame>(frames.Frames);
        var piece = new List<TrackFrame>(16);
        const double gap = 0.02;

        var surface = new TrackGeometry(SurfacePart, vertexLimit);

        // The asphalt: five columns across, so its shade can wander across as well as along; a little
        // darker by the kerbs and where the wheels run.
        Span<Vector2> top = stackalloc Vector2[5];
        Span<Color> asphalt = stackalloc Color[5];
        Span<float> wear = [0.86f, 0.93f, 1f, 0.93f, 0.86f];
        for (var j = 0; j < top.Length; j++)
        {
            top[j] = new Vector2(-half + j * half * 0.5f, 0f);
            asphalt[j] = TrackShapes.Shade(style.asphaltColor, 1f, wear[j] - 1f);
        }

        TrackShapes.Grid(surface, all, top, asphalt, tile, variation, seed: 1);

        // The slab's sides and bottom.
        TrackShapes.Strip(surface, all, new(outer, 0f), new(outer, -thickness), style.slabColor, style.slabFootColor, tile);
        TrackShapes.Strip(surface, all, new(outer, -thickness), new(-outer, -thickness), style.slabFootColor, style.slabFootColor, tile);
        TrackShapes.Strip(surface, all, new(-outer, -thickness), new(-outer, 0f), style.slabFootColor, style.slabColor, tile);

        // Kerbs: a bevel rising from the asphalt, a flat top and an outer face, in stripes by distance.
        var bevel = kerb * 0.25f;
        if (kerb > 0f)
        {
            TrackShapes.Repeat(0, length, stripe, stripe, 0, (a, b, k) =>
            {
                frames.Range(a, b, gap, piece);
                var color = (k & 1) == 0 ? style.kerbColor : style.kerbAltColor;
                var foot = color * 0.8f;
                TrackShapes.Strip(surface, piece, new(half, 0f), new(half + bevel, kerbHeight), foot, color, tile);
                TrackShapes.Strip(surface, piece, new(half + bevel, kerbHeight), new(outer, kerbHeight), color, color, tile);
                TrackShapes.Strip(surface, piece, new(outer, kerbHeight), new(outer, 0f), color, foot, tile);
                TrackShapes.Strip(surface, piece, new(-outer, 0f), new(-outer, kerbHeight), foot, color, tile);
                TrackShapes.Strip(surface, piece, new(-outer, kerbHeight), new(-half - bevel, kerbHeight), color, color, tile);
                TrackShapes.Strip(surface, piece, new(-half - bevel, kerbHeight), new(-half, 0f), color, foot, tile);
            });
        }

        // End faces: the slab and, over it, each kerb.
        Span<Vector2> slab = [new(-outer, -thickness), new(-outer, 0f), new(outer, 0f), new(outer, -thickness)];
        Span<Vector2> rightKerb = [new(half, 0f), new(half + bevel, kerbHeight), new(outer, kerbHeight), new(outer, 0f)];
        Span<Vector2> leftKerb = [new(-outer, 0f), new(-outer, kerbHeight), new(-half - bevel, kerbHeight), new(-half, 0f)];
        for (var end = 0; end < 2; end++)
        {
            var frame = end == 0 ? all[0] : all[^1];
            TrackShapes.Cap(surface, frame, slab, end == 1, style.slabColor);
            if (kerb > 0f)
            {
                TrackShapes.Cap(surface, frame, rightKerb, end == 1, style.kerbColor);
                TrackShapes.Cap(surface, frame, leftKerb, end == 1, style.kerbColor);
            }
        }

        surface.AddParts(parts, new Material("Road") { Color = Color.White });

        var markings = new TrackGeometry(MarkingsPart, vertexLimit);
        var line = TrackNumbers.Size(style.markingWidth, 0.16f, 0.01f, 2f) * 0.5f;
        var color = style.markingColor;
        var inset = float.IsFinite(style.edgeLineInset) ? style.edgeLineInset : 0f;
        if (inset > line && inset < half - line)
        {
            for (var side = -1; side <= 1; side += 2)
            {
                var x = side * (half - inset);
                TrackShapes.Strip(markings, all, new(x - line, MarkingLift), new(x + line, MarkingLift), color, color, tile);
            }
        }

        var lanes = Math.Clamp((int)MathF.Round(half * 2f / TrackNumbers.Size(style.laneWidth, 4f, 0.5f, 400f)), 1, 64);
        var dash = TrackNumbers.Size(style.dashLength, 3f, 0.1f, 1000f);
        var dashGap = TrackNumbers.Size(style.dashGap, 4f, 0f, 1000f);
        for (var lane = 1; lane < lanes; lane++)
        {
            var x = -half + lane * half * 2f / lanes;
            TrackShapes.Repeat(0, length, dash + dashGap, dash, 0, (a, b, _) =>
            {
                frames.Range(a, b, gap, piece);
                TrackShapes.Strip(markings, piece, new(x - line, MarkingLift), new(x + line, MarkingLift), color, color, tile);
            });
        }

        markings.AddParts(parts, new Material("Road Markings", ShaderKind.Unlit) { Color = Color.White });
        return new TrackMesh(key, parts.ToArray());
    }
}
