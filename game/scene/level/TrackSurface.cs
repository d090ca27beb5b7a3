using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Splines;

namespace Skyrail.Game.Scene.Level;

/// <summary>
/// Lays track geometry along a spline into a <see cref="MeshBuilder"/>, in world space: strips across
/// the spline between two sideways offsets, their side faces, and pieces that repeat by distance.
/// Cross-sections are taken every <c>step</c> metres and where the spline turns, so bends stay smooth.
/// </summary>
public static class TrackSurface
{
    /// <summary>A cross-section of the spline at a distance: its point, right and up.</summary>
    public readonly record struct Frame(Vector3 Position, Vector3 Right, Vector3 Up, Vector3 Forward)
    {
        public Vector3 At(float x, float y) => Position + Right * x + Up * y;
    }

    public static Frame FrameAt(SplinePath path, double distance)
    {
        var sample = path.Evaluate(path.DistanceToPercent(distance));
        // Roads stay level across: the right vector is horizontal even where the road climbs.
        var right = new Vector3(sample.right.X, 0f, sample.right.Z);
        right = right.LengthSquared() > 1e-8f ? Vector3.Normalize(right) : Vector3.UnitX;
        var forward = sample.forward.LengthSquared() > 1e-8f ? Vector3.Normalize(sample.forward) : Vector3.UnitZ;
        var up = Vector3.Cross(forward, right);
        up = up.LengthSquared() > 1e-8f ? Vector3.Normalize(up) : Vector3.UnitY;
        if (up.Y < 0f)
        {
            up = -up;
        }

        return new Frame(sample.position, right, up, forward);
    }

    /// <summary>
    /// A strip facing up from <paramref name="x0"/> to <paramref name="x1"/> metres right of the centre line,
    /// <paramref name="y"/> above it, from <paramref name="from"/> to <paramref name="to"/> metres along.
    /// </summary>
    public static void Strip(MeshBuilder mesh, SplinePath path, double from, double to, float x0, float x1, float y, Color color, float step = 2f)
    {
        Walk(path, from, to, step, (a, b) =>
        {
            var up = (a.Up + b.Up) * 0.5f;
            mesh.AddQuad(a.At(x0, y), b.At(x0, y), b.At(x1, y), a.At(x1, y), up, color, color);
        });
    }

    /// <summary>The outer side faces of a slab from <paramref name="x0"/> to <paramref name="x1"/>, between heights <paramref name="yBottom"/> and <paramref name="yTop"/>.</summary>
    public static void Sides(MeshBuilder mesh, SplinePath path, double from, double to, float x0, float x1, float yBottom, float yTop, Color bottom, Color top, float step = 2f)
    {
        Walk(path, from, to, step, (a, b) =>
        {
            var right = (a.Right + b.Right) * 0.5f;
            mesh.AddQuad(a.At(x1, yBottom), a.At(x1, yTop), b.At(x1, yTop), b.At(x1, yBottom), right, bottom, top);
            mesh.AddQuad(b.At(x0, yBottom), b.At(x0, yTop), a.At(x0, yTop), a.At(x0, yBottom), -right, bottom, top);
        });
    }

    /// <summary>The end caps of a slab at <paramref name="distance"/>, facing along (<paramref name="facingForward"/>) or against the spline.</summary>
    public static void Cap(MeshBuilder mesh, SplinePath path, double distance, float x0, float x1, float yBottom, float yTop, bool facingForward, Color bottom, Color top)
    {
        var f = FrameAt(path, distance);
        if (facingForward)
        {
            mesh.AddQuad(f.At(x1, yBottom), f.At(x1, yTop), f.At(x0, yTop), f.At(x0, yBottom), f.Forward, bottom, top);
        }
        else
        {
            mesh.AddQuad(f.At(x0, yBottom), f.At(x0, yTop), f.At(x1, yTop), f.At(x1, yBottom), -f.Forward, bottom, top);
        }
    }

    /// <summary>Pieces of <paramref name="length"/> metres every <paramref name="period"/> metres along, as up-facing strips.</summary>
    public static void Dashes(MeshBuilder mesh, SplinePath path, double from, double to, double period, double length, float x0, float x1, float y, Color color)
    {
        for (var d = from; d < to; d += period)
        {
            Strip(mesh, path, d, Math.Min(d + length, to), x0, x1, y, color, 1f);
        }
    }

    /// <summary>A kerb: a raised band whose colour alternates every <paramref name="block"/> metres.</summary>
    public static void Kerb(MeshBuilder mesh, SplinePath path, double from, double to, float x0, float x1, float y0, float height, double block, Color a, Color b)
    {
        var i = 0;
        for (var d = from; d < to; d += block, i++)
        {
            var end = Math.Min(d + block, to);
            var color = (i & 1) == 0 ? a : b;
            Strip(mesh, path, d, end, x0, x1, y0 + height, color, 1f);
            Sides(mesh, path, d, end, x0, x1, y0, y0 + height, Shade(color, 0.7f), color, 1f);
        }
    }

    /// <summary>The colour darkened (or brightened) by <paramref name="s"/>, alpha kept.</summary>
    public static Color Shade(Color c, float s) => new(c.R * s, c.G * s, c.B * s, c.A);

    // Calls the action for each pair of consecutive cross-sections from one distance to the other.
    private static void Walk(SplinePath path, double from, double to, float step, Action<Frame, Frame> piece)
    {
        if (!(to > from) || !(step > 0f))
        {
            return;
        }

        var previous = FrameAt(path, from);
        var d = from;
        while (d < to)
        {
            var next = Math.Min(d + StepAt(path, d, step), to);
            var frame = FrameAt(path, next);
            piece(previous, frame);
            previous = frame;
            d = next;
        }
    }

    // Shorter steps where the spline turns: the angle between the tangents a full step apart sets it.
    private static double StepAt(SplinePath path, double distance, float step)
    {
        var a = FrameAt(path, distance).Forward;
        var b = FrameAt(path, distance + step).Forward;
        var cos = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        var angle = MathF.Acos(cos);
        const float maxAngle = 0.06f;
        return angle > maxAngle ? Math.Max(0.25, step * maxAngle / angle) : step;
    }
}
