using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Splines;

/// <summary>
/// A smooth curve through control points: a centripetal Catmull-Rom spline, which passes through
/// every point with a continuous tangent and never loops or cusps inside a segment, whatever the
/// spacing of the points. The end points are continued by their reflections. The points are in
/// the object's local space; <see cref="Rebuild"/> lays the curve in world space and measures it
/// into an arc-length table of <see cref="samplesPerSegment"/> samples per segment, so percents
/// are fractions of the length and a follower at a constant speed moves evenly.
/// Changing the points marks the path for a rebuild on its next use; moving the object needs an
/// explicit <see cref="Rebuild"/>.
/// </summary>
public sealed class SplinePath : Component
{
    /// <summary>Table samples per segment between two control points.</summary>
    public int samplesPerSegment = 16;

    private SplinePoint[] _points = [];
    private int _pointCount;
    private bool _dirty = true;

    // Per segment, in world space: P(s) = a s^3 + b s^2 + c s + d for s in [0, 1], and the up vectors
    // and rolls at its two ends.
    private Vector3[] _a = [], _b = [], _c = [], _d = [];
    private Vector3[] _ups = [];
    private float[] _rolls = [];
    private int _segments;
    private int _perSegment;

    // The table: sample k lies at parameter k / _perSegment (segment index plus fraction), at
    // _samplePositions[k], _cumulative[k] along the curve.
    private Vector3[] _samplePositions = [];
    private double[] _cumulative = [];
    private int _sampleCount;
    private double _length;

    private readonly List<SplineNode> _nodes = [];

    public int PointCount => _pointCount;

    /// <summary>The junction nodes on this object and below it, as found by the last rebuild, by percent.</summary>
    public IReadOnlyList<SplineNode> Nodes
    {
        get
        {
            EnsureBuilt();
            return _nodes;
        }
    }

    /// <summary>Length of the curve in world units.</summary>
    public double Length
    {
        get
        {
            EnsureBuilt();
            return _length;
        }
    }

    public SplinePoint GetPoint(int index) => _points[index];

    /// <summary>Replaces the control points (local space).</summary>
    public void SetPoints(ReadOnlySpan<SplinePoint> points)
    {
        if (_points.Length < points.Length)
        {
            _points = new SplinePoint[points.Length];
        }

        points.CopyTo(_points);
        _pointCount = points.Length;
        _dirty = true;
    }

    /// <summary>Replaces the control points by positions with world up and no roll.</summary>
    public void SetPoints(ReadOnlySpan<Vector3> positions)
    {
        if (_points.Length < positions.Length)
        {
            _points = new SplinePoint[positions.Length];
        }

        for (var i = 0; i < positions.Length; i++)
        {
            _points[i] = new SplinePoint(positions[i]);
        }

        _pointCount = positions.Length;
        _dirty = true;
    }

    /// <summary>Lays the curve in world space from the points and the object's transform now, and measures it.</summary>
    public void Rebuild()
    {
        _dirty = false;
        GetComponentsInChildren(_nodes, includeInactive: true);
        _nodes.Sort(static (x, y) => x.percent.CompareTo(y.percent));
        _perSegment = Math.Max(1, samplesPerSegment);
        _segments = Math.Max(0, _pointCount - 1);
        EnsureCapacity();
        if (_pointCount == 0)
        {
            _sampleCount = 0;
            _length = 0;
            return;
        }

        var world = Transform.LocalToWorldMatrix;
        var rotation = Transform.Rotation;
        Span<Vector3> p = stackalloc Vector3[4];
        for (var i = 0; i < _pointCount; i++)
        {
            var up = _points[i].up;
            _ups[i] = up.LengthSquared() > 1e-12f ? Vector3.Normalize(Vector3.Transform(up, rotation)) : Vector3.UnitY;
            _rolls[i] = float.IsFinite(_points[i].roll) ? _points[i].roll : 0f;
        }

        for (var s = 0; s < _segments; s++)
        {
            p[1] = Vector3.Transform(_points[s].position, world);
            p[2] = Vector3.Transform(_points[s + 1].position, world);
            p[0] = s > 0 ? Vector3.Transform(_points[s - 1].position, world) : 2f * p[1] - p[2];
            p[3] = s + 2 < _pointCount ? Vector3.Transform(_points[s + 2].position, world) : 2f * p[2] - p[1];
            SetSegment(s, p[0], p[1], p[2], p[3]);
        }

        _sampleCount = _segments * _perSegment + 1;
        var first = Vector3.Transform(_points[0].position, world);
        _samplePositions[0] = first;
        _cumulative[0] = 0;
        var length = 0.0;
        for (var s = 0; s < _segments; s++)
        {
            for (var j = 1; j <= _perSegment; j++)
            {
                var k = s * _perSegment + j;
                length += ArcLength(s, (float)(j - 1) / _perSegment, (float)j / _perSegment);
                _cumulative[k] = length;
                _samplePositions[k] = SegmentPoint(s, (float)j / _perSegment);
            }
        }

        _length = length;
    }

