using System.Numerics;
using Skyrail.Game.Track;

namespace Skyrail.Game.Flow;

/// <summary>
/// What a map of a level shows, in world metres: each stage's road as its centre line and edges, the
/// ramps' footprints, each jump's arcs at the lowest and the highest speed to both ends of its landing
/// range (planned as the level check plans them), the landing ranges on the next road, the speed lanes,
/// the barriers, every coin, barrel and shooting target, and the enemies of each wave. A stage whose road
/// cannot be laid (too few points, or not numbers) is left out; what depends on it too. Nothing here
/// draws: the picture is the app's.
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

    public sealed record Lane(int Stage, int Index, Strip Surface);

    /// <summary>A barrier across the road, from its left end to its right.</summary>
    public sealed record Barrier(int Stage, int Index, Vector3 Left, Vector3 Right, float Height);

    /// <summary>One wave of a jump: where its holder stands on the next road and where each of its enemies' feet stand.</summary>
    public sealed record Wave(int Stage, int Ramp, int Index, Vector3 Holder, Vector3[] Enemies);

    public enum PlaceKind
    {
        Coin,
        Barrel,
        ShootingTarget,
    }

    public readonly record struct Place(PlaceKind Kind, int Stage, Vector3 Position);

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
    public List<Lane> Lanes { get; } = [];
    public List<Barrier> Barriers { get; } = [];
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
            var surface = Band(i, road, 0f, road.Length, 0f, width);
            map.Roads.Add(new Road(i, Line(road, 0f, road.Length), surface, road.Length));
            map.StageMarks.Add(new StageMark(i, road.At(0f).Position));
            map.AddStage(i, stage, road, i + 1 < stages.Count ? roads[i + 1] : null, i + 1 < stages.Count ? stages[i + 1].road : null);
        }

        map.Measure();
        return map;
    }

    private void AddStage(int i, StageRecord stage, LevelCheck.Road road, LevelCheck.Road? next, RoadRecord? nextRecord)
    {
        for (var j = 0; j < stage.ramps.Count; j++)
        {
            var ramp = stage.ramps[j];
            if (!Finite(ramp.distance, ramp.x, ramp.length, ramp.height, ramp.width))
            {
                continue;
            }

            var (foot, forward, right) = road.At(ramp.distance);
            var level = new Vector3(forward.X, 0f, forward.Z);
            level = level.LengthSquared() > 1e-8f ? Vector3.Normalize(level) : Vector3.UnitZ;
            var centre = foot + right * ramp.x;
            var half = right * (ramp.width * 0.5f);
            var lip = centre + level * ramp.length + Vector3.UnitY * ramp.height;
            Ramps.Add(new Ramp(i, j, centre - half, centre + half, lip - half, lip + half, lip, ramp.isLongRamp));
            if (next is null || nextRecord is null)
            {
                continue;
            }

            var range = nextRecord.afterJumpEvaluateVal ?? RideDesign.AfterJumpEvaluatePercentRange;
            if (!Finite(range.X, range.Y))
            {
                continue;
            }

            Span<float> percents = [range.X, range.Y];
            Span<float> speeds = [RideDesign.SpeedRange.X, RideDesign.SpeedRange.Y];
            foreach (var speed in speeds)
            {
                foreach (var percent in percents)
                {
                    var flight = LevelCheck.Flight(ramp, road, next, nextRecord, percent, speed);
                    var arc = new Vector3[ArcSamples + 1];
                    for (var s = 0; s <= ArcSamples; s++)
                    {
                        arc[s] = flight.PositionAt(s / (float)ArcSamples);
                    }

                    Jumps.Add(new Jump(i, j, speed, percent, arc, flight.AirTime));
                }
            }

            var nextWidth = nextRecord.width is > 0f and <= 40f ? nextRecord.width : RoadRecord.DefaultWidth;
            var from = Math.Clamp(MathF.Min(range.X, range.Y), 0f, 1f) * next.Length;
            var to = Math.Clamp(MathF.Max(range.X, range.Y), 0f, 1f) * next.Length;
            Landings.Add(new Landing(i, j, Band(i + 1, next, from, MathF.Max(to, from + 0.5f), 0f, nextWidth)));
            for (var k = 0; k < ramp.miniStages.Count; k++)
            {
                var wave = ramp.miniStages[k];
                if (!Finite(wave.holder.distance, wave.holder.x, wave.holder.y, wave.holder.facing))
                {
                    continue;
                }

                var holder = next.At(wave.holder.distance);
                var enemies = new List<Vector3>(wave.enemies.Count);
                for (var e = 0; e < wave.enemies.Count; e++)
                {
                    var p = wave.enemies[e];
                    if (Finite(p.X, p.Y, p.Z))
                    {
                        enemies.Add(LevelCheck.EnemyFeet(wave, next, e));
                    }
                }

                Waves.Add(new Wave(i, j, k, holder.Position + holder.Right * wave.holder.x + Vector3.UnitY * wave.holder.y, [.. enemies]));
            }
        }

        for (var j = 0; j < stage.speedLanes.Count; j++)
        {
            var lane = stage.speedLanes[j];
            if (Finite(lane.from, lane.to, lane.x, lane.width) && lane.to > lane.from)
            {
                Lanes.Add(new Lane(i, j, Band(i, road, lane.from, lane.to, lane.x, lane.width)));
            }
        }

        for (var j = 0; j < stage.obstacles.Count; j++)
        {
            var o = stage.obstacles[j];
            if (Finite(o.distance, o.x, o.width, o.height))
            {
                var (at, _, right) = road.At(o.distance);
                Barriers.Add(new Barrier(i, j, at + right * (o.x - o.width * 0.5f), at + right * (o.x + o.width * 0.5f), o.height));
            }
        }

        foreach (var coins in stage.coinStacks)
        {
            if (!Finite(coins.from, coins.to, coins.x, coins.y))
            {
                continue;
            }

            // As the row is built: the first coin at "from", evenly spaced to the last at "to".
            var count = Math.Clamp(coins.count, 1, 200);
            var spacing = count > 1 ? (coins.to - coins.from) / (count - 1) : 0f;
            for (var c = 0; c < count; c++)
            {
                var (at, _, right) = road.At(coins.from + spacing * c);
                Places.Add(new Place(PlaceKind.Coin, i, at + right * coins.x + Vector3.UnitY * coins.y));
            }
        }

        AddPlaces(PlaceKind.Barrel, i, stage.redBarrels, road);
        AddPlaces(PlaceKind.ShootingTarget, i, stage.shootingTargets, road);
    }

    private void AddPlaces(PlaceKind kind, int stage, List<RoadPlace> places, LevelCheck.Road road)
    {
        foreach (var place in places)
        {
            if (Finite(place.distance, place.x, place.y))
            {
                var (at, _, right) = road.At(place.distance);
                Places.Add(new Place(kind, stage, at + right * place.x + Vector3.UnitY * place.y));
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

        foreach (var barrier in Barriers)
        {
            Grow(barrier.Left);
            Grow(barrier.Right);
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

    // The band from `from` to `to` metres along the road, `width` wide, centred `x` metres right of the centre line.
    private static Strip Band(int stage, LevelCheck.Road road, float from, float to, float x, float width)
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

    private static bool Finite(params ReadOnlySpan<float> values)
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
