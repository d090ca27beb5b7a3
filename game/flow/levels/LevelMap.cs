using System.Numerics;

namespace Skyrail.Game.Flow;

/// <summary>
/// What a map of a level shows, in world metres: each stage's road as its centre line and edges, the
/// ramps' footprints, each jump's arcs at the lowest and the highest speed to both ends of its landing
/// range (planned as the level check plans them), the landing ranges on the next road, and the enemies of
/// each wave; and what each kind of piece (<see cref="LevelPiece.Kinds"/>) puts there as plain shapes in
/// a style: bands along the road, bars across it, places. A stage whose road cannot be laid (too few
/// points, or not numbers) is left out; what depends on it too. Nothing here draws: the picture is the app's.
/// </summary>
public sealed class LevelMap
{
    /// <summary>A band along a road: its left and right edges, sample by sample.</summary>
    public sealed record Strip(int Stage, Vector3[] Left, Vector3[] Right);

    public sealed record Road(int Stage, Vector3[] Centre, Strip Surface, float Length);

    /// <summary>A ramp's footprint from its foot (<see cref="FootLeft"/>, <see cref="FootRight"/>) to its lip, <see cref="Lip"/> being the lip's middle at its height.</summary>
    public sealed record Ramp(int Stage, int Index, Vector3 FootLeft, Vector3 FootRight, Vector3 LipLeft, Vector3 LipRight, Vector3 Lip, bool IsLong);

    /// <summary>The track parent's flight from a ramp at <see cref="Speed"/> to <see cref="Percent"/> of the next road, sampled from lip to landing.</summary>
    public sealed record Jump(int Stage, int Ramp, float Speed, float Percent, Vector3[] Arc, float AirTime);

    /// <summary>The stretch of the next road where a jump from ramp <see cref="Ramp"/> of stage <see cref="Stage"/> lands.</summary>
    public sealed record Landing(int Stage, int Ramp, Strip Range);

    /// <summary>A piece lying along the road: piece <see cref="Index"/> of its kind on stage <see cref="Stage"/>.</summary>
    public sealed record Band(MapStyle Style, int Stage, int Index, Strip Surface);

    /// <summary>A piece standing across the road, from its left end to its right, <see cref="Height"/> metres high.</summary>
    public sealed record Bar(MapStyle Style, int Stage, int Index, Vector3 Left, Vector3 Right, float Height);

    /// <summary>One wave of a jump: where its holder stands on the next road and where each of its enemies' feet stand.</summary>
    public sealed record Wave(int Stage, int Ramp, int Index, Vector3 Holder, Vector3[] Enemies);

    /// <summary>A piece shown at one point.</summary>
    public readonly record struct Place(MapStyle Style, int Stage, Vector3 Position);

    /// <summary>Where a stage's number is shown: the start of its road.</summary>
    public readonly record struct StageMark(int Stage, Vector3 Position);

    /// <summary>Metres between samples along a road, a lane or a landing range.</summary>
    public const float SampleSpacing = 2f;

    /// <summary>Samples of each jump's arc.</summary>
    public const int ArcSamples = 32;

    public List<Road> Roads { get; } = [];
    public List<Ramp> Ramps { get; } = [];
    public List<Jump> Jumps { get; } = [];
    public List<Landing> Landings { get; } = [];
    public List<Band> Bands { get; } = [];
    public List<Bar> Bars { get; } = [];
    public List<Wave> Waves { get; } = [];
    public List<Place> Places { get; } = [];
    public List<StageMark> StageMarks { get; } = [];

    /// <summary>The corners of a box round everything on the map.</summary>
    public Vector3 Min { get; private set; } = new(float.MaxValue);

    public Vector3 Max { get; private set; } = new(float.MinValue);

    public bool IsEmpty => Roads.Count == 0;

