namespace Skyrail.Game.Flow;

/// <summary>
/// Game time against real time once a jump's slow motion begins: the time scale eases (out, exponential)
/// from 1 to 1 / slowness over a few seconds of real time and then stays there, as the time manager
/// eases it. The rider's jump runs in game time; its trick, the waves' delays and the player's taps in
/// real time.
/// </summary>
public readonly record struct SlowMotionClock(float Slowness, float Duration)
{
    /// <summary>Seconds of game time that pass in the first <paramref name="real"/> seconds.</summary>
    public float GameSecondsAt(float real)
    {
        if (!(real > 0f))
        {
            return 0f;
        }

        var s = 1f / MathF.Max(1f, Slowness);
        var d = MathF.Max(1e-4f, Duration);
        // scale(t) = 1 + (s - 1) (1 - 2^(-10 t / d)) while t < d, then s.
        var k = 10f * MathF.Log(2f) / d;
        var t = MathF.Min(real, d);
        var eased = t + (s - 1f) * (t - (1f - MathF.Exp(-k * t)) / k);
        return real <= d ? eased : eased + s * (real - d);
    }

    /// <summary>Seconds of real time until <paramref name="game"/> seconds of game time have passed.</summary>
    public float RealSecondsAt(float game)
    {
        if (!(game > 0f))
        {
            return 0f;
        }

        float lo = 0f, hi = 1f;
        while (GameSecondsAt(hi) < game && hi < 1e6f)
        {
            hi *= 2f;
        }

        for (var i = 0; i < 60; i++)
        {
            var mid = (lo + hi) * 0.5f;
            if (GameSecondsAt(mid) < game)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        return hi;
    }
}
