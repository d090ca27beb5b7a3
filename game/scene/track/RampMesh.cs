using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Splines;

namespace Skyrail.Game.Scene.Track;

/// <summary>
/// A ramp along its own spline, which runs along the middle of its deck and rises to the lip at its
/// end. The deck is <c>width</c> metres across, laid in plates, on a painted body whose sides drop
/// straight down to a flat foot just under the spline's start, closed at both ends; a metal rail
/// with posts runs along each side, and a hazard band and glowing edge lines mark the deck. A long
/// ramp is the same, longer. Two parts: "Ramp" (lit, coloured by vertex) and "Ramp Trim" (unlit).
/// </summary>
public static class RampMesh
{
    public const string BodyPart = "Ramp";
    public const string TrimPart = "Ramp Trim";

    private static readonly TrackSampling Sampling = new(3f, 0.05f, 3f);

    public static TrackMeshKey KeyOf(SplinePath path, float width, RampStyle? style = null)
    {
        var hash = new StableHash(TrackPieceKind.Ramp);
        hash.Add(path);
        hash.Add(width);
        (style ?? RampStyle.Default).AddTo(ref hash);
        return new TrackMeshKey(TrackPieceKind.Ramp, hash.Value);
    }

    public static TrackMesh Build(SplinePath path, float width, RampStyle? style = null)
    {
        style ??= RampStyle.Default;
        var key = KeyOf(path, width, style);
        var frames = TrackFrames.Sample(path, Sampling);
        if (frames.Frames.Count < 2)
        {
            return new TrackMesh(key, []);
        }

        var half = TrackNumbers.Size(width, 3f, 0.3f, 100f) * 0.5f;
        var thickness = TrackNumbers.Size(style.thickness, 0.12f, 0.02f, 10f);
        var tile = TrackNumbers.Size(style.uvTile, 4f, 0.1f, 1000f);
        var length = frames.Length;
        var all = new List<TrackFrame>(frames.Frames);
        var piece = new List<TrackFrame>(16);
        const double gap = 0.02;

        // Straight down in the spline object's space, and the foot's plane through a point under the start.
        var down = path.Transform.InverseTransformDirection(-Vector3.UnitY);
        down = down.LengthSquared() > 1e-12f && float.IsFinite(down.X + down.Y + down.Z) ? Vector3.Normalize(down) : -Vector3.UnitY;
        var foot = all[0].Position + down * thickness;

        var body = new TrackGeometry(BodyPart);
        var trim = new TrackGeometry(TrimPart);

        // The deck, in plates up to the hazard band.
        var band = Math.Clamp(TrackNumbers.Size(style.lipBandLength, 1.2f, 0f, 100f), 0f, (float)length * 0.5f);
        var plate = TrackNumbers.Size(style.plateLength, 1.5f, 0.2f, 1000f);
        TrackShapes.Repeat(0, length - band, plate, plate, 0, (a, b, k) =>
        {
            frames.Range(a, b, gap, piece);
            var color = TrackShapes.Shade(style.deckColor, 0.05f, (k & 1) == 0 ? 1f : -1f);
            Span<Color> colors = [color, color, color];
            TrackShapes.Grid(body, piece, [new(-half, 0f), new(0f, 0f), new(half, 0f)], colors, tile);
        });

        // The hazard band: blocks across, alternating.
        if (band > 0f)
        {
            frames.Range(length - band, length, gap, piece);
            const int blocks = 6;
            for (var j = 0; j < blocks; j++)
            {
                var x0 = -half + j * 2f * half / blocks;
                var x1 = x0 + 2f * half / blocks;
                var color = (j & 1) == 0 ? style.lipColor : style.lipAltColor;
                TrackShapes.Strip(trim, piece, new(x0, 0f), new(x1, 0f), color, color, tile);
            }
        }

        // Glowing lines along the deck's edges, just over it.
        var line = TrackNumbers.Size(style.edgeLineWidth, 0f, 0f, half * 0.5f);
        if (line > 0f)
        {
            frames.Range(0, length - band, gap, piece);
            const float lift = 0.02f;
            for (var side = -1; side <= 1; side += 2)
            {
                var x = side * (half - 0.06f - line * 0.5f);
                TrackShapes.Strip(trim, piece, new(x - line * 0.5f, lift), new(x + line * 0.5f, lift), style.edgeLineColor, style.edgeLineColor, tile);
            }
        }

        AddBody(body, all, half, foot, down, thickness, style, tile);
        AddRails(body, frames, all, piece, half, style, tile);

        var parts = new List<TrackMeshPart>(2);
        body.AddParts(parts, new Material("Ramp") { Color = Color.White });
        trim.AddParts(parts, new Material("Ramp Trim", ShaderKind.Unlit) { Color = Color.White });
        return new TrackMesh(key, parts.ToArray());
    }

