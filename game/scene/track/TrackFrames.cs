using System.Numerics;
using Skyrail.Engine.Splines;

namespace Skyrail.Game.Scene.Track;

/// <summary>A cross-section of a spline in the spline object's space: its point, its square frame and how far a surface may reach to each side.</summary>
internal readonly struct TrackFrame
{
    public TrackFrame(double distance, Vector3 position, Vector3 right, Vector3 up, Vector3 forward, float reachRight = float.MaxValue, float reachLeft = float.MaxValue)
    {
        Distance = distance;
        Position = position;
        Right = right;
        Up = up;
        Forward = forward;
        ReachRight = reachRight;
        ReachLeft = reachLeft;
    }

    public double Distance { get; }
    public Vector3 Position { get; }
    public Vector3 Right { get; }
    public Vector3 Up { get; }
    public Vector3 Forward { get; }

    /// <summary>
    /// How far to the right (and to the left) a surface may reach here: on the inside of a turn
    /// tighter than the surface is wide, the edge would run backwards and fold the surface over
    /// itself, so it is kept short of that.
    /// </summary>
    public float ReachRight { get; }
    public float ReachLeft { get; }

    /// <summary>The point <paramref name="x"/> to the right and <paramref name="y"/> up, with x kept within the reach.</summary>
    public Vector3 At(float x, float y) => Position + Right * Reach(x) + Up * y;

    public float Reach(float x) => x > 0f ? MathF.Min(x, ReachRight) : MathF.Max(x, -ReachLeft);

    public TrackFrame WithReach(float right, float left) => new(Distance, Position, Right, Up, Forward, right, left);
}

/// <summary>How densely a spline is cut into cross-sections.</summary>
internal readonly record struct TrackSampling(float MaxStep, float MinStep, float MaxTurnDegrees)
{
    public static readonly TrackSampling Default = new(10f, 0.05f, 3f);
}

/// <summary>
/// A spline cut into cross-sections whose spacing follows its curvature: long steps where it runs
/// straight, short ones where it turns or rolls, so bends stay smooth and straights stay cheap. Each
/// frame is square and finite whatever the spline (repeated points, a vertical climb, no length).
/// </summary>
internal sealed class TrackFrames
{
    private readonly SplinePath _path;
    private readonly Matrix4x4 _toLocal;
    private readonly Quaternion _toLocalRotation;
    private readonly List<TrackFrame> _frames = new(64);

    private TrackFrames(SplinePath path)
    {
        _path = path;
        _toLocal = path.Transform.WorldToLocalMatrix;
        _toLocalRotation = Quaternion.Inverse(path.Transform.Rotation);
        var length = path.Length;
        Length = double.IsFinite(length) && length > 0 ? length : 0;
    }

    public double Length { get; }

    public IReadOnlyList<TrackFrame> Frames => _frames;

    /// <summary>The spline's cross-sections from end to end (none when it has no length).</summary>
    public static TrackFrames Sample(SplinePath path, TrackSampling sampling)
    {
        var frames = new TrackFrames(path);
        frames.Walk(sampling);
        return frames;
    }

    /// <summary>
    /// The frame at <paramref name="distance"/> metres, on the straight step between the two sections
    /// beside it: what is laid over a surface built from the sections (markings, kerbs, lanes) lies
    /// on that surface and not on the curve, which the step cuts short by a little in a bend.
    /// </summary>
    public TrackFrame At(double distance)
    {
        if (_frames.Count == 0)
        {
            return Evaluate(Math.Clamp(distance, 0, Length), null);
        }

        var i = Math.Clamp(FirstAfter(distance), 1, Math.Max(_frames.Count - 1, 1));
        if (_frames.Count == 1)
        {
            return _frames[0];
        }

        var a = _frames[i - 1];
        var b = _frames[i];
        var span = b.Distance - a.Distance;
        var t = span > 1e-9 ? (float)Math.Clamp((distance - a.Distance) / span, 0, 1) : 0f;
        var forward = Unit(Vector3.Lerp(a.Forward, b.Forward, t)) ?? a.Forward;
        var up = Unit(Vector3.Lerp(a.Up, b.Up, t)) ?? a.Up;
        var right = Unit(Vector3.Cross(up, forward)) ?? a.Right;
        up = Unit(Vector3.Cross(forward, right)) ?? a.Up;
        return new TrackFrame(a.Distance + span * t, Vector3.Lerp(a.Position, b.Position, t), right, up, forward,
            MathF.Min(a.ReachRight, b.ReachRight), MathF.Min(a.ReachLeft, b.ReachLeft));
    }

