using System.Numerics;

namespace Skyrail.Engine.Core;

/// <summary>
/// The one random source shared by the engine and the game. Integers are drawn uniform in
/// [min, max) with the maximum excluded; floats uniform in [min, max] with both ends included.
/// A seeded run repeats exactly. Main thread only; no draw allocates.
/// </summary>
/// <remarks>
/// The generator is xoshiro128** (128 bits of state, period 2^128 - 1), seeded through
/// splitmix32 so that any 32-bit seed, zero included, gives a well-mixed non-zero state.
/// </remarks>
public static class SharedRandom
{
    /// <summary>The seed used by <see cref="Reset()"/> when none is given.</summary>
    public const int DefaultSeed = 1;

    // Float draws with both ends included pick one of 2^24 + 1 evenly spaced points of [0, 1].
    private const uint FloatSteps = 1u << 24;
    private const float InverseFloatSteps = 1f / FloatSteps;

    private static uint _s0;
    private static uint _s1;
    private static uint _s2;
    private static uint _s3;

    static SharedRandom() => Seed(DefaultSeed);

    /// <summary>The seed of the last <see cref="Seed"/> or <see cref="Reset()"/>.</summary>
    public static int CurrentSeed { get; private set; }

    /// <summary>Restarts the sequence from <paramref name="seed"/>: the same seed gives the same draws.</summary>
    public static void Seed(int seed)
    {
        CurrentSeed = seed;
        var x = unchecked((uint)seed);
        _s0 = SplitMix32(ref x);
        _s1 = SplitMix32(ref x);
        _s2 = SplitMix32(ref x);
        _s3 = SplitMix32(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0)
        {
            // The all-zero state is the one fixed point of the generator; splitmix never yields four
            // zeros in a row, but keep the guard so the invariant is explicit.
            _s0 = 0x9E3779B9u;
        }
    }

    /// <summary>Reseeds from <see cref="DefaultSeed"/> (the host's start-up reset).</summary>
    public static void Reset() => Seed(DefaultSeed);

    /// <summary>Reseeds from <paramref name="seed"/>, or from <see cref="DefaultSeed"/> when none is given.</summary>
    public static void Reset(int? seed) => Seed(seed ?? DefaultSeed);

    /// <summary>An integer uniform in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>); min when max &lt;= min.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }

        var span = (uint)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)NextBelow(span));
    }

    /// <summary>A float uniform in [<paramref name="min"/>, <paramref name="max"/>], both ends reachable.</summary>
    public static float Range(float min, float max)
    {
        var k = NextBelow(FloatSteps + 1u);
        if (k == 0u)
        {
            return min;
        }

        if (k == FloatSteps)
        {
            return max;
        }

        // In double, so that ends whose difference overflows a float (-3e38 and 3e38) still spread.
        var t = k * (double)InverseFloatSteps;
        var value = (float)(min + ((double)max - min) * t);
        // Rounding must never carry a draw past either end.
        return min <= max ? Math.Clamp(value, min, max) : Math.Clamp(value, max, min);
    }

    /// <summary>A float uniform in [0, 1], both ends included.</summary>
    public static float Value => Range(0f, 1f);

    /// <summary>A point uniform in the ball of radius 1.</summary>
    public static Vector3 InsideUnitSphere
    {
        get
        {
            var direction = OnUnitSphere;
            // The radius of a uniform point in the ball has density 3r^2: r = cbrt(u).
            var r = MathF.Cbrt(NextUnitFloat());
            return direction * r;
        }
    }

    /// <summary>A point uniform in the disc of radius 1.</summary>
    public static Vector2 InsideUnitCircle
    {
        get
        {
            var angle = NextUnitFloat() * MathF.Tau;
            // The radius of a uniform point in the disc has density 2r: r = sqrt(u).
            var r = MathF.Sqrt(NextUnitFloat());
            var (sin, cos) = MathF.SinCos(angle);
            return new Vector2(cos * r, sin * r);
        }
    }

    /// <summary>A direction uniform on the sphere of radius 1.</summary>
    public static Vector3 OnUnitSphere
    {
        get
        {
            // Archimedes: z uniform in [-1, 1] and a uniform azimuth give a uniform point on the sphere.
            var z = NextUnitFloat() * 2f - 1f;
            var angle = NextUnitFloat() * MathF.Tau;
            var ring = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            var (sin, cos) = MathF.SinCos(angle);
            return new Vector3(ring * cos, ring * sin, z);
        }
    }

    /// <summary>A rotation uniform over all rotations (unit quaternion from three uniform draws).</summary>
    public static Quaternion Rotation
    {
        get
        {
            var u1 = NextUnitFloat();
            var a = NextUnitFloat() * MathF.Tau;
            var b = NextUnitFloat() * MathF.Tau;
            var r1 = MathF.Sqrt(1f - u1);
            var r2 = MathF.Sqrt(u1);
            var (sinA, cosA) = MathF.SinCos(a);
            var (sinB, cosB) = MathF.SinCos(b);
            return Quaternion.Normalize(new Quaternion(r1 * sinA, r1 * cosA, r2 * sinB, r2 * cosB));
        }
    }

    /// <summary>The next raw 32-bit output.</summary>
    public static uint NextUInt()
    {
        var result = BitOperations.RotateLeft(_s1 * 5u, 7) * 9u;
        var t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>A float uniform in [0, 1) on a grid of 2^-24.</summary>
    private static float NextUnitFloat() => (NextUInt() >> 8) * InverseFloatSteps;

    /// <summary>An integer uniform in [0, bound) for bound &gt; 0, without modulo bias (multiply and reject).</summary>
    private static uint NextBelow(uint bound)
    {
        var m = (ulong)NextUInt() * bound;
        var low = (uint)m;
        if (low < bound)
        {
            var threshold = unchecked(0u - bound) % bound;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * bound;
                low = (uint)m;
            }
        }

        return (uint)(m >> 32);
    }

    private static uint SplitMix32(ref uint x)
    {
        x = unchecked(x + 0x9E3779B9u);
        var z = x;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }
}