    /// <summary>The distance along the curve of a percent (clamped into 0..1).</summary>
    public double PercentToDistance(double percent) => Clamp01(percent) * Length;

    /// <summary>The percent of a distance along the curve (clamped into 0..length).</summary>
    public double DistanceToPercent(double distance)
    {
        var length = Length;
        return length > 0 ? Clamp01(distance / length) : 0;
    }

    /// <summary>The sample at <paramref name="percent"/> of the length (clamped into 0..1).</summary>
    public SplineSample Evaluate(double percent)
    {
        EnsureBuilt();
        percent = Clamp01(percent);
        if (_pointCount == 0)
        {
            return new SplineSample(Transform.Position, Transform.Rotation, Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, 0);
        }

        if (_segments == 0 || !(_length > 0))
        {
            return SampleAt(0, 0f, percent);
        }

        var (segment, s) = ParameterAtDistance(percent * _length);
        return SampleAt(segment, s, percent);
    }

    /// <summary>
    /// The sample nearest to <paramref name="point"/> over the whole curve: the table is searched for
    /// its closest local minima (a curve passing near itself has several), and each is refined on the
    /// curve itself.
    /// </summary>
    public SplineSample Project(Vector3 point)
    {
        EnsureBuilt();
        if (_segments == 0 || _sampleCount < 2)
        {
            return Evaluate(0);
        }

        // The few closest local minima of the table's distances.
        const int candidates = 4;
        Span<int> best = stackalloc int[candidates];
        Span<float> bestDistance = stackalloc float[candidates];
        bestDistance.Fill(float.PositiveInfinity);
        best.Fill(-1);
        var previous = float.PositiveInfinity;
        var current = Vector3.DistanceSquared(_samplePositions[0], point);
        for (var k = 0; k < _sampleCount; k++)
        {
            var next = k + 1 < _sampleCount ? Vector3.DistanceSquared(_samplePositions[k + 1], point) : float.PositiveInfinity;
            if (current <= previous && current <= next)
            {
                Keep(best, bestDistance, k, current);
            }

            previous = current;
            current = next;
        }

        var bestSegment = 0;
        var bestS = 0f;
        var bestSquared = float.PositiveInfinity;
        for (var c = 0; c < candidates && best[c] >= 0; c++)
        {
            // Refine over the table steps on both sides of the minimum.
            var k = best[c];
            var from = Math.Max(0, k - 1);
            var to = Math.Min(_sampleCount - 1, k + 1);
            Refine(point, from, to, out var segment, out var s, out var squared);
            if (squared < bestSquared)
            {
                bestSquared = squared;
                bestSegment = segment;
                bestS = s;
            }
        }

        var distance = DistanceAt(bestSegment, bestS);
        return SampleAt(bestSegment, bestS, _length > 0 ? Clamp01(distance / _length) : 0);
    }

    private static void Keep(Span<int> best, Span<float> bestDistance, int k, float squared)
    {
        var slot = -1;
        for (var i = 0; i < best.Length; i++)
        {
            if (squared < bestDistance[i])
            {
                slot = i;
                break;
            }
        }

        if (slot < 0)
        {
            return;
        }

        for (var i = best.Length - 1; i > slot; i--)
        {
            best[i] = best[i - 1];
            bestDistance[i] = bestDistance[i - 1];
        }

        best[slot] = k;
        bestDistance[slot] = squared;
    }

