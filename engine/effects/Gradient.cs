using Skyrail.Engine.Core;

namespace Skyrail.Engine.Effects;

/// <summary>
/// A colour gradient over 0..1: colour keys give red, green and blue, alpha keys give opacity, each
/// blended linearly between neighbouring keys and held flat before the first and after the last key.
/// With no colour keys the colour is white; with no alpha keys the alpha is 1. Evaluating allocates nothing.
/// </summary>
public sealed class Gradient
{
    private GradientColorKey[] _colorKeys = [];
    private GradientAlphaKey[] _alphaKeys = [];

    public Gradient()
    {
    }

    public Gradient(GradientColorKey[]? colorKeys, GradientAlphaKey[]? alphaKeys) => SetKeys(colorKeys, alphaKeys);

    /// <summary>The colour keys, sorted by time.</summary>
    public ReadOnlySpan<GradientColorKey> ColorKeys => _colorKeys;

    /// <summary>The alpha keys, sorted by time.</summary>
    public ReadOnlySpan<GradientAlphaKey> AlphaKeys => _alphaKeys;

    /// <summary>A gradient from <paramref name="from"/> to <paramref name="to"/>, alpha included.</summary>
    public static Gradient Between(Color from, Color to) =>
        new([new GradientColorKey(0f, from), new GradientColorKey(1f, to)], [new GradientAlphaKey(0f, from.A), new GradientAlphaKey(1f, to.A)]);

    /// <summary>Replaces the keys (copied and sorted by time; keys of equal time keep their order).</summary>
    public void SetKeys(GradientColorKey[]? colorKeys, GradientAlphaKey[]? alphaKeys)
    {
        _colorKeys = colorKeys is null ? [] : (GradientColorKey[])colorKeys.Clone();
        _alphaKeys = alphaKeys is null ? [] : (GradientAlphaKey[])alphaKeys.Clone();
        SortByTime(_colorKeys, static k => k.Time);
        SortByTime(_alphaKeys, static k => k.Time);
    }

    /// <summary>The colour at <paramref name="time"/> (clamped into 0..1).</summary>
    public Color Evaluate(float time)
    {
        time = Math.Clamp(time, 0f, 1f);
        var rgb = EvaluateColor(time);
        return new Color(rgb.R, rgb.G, rgb.B, EvaluateAlpha(time));
    }

    private Color EvaluateColor(float time)
    {
        var keys = _colorKeys;
        var n = keys.Length;
        if (n == 0)
        {
            return Color.White;
        }

        if (time <= keys[0].Time)
        {
            return keys[0].Color;
        }

        for (var i = 1; i < n; i++)
        {
            if (time <= keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                var span = b.Time - a.Time;
                return span <= 0f ? b.Color : Color.LerpUnclamped(a.Color, b.Color, (time - a.Time) / span);
            }
        }

        return keys[n - 1].Color;
    }

    private float EvaluateAlpha(float time)
    {
        var keys = _alphaKeys;
        var n = keys.Length;
        if (n == 0)
        {
            return 1f;
        }

        if (time <= keys[0].Time)
        {
            return keys[0].Alpha;
        }

        for (var i = 1; i < n; i++)
        {
            if (time <= keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                var span = b.Time - a.Time;
                return span <= 0f ? b.Alpha : a.Alpha + (b.Alpha - a.Alpha) * ((time - a.Time) / span);
            }
        }

        return keys[n - 1].Alpha;
    }

    private static void SortByTime<T>(T[] keys, Func<T, float> timeOf)
    {
        // Insertion sort: stable, and key lists are short.
        for (var i = 1; i < keys.Length; i++)
        {
            var key = keys[i];
            var j = i - 1;
            while (j >= 0 && timeOf(keys[j]) > timeOf(key))
            {
                keys[j + 1] = keys[j];
                j--;
            }

            keys[j + 1] = key;
        }
    }
}
