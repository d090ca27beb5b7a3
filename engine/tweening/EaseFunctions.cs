/*
 * Maps a progress value to an eased one by pure arithmetic, with no state kept between calls.
 * Evaluate is the way in: it sends the flash family to EvaluateFlash first, answers both ends of
 * the range for the other curves, then picks a formula by ease. Polynomial, sine, exponential,
 * circular and back curves are computed in place, while elastic and bounce use helpers. The InOut
 * forms play the In shape at half height up to t = 0.5 and the Out shape above it, meeting at 0.5.
 */
namespace Skyrail.Engine.Tweening;

/// <summary>
/// The standard easing curves as functions of progress t in [0, 1]. Every curve except the flash
/// family starts at exactly 0 and ends at exactly 1; Back and Elastic overshoot in between.
/// </summary>
/// <remarks>
/// Parameters (NaN takes the default):
/// Back: <c>overshoot</c> is the overshoot amount (1.70158).
/// Elastic: <c>overshoot</c> is the amplitude (1, values below 1 count as 1) and <c>period</c> the
/// period in units of the duration (0.3; 0.45 for InOutElastic).
/// Flash: <c>overshoot</c> is the number of swings, rounded (3: up, down, up again, ending at 1; an
/// even count ends back at the start value), and <c>period</c> in [-1, 1] weights the swings:
/// 0 keeps them all full, towards 1 the later swings fade so the curve settles at 1, towards -1 the
/// earlier swings are the smaller ones.
/// </remarks>
public static class EaseFunctions
{
    public const float DefaultOvershoot = 1.70158f;
    public const float DefaultElasticAmplitude = 1f;
    public const float DefaultElasticPeriod = 0.3f;
    public const float DefaultFlashCount = 3f;
    public const float DefaultFlashPeriod = 0f;

