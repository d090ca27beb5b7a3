using System.Globalization;
using System.Text;
using System.Text.Json;
using Skyrail.Engine.Core;

namespace Skyrail.Engine.Resources;

/// <summary>
/// How the record loading speaks of what a file holds: values as a designer wrote them, kinds of value
/// in plain words, numbers in the invariant culture, nothing of the reader's own terms.
/// </summary>
public static class RecordText
{
    private const int MaxShown = 48;

    /// <summary>
    /// The value at the reader's current token as the file writes it: <c>12</c>, <c>"twenty"</c>,
    /// <c>true</c>, <c>null</c>, <c>a group of fields { }</c>, <c>a list [ ]</c>.
    /// </summary>
    public static string Found(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.Number => Shorten(Encoding.UTF8.GetString(reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan)),
        JsonTokenType.String => Quoted(reader.GetString() ?? ""),
        JsonTokenType.PropertyName => Quoted(reader.GetString() ?? ""),
        JsonTokenType.True => "true",
        JsonTokenType.False => "false",
        JsonTokenType.Null => "null",
        JsonTokenType.StartObject => "a group of fields { }",
        JsonTokenType.StartArray => "a list [ ]",
        _ => "nothing",
    };

    /// <summary>Text in double quotes, cut short when long, its control characters escaped.</summary>
    public static string Quoted(string text) => "\"" + Escape(Shorten(text)) + "\"";

    /// <summary>A number as a record would write it: invariant culture, "infinity" rather than a symbol.</summary>
    public static string Number(double value) =>
        double.IsNaN(value) ? "not a number"
        : double.IsPositiveInfinity(value) ? "infinity"
        : double.IsNegativeInfinity(value) ? "-infinity"
        : value.ToString("G9", CultureInfo.InvariantCulture);

    /// <summary>A number as a record would write it, from a float (shortest form that reads back the same).</summary>
    public static string Number(float value) =>
        float.IsFinite(value) ? value.ToString(CultureInfo.InvariantCulture) : Number((double)value);

    /// <summary>A colour as a record writes it: [r, g, b, a].</summary>
    public static string Of(Color color) =>
        $"[{Number(color.R)}, {Number(color.G)}, {Number(color.B)}, {Number(color.A)}]";

    /// <summary>Control characters and invisible direction marks written as \uXXXX, so a log line stays one readable line.</summary>
    public static string Escape(string text) => JsonErrorText.Escape(text);

    /// <summary>
    /// The name in <paramref name="known"/> that <paramref name="name"/> most likely meant (a difference
    /// of case, or a slip of a few letters), or null when none is close.
    /// </summary>
    public static string? Nearest(string name, IReadOnlyList<string> known)
    {
        string? best = null;
        var bestDistance = int.MaxValue;
        for (var i = 0; i < known.Count; i++)
        {
            var distance = Distance(name, known[i]);
            if (distance < bestDistance)
            {
                best = known[i];
                bestDistance = distance;
            }
        }

        // A slip of up to a third of the name's letters (at least two) still counts as meant.
        var allowed = 2 * Math.Max(2, name.Length / 3);
        return best is not null && bestDistance <= allowed ? best : null;
    }

    /// <summary>
    /// Edit distance in half letters, a change of case counting as one half: "MaxLevel" is nearer to
    /// "maxLevel" than to "maxLevels".
    /// </summary>
    private static int Distance(string a, string b)
    {
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++)
        {
            previous[j] = 2 * j;
        }

        for (var i = 1; i <= a.Length; i++)
        {
            current[0] = 2 * i;
            for (var j = 1; j <= b.Length; j++)
            {
                var ca = a[i - 1];
                var cb = b[j - 1];
                var change = ca == cb ? 0 : char.ToLowerInvariant(ca) == char.ToLowerInvariant(cb) ? 1 : 2;
                current[j] = Math.Min(Math.Min(previous[j] + 2, current[j - 1] + 2), previous[j - 1] + change);
            }

            (previous, current) = (current, previous);
        }

        return previous[b.Length];
    }

    private static string Shorten(string text) => text.Length <= MaxShown ? text : text[..(MaxShown - 1)] + "…";
}
