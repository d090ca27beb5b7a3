/*
 * Converts five engine value types to and from JSON and can also test a value without keeping the
 * result. Each nested converter sets up a small span of floats, with any preset defaults, and
 * passes it to ReadComponents, which fills it from a list or an object by way of ReadNumber;
 * writing goes through WriteComponents. Only colours have a further string form, handled before
 * the shared path. The same converter instances serve both the serializer, through All, and
 * Problem, so a check and a real read accept the same input and give the same messages. Bad input
 * is signalled by a JsonException throughout.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Skyrail.Engine.Core;

namespace Skyrail.Engine.Resources;

/// <summary>
/// How records write the engine's value types. Vectors and quaternions are arrays of numbers
/// ([1, 2, 3]) or objects ({"x": 1, "y": 2, "z": 3}, a missing component is 0); colours are those forms
/// with r, g, b, a (alpha 1 when left out) or a hex string "#RRGGBB" / "#RRGGBBAA".
/// </summary>
public static class ValueJsonConverters
{
    /// <summary>
    /// These instances must stay declared above All: static initializers run in textual order, so
    /// All would otherwise collect nulls.
    /// </summary>
    private static readonly Vector2Converter _vector2 = new();
    private static readonly Vector3Converter _vector3 = new();
    private static readonly Vector4Converter _vector4 = new();
    private static readonly QuaternionConverter _quaternion = new();
    private static readonly ColorConverter _color = new();

    /// <summary>
    /// Resources adds each of these to its serializer options. A new value type needs an entry
    /// here, in Reads and in a branch of Problem.
    /// </summary>
    public static IReadOnlyList<JsonConverter> All { get; } = [_vector2, _vector3, _vector4, _quaternion, _color];

    /// <summary>Whether <paramref name="type"/> is one of the value types read here.</summary>
    internal static bool Reads(Type type) =>
        type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Color);

    /// <summary>
    /// What is wrong with the value at <paramref name="reader"/> as a <paramref name="type"/> (one that
    /// <see cref="Reads"/>), or null when it reads. The reader is a copy: the caller's does not move.
    /// </summary>
    internal static string? Problem(Type type, Utf8JsonReader reader)
    {
        // The check is a trial read whose result is thrown away. Only JsonException becomes text;
        // other exceptions pass on to the caller.
        try
        {
            // None of the Read methods below looks at its options, so the defaults do for this
            // call.
            var options = JsonSerializerOptions.Default;
            if (type == typeof(Vector2))
            {
                _vector2.Read(ref reader, type, options);
            }
            else if (type == typeof(Vector3))
            {
                _vector3.Read(ref reader, type, options);
            }
            else if (type == typeof(Vector4))
            {
                _vector4.Read(ref reader, type, options);
            }
            else if (type == typeof(Quaternion))
            {
                _quaternion.Read(ref reader, type, options);
            }
            else if (type == typeof(Color))
            {
                _color.Read(ref reader, type, options);
            }

            // A type outside the five matches no branch and also ends here as "no problem", which
            // is why callers must ask Reads first.
            return null;
        }
        catch (JsonException e)
        {
            return e.Message;
        }
    }

    private sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            Span<float> v = stackalloc float[2];
            // The minimum equals the full size, so a list needs both numbers, while an object may
            // name just one.
            ReadComponents(ref reader, v, "xy", 2);
            return new Vector2(v[0], v[1]);
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options) =>
            WriteComponents(writer, [value.X, value.Y]);
    }

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            Span<float> v = stackalloc float[3];
            ReadComponents(ref reader, v, "xyz", 3);
            return new Vector3(v[0], v[1], v[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options) =>
            WriteComponents(writer, [value.X, value.Y, value.Z]);
    }

    private sealed class Vector4Converter : JsonConverter<Vector4>
    {
        public override Vector4 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            Span<float> v = stackalloc float[4];
            ReadComponents(ref reader, v, "xyzw", 4);
            return new Vector4(v[0], v[1], v[2], v[3]);
        }

        public override void Write(Utf8JsonWriter writer, Vector4 value, JsonSerializerOptions options) =>
            WriteComponents(writer, [value.X, value.Y, value.Z, value.W]);
    }

    private sealed class QuaternionConverter : JsonConverter<Quaternion>
    {
        public override Quaternion Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            Span<float> v = stackalloc float[4];
            // Set before reading so that an object without w keeps 1: { } gives the identity (0,
            // 0, 0, 1). A list must still give all four numbers, and the result is not normalised.
            v[3] = 1f;
            ReadComponents(ref reader, v, "xyzw", 4);
            return new Quaternion(v[0], v[1], v[2], v[3]);
        }

        public override void Write(Utf8JsonWriter writer, Quaternion value, JsonSerializerOptions options) =>
            WriteComponents(writer, [value.X, value.Y, value.Z, value.W]);
    }

    private sealed class ColorConverter : JsonConverter<Color>
    {
        public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // Strings are taken here because ReadComponents accepts only a list or an object.
            if (reader.TokenType == JsonTokenType.String)
            {
                var text = reader.GetString();
                if (!Color.TryParseHex(text, out var parsed))
                {
                    throw new JsonException($"{RecordText.Quoted(text ?? "")} is not a colour: expected \"#RRGGBB\" or \"#RRGGBBAA\", or a list of numbers [r, g, b] or [r, g, b, a]");
                }

                return parsed;
            }

            Span<float> v = stackalloc float[4];
            v[3] = 1f;
            // With a minimum of 3, [1, 0.5, 0] passes and keeps the preset alpha, giving (1, 0.5,
            // 0, 1). The object form has no minimum, so {"r": 1} is accepted too.
            ReadComponents(ref reader, v, "rgba", 3);
            return new Color(v[0], v[1], v[2], v[3]);
        }

        public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) =>
            WriteComponents(writer, [value.R, value.G, value.B, value.A]);
    }

    /// <summary>
    /// Reads an array of <paramref name="minCount"/> to names.Length numbers, or an object whose keys are
    /// single letters of <paramref name="names"/>. Components left out keep their preset value in <paramref name="values"/>.
    /// </summary>
    private static void ReadComponents(ref Utf8JsonReader reader, scoped Span<float> values, string names, int minCount)
    {
        // On entry the reader stands on the opening token; on success it is left on the matching
        // closing one, where the serializer requires a converter to stop.
        if (reader.TokenType == JsonTokenType.StartArray)
        {
            var count = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                // Checked before storing, so a surplus number gives a readable error instead of an
                // index past the span.
                if (count >= values.Length)
                {
                    throw new JsonException($"Too many numbers: expected {Expected(minCount, values.Length)}");
                }

                values[count++] = ReadNumber(ref reader);
            }

            if (count < minCount)
            {
                throw new JsonException($"Too few numbers: expected {Expected(minCount, values.Length)}, found {count}");
            }

            return;
        }

        if (reader.TokenType == JsonTokenType.StartObject)
        {
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                var name = reader.GetString() ?? "";
                // Case is ignored, so "X" and "x" both give index 0. An empty or longer name gives
                // -1 and is refused below.
                var index = name.Length == 1 ? names.IndexOf(char.ToLowerInvariant(name[0])) : -1;
                if (index < 0)
                {
                    throw new JsonException($"Unknown component {RecordText.Quoted(name)}: expected one of {string.Join(", ", names.ToCharArray())}");
                }

                // Steps from the name to its value, so the loop meets only names. A repeated
                // component overwrites the earlier one: {"x": 1, "x": 2} gives 2.
                reader.Read();
                values[index] = ReadNumber(ref reader);
            }

            return;
        }

        throw new JsonException($"expected a list of numbers [ ] or a group of fields {{ }} named {string.Join(", ", names.ToCharArray())}, found {RecordText.Found(ref reader)}");
    }

    /// <summary>
    /// Gives "3" for a Vector3 list and "3 to 4" for a colour list.
    /// </summary>
    private static string Expected(int min, int max) => min == max ? $"{min}" : $"{min} to {max}";

    private static float ReadNumber(ref Utf8JsonReader reader)
    {
        // Tested first because TryGetSingle throws InvalidOperationException on a token that is
        // not a number, and Problem would not catch that. Nested lists and null components are
        // refused here as well.
        if (reader.TokenType != JsonTokenType.Number)
        {
            throw new JsonException($"expected a number, found {RecordText.Found(ref reader)}");
        }

        // A number too large for a float would be read as infinity.
        if (!reader.TryGetSingle(out var value) || !float.IsFinite(value))
        {
            throw new JsonException($"expected a number from -3.4e38 to 3.4e38, found {RecordText.Found(ref reader)}");
        }

        return value;
    }

    /// <summary>
    /// Writes the full list form whichever form was read, so a colour given as hex comes out as
    /// four numbers, which Read accepts again. The writer throws ArgumentException for NaN or
    /// infinity, since JSON has no number for them.
    /// </summary>
    private static void WriteComponents(Utf8JsonWriter writer, ReadOnlySpan<float> values)
    {
        writer.WriteStartArray();
        foreach (var v in values)
        {
            writer.WriteNumberValue(v);
        }

        writer.WriteEndArray();
    }
}