    private const float HalfPi = MathF.PI / 2f;
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>The eased value of <paramref name="ease"/> at progress <paramref name="t"/> (clamped to [0, 1]).</summary>
    public static float Evaluate(Ease ease, float t, float overshoot = float.NaN, float period = float.NaN)
    {
        // Relies on the order of the enum: every value from Flash upwards is treated as a flash
        // ease. They branch off before the end checks below because a flash with an even count
        // need not finish at 1.
        if (ease >= Ease.Flash)
        {
            return EvaluateFlash(ease, Math.Clamp(t, 0f, 1f), overshoot, period);
        }

        // These two returns make the ends exact. The formulas alone would miss: InExpo gives
        // 2^-10, about 0.001, at t = 0, and OutExpo falls short of 1 by the same amount.
        if (t <= 0f)
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InSine:
                return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine:
                return MathF.Sin(t * HalfPi);
            case Ease.InOutSine:
                return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad:
                return t * t;
            // An ease left unset plays as OutQuad.
            case Ease.Unset:
            case Ease.OutQuad:
                return t * (2f - t);
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
            {
                var u = 1f - t;
                return 1f - u * u * u;
            }

            case Ease.InOutCubic:
            {
                if (t < 0.5f)
                {
                    // The factor is 2 to the power (degree - 1), which brings each half to 0.5 at
                    // the middle: 4 * 0.125 here, 8 * 0.0625 for quart and 16 * 0.03125 for quint.
                    return 4f * t * t * t;
                }

                var u = 1f - t;
                return 1f - 4f * u * u * u;
            }

            case Ease.InQuart:
                return t * t * t * t;
            case Ease.OutQuart:
            {
                var u = 1f - t;
                return 1f - u * u * u * u;
            }

            case Ease.InOutQuart:
            {
                if (t < 0.5f)
                {
                    return 8f * t * t * t * t;
                }

                var u = 1f - t;
                return 1f - 8f * u * u * u * u;
            }

            case Ease.InQuint:
                return t * t * t * t * t;
            case Ease.OutQuint:
            {
                var u = 1f - t;
                return 1f - u * u * u * u * u;
            }

            case Ease.InOutQuint:
            {
                if (t < 0.5f)
                {
                    return 16f * t * t * t * t * t;
                }

                var u = 1f - t;
                return 1f - 16f * u * u * u * u * u;
            }

            case Ease.InExpo:
                return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo:
                return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f
                    ? 0.5f * MathF.Pow(2f, 20f * t - 10f)
                    : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            case Ease.InCirc:
                return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc:
            {
                var u = t - 1f;
                return MathF.Sqrt(1f - u * u);
            }

            case Ease.InOutCirc:
            {
                if (t < 0.5f)
                {
                    var a = 2f * t;
                    return 0.5f * (1f - MathF.Sqrt(1f - a * a));
                }

                var b = 2f * t - 2f;
                return 0.5f * (MathF.Sqrt(1f - b * b) + 1f);
            }

            case Ease.InElastic:
                return InElastic(t, overshoot, float.IsNaN(period) ? DefaultElasticPeriod : period);
            case Ease.OutElastic:
                return OutElastic(t, overshoot, float.IsNaN(period) ? DefaultElasticPeriod : period);
            case Ease.InOutElastic:
            {
                // Each half runs at double speed, so the default period is stretched by 1.5 to
                // 0.45. A period given by the caller is used unscaled.
                var p = float.IsNaN(period) ? DefaultElasticPeriod * 1.5f : period;
                return t < 0.5f
                    ? 0.5f * InElastic(2f * t, overshoot, p)
                    : 0.5f + 0.5f * OutElastic(2f * t - 1f, overshoot, p);
            }

            case Ease.InBack:
            {
                var s = float.IsNaN(overshoot) ? DefaultOvershoot : overshoot;
                // Negative until t = s / (s + 1), about 0.63 with the default, which is the pull
                // back before the move. The lowest value is about -0.1, near t = 0.42.
                return t * t * ((s + 1f) * t - s);
            }

            case Ease.OutBack:
            {
                var s = float.IsNaN(overshoot) ? DefaultOvershoot : overshoot;
                var u = t - 1f;
                return u * u * ((s + 1f) * u + s) + 1f;
            }

            case Ease.InOutBack:
            {
                // Each half is drawn at half height, which would also halve the overshoot. Scaling
                // s by 1.525 restores it, so the default still dips to about -0.1.
                var s = (float.IsNaN(overshoot) ? DefaultOvershoot : overshoot) * 1.525f;
                var a = 2f * t;
                if (a < 1f)
                {
                    return 0.5f * (a * a * ((s + 1f) * a - s));
                }

                a -= 2f;
                return 0.5f * (a * a * ((s + 1f) * a + s) + 2f);
            }

            case Ease.InBounce:
                // Bounce is defined only in its Out form; the In form is that curve turned around
                // in both time and value.
                return 1f - OutBounce(1f - t);
            case Ease.OutBounce:
                return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f + 0.5f * OutBounce(2f * t - 1f);
            default:
                return t;
        }
    }

    private static float InElastic(float t, float amplitude, float period)
    {
        if (t <= 0f)
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        // The shift s makes the sine term equal -1/a at u = 0, so the curve arrives at 1 whatever
        // the amplitude.
        ElasticShape(amplitude, period, out var a, out var p, out var s);
        var u = t - 1f;
        return -(a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * TwoPi / p));
    }

    private static float OutElastic(float t, float amplitude, float period)
    {
        // InOutElastic passes exactly 0 here at its midpoint, and this return gives it a clean
        // 0.5.
        if (t <= 0f)
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        ElasticShape(amplitude, period, out var a, out var p, out var s);
        return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * TwoPi / p) + 1f;
    }

    private static void ElasticShape(float amplitude, float period, out float a, out float p, out float s)
    {
        // A zero or negative period would break the division in the callers, so it falls back to
        // 0.3, for InOutElastic too.
        p = period > 0f ? period : DefaultElasticPeriod;
        a = float.IsNaN(amplitude) ? DefaultElasticAmplitude : amplitude;
        // Asin is undefined above 1, and an amplitude of 0.5 would ask for Asin(2), which is NaN.
        // A quarter period is what the other branch gives for an amplitude of 1.
        if (a < 1f)
        {
            a = 1f;
            s = p / 4f;
        }
        else
        {
            s = p / TwoPi * MathF.Asin(1f / a);
        }
    }

    /// <summary>
    /// Four parabolas of the same steepness, each touching 1 where it meets the next. Since k = d *
    /// d, the first reaches 1 at t = 1 / d. The second is centred on 1.5 / d, so its edges lie 0.5
    /// / d away and give 0.25 + 0.75 = 1. The last gives 0.015625 + 0.984375 = 1 at t = 1.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float k = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
        {
            return k * t * t;
        }

        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return k * t * t + 0.75f;
        }

        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return k * t * t + 0.9375f;
        }

        t -= 2.625f / d;
        return k * t * t + 0.984375f;
    }

    /// <summary>
    /// Splits the progress into n equal swings, even ones rising to 1 and odd ones falling, and
    /// shapes each swing separately. With 3 swings, t = 0.5 gives x = 1.5: swing 1, half done, so a
    /// plain Flash at full depth returns 0.5. Expects t already clamped by Evaluate.
    /// </summary>
    private static float EvaluateFlash(Ease ease, float t, float overshoot, float period)
    {
        // Round takes halves to the even number, so 2.5 becomes 2 swings. Counts below 1 are
        // raised to 1, a single rise.
        var count = (int)MathF.Round(float.IsNaN(overshoot) ? DefaultFlashCount : overshoot);
        var n = Math.Max(1, count);
        var weighting = Math.Clamp(float.IsNaN(period) ? DefaultFlashPeriod : period, -1f, 1f);

        if (t <= 0f)
        {
            return 0f;
        }

        var x = t * n;
        // At t = 1, x equals n; the minimum keeps it in the last swing with u = 1 instead of
        // opening a new one.
        var segment = Math.Min((int)x, n - 1);
        var u = Math.Clamp(x - segment, 0f, 1f);
        var shaped = ease switch
        {
            Ease.InFlash => u * u,
            Ease.OutFlash => u * (2f - u),
            Ease.InOutFlash => u < 0.5f ? 2f * u * u : 1f - 2f * (1f - u) * (1f - u),
            _ => u,
        };

        if ((segment & 1) == 1)
        {
            // Down swing: from 1 to the depth of this swing.
            return 1f - SwingDepth(segment, n, weighting) * shaped;
        }

        // Up swing: back to 1 from where the previous down swing ended (from 0 for the first).
        var from = segment == 0 ? 0f : 1f - SwingDepth(segment - 1, n, weighting);
        return from + (1f - from) * shaped;
    }

    /// <summary>
    /// How far below 1 a down swing reaches; both calls pass an odd swing index. It runs in a
    /// straight line over the swings, from 1 to 1 - weighting when the weighting is positive, and
    /// from 1 + weighting to 1 when negative. With 4 swings and a weighting of 0.5, swing 1 has
    /// depth 0.83 and swing 3 has 0.5, so the curve ends at 0.5.
    /// </summary>
    private static float SwingDepth(int segment, int count, float weighting)
    {
        var f = count > 1 ? (float)segment / (count - 1) : 1f;
        return weighting >= 0f
            ? 1f + (1f - weighting - 1f) * f
            : (1f + weighting) + (1f - (1f + weighting)) * f;
    }
}