    // The sides drop straight down to the foot's plane; the bottom and both ends close the body.
    private static void AddBody(TrackGeometry body, List<TrackFrame> frames, float half, Vector3 foot, Vector3 down, float thickness, RampStyle style, float tile)
    {
        var count = frames.Count;
        body.Reserve(count * 6 + 8);
        var scale = 1f / tile;
        Span<int> first = stackalloc int[3];
        for (var side = 0; side < 3; side++)
        {
            first[side] = body.VertexCount;
            foreach (var f in frames)
            {
                var v = (float)f.Distance * scale;
                if (side == 2)
                {
                    // The bottom, facing down: right foot then left foot.
                    body.Vertex(Bottom(f.At(half, 0f)), down, new Vector2(0f, v), style.bodyFootColor);
                    body.Vertex(Bottom(f.At(-half, 0f)), down, new Vector2(2f * half * scale, v), style.bodyFootColor);
                    continue;
                }

                var sign = side == 0 ? 1f : -1f;
                var outward = f.Right * sign - down * Vector3.Dot(f.Right * sign, down);
                outward = outward.LengthSquared() > 1e-8f ? Vector3.Normalize(outward) : f.Right * sign;
                var top = f.At(sign * half, 0f);
                var bottom = Bottom(top);
                var drop = Vector3.Distance(top, bottom) * scale;

                // The right side runs top to bottom, the left bottom to top (outside to the left of the run).
                if (side == 0)
                {
                    body.Vertex(top, outward, new Vector2(0f, v), style.bodyColor);
                    body.Vertex(bottom, outward, new Vector2(drop, v), style.bodyFootColor);
                }
                else
                {
                    body.Vertex(bottom, outward, new Vector2(0f, v), style.bodyFootColor);
                    body.Vertex(top, outward, new Vector2(drop, v), style.bodyColor);
                }
            }
        }

        for (var side = 0; side < 3; side++)
        {
            for (var i = 0; i + 1 < count; i++)
            {
                var near = first[side] + 2 * i;
                body.Quad(near, near + 1, near + 3, near + 2);
            }
        }

        var start = frames[0];
        var lip = frames[^1];
        Span<Vector3> face = [Bottom(start.At(-half, 0f)), start.At(-half, 0f), start.At(half, 0f), Bottom(start.At(half, 0f))];
        body.Polygon(face, style.bodyColor);
        face = [Bottom(lip.At(half, 0f)), lip.At(half, 0f), lip.At(-half, 0f), Bottom(lip.At(-half, 0f))];
        body.Polygon(face, style.bodyColor);

        Vector3 Bottom(Vector3 top)
        {
            var depth = MathF.Max(thickness, Vector3.Dot(foot - top, down));
            return top + down * depth;
        }
    }

    private static void AddRails(TrackGeometry body, TrackFrames frames, List<TrackFrame> all, List<TrackFrame> piece, float half, RampStyle style, float tile)
    {
        var height = TrackNumbers.Size(style.railHeight, 0.95f, 0f, 10f);
        if (height <= 0.05f)
        {
            return;
        }

        var bar = TrackNumbers.Size(style.railThickness, 0.09f, 0.01f, 1f) * 0.5f;
        var inset = TrackNumbers.Size(style.railInset, 0.12f, 0f, half);
        var spacing = TrackNumbers.Size(style.postSpacing, 2f, 0.3f, 1000f);
        var length = frames.Length;
        for (var side = -1; side <= 1; side += 2)
        {
            var x = side * (half - inset);
            TrackShapes.Bar(body, all, x, height, bar, style.railColor, style.railShadowColor, tile);
            TrackShapes.Bar(body, all, x, height * 0.5f, bar * 0.6f, style.railColor, style.railShadowColor, tile);
            var post = bar * 0.8f;
            TrackShapes.Repeat(0.25, length, spacing, 0.01, 0.25, (a, _, _) =>
            {
                var f = frames.At(Math.Min(a, length));
                AddPost(body, f, x, post, height, style.railColor, style.railShadowColor);
            });

            // A post at the lip as well, so the rail ends on one.
            AddPost(body, all[^1].Distance > 0.3 ? frames.At(length - post) : all[^1], x, post, height, style.railColor, style.railShadowColor);
        }
    }

    private static void AddPost(TrackGeometry body, TrackFrame f, float x, float p, float height, Color top, Color foot)
    {
        var origin = f.At(x, 0f);
        Vector3 C(float dx, float y, float along) => origin + f.Right * dx + f.Up * y + f.Forward * along;
        var color = Color.Lerp(foot, top, 0.6f);
        Span<Vector3> face = [C(-p, 0f, -p), C(-p, height, -p), C(p, height, -p), C(p, 0f, -p)];
        body.Polygon(face, color);
        face = [C(p, 0f, p), C(p, height, p), C(-p, height, p), C(-p, 0f, p)];
        body.Polygon(face, color);
        face = [C(p, 0f, -p), C(p, height, -p), C(p, height, p), C(p, 0f, p)];
        body.Polygon(face, color);
        face = [C(-p, 0f, p), C(-p, height, p), C(-p, height, -p), C(-p, 0f, -p)];
        body.Polygon(face, color);
    }
}