    /// <summary>The map of <paramref name="content"/>; never throws on bad values, which it leaves off.</summary>
    public static LevelMap Of(LevelContent content)
    {
        var map = new LevelMap();
        var stages = content.Stages;
        var roads = new LevelCheck.Road?[stages.Count];
        for (var i = 0; i < stages.Count; i++)
        {
            roads[i] = Layable(stages[i].road) ? new LevelCheck.Road(stages[i].road.points) : null;
        }

        for (var i = 0; i < stages.Count; i++)
        {
            if (roads[i] is not { } road)
            {
                continue;
            }

            var stage = stages[i];
            var width = stage.road.width is > 0f and <= 40f ? stage.road.width : RoadRecord.DefaultWidth;
            var surface = BandAlong(i, road, 0f, road.Length, 0f, width);
            map.Roads.Add(new Road(i, Line(road, 0f, road.Length), surface, road.Length));
            map.StageMarks.Add(new StageMark(i, road.At(0f).Position));
            var pieces = PieceStage.Of(content, roads, i, road, "levelPf");
            foreach (var kind in LevelPiece.Kinds)
            {
                kind.Map(pieces, map);
            }
        }

        map.Measure();
        return map;
    }

    /// <summary>Adds each of <paramref name="places"/> on the stage's road as a place in <paramref name="style"/>.</summary>
    public void AddPlaces(MapStyle style, PieceStage stage, List<RoadPlace> places)
    {
        foreach (var place in places)
        {
            if (Finite(place.distance, place.x, place.y))
            {
                var (at, _, right) = stage.Road.At(place.distance);
                Places.Add(new Place(style, stage.Index, at + right * place.x + Vector3.UnitY * place.y));
            }
        }
    }

    private void Measure()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        void Grow(Vector3 p)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        foreach (var road in Roads)
        {
            Array.ForEach(road.Surface.Left, Grow);
            Array.ForEach(road.Surface.Right, Grow);
        }

        foreach (var jump in Jumps)
        {
            Array.ForEach(jump.Arc, Grow);
        }

        foreach (var ramp in Ramps)
        {
            Grow(ramp.FootLeft);
            Grow(ramp.FootRight);
            Grow(ramp.LipLeft);
            Grow(ramp.LipRight);
        }

        foreach (var wave in Waves)
        {
            Grow(wave.Holder);
            Array.ForEach(wave.Enemies, Grow);
        }

        foreach (var place in Places)
        {
            Grow(place.Position);
        }

        foreach (var bar in Bars)
        {
            Grow(bar.Left);
            Grow(bar.Right);
        }

        (Min, Max) = min.X <= max.X ? (min, max) : (Vector3.Zero, Vector3.Zero);
    }

    // Whether the road's points can be laid as a curve: at least two, each of three numbers, none on the one before.
    private static bool Layable(RoadRecord record)
    {
        var points = record.points;
        if (points.Count < 2)
        {
            return false;
        }

        for (var k = 0; k < points.Count; k++)
        {
            if (!Finite(points[k].X, points[k].Y, points[k].Z) || MathF.Abs(points[k].X) > 1e5f || MathF.Abs(points[k].Y) > 1e5f || MathF.Abs(points[k].Z) > 1e5f
                || (k > 0 && Vector3.DistanceSquared(points[k], points[k - 1]) < 1e-4f))
            {
                return false;
            }
        }

        return true;
    }

    private static Vector3[] Line(LevelCheck.Road road, float from, float to)
    {
        var n = Samples(from, to);
        var line = new Vector3[n + 1];
        for (var s = 0; s <= n; s++)
        {
            line[s] = road.At(from + (to - from) * s / n).Position;
        }

        return line;
    }

    /// <summary>The band from <paramref name="from"/> to <paramref name="to"/> metres along the road, <paramref name="width"/> wide, centred <paramref name="x"/> metres right of the centre line.</summary>
    public static Strip BandAlong(int stage, LevelCheck.Road road, float from, float to, float x, float width)
    {
        from = Math.Clamp(from, 0f, road.Length);
        to = Math.Clamp(to, from, road.Length);
        var n = Samples(from, to);
        var left = new Vector3[n + 1];
        var right = new Vector3[n + 1];
        for (var s = 0; s <= n; s++)
        {
            var (at, _, r) = road.At(from + (to - from) * s / n);
            left[s] = at + r * (x - width * 0.5f);
            right[s] = at + r * (x + width * 0.5f);
        }

        return new Strip(stage, left, right);
    }

    private static int Samples(float from, float to) => Math.Clamp((int)MathF.Ceiling((to - from) / SampleSpacing), 1, 4096);

    /// <summary>Whether every value is a number (neither infinite nor NaN).</summary>
    public static bool Finite(params ReadOnlySpan<float> values)
    {
        foreach (var v in values)
        {
            if (!float.IsFinite(v))
            {
                return false;
            }
        }

        return true;
    }
}
