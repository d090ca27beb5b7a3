using System.Numerics;

namespace Skyrail.Engine.Animation;

/// <summary>
/// The keys of one bone in a clip: local rotations and, where needed, local positions. The bone is
/// named by its object name or by a path of names below the animator's object ("Hips/Spine").
/// Sampling allocates nothing: keys live in sorted arrays searched by bisection.
/// </summary>
public sealed class AnimationTrack
{
    private const float SameTime = 1e-5f;

    private float[] _rotationTimes = [];
    private Quaternion[] _rotations = [];
    private int _rotationCount;
    private float[] _positionTimes = [];
    private Vector3[] _positions = [];
    private int _positionCount;

    internal AnimationTrack(AnimationClip clip, string bone, KeyInterpolation interpolation)
    {
        Clip = clip;
        Bone = bone;
        Interpolation = interpolation;
    }

    public AnimationClip Clip { get; }

    /// <summary>The bone's object name, or a path of names below the animator's object.</summary>
    public string Bone { get; }

    public KeyInterpolation Interpolation { get; set; }

    public int RotationKeyCount => _rotationCount;

    public int PositionKeyCount => _positionCount;

    public bool HasRotation => _rotationCount > 0;

    public bool HasPosition => _positionCount > 0;

    /// <summary>The time of the last key of either kind (0 with no keys).</summary>
    public float LastKeyTime
    {
        get
        {
            var last = 0f;
            if (_rotationCount > 0)
            {
                last = _rotationTimes[_rotationCount - 1];
            }

            if (_positionCount > 0)
            {
                last = MathF.Max(last, _positionTimes[_positionCount - 1]);
            }

            return last;
        }
    }

    public float GetRotationKeyTime(int index) => _rotationTimes[CheckIndex(index, _rotationCount)];

    public Quaternion GetRotationKey(int index) => _rotations[CheckIndex(index, _rotationCount)];

    public float GetPositionKeyTime(int index) => _positionTimes[CheckIndex(index, _positionCount)];

    public Vector3 GetPositionKey(int index) => _positions[CheckIndex(index, _positionCount)];

    /// <summary>Adds a rotation key; a key already at that time is replaced.</summary>
    public AnimationTrack AddRotationKey(float time, Quaternion rotation)
    {
        CheckTime(time);
        if (!(rotation.LengthSquared() > 1e-12f) || !float.IsFinite(rotation.LengthSquared()))
        {
            throw new ArgumentException($"The rotation key of '{Bone}' at {time} is not a rotation.", nameof(rotation));
        }

        Insert(ref _rotationTimes, ref _rotations, ref _rotationCount, time, Quaternion.Normalize(rotation));
        return this;
    }

    /// <summary>Adds a local-position key; a key already at that time is replaced.</summary>
    public AnimationTrack AddPositionKey(float time, Vector3 position)
    {
        CheckTime(time);
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
        {
            throw new ArgumentException($"The position key of '{Bone}' at {time} is not finite.", nameof(position));
        }

        Insert(ref _positionTimes, ref _positions, ref _positionCount, time, position);
        return this;
    }

    /// <summary>The local rotation at <paramref name="time"/> seconds, looping as the clip does.</summary>
    public Quaternion SampleRotation(float time) => SampleRotation(time, Clip.Length, Clip.IsLooping);

    /// <summary>The local position at <paramref name="time"/> seconds, looping as the clip does.</summary>
    public Vector3 SamplePosition(float time) => SamplePosition(time, Clip.Length, Clip.IsLooping);

    /// <summary>
    /// The rotation at <paramref name="time"/>. A looping track wraps the time into [0, length) and
    /// moves from its last key back to its first across the end, so a loop closes by itself.
    /// </summary>
    public Quaternion SampleRotation(float time, float length, bool loop)
    {
        var n = _rotationCount;
        if (n == 0)
        {
            return Quaternion.Identity;
        }

        if (n == 1)
        {
            return _rotations[0];
        }

        var times = _rotationTimes;
        var values = _rotations;
        Locate(times, n, time, length, loop, out var v0, out var u);
        var p1 = KeyAt(values, n, v0, loop);
        if (u <= 0f || Interpolation == KeyInterpolation.Step)
        {
            return p1;
        }

        var p2 = KeyAt(values, n, v0 + 1, loop);
        if (Quaternion.Dot(p1, p2) < 0f)
        {
            p2 = Negate(p2);
        }

        if (Interpolation == KeyInterpolation.Linear)
        {
            return Quaternion.Slerp(p1, p2, u);
        }

        var p0 = KeyAt(values, n, v0 - 1, loop);
        var p3 = KeyAt(values, n, v0 + 2, loop);
        if (Quaternion.Dot(p0, p1) < 0f)
        {
            p0 = Negate(p0);
        }

        if (Quaternion.Dot(p3, p2) < 0f)
        {
            p3 = Negate(p3);
        }

        var t1 = TimeAt(times, n, v0, length, loop);
        var t2 = TimeAt(times, n, v0 + 1, length, loop);
        var t0 = TimeAt(times, n, v0 - 1, length, loop);
        var t3 = TimeAt(times, n, v0 + 2, length, loop);
        var r = Hermite(ToVector(p0), ToVector(p1), ToVector(p2), ToVector(p3), t0, t1, t2, t3, u);
        var lengthSquared = r.LengthSquared();
        return lengthSquared > 1e-12f ? Quaternion.Normalize(new Quaternion(r.X, r.Y, r.Z, r.W)) : p1;
    }

