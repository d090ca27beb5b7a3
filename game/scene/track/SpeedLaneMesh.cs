using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Splines;

namespace Skyrail.Game.Scene.Track;

/// <summary>
/// A speed lane on a road's surface: a strip along the road's spline between two percents, centred a
/// sideways offset from the middle, just over the asphalt and its markings. Two parts: "Speed Lane",
/// the dark strip (lit), and "Speed Lane Glow", the chevrons pointing the way and the edge lines, whose
/// material carries "_EmissionColor": the part a lane's renderer switches on and off.
/// </summary>
public static class SpeedLaneMesh
{
    public const string BasePart = "Speed Lane";
    public const string GlowPart = "Speed Lane Glow";

    /// <summary>Heights over the road's top: clear of the markings, the glow clear of the strip.</summary>
    public const float BaseLift = 0.06f;
    public const float GlowLift = 0.08f;

    public static TrackMeshKey KeyOf(SplinePath road, double fromPercent, double toPercent, float x, float width, SpeedLaneStyle? style = null)
    {
        var hash = new StableHash(TrackPieceKind.SpeedLane);
        hash.Add(road);
        hash.Add(fromPercent);
        hash.Add(toPercent);
        hash.Add(x);
        hash.Add(width);
        (style ?? SpeedLaneStyle.Cyan).AddTo(ref hash);
        return new TrackMeshKey(TrackPieceKind.SpeedLane, hash.Value);
    }

    /// <summary>
    /// The lane from <paramref name="fromPercent"/> to <paramref name="toPercent"/> of the road (either
    /// order, clamped into 0..1), centred <paramref name="x"/> metres right of the road's middle.
    /// </summary>
    public static TrackMesh Build(SplinePath road, double fromPercent, double toPercent, float x, float width, SpeedLaneStyle? style = null)
    {
        style ??= SpeedLaneStyle.Cyan;
        var key = KeyOf(road, fromPercent, toPercent, x, width, style);
        if (!double.IsFinite(fromPercent) || !double.IsFinite(toPercent))
        {
            return new TrackMesh(key, []);
        }

        var frames = TrackFrames.Sample(road, TrackSampling.Default);
        var length = frames.Length;
        var from = Math.Clamp(Math.Min(fromPercent, toPercent), 0, 1) * length;
        var to = Math.Clamp(Math.Max(fromPercent, toPercent), 0, 1) * length;
        if (frames.Frames.Count < 2 || to - from < 0.05)
        {
            return new TrackMesh(key, []);
        }

        var half = TrackNumbers.Size(width, 1.6f, 0.1f, 100f) * 0.5f;
        var centre = TrackNumbers.Offset(x, 1000f);
        var piece = new List<TrackFrame>(32);
        frames.Range(from, to, 0.02, piece);

        var strip = new TrackGeometry(BasePart);
        var edge = style.baseColor;
        var middle = Color.Lerp(style.baseColor, style.glowColor, 0.12f);
        Span<Vector2> across = [new(centre - half, BaseLift), new(centre, BaseLift), new(centre + half, BaseLift)];
        Span<Color> colors = [edge, middle, edge];
        TrackShapes.Grid(strip, piece, across, colors, 2f * half);

        var glow = new TrackGeometry(GlowPart);
        var line = TrackNumbers.Size(style.edgeLineWidth, 0f, 0f, half * 0.4f);
        if (line > 0f)
        {
            for (var side = -1; side <= 1; side += 2)
            {
                var outer = centre + side * half;
                var inner = outer - side * line;
                var left = MathF.Min(inner, outer);
                var right = MathF.Max(inner, outer);
                TrackShapes.Strip(glow, piece, new(left, GlowLift), new(right, GlowLift), style.glowColor, style.glowColor, 1f);
            }
        }

        // Chevrons by distance along the road, each a V of two arms with its tip ahead.
        var spacing = TrackNumbers.Size(style.chevronSpacing, 2f, 0.2f, 100f);
        var thickness = Math.Min(TrackNumbers.Size(style.chevronThickness, 0.45f, 0.02f, 10f), spacing * 0.8f);
        var reach = half - line - 0.12f;
        var point = TrackNumbers.Size(style.chevronPoint, 0.9f, 0f, 4f) * reach;
        if (reach > 0.05f)
        {
            var depth = point + thickness;
            TrackShapes.Repeat(from + 0.3, to - 0.3, spacing, depth, 0, (a, b, _) =>
            {
                if (b - a < depth - 1e-6)
                {
                    return;
                }

                var back = frames.At(a);
                var backInner = frames.At(a + thickness);
                var tip = frames.At(a + point);
                var tipInner = frames.At(a + point + thickness);
                Chevron(glow, back, backInner, tip, tipInner, centre, reach, style.glowColor);
            });
        }

        var parts = new List<TrackMeshPart>(2);
        strip.AddParts(parts, new Material("Speed Lane") { Color = Color.White });
        var glowMaterial = new Material("Speed Lane Glow") { Color = Color.White };
        glowMaterial.SetColor(Material.EmissionColorProperty, style.idleEmission);
        glow.AddParts(parts, glowMaterial);
        return new TrackMesh(key, parts.ToArray());
    }

    // Seen from above the left arm runs from its outer end (back) to the tip (ahead), the right arm from the tip out.
    private static void Chevron(TrackGeometry glow, TrackFrame back, TrackFrame backInner, TrackFrame tip, TrackFrame tipInner, float centre, float reach, Color color)
    {
        glow.Reserve(8);
        int V(TrackFrame f, float x) => glow.Vertex(f.At(x, GlowLift), f.Up, Vector2.Zero, color);
        var leftBack = V(back, centre - reach);
        var leftFront = V(backInner, centre - reach);
        var tipBack = V(tip, centre);
        var tipFront = V(tipInner, centre);
        glow.Quad(leftBack, tipBack, tipFront, leftFront);
        var tipBack2 = V(tip, centre);
        var tipFront2 = V(tipInner, centre);
        var rightBack = V(back, centre + reach);
        var rightFront = V(backInner, centre + reach);
        glow.Quad(tipBack2, rightBack, rightFront, tipFront2);
    }
}
