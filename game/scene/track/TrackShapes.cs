using System.Numerics;
using Skyrail.Engine.Core;

namespace Skyrail.Game.Scene.Track;

/// <summary>
/// Surfaces swept along a run of cross-sections. A profile point is (x to the right, y up) in a
/// section's frame; texture coordinates run across the surface in metres and along it by distance,
/// both divided by the texture's tile length.
/// </summary>
internal static class TrackShapes
{
    /// <summary>
    /// A band swept from profile point <paramref name="p0"/> to <paramref name="p1"/>, wound so its outside
    /// lies to the left of p0 → p1 (a top runs left to right, a right-hand side downwards).
    /// <paramref name="c0"/> and <paramref name="c1"/> colour its two edges; <paramref name="shade"/> varies
    /// the colours by a smooth noise over the surface.
    /// </summary>
    public static void Strip(TrackGeometry geometry, List<TrackFrame> frames, Vector2 p0, Vector2 p1, Color c0, Color c1,
        float tile, float shade = 0f, int seed = 0)
    {
        Span<Vector2> profile = [p0, p1];
        Span<Color> colors = [c0, c1];
        Grid(geometry, frames, profile, colors, tile, shade, seed);
    }

    /// <summary>A band through several profile points in a row (shared along each section, so one smooth surface).</summary>
    public static void Grid(TrackGeometry geometry, List<TrackFrame> frames, ReadOnlySpan<Vector2> profile, ReadOnlySpan<Color> colors,
        float tile, float shade = 0f, int seed = 0)
    {
        var columns = profile.Length;
        if (frames.Count < 2 || columns < 2)
        {
            return;
        }

        geometry.Reserve(frames.Count * columns);
        Span<Vector2> normals = stackalloc Vector2[columns];
        Span<float> across = stackalloc float[columns];
        var run = 0f;
        for (var j = 0; j < columns; j++)
        {
            var a = profile[Math.Max(j - 1, 0)];
            var b = profile[Math.Min(j + 1, columns - 1)];
            var d = b - a;
            var n = new Vector2(-d.Y, d.X);
            normals[j] = n.LengthSquared() > 1e-12f ? Vector2.Normalize(n) : Vector2.UnitY;
            if (j > 0)
            {
                run += Vector2.Distance(profile[j], profile[j - 1]);
            }

            across[j] = run;
        }

        var scale = tile > 0 ? 1f / tile : 1f;
        var first = geometry.VertexCount;
        foreach (var f in frames)
        {
            for (var j = 0; j < columns; j++)
            {
                var p = profile[j];
                var n = f.Right * normals[j].X + f.Up * normals[j].Y;
                var color = colors[j];
                if (shade != 0f)
                {
                    color = Shade(color, shade, Noise(f.Distance, p.X, seed));
                }

                geometry.Vertex(f.At(p.X, p.Y), n, new Vector2(across[j] * scale, (float)f.Distance * scale), color);
            }
        }

        for (var i = 0; i + 1 < frames.Count; i++)
        {
            var near = first + i * columns;
            var far = near + columns;
            for (var j = 0; j + 1 < columns; j++)
            {
                geometry.Quad(near + j, near + j + 1, far + j + 1, far + j);
            }
        }
    }

    /// <summary>A closed tube of square section, <paramref name="half"/> metres from its axis at (x, y), with caps at both ends.</summary>
    public static void Bar(TrackGeometry geometry, List<TrackFrame> frames, float x, float y, float half, Color top, Color bottom, float tile)
    {
        Vector2 tl = new(x - half, y + half), tr = new(x + half, y + half), br = new(x + half, y - half), bl = new(x - half, y - half);
        Strip(geometry, frames, tl, tr, top, top, tile);
        Strip(geometry, frames, tr, br, top, bottom, tile);
        Strip(geometry, frames, br, bl, bottom, bottom, tile);
        Strip(geometry, frames, bl, tl, bottom, top, tile);
        if (frames.Count >= 2)
        {
            Span<Vector2> outline = [bl, tl, tr, br];
            Cap(geometry, frames[0], outline, facingForward: false, bottom);
            Cap(geometry, frames[^1], outline, facingForward: true, bottom);
        }
    }

    /// <summary>
    /// A flat end face at one section: <paramref name="outline"/> lists a convex profile clockwise as
    /// seen from behind (looking along the spline); a face at the far end faces forward.
    /// </summary>
    public static void Cap(TrackGeometry geometry, in TrackFrame frame, ReadOnlySpan<Vector2> outline, bool facingForward, Color color)
    {
        Span<Vector3> corners = stackalloc Vector3[outline.Length];
        for (var i = 0; i < outline.Length; i++)
        {
            var p = outline[facingForward ? outline.Length - 1 - i : i];
            corners[i] = frame.At(p.X, p.Y);
        }

        geometry.Polygon(corners, color);
    }

    /// <summary>
    /// Calls <paramref name="piece"/> for each stretch of <paramref name="length"/> metres that starts every
    /// <paramref name="period"/> metres from distance 0 (plus <paramref name="phase"/>), cut to [from, to].
    /// Repeats are counted by distance along the spline, never by control point.
    /// </summary>
    public static void Repeat(double from, double to, double period, double length, double phase, Action<double, double, long> piece)
    {
        if (!(period > 0) || !(length > 0) || !(to > from))
        {
            return;
        }

        var k = (long)Math.Floor((from - phase) / period);
        for (var start = phase + k * period; start < to; k++, start = phase + k * period)
        {
            var a = Math.Max(start, from);
            var b = Math.Min(start + length, to);
            if (b - a > 1e-3)
            {
                piece(a, b, k);
            }
        }
    }

    /// <summary>A colour made lighter or darker by <paramref name="amount"/> times <paramref name="noise"/> (in -1..1).</summary>
    public static Color Shade(Color color, float amount, float noise)
    {
        var s = 1f + amount * noise;
        return new Color(color.R * s, color.G * s, color.B * s, color.A);
    }

    /// <summary>Smooth value noise in -1..1 over (distance, x), in cells of 7 by 2.5 metres; the same every run.</summary>
    public static float Noise(double distance, float x, int seed)
    {
        var u = distance / 7.0;
        var w = x / 2.5;
        var iu = (long)Math.Floor(u);
        var iw = (long)Math.Floor(w);
        var fu = Smooth((float)(u - iu));
        var fw = Smooth((float)(w - iw));
        var a = Lattice(iu, iw, seed);
        var b = Lattice(iu + 1, iw, seed);
        var c = Lattice(iu, iw + 1, seed);
        var d = Lattice(iu + 1, iw + 1, seed);
        var top = a + (b - a) * fu;
        var bottom = c + (d - c) * fu;
        return top + (bottom - top) * fw;
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);

    private static float Lattice(long i, long j, int seed)
    {
        var h = (ulong)(i * 73856093L) ^ (ulong)(j * 19349663L) ^ (ulong)(seed * 83492791L);
        h ^= h >> 33;
        h *= 0xFF51AFD7ED558CCDUL;
        h ^= h >> 33;
        return (h & 0xFFFF) / 32767.5f - 1f;
    }
}