    /// <summary>The local position at <paramref name="time"/>, with the same looping rule as rotations.</summary>
    public Vector3 SamplePosition(float time, float length, bool loop)
    {
        var n = _positionCount;
        if (n == 0)
        {
            return Vector3.Zero;
        }

        if (n == 1)
        {
            return _positions[0];
        }

        var times = _positionTimes;
        var values = _positions;
        Locate(times, n, time, length, loop, out var v0, out var u);
        var p1 = KeyAt(values, n, v0, loop);
        if (u <= 0f || Interpolation == KeyInterpolation.Step)
        {
            return p1;
        }

        var p2 = KeyAt(values, n, v0 + 1, loop);
        if (Interpolation == KeyInterpolation.Linear)
        {
            return Vector3.Lerp(p1, p2, u);
        }

        var p0 = KeyAt(values, n, v0 - 1, loop);
        var p3 = KeyAt(values, n, v0 + 2, loop);
        var r = Hermite(
            new Vector4(p0, 0f), new Vector4(p1, 0f), new Vector4(p2, 0f), new Vector4(p3, 0f),
            TimeAt(times, n, v0 - 1, length, loop), TimeAt(times, n, v0, length, loop),
            TimeAt(times, n, v0 + 1, length, loop), TimeAt(times, n, v0 + 2, length, loop), u);
        return new Vector3(r.X, r.Y, r.Z);
    }

    /// <summary>
    /// Finds the segment that holds <paramref name="time"/>: the virtual index of its first key (keys of a
    /// looping track repeat every length, so -1 is the last key one loop earlier) and the fraction into it.
    /// </summary>
    private static void Locate(float[] times, int n, float time, float length, bool loop, out int v0, out float u)
    {
        var first = times[0];
        var last = times[n - 1];
        if (loop && length > SameTime)
        {
            time %= length;
            if (time < 0f)
            {
                time += length;
            }

            if (time < first)
            {
                v0 = -1;
            }
            else if (time >= last)
            {
                v0 = n - 1;
            }
            else
            {
                v0 = Search(times, n, time);
            }

            var t0 = TimeAt(times, n, v0, length, true);
            var t1 = TimeAt(times, n, v0 + 1, length, true);
            var span = t1 - t0;
            u = span > SameTime ? Math.Clamp((time - t0) / span, 0f, 1f) : 0f;
            return;
        }

        if (time <= first)
        {
            v0 = 0;
            u = 0f;
            return;
        }

        if (time >= last)
        {
            v0 = n - 1;
            u = 0f;
            return;
        }

        v0 = Search(times, n, time);
        var a = times[v0];
        var b = times[v0 + 1];
        u = b - a > SameTime ? Math.Clamp((time - a) / (b - a), 0f, 1f) : 0f;
    }

    /// <summary>The largest index whose time is at most <paramref name="time"/> (time lies inside the keys).</summary>
    private static int Search(float[] times, int n, float time)
    {
        int lo = 0, hi = n - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (times[mid] <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return lo;
    }

    private static T KeyAt<T>(T[] values, int n, int virtualIndex, bool loop)
    {
        if (loop)
        {
            var i = virtualIndex % n;
            return values[i < 0 ? i + n : i];
        }

        return values[Math.Clamp(virtualIndex, 0, n - 1)];
    }

    private static float TimeAt(float[] times, int n, int virtualIndex, float length, bool loop)
    {
        if (!loop)
        {
            return times[Math.Clamp(virtualIndex, 0, n - 1)];
        }

        var loops = virtualIndex >= 0 ? virtualIndex / n : -((-virtualIndex + n - 1) / n);
        var i = virtualIndex - loops * n;
        return times[i] + loops * length;
    }

    /// <summary>Cubic Hermite between p1 and p2 with tangents from the neighbours, for uneven key spacing.</summary>
    private static Vector4 Hermite(Vector4 p0, Vector4 p1, Vector4 p2, Vector4 p3, float t0, float t1, float t2, float t3, float u)
    {
        var span = t2 - t1;
        var m1 = t2 - t0 > SameTime ? (p2 - p0) * (span / (t2 - t0)) : Vector4.Zero;
        var m2 = t3 - t1 > SameTime ? (p3 - p1) * (span / (t3 - t1)) : Vector4.Zero;
        var u2 = u * u;
        var u3 = u2 * u;
        var h00 = 2f * u3 - 3f * u2 + 1f;
        var h10 = u3 - 2f * u2 + u;
        var h01 = -2f * u3 + 3f * u2;
        var h11 = u3 - u2;
        return p1 * h00 + m1 * h10 + p2 * h01 + m2 * h11;
    }

    private static Vector4 ToVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    private static Quaternion Negate(Quaternion q) => new(-q.X, -q.Y, -q.Z, -q.W);

    private void CheckTime(float time)
    {
        if (!float.IsFinite(time) || time < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(time), time, $"A key time of '{Bone}' must be a finite number of seconds from 0.");
        }
    }

    private static int CheckIndex(int index, int count) =>
        (uint)index < (uint)count ? index : throw new ArgumentOutOfRangeException(nameof(index));

    private static void Insert<T>(ref float[] times, ref T[] values, ref int count, float time, T value)
    {
        // Keys usually arrive in time order, so the search starts from the end.
        var i = count;
        while (i > 0 && times[i - 1] > time + SameTime)
        {
            i--;
        }

        if (i > 0 && MathF.Abs(times[i - 1] - time) <= SameTime)
        {
            values[i - 1] = value;
            return;
        }

        if (count == times.Length)
        {
            var capacity = Math.Max(4, count * 2);
            Array.Resize(ref times, capacity);
            Array.Resize(ref values, capacity);
        }

        Array.Copy(times, i, times, i + 1, count - i);
        Array.Copy(values, i, values, i + 1, count - i);
        times[i] = time;
        values[i] = value;
        count++;
    }
}
