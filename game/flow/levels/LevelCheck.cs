using System.Globalization;
using System.Numerics;
using Skyrail.Engine.Splines;
using Skyrail.Game.Track;

namespace Skyrail.Game.Flow;

/// <summary>
/// The rules a level must keep to be ridden as designed, checked on the record alone: every stage has a
/// road the rider can follow; each ramp lies within the rider's reach so both skates take it, and its
/// jump (at the lowest and the highest speed) flies a sane time over the street and lands ahead on the
/// next road; only ramps that lead somewhere run waves, every wave has enemies, and every wave can be
/// seen from the shoulder camera and cleared in time; roads do not cross where the rider rides;
/// barriers leave a way through. Each problem names its field by path.
/// </summary>
public static partial class LevelCheck
{
    /// <summary>Half the width of the street between the city's first rows of blocks, metres.</summary>
    public const float StreetHalfWidth = 12f;

    /// <summary>Lowest height an arc may pass over the ground, metres.</summary>
    public const float GroundClearance = 0.5f;

    /// <summary>Half the rider's width when passing a barrier, metres.</summary>
    public const float RiderHalfWidth = 0.35f;

    /// <summary>Metres a shooting target slides to either side of its place.</summary>
    public const float TargetSweepHalfWidth = 1.3f;

    /// <summary>Half the width across the road of the part of a shooting target that the rider meets, metres.</summary>
    public const float TargetHalfWidth = 0.62f;

    private const int SamplesPerSegment = 24;
    private const float CrossingHeight = 2.5f;

    public readonly record struct Problem(string Field, string Message)
    {
        public override string ToString() => Field + ": " + Message;
    }

    /// <summary>Every problem of <paramref name="content"/>, fields prefixed by <paramref name="field"/>; empty when it is sound.</summary>
    public static List<Problem> Check(LevelContent content, string field = "levelPf")
    {
        var problems = new List<Problem>();
        var stages = content.Stages;
        if (stages.Count == 0)
        {
            problems.Add(new(field + ".stages", "a level needs at least one stage"));
            return problems;
        }

        CheckTiming(content.stageTiming, field + ".stageTiming", problems);
        var roads = new Road?[stages.Count];
        for (var i = 0; i < stages.Count; i++)
        {
            roads[i] = CheckRoad(stages[i].road, $"{field}.stages[{i}].road", problems);
        }

        for (var i = 0; i < stages.Count; i++)
        {
            var road = roads[i];
            if (road is null)
            {
                continue;
            }

            var at = $"{field}.stages[{i}]";
            var stage = stages[i];
            var next = i + 1 < stages.Count ? roads[i + 1] : null;
            for (var j = 0; j < stage.ramps.Count; j++)
            {
                CheckRamp(stage.ramps[j], road, stage.road, next, i + 1 < stages.Count ? stages[i + 1].road : null, i == stages.Count - 1, roads[0], content.stageTiming, $"{at}.ramps[{j}]", problems);
            }

            for (var j = 0; j < stage.speedLanes.Count; j++)
            {
                var lane = stage.speedLanes[j];
                var lf = $"{at}.speedLanes[{j}]";
                if (!(lane.from >= 0f && lane.to > lane.from && lane.to <= road.Length))
                {
                    problems.Add(new(lf, $"runs from {F(lane.from)} to {F(lane.to)} m on a road of {F(road.Length)} m; it must lie on the road, from before to"));
                }
                else if (!(lane.width > 0f && MathF.Abs(lane.x) + lane.width * 0.5f <= stage.road.width * 0.5f))
                {
                    problems.Add(new(lf, $"at x {F(lane.x)} and {F(lane.width)} m wide it leaves the road ({F(stage.road.width)} m wide)"));
                }
            }

            CheckObstacles(stage, road, at, problems);
            for (var j = 0; j < stage.redBarrels.Count; j++)
            {
                var place = stage.redBarrels[j];
                if (!(place.distance >= 0f && place.distance <= road.Length) || !(MathF.Abs(place.x) <= stage.road.width * 0.5f) || !float.IsFinite(place.y))
                {
                    problems.Add(new($"{at}.redBarrels[{j}]", $"a barrel at {F(place.distance)} m and x {F(place.x)} must stand on its road ({F(road.Length)} m long, {F(stage.road.width)} m wide)"));
                }
            }

            for (var j = 0; j < stage.shootingTargets.Count; j++)
            {
                var place = stage.shootingTargets[j];
                var reach = MathF.Abs(place.x) + TargetSweepHalfWidth + TargetHalfWidth;
                if (!(place.distance >= 0f && place.distance <= road.Length) || !(reach <= stage.road.width * 0.5f) || !float.IsFinite(place.y))
                {
                    problems.Add(new($"{at}.shootingTargets[{j}]", $"a target at {F(place.distance)} m and x {F(place.x)} slides {F(TargetSweepHalfWidth)} m to either side: it must slide on its road ({F(road.Length)} m long, {F(stage.road.width)} m wide)"));
                }
            }

            for (var j = 0; j < stage.coinStacks.Count; j++)
            {
                var coins = stage.coinStacks[j];
                if (!(coins.from >= 0f && coins.to >= coins.from && coins.to <= road.Length) || coins.count is < 1 or > 200)
                {
                    problems.Add(new($"{at}.coinStacks[{j}]", $"{coins.count} coins from {F(coins.from)} to {F(coins.to)} m: they must lie on the road ({F(road.Length)} m), 1 to 200 of them"));
                }
            }
        }

        CheckCrossings(roads, stages, field, problems);
        return problems;
    }