    /// <summary>
    /// Frames from <paramref name="from"/> to <paramref name="to"/>: one at each end and the sections in
    /// between (none closer than <paramref name="gap"/> to an end, so no sliver is left).
    /// </summary>
    public void Range(double from, double to, double gap, List<TrackFrame> into)
    {
        into.Clear();
        into.Add(At(from));
        var start = FirstAfter(from + gap);
        for (var i = start; i < _frames.Count && _frames[i].Distance < to - gap; i++)
        {
            into.Add(_frames[i]);
        }

        into.Add(At(to));
    }

    private void Walk(TrackSampling sampling)
    {
        if (!(Length > 0))
        {
            return;
        }

        var maxStep = Math.Max(sampling.MaxStep, sampling.MinStep);
        var minStep = Math.Max(sampling.MinStep, 1e-3f);
        var maxTurn = MathF.Max(sampling.MaxTurnDegrees, 0.1f) * MathF.PI / 180f;
        var current = Evaluate(0, null);
        _frames.Add(current);
        var d = 0.0;
        var h = (double)maxStep;
        while (Length - d > 1e-6)
        {
            h = Math.Min(h * 2, maxStep);
            TrackFrame next;
            double step;
            for (var tries = 0; ; tries++)
            {
                // A remainder shorter than half the smallest step joins this one rather than leave a sliver.
                step = Math.Min(h, Length - d);
                if (Length - d - step < 0.5 * minStep)
                {
                    step = Length - d;
                }

                next = Evaluate(d + step, current);
                var middle = Evaluate(d + step * 0.5, current);
                var turn = MathF.Max(Angle(current.Forward, next.Forward), MathF.Max(Angle(current.Forward, middle.Forward), Angle(middle.Forward, next.Forward)));
                turn = MathF.Max(turn, 0.5f * Angle(current.Up, next.Up));
                if (turn <= maxTurn || step <= 1.5 * minStep || tries >= 40)
                {
                    break;
                }

                h = Math.Max(step * 0.5, minStep);
            }

            d = step >= Length - d ? Length : d + step;
            _frames.Add(next);
            current = next;
        }

        LimitReach();
    }

    // Between two sections a point x to the right moves forward by the centre's step plus x times
    // the change of the right vector along the way; on the inside of a turn that change is
    // negative, and past some x the point would move backwards. Each side's reach keeps every
    // point moving forward by at least a fifth of the centre's step.
    private void LimitReach()
    {
        for (var i = 0; i + 1 < _frames.Count; i++)
        {
            var a = _frames[i];
            var b = _frames[i + 1];
            var along = a.Forward + b.Forward;
            along = along.LengthSquared() > 1e-12f ? Vector3.Normalize(along) : a.Forward;
            var step = Vector3.Dot(b.Position - a.Position, along);
            var turn = Vector3.Dot(b.Right - a.Right, along);
            var right = float.MaxValue;
            var left = float.MaxValue;
            if (!(step > 1e-6f))
            {
                right = left = 0f;
            }
            else if (turn < 0f)
            {
                right = 0.8f * step / -turn;
            }
            else if (turn > 0f)
            {
                left = 0.8f * step / turn;
            }

            _frames[i] = a.WithReach(MathF.Min(a.ReachRight, right), MathF.Min(a.ReachLeft, left));
            _frames[i + 1] = b.WithReach(MathF.Min(b.ReachRight, right), MathF.Min(b.ReachLeft, left));
        }
    }

    // The first section at or past `distance`.
    private int FirstAfter(double distance)
    {
        int lo = 0, hi = _frames.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (_frames[mid].Distance < distance)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }

    private TrackFrame Evaluate(double distance, TrackFrame? near)
    {
        var sample = _path.Evaluate(Length > 0 ? distance / Length : 0);
        var position = Vector3.Transform(sample.position, _toLocal);
        if (!Finite(position))
        {
            position = near?.Position ?? Vector3.Zero;
        }

        var forward = Unit(Vector3.Transform(sample.forward, _toLocalRotation)) ?? near?.Forward ?? Vector3.UnitZ;
        var upHint = Unit(Vector3.Transform(sample.up, _toLocalRotation)) ?? near?.Up ?? Vector3.UnitY;
        var right = Unit(Vector3.Cross(upHint, forward))
            ?? Unit(Vector3.Cross(near?.Up ?? Vector3.UnitY, forward))
            ?? Unit(Vector3.Cross(Vector3.UnitZ, forward))
            ?? Vector3.UnitX;
        var up = Unit(Vector3.Cross(forward, right)) ?? Vector3.UnitY;
        return new TrackFrame(distance, position, right, up, forward);
    }

    private static Vector3? Unit(Vector3 v)
    {
        var length = v.Length();
        return length > 1e-5f && float.IsFinite(length) ? v / length : null;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static float Angle(Vector3 a, Vector3 b) => MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f));
}
