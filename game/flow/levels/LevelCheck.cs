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
/// barriers leave a way through. Each kind of piece brings its own rules (<see cref="LevelPiece.Kinds"/>);
/// the rules of the roads, the jumps and the waves are here. Each problem names its field by path.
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

    /// <summary>Metres at the start of the first road kept clear of what the rider must steer round: it starts there, not yet steering.</summary>
    public const float StartClearance = 30f;

    /// <summary>Metres along the road within which pieces that close the road count as beside each other.</summary>
    public const float BesideDistance = 3f;

    /// <summary>The longest road, metres: far beyond the shipped ones (about 300 m), short of what the city is built along.</summary>
    public const float MaxRoadLength = 5000f;

    /// <summary>
    /// Sets how finely Road samples its curve. Lengths, positions and the crossing test all rest on
    /// those points, so a change here shifts the measured distances a little and can tip a level
    /// that sits right at a limit.
    /// </summary>
    private const int SamplesPerSegment = 24;
    /// <summary>
    /// Least difference in height, in metres, at which one road may pass over another.
    /// </summary>
    private const float CrossingHeight = 2.5f;

    /// <summary>
    /// Field is the whole path to the faulty value, such as levelPf.stages[1].ramps[0].x, built up
    /// as the checks go down into the record.
    /// </summary>
    public readonly record struct Problem(string Field, string Message)
    {
        public override string ToString() => Field + ": " + Message;
    }

    /// <summary>A stretch across the road, from <see cref="From"/> to <see cref="To"/> metres right of the centre line, that the piece at <see cref="Field"/> closes to the rider at <see cref="Distance"/> metres along it.</summary>
    public readonly record struct Blocked(string Field, string Kind, float Distance, float From, float To);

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
        var blocked = new List<Blocked>();
        for (var i = 0; i < stages.Count; i++)
        {
            roads[i] = CheckRoad(stages[i].road, $"{field}.stages[{i}].road", problems);
        }

        for (var i = 0; i < stages.Count; i++)
        {
            if (roads[i] is not { } road)
            {
                continue;
            }

            var stage = PieceStage.Of(content, roads, i, road, field);
            blocked.Clear();
            foreach (var kind in LevelPiece.Kinds)
            {
                kind.Check(stage, problems);
                kind.AddBlocked(stage, blocked);
            }

            CheckWayThrough(stage, blocked, problems);
        }

        CheckCrossings(roads, stages, field, problems);
        return problems;
    }

    private static void CheckTiming(StageTiming timing, string field, List<Problem> problems)
    {
        var range = timing.delayBeforeEnemiesTriggerRange;
        // The two ends of the trigger range are compared last, once both are known to lie within
        // 0..10. One problem stands for all the delays, however many are wrong.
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
        if (!(road.Length <= MaxRoadLength))
        {
            // A road so long its length is no number would carry nothing the rider could reach.
            var length = float.IsFinite(road.Length) ? $"runs {F(road.Length)} m" : "runs too far to be measured";
            problems.Add(new(field + ".points", $"the road {length}; a road runs at most {F(MaxRoadLength)} m"));
            return null;
        }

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

    internal static bool ValidLanding(Vector2 range) => range.X >= 0f && range.Y <= 0.25f && range.X <= range.Y;

    // Whether the jump is sound: it lands ahead, flies a sane time and keeps over the street.
    internal static bool CheckJump(RampRecord ramp, Road road, Road next, RoadRecord nextRecord, string field, List<Problem> problems)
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

    // Whether some point of [from, to] lies outside every blocked interval.
    // What closes the road: a piece at the start of the first road, where the rider does not steer yet,
    // and pieces beside each other (a sliding one's whole sweep) that leave no gap within the rider's reach.
    private static void CheckWayThrough(PieceStage stage, List<Blocked> blocked, List<Problem> problems)
    {
        if (blocked.Count == 0)
        {
            return;
        }

        Span<(float From, float To)> near = blocked.Count <= 64 ? stackalloc (float, float)[blocked.Count] : new (float, float)[blocked.Count];
        foreach (var piece in blocked)
        {
            if (stage.Index == 0 && piece.Distance < StartClearance)
            {
                problems.Add(new(piece.Field, $"{F(piece.Distance)} m into the first road, where the rider starts before it can steer: keep the first {F(StartClearance)} m clear"));
                continue;
            }

            var n = 0;
            var barriersOnly = true;
            foreach (var other in blocked)
            {
                if (MathF.Abs(other.Distance - piece.Distance) <= BesideDistance)
                {
                    near[n++] = (other.From, other.To);
                    barriersOnly &= other.Kind == "obstacles";
                }
            }

            if (!HasGap(near[..n], -RideDesign.PlayerMaxLocalX, RideDesign.PlayerMaxLocalX))
            {
                problems.Add(new(piece.Field, barriersOnly
                    ? "with the barriers beside it, it closes the road: leave the rider a way through"
                    : "with the pieces beside it (a sliding target counts over its whole slide), it closes the road: leave the rider a way through"));
            }
        }
    }

    internal static bool HasGap(Span<(float From, float To)> blocked, float from, float to)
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

    /// <summary>
    /// Takes each pair of roads once and lays the problem on the later stage. Neighbouring stages
    /// are compared too, so a road may not begin where the one before it ends unless their heights
    /// differ by CrossingHeight.
    /// </summary>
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

                // Half of each width added together, the distance between centre lines at which
                // the edges meet: 7 m for roads 8 m and 6 m wide.
                var near = (stages[a].road.width + stages[b].road.width) * 0.5f;
                if (Crosses(ra, rb, near, out var where))
                {
                    problems.Add(new($"{field}.stages[{b}].road", $"runs into the road of stage {a} near {V(where)}"));
                }
            }
        }
    }

    /// <summary>
    /// Compares every sample of one road with every sample of the other, so the work grows with the
    /// product of their points. Nearness is judged on the ground plane and height apart from it,
    /// which is what allows one road to pass over another.
    /// </summary>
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

    internal static string F(float value) => value.ToString("0.##", CultureInfo.InvariantCulture);

    internal static string V(Vector3 v) => $"({F(v.X)}, {F(v.Y)}, {F(v.Z)})";

    /// <summary>A road's centre line as a polyline measured by distance, sampled as its spline is laid.</summary>
    public sealed class Road
    {
        /// <summary>
        /// Runs in step with _distances: entry k there is the length along the polyline from the
        /// first point to point k. Both are filled once by the constructor.
        /// </summary>
        private readonly List<Vector3> _points = new(128);
        private readonly List<float> _distances = new(128);

        /// <summary>
        /// Expects control points that make a curve of at least two samples, as At needs a segment
        /// to work on. CheckRoad makes sure of its points before it builds one.
        /// </summary>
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

            // The sum of the straight pieces between samples, not the exact length of the curve.
            Length = d;
        }

        /// <summary>
        /// Hands out the list itself, not a copy; changing it would put it out of step with the
        /// measured distances.
        /// </summary>
        public List<Vector3> Points => _points;

        public float Length { get; }

        /// <summary>
        /// Finds the segment that holds the distance and interpolates within it. Only the position
        /// is blended: the direction is that of the whole segment, so it changes in small steps
        /// from one segment to the next.
        /// </summary>
        public (Vector3 Position, Vector3 Forward, Vector3 Right) At(float distance)
        {
            // A distance before the start or past the end gives the end point of the road instead
            // of failing.
            distance = Math.Clamp(distance, 0f, Length);
            // When the distance isn't in the list, BinarySearch returns the complement of the
            // index of the next larger entry, which is the segment's far end. With distances 0, 2,
            // 5 and a distance of 3, k becomes 2 and t is 1/3. A distance of 0 finds index 0 and
            // is raised to 1, so that point k - 1 exists.
            var k = _distances.BinarySearch(distance);
            k = k < 0 ? Math.Max(1, ~k) : Math.Max(1, k);
            k = Math.Min(k, _points.Count - 1);
            var span = _distances[k] - _distances[k - 1];
            // Two samples at the same place make a segment of no length; its first point is then
            // used, which avoids dividing by zero.
            var t = span > 0f ? (distance - _distances[k - 1]) / span : 0f;
            var position = Vector3.Lerp(_points[k - 1], _points[k], t);
            var forward = _points[k] - _points[k - 1];
            forward = forward.LengthSquared() > 1e-10f ? Vector3.Normalize(forward) : Vector3.UnitZ;
            // Up crossed with forward gives a level vector, +X when facing +Z. It vanishes when
            // the segment runs straight up or down, hence the fallback to +X.
            var right = Vector3.Cross(Vector3.UnitY, forward);
            right = right.LengthSquared() > 1e-10f ? Vector3.Normalize(right) : Vector3.UnitX;
            return (position, forward, right);
        }
    }
}