    private static void CheckTiming(StageTiming timing, string field, List<Problem> problems)
    {
        var range = timing.delayBeforeEnemiesTriggerRange;
        if (!(timing.delayBeforeStageEndAction is >= 0f and <= 10f) || !(timing.delayBeforeGotShotCam is >= 0f and <= 10f)
            || !(timing.delayBetweenMiniStages is >= 0f and <= 10f) || !(range.X is >= 0f and <= 10f) || !(range.Y is >= 0f and <= 10f) || range.X > range.Y)
        {
            problems.Add(new(field, "each delay must lie within 0..10 seconds, and the trigger range's first end at or below its second"));
        }
    }

    private static Road? CheckRoad(RoadRecord record, string field, List<Problem> problems)
    {
        var points = record.points;
        if (points.Count < 2)
        {
            problems.Add(new(field + ".points", $"a road needs at least two points, not {points.Count}"));
            return null;
        }

        for (var k = 0; k < points.Count; k++)
        {
            if (!float.IsFinite(points[k].X) || !float.IsFinite(points[k].Y) || !float.IsFinite(points[k].Z))
            {
                problems.Add(new($"{field}.points[{k}]", "is not a point of three numbers"));
                return null;
            }

            if (k > 0 && Vector3.Distance(points[k], points[k - 1]) < 1f)
            {
                problems.Add(new($"{field}.points[{k}]", "lies within a metre of the point before it"));
                return null;
            }
        }

        if (!(record.width is >= 3f and <= 20f))
        {
            problems.Add(new(field + ".width", $"{F(record.width)} m is outside 3..20 m"));
            return null;
        }

        if (record.afterJumpEvaluateVal is { } range && !ValidLanding(range))
        {
            problems.Add(new(field + ".afterJumpEvaluateVal", $"[{F(range.X)}, {F(range.Y)}] must be two percents within 0..0.25, the first at or below the second"));
        }

        var road = new Road(points);
        foreach (var p in road.Points)
        {
            if (MathF.Abs(p.X) + record.width * 0.5f > StreetHalfWidth)
            {
                problems.Add(new(field + ".points", $"the road reaches x {F(p.X)}, into the city's blocks (its edges must stay within {F(StreetHalfWidth)} m of the street's middle)"));
                break;
            }

            if (p.Y < 0f)
            {
                problems.Add(new(field + ".points", $"the road dips to y {F(p.Y)}, under the ground"));
                break;
            }
        }

        return road;
    }

    private static bool ValidLanding(Vector2 range) => range.X >= 0f && range.Y <= 0.25f && range.X <= range.Y;