    // Golden-section search for the nearest point between table samples `from` and `to`.
    private void Refine(Vector3 point, int from, int to, out int segment, out float s, out float squared)
    {
        var lo = (double)from / _perSegment;
        var hi = (double)to / _perSegment;
        const double ratio = 0.6180339887498949;
        var x1 = hi - ratio * (hi - lo);
        var x2 = lo + ratio * (hi - lo);
        var f1 = SquaredDistanceAt(x1, point);
        var f2 = SquaredDistanceAt(x2, point);
        for (var i = 0; i < 40 && hi - lo > 1e-7; i++)
        {
            if (f1 < f2)
            {
                hi = x2;
                x2 = x1;
                f2 = f1;
                x1 = hi - ratio * (hi - lo);
                f1 = SquaredDistanceAt(x1, point);
            }
            else
            {
                lo = x1;
                x1 = x2;
                f1 = f2;
                x2 = lo + ratio * (hi - lo);
                f2 = SquaredDistanceAt(x2, point);
            }
        }

        var u = 0.5 * (lo + hi);
        // The ends of the interval are candidates too (the nearest point can be the curve's end).
        var fu = SquaredDistanceAt(u, point);
        var flo = SquaredDistanceAt((double)from / _perSegment, point);
        var fhi = SquaredDistanceAt((double)to / _perSegment, point);
        if (flo < fu)
        {
            u = (double)from / _perSegment;
            fu = flo;
        }

        if (fhi < fu)
        {
            u = (double)to / _perSegment;
            fu = fhi;
        }

        Split(u, out segment, out s);
        squared = fu;
    }

    private float SquaredDistanceAt(double u, Vector3 point)
    {
        Split(u, out var segment, out var s);
        return Vector3.DistanceSquared(SegmentPoint(segment, s), point);
    }

    private void Split(double u, out int segment, out float s)
    {
        segment = Math.Clamp((int)Math.Floor(u), 0, _segments - 1);
        s = (float)Math.Clamp(u - segment, 0.0, 1.0);
    }

    private double DistanceAt(int segment, float s)
    {
        var j = Math.Min((int)(s * _perSegment), _perSegment - 1);
        var start = (float)j / _perSegment;
        return _cumulative[segment * _perSegment + j] + ArcLength(segment, start, s);
    }

    private (int Segment, float S) ParameterAtDistance(double distance)
    {
        // The last table sample whose distance does not pass `distance`.
        int lo = 0, hi = _sampleCount - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (_cumulative[mid] <= distance)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        var segment = Math.Min(lo / _perSegment, _segments - 1);
        var j = lo - segment * _perSegment;
        var s0 = (float)j / _perSegment;
        var s1 = (float)(j + 1) / _perSegment;
        var goal = distance - _cumulative[lo];
        var span = _cumulative[lo + 1] - _cumulative[lo];
        if (!(span > 1e-12))
        {
            return (segment, s0);
        }

        // Newton's method on the arc length inside the table step: the speed in the parameter varies
        // there, so a straight map from distance to parameter would make a follower pulse.
        var s = s0 + (s1 - s0) * (float)Math.Clamp(goal / span, 0.0, 1.0);
        for (var i = 0; i < 4; i++)
        {
            var speed = SegmentDerivative(segment, s).Length();
            if (!(speed > 1e-6f))
            {
                break;
            }

            var error = ArcLength(segment, s0, s) - goal;
            s = Math.Clamp(s - (float)(error / speed), s0, s1);
            if (Math.Abs(error) < span * 1e-6)
            {
                break;
            }
        }

        return (segment, s);
    }

    private SplineSample SampleAt(int segment, float s, double percent)
    {
        Vector3 position, tangent;
        float roll;
        Vector3 up;
        if (_segments == 0)
        {
            position = Transform.TransformPoint(_points[0].position);
            tangent = Transform.TransformDirection(Vector3.UnitZ);
            up = _ups[0];
            roll = _rolls[0];
        }
        else
        {
            position = SegmentPoint(segment, s);
            tangent = SegmentDerivative(segment, s);
            if (tangent.LengthSquared() < 1e-12f)
            {
                // A point repeated: the speed vanishes there, take the direction across the spot.
                tangent = SegmentPoint(segment, MathF.Min(s + 0.01f, 1f)) - SegmentPoint(segment, MathF.Max(s - 0.01f, 0f));
            }

            up = Vector3.Lerp(_ups[segment], _ups[segment + 1], s);
            roll = _rolls[segment] + (_rolls[segment + 1] - _rolls[segment]) * s;
        }

        var forward = tangent.LengthSquared() > 1e-12f ? Vector3.Normalize(tangent) : Vector3.UnitZ;
        var rotation = Rotations.LookRotation(forward, up.LengthSquared() > 1e-12f ? up : Vector3.UnitY);
        if (roll != 0f)
        {
            rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(forward, -roll * Rotations.Deg2Rad) * rotation);
        }

