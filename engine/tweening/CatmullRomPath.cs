using System.Numerics;

namespace Skyrail.Engine.Tweening;

/// <summary>
/// A Catmull-Rom curve through a start point and waypoints, walked at constant speed: each segment
/// is sampled <see cref="SamplesPerSegment"/> times to measure its length, and a progress in [0, 1]
/// maps to the point at that fraction of the length. The end points repeat as their own outer
/// control points. Instances are pooled by the scheduler; their buffers are reused.
/// </summary>
public sealed class CatmullRomPath
{
    public const int SamplesPerSegment = 25;

    private Vector3[] _points = new Vector3[4];
    private int _pointCount;
    private float[] _cumulative = new float[SamplesPerSegment * 3];
    private int _sampleCount;

    /// <summary>The waypoints given at creation (the start point is added when the path starts).</summary>
    internal Vector3[] Waypoints { get; private set; } = [];

    internal int WaypointCount { get; private set; }

    /// <summary>
    /// The path a position tween would walk from <paramref name="start"/> through <paramref name="waypoints"/>,
    /// laid and measured now: for planning an arc before any tween runs it.
    /// </summary>
    public static CatmullRomPath Through(Vector3 start, ReadOnlySpan<Vector3> waypoints)
    {
        var path = new CatmullRomPath();
        path.SetWaypoints(waypoints);
        path.Build(start);
        return path;
    }

    /// <summary>Length of the path in world units.</summary>
    public float Length { get; private set; }

    public int PointCount => _pointCount;

    public Vector3 Start => _pointCount > 0 ? _points[0] : Vector3.Zero;

    public Vector3 End => _pointCount > 0 ? _points[_pointCount - 1] : Vector3.Zero;

    internal void SetWaypoints(ReadOnlySpan<Vector3> waypoints)
    {
        if (Waypoints.Length < waypoints.Length)
        {
            Waypoints = new Vector3[Math.Max(waypoints.Length, 4)];
        }

        waypoints.CopyTo(Waypoints);
        WaypointCount = waypoints.Length;
        _pointCount = 0;
        Length = 0f;
    }

    /// <summary>Lays the curve from <paramref name="start"/> through the waypoints and measures it.</summary>
    public void Build(Vector3 start)
    {
        var count = WaypointCount + 1;
        if (_points.Length < count)
        {
            _points = new Vector3[Math.Max(count, _points.Length * 2)];
        }

        _points[0] = start;
        Array.Copy(Waypoints, 0, _points, 1, WaypointCount);
        _pointCount = count;

        var segments = count - 1;
        _sampleCount = segments * SamplesPerSegment;
        if (_cumulative.Length < _sampleCount)
        {
            _cumulative = new float[Math.Max(_sampleCount, _cumulative.Length * 2)];
        }

        var length = 0f;
        var previous = start;
        for (var s = 0; s < segments; s++)
        {
            for (var j = 1; j <= SamplesPerSegment; j++)
            {
                var point = SegmentPoint(s, (float)j / SamplesPerSegment);
                length += Vector3.Distance(previous, point);
                _cumulative[s * SamplesPerSegment + j - 1] = length;
                previous = point;
            }
        }

        Length = length;
    }

    /// <summary>The point at <paramref name="progress"/> (0..1, clamped) of the path's length.</summary>
    public Vector3 Evaluate(float progress)
    {
        if (_pointCount == 0)
        {
            return Vector3.Zero;
        }

        if (_pointCount == 1 || !(progress > 0f))
        {
            return _points[0];
        }

        if (progress >= 1f || Length <= 0f)
        {
            return _points[_pointCount - 1];
        }

        var distance = progress * Length;
        // First sample whose cumulative length reaches the distance.
        int lo = 0, hi = _sampleCount - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (_cumulative[mid] < distance)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        var before = lo == 0 ? 0f : _cumulative[lo - 1];
        var span = _cumulative[lo] - before;
        var within = span > 0f ? (distance - before) / span : 0f;
        var segment = lo / SamplesPerSegment;
        var sample = lo % SamplesPerSegment;
        var t0 = (float)sample / SamplesPerSegment;
        var t1 = (float)(sample + 1) / SamplesPerSegment;
        return SegmentPoint(segment, ParameterAtArcFraction(segment, t0, t1, within));
    }

    /// <summary>
    /// The parameter in [<paramref name="t0"/>, <paramref name="t1"/>] at which the arc from t0 covers
    /// <paramref name="fraction"/> of the arc to t1. The curve's speed in its parameter varies inside
    /// a sample (most near the ends and on sharp bends), so a straight map from distance to parameter
    /// would pulse; a few Newton steps on the arc length keep the speed even.
    /// </summary>
    private float ParameterAtArcFraction(int segment, float t0, float t1, float fraction)
    {
        var total = ArcLength(segment, t0, t1);
        var t = t0 + (t1 - t0) * fraction;
        if (!(total > 1e-9f))
        {
            return t;
        }

        var goal = total * fraction;
        for (var i = 0; i < 4; i++)
        {
            var speed = SegmentDerivative(segment, t).Length();
            if (!(speed > 1e-6f))
            {
                break;
            }

            var error = ArcLength(segment, t0, t) - goal;
            t = Math.Clamp(t - error / speed, t0, t1);
            if (MathF.Abs(error) < total * 1e-5f)
            {
                break;
            }
        }

        return t;
    }

    /// <summary>The arc length of a segment between two parameters, by three-point Gauss-Legendre quadrature.</summary>
    private float ArcLength(int segment, float a, float b)
    {
        const float node = 0.7745966692f; // sqrt(3/5)
        var half = 0.5f * (b - a);
        var mid = a + half;
        var sum = (5f / 9f) * SegmentDerivative(segment, mid - half * node).Length()
            + (8f / 9f) * SegmentDerivative(segment, mid).Length()
            + (5f / 9f) * SegmentDerivative(segment, mid + half * node).Length();
        return sum * half;
    }

    /// <summary>The derivative in the parameter at <paramref name="t"/> of segment <paramref name="segment"/>.</summary>
    private Vector3 SegmentDerivative(int segment, float t)
    {
        var last = _pointCount - 1;
        var p0 = _points[Math.Max(segment - 1, 0)];
        var p1 = _points[segment];
        var p2 = _points[Math.Min(segment + 1, last)];
        var p3 = _points[Math.Min(segment + 2, last)];
        return 0.5f * ((p2 - p0)
            + 2f * (2f * p0 - 5f * p1 + 4f * p2 - p3) * t
            + 3f * (3f * p1 - p0 - 3f * p2 + p3) * t * t);
    }

    /// <summary>The point at parameter <paramref name="t"/> of segment <paramref name="segment"/> (not arc-length corrected).</summary>
    public Vector3 SegmentPoint(int segment, float t)
    {
        var last = _pointCount - 1;
        var p0 = _points[Math.Max(segment - 1, 0)];
        var p1 = _points[segment];
        var p2 = _points[Math.Min(segment + 1, last)];
        var p3 = _points[Math.Min(segment + 2, last)];
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1
            + (p2 - p0) * t
            + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2
            + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