    private static void CheckRamp(RampRecord ramp, Road road, RoadRecord roadRecord, Road? next, RoadRecord? nextRecord, bool lastStage, Road? first, StageTiming timing, string field, List<Problem> problems)
    {
        if (!(ramp.distance >= 0f && ramp.distance + 1f <= road.Length))
        {
            problems.Add(new(field + ".distance", $"{F(ramp.distance)} m is not on its road ({F(road.Length)} m)"));
            return;
        }

        if (!(ramp.length is >= 3f and <= 40f) || !(ramp.height is >= 0.5f and <= 10f) || !(ramp.width is >= 1f and <= 20f))
        {
            problems.Add(new(field, "length 3..40 m, height 0.5..10 m and width 1..20 m are the sizes a ramp may have"));
            return;
        }

        var halfInside = ramp.width * 0.5f - RideDesign.SkateHalfSpread;
        if (halfInside <= 0f || MathF.Abs(ramp.x) - halfInside > RideDesign.PlayerMaxLocalX)
        {
            problems.Add(new(field + ".x", $"at x {F(ramp.x)} and {F(ramp.width)} m wide the rider (reaching {F(RideDesign.PlayerMaxLocalX)} m either side) cannot put both skates on it"));
        }

        if (MathF.Abs(ramp.x) + ramp.width * 0.5f > roadRecord.width * 0.5f + 0.01f)
        {
            problems.Add(new(field + ".x", $"at x {F(ramp.x)} and {F(ramp.width)} m wide it stands off its road ({F(roadRecord.width)} m wide)"));
        }

        if (ramp.afterJumpEvaluateVal is { } own && !ValidLanding(own))
        {
            problems.Add(new(field + ".afterJumpEvaluateVal", $"[{F(own.X)}, {F(own.Y)}] must be two percents within 0..0.25, the first at or below the second"));
        }

        if (lastStage)
        {
            if (ramp.miniStages.Count > 0)
            {
                problems.Add(new(field + ".miniStages", "a ramp on the last stage's road has no road to land on, so it can run no waves"));
            }

            return;
        }

        if (ramp.miniStages.Count == 0)
        {
            problems.Add(new(field + ".miniStages", "a ramp that leads to the next stage must name the waves its jump runs"));
        }

        for (var k = 0; k < ramp.miniStages.Count; k++)
        {
            var wave = ramp.miniStages[k];
            var wf = $"{field}.miniStages[{k}]";
            if (wave.enemies.Count == 0)
            {
                problems.Add(new(wf + ".enemies", "a wave needs at least one enemy"));
            }

            if (!(wave.shootPlayerAfterElapsed is >= 0f and <= 1f))
            {
                problems.Add(new(wf + ".shootPlayerAfterElapsed", $"{F(wave.shootPlayerAfterElapsed)} is not a fraction of the jump within 0..1"));
            }

            if (next is not null && !(wave.holder.distance >= 0f && wave.holder.distance <= next.Length))
            {
                problems.Add(new(wf + ".holder.distance", $"{F(wave.holder.distance)} m is not on the road the jump lands on ({F(next.Length)} m)"));
            }
        }

        if (next is null || nextRecord is null)
        {
            return;
        }

        if (CheckJump(ramp, road, next, nextRecord, field, problems) && first is not null)
        {
            CheckWaves(ramp, road, next, nextRecord, first, timing, field, problems);
        }
    }

    // Whether the jump is sound: it lands ahead, flies a sane time and keeps over the street.
    private static bool CheckJump(RampRecord ramp, Road road, Road next, RoadRecord nextRecord, string field, List<Problem> problems)
    {
        var lip = TakeOffPoint(ramp, road, out var forward);
        var range = nextRecord.afterJumpEvaluateVal ?? RideDesign.AfterJumpEvaluatePercentRange;
        Span<float> percents = [range.X, range.Y];
        Span<float> speeds = [RideDesign.SpeedRange.X, RideDesign.SpeedRange.Y];
        foreach (var percent in percents)
        {
            foreach (var speed in speeds)
            {
                var flight = Flight(ramp, road, next, nextRecord, percent, speed);
                var landing = flight.Arc.End;
                if (Vector3.Dot(landing - lip, forward) < 2f)
                {
                    problems.Add(new(field, $"its jump would land at {V(landing)}, not ahead of its lip at {V(lip)}"));
                    return false;
                }

                var airTime = flight.AirTime;
                if (!(airTime >= RideDesign.AirTimeRange.X && airTime <= RideDesign.AirTimeRange.Y))
                {
                    problems.Add(new(field, $"its jump at {F(speed)} m/s lasts {F(airTime)} s of game time; a jump must last {F(RideDesign.AirTimeRange.X)} to {F(RideDesign.AirTimeRange.Y)} s"));
                    return false;
                }

                for (var s = 1; s < 32; s++)
                {
                    var p = flight.PositionAt(s / 32f);
                    if (p.Y < GroundClearance)
                    {
                        problems.Add(new(field, $"its jump dips to the ground near {V(p)}"));
                        return false;
                    }

                    if (MathF.Abs(p.X) > StreetHalfWidth)
                    {
                        problems.Add(new(field, $"its jump flies into the city's blocks near {V(p)}"));
                        return false;
                    }
                }
            }
        }

        return true;
    }