        var frameUp = Vector3.Transform(Vector3.UnitY, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        return new SplineSample(position, rotation, forward, frameUp, right, percent);
    }

    /// <summary>
    /// Points of the curve through <paramref name="points"/> (world space, no transform), <paramref name="samplesPerSegment"/>
    /// per segment plus the last point, appended to <paramref name="output"/>: the same curve a spline of
    /// these points lays, for planning and checking without a scene.
    /// </summary>
    public static void SampleCurve(ReadOnlySpan<Vector3> points, int samplesPerSegment, List<Vector3> output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (points.Length == 0)
        {
            return;
        }

        var per = Math.Max(1, samplesPerSegment);
        output.Add(points[0]);
        for (var s = 0; s + 1 < points.Length; s++)
        {
            var p1 = points[s];
            var p2 = points[s + 1];
            var p0 = s > 0 ? points[s - 1] : 2f * p1 - p2;
            var p3 = s + 2 < points.Length ? points[s + 2] : 2f * p2 - p1;
            Coefficients(p0, p1, p2, p3, out var a, out var b, out var c, out var d);
            for (var j = 1; j <= per; j++)
            {
                var t = (float)j / per;
                output.Add(((a * t + b) * t + c) * t + d);
            }
        }
    }

    private void SetSegment(int s, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        Coefficients(p0, p1, p2, p3, out _a[s], out _b[s], out _c[s], out _d[s]);
    }

    private static void Coefficients(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, out Vector3 a, out Vector3 b, out Vector3 c, out Vector3 d)
    {
        // Centripetal knot intervals: the square root of each chord's length.
        var d01 = MathF.Max(MathF.Sqrt(Vector3.Distance(p0, p1)), 1e-4f);
        var d12 = MathF.Max(MathF.Sqrt(Vector3.Distance(p1, p2)), 1e-4f);
        var d23 = MathF.Max(MathF.Sqrt(Vector3.Distance(p2, p3)), 1e-4f);

        // Tangents at p1 and p2 of the curve, scaled to the segment's parameter range.
        var m1 = ((p1 - p0) / d01 - (p2 - p0) / (d01 + d12) + (p2 - p1) / d12) * d12;
        var m2 = ((p2 - p1) / d12 - (p3 - p1) / (d12 + d23) + (p3 - p2) / d23) * d12;

        a = 2f * p1 - 2f * p2 + m1 + m2;
        b = -3f * p1 + 3f * p2 - 2f * m1 - m2;
        c = m1;
        d = p1;
    }

    private Vector3 SegmentPoint(int s, float t) => ((_a[s] * t + _b[s]) * t + _c[s]) * t + _d[s];

    private Vector3 SegmentDerivative(int s, float t) => (3f * _a[s] * t + 2f * _b[s]) * t + _c[s];

    // Three-point Gauss-Legendre quadrature of the speed.
    private double ArcLength(int s, float from, float to)
    {
        const float node = 0.7745966692f; // sqrt(3/5)
        var half = 0.5f * (to - from);
        var mid = from + half;
        var sum = (5.0 / 9.0) * SegmentDerivative(s, mid - half * node).Length()
            + (8.0 / 9.0) * SegmentDerivative(s, mid).Length()
            + (5.0 / 9.0) * SegmentDerivative(s, mid + half * node).Length();
        return sum * half;
    }

    private void EnsureBuilt()
    {
        if (_dirty)
        {
            Rebuild();
        }
    }

    private void EnsureCapacity()
    {
        var points = Math.Max(_pointCount, 1);
        if (_ups.Length < points)
        {
            _ups = new Vector3[points];
            _rolls = new float[points];
        }

        if (_a.Length < _segments)
        {
            _a = new Vector3[_segments];
            _b = new Vector3[_segments];
            _c = new Vector3[_segments];
            _d = new Vector3[_segments];
        }

        var samples = _segments * _perSegment + 1;
        if (_samplePositions.Length < samples)
        {
            _samplePositions = new Vector3[samples];
            _cumulative = new double[samples];
        }
    }

    private static double Clamp01(double value) => value > 0 ? (value < 1 ? value : 1) : 0;
}