    private static void CheckObstacles(StageRecord stage, Road road, string at, List<Problem> problems)
    {
        var half = stage.road.width * 0.5f;
        Span<(float From, float To)> blocked = stage.obstacles.Count <= 64 ? stackalloc (float, float)[stage.obstacles.Count] : new (float, float)[stage.obstacles.Count];
        for (var j = 0; j < stage.obstacles.Count; j++)
        {
            var o = stage.obstacles[j];
            var of = $"{at}.obstacles[{j}]";
            if (!(o.distance >= 0f && o.distance <= road.Length))
            {
                problems.Add(new(of + ".distance", $"{F(o.distance)} m is not on its road ({F(road.Length)} m)"));
                continue;
            }

            if (!(o.width is > 0f and <= 20f) || !(o.height is > 0f and <= 10f) || MathF.Abs(o.x) > half)
            {
                problems.Add(new(of, $"a barrier {F(o.width)} m wide and {F(o.height)} m high at x {F(o.x)} must stand on its road ({F(stage.road.width)} m wide)"));
                continue;
            }

            // The barriers near this one, together, must leave the rider a gap within its reach.
            var n = 0;
            foreach (var other in stage.obstacles)
            {
                if (MathF.Abs(other.distance - o.distance) <= 3f)
                {
                    blocked[n++] = (other.x - other.width * 0.5f - RiderHalfWidth, other.x + other.width * 0.5f + RiderHalfWidth);
                }
            }

            if (!HasGap(blocked[..n], -RideDesign.PlayerMaxLocalX, RideDesign.PlayerMaxLocalX))
            {
                problems.Add(new(of, "with the barriers beside it, it closes the road: leave the rider a way through"));
            }
        }
    }

    // Whether some point of [from, to] lies outside every blocked interval.
    private static bool HasGap(Span<(float From, float To)> blocked, float from, float to)
    {
        blocked.Sort(static (a, b) => a.From.CompareTo(b.From));
        var reach = from;
        foreach (var (start, end) in blocked)
        {
            if (start > reach)
            {
                return true;
            }

            reach = MathF.Max(reach, end);
            if (reach >= to)
            {
                return false;
            }
        }

        return reach < to;
    }

    private static void CheckCrossings(Road?[] roads, IReadOnlyList<StageRecord> stages, string field, List<Problem> problems)
    {
        for (var a = 0; a < roads.Length; a++)
        {
            for (var b = a + 1; b < roads.Length; b++)
            {
                var ra = roads[a];
                var rb = roads[b];
                if (ra is null || rb is null)
                {
                    continue;
                }

                var near = (stages[a].road.width + stages[b].road.width) * 0.5f;
                if (Crosses(ra, rb, near, out var where))
                {
                    problems.Add(new($"{field}.stages[{b}].road", $"runs into the road of stage {a} near {V(where)}"));
                }
            }
        }
    }

    private static bool Crosses(Road a, Road b, float near, out Vector3 where)
    {
        foreach (var p in a.Points)
        {
            foreach (var q in b.Points)
            {
                var dx = p.X - q.X;
                var dz = p.Z - q.Z;
                if (dx * dx + dz * dz < near * near && MathF.Abs(p.Y - q.Y) < CrossingHeight)
                {
                    where = p;
                    return true;
                }
            }
        }

        where = default;
        return false;
    }

    private static string F(float value) => value.ToString("0.##", CultureInfo.InvariantCulture);

    private static string V(Vector3 v) => $"({F(v.X)}, {F(v.Y)}, {F(v.Z)})";

    /// <summary>A road's centre line as a polyline measured by distance, sampled as its spline is laid.</summary>
    internal sealed class Road
    {
        private readonly List<Vector3> _points = new(128);
        private readonly List<float> _distances = new(128);

        public Road(List<Vector3> controlPoints)
        {
            SplinePath.SampleCurve(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(controlPoints), SamplesPerSegment, _points);
            var d = 0f;
            _distances.Add(0f);
            for (var k = 1; k < _points.Count; k++)
            {
                d += Vector3.Distance(_points[k - 1], _points[k]);
                _distances.Add(d);
            }

            Length = d;
        }

        public List<Vector3> Points => _points;

        public float Length { get; }

        public (Vector3 Position, Vector3 Forward, Vector3 Right) At(float distance)
        {
            distance = Math.Clamp(distance, 0f, Length);
            var k = _distances.BinarySearch(distance);
            k = k < 0 ? Math.Max(1, ~k) : Math.Max(1, k);
            k = Math.Min(k, _points.Count - 1);
            var span = _distances[k] - _distances[k - 1];
            var t = span > 0f ? (distance - _distances[k - 1]) / span : 0f;
            var position = Vector3.Lerp(_points[k - 1], _points[k], t);
            var forward = _points[k] - _points[k - 1];
            forward = forward.LengthSquared() > 1e-10f ? Vector3.Normalize(forward) : Vector3.UnitZ;
            var right = Vector3.Cross(Vector3.UnitY, forward);
            right = right.LengthSquared() > 1e-10f ? Vector3.Normalize(right) : Vector3.UnitX;
            return (position, forward, right);
        }
    }
}
