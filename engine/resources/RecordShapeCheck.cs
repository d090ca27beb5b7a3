using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Skyrail.Engine.Core;

namespace Skyrail.Engine.Resources;

/// <summary>One thing a file's reading found: an error (the record cannot be used) or a warning (it is used as written).</summary>
internal readonly record struct RecordProblem(bool IsError, string Field, string Text, int Line);

/// <summary>
/// Reads a record file once against the shape of its record type, before it is made into the record:
/// every value of the wrong kind is reported with its path and line (all of them, not only the first),
/// and every field that the type does not have is reported once as a warning with the nearest known
/// name. Works for any record type from the serializer's own description of it, so a new record or a new
/// field needs nothing here. Values read by a converter of their own (vectors, colours, references to
/// other records) are left to that converter.
/// </summary>
internal sealed class RecordShapeCheck
{
    private static readonly Dictionary<(JsonSerializerOptions Options, Type Type), Shape> _shapes = new();

    private readonly JsonSerializerOptions _options;
    private readonly ReadOnlyMemory<byte> _json;
    private readonly List<RecordProblem> _problems = new();
    private readonly Dictionary<string, int> _lines = new(StringComparer.Ordinal);
    private readonly Dictionary<(Type Owner, string Name), (int Index, int Count)> _unknown = new();
    private int[]? _lineStarts;

    private RecordShapeCheck(ReadOnlyMemory<byte> json, JsonSerializerOptions options)
    {
        _json = json;
        _options = options;
    }

    /// <summary>
    /// Checks <paramref name="json"/> as a <paramref name="type"/> record. False when the file is not
    /// well-formed at all: <paramref name="syntaxError"/> then says why and where (a reader failure).
    /// Otherwise true, with the problems found (possibly none) in file order. <paramref name="lines"/>
    /// gives the line of each field and entry that the file writes, by its path ("stages[1].ramps[0]").
    /// </summary>
    public static bool Run(ReadOnlyMemory<byte> json, Type type, JsonSerializerOptions options, out List<RecordProblem> problems, out IReadOnlyDictionary<string, int> lines, out JsonException? syntaxError)
    {
        var check = new RecordShapeCheck(json, options);
        problems = check._problems;
        lines = check._lines;
        syntaxError = null;
        var reader = new Utf8JsonReader(json.Span, new JsonReaderOptions
        {
            AllowTrailingCommas = options.AllowTrailingCommas,
            CommentHandling = options.ReadCommentHandling,
            MaxDepth = options.MaxDepth == 0 ? 64 : options.MaxDepth,
        });
        try
        {
            if (!reader.Read())
            {
                check.Error("", "the file holds no record (it is empty, or holds only comments)", 0);
                return true;
            }

            check.Value(ref reader, type, "", null);
            if (reader.Read())
            {
                // Something after the record: the reader refuses it; reached only if it did not.
                check.Error("", "after the end of the record; a file holds one record", reader.TokenStartIndex);
            }
        }
        catch (JsonException e)
        {
            syntaxError = e;
            return false;
        }

        return true;
    }

    private void Value(ref Utf8JsonReader reader, Type type, string path, JsonPropertyInfo? property)
    {
        if (path.Length > 0)
        {
            _lines[path] = LineOf(reader.TokenStartIndex);
        }

        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            if (reader.TokenType == JsonTokenType.Null)
            {
                return;
            }

            type = underlying;
        }

        // A field declared without "?" holds a value, never null (its code counts on one); a list's
        // entries and the record itself are left to their own checks.
        var takesNull = property?.IsSetNullable ?? true;
        if (type.IsEnum)
        {
            if (reader.TokenType != JsonTokenType.String || !EnumNameConverter.IsName(type, reader.GetString()))
            {
                Mismatch(ref reader, path, EnumNameConverter.Expected(type));
            }

            reader.Skip();
            return;
        }

        if (Primitive(type) is { } expected)
        {
            if (!Fits(ref reader, type, property, takesNull))
            {
                Mismatch(ref reader, path, reader.TokenType == JsonTokenType.Number && RangeOf(type) is { } range ? range : expected);
            }

            reader.Skip();
            return;
        }

        if (ValueJsonConverters.Reads(type))
        {
            // Vectors and colours: their own reading, tried on a copy of the reader, says what is wrong.
            if (ValueJsonConverters.Problem(type, reader) is { } problem)
            {
                Error(path, problem, reader.TokenStartIndex);
            }

            reader.Skip();
            return;
        }

        var info = _options.GetTypeInfo(type);
        if (reader.TokenType == JsonTokenType.Null && !takesNull && !type.IsValueType)
        {
            Mismatch(ref reader, path, info.Kind switch
            {
                JsonTypeInfoKind.Enumerable => "a list in [ ]",
                JsonTypeInfoKind.Object or JsonTypeInfoKind.Dictionary => "a group of fields in { }",
                _ => "a value",
            });
            return;
        }

        if (info.PolymorphismOptions is not null)
        {
            // Which type a value is, the value itself says: the serializer checks it.
            reader.Skip();
            return;
        }

        switch (info.Kind)
        {
            case JsonTypeInfoKind.Object:
                Object(ref reader, type, info, path);
                return;
            case JsonTypeInfoKind.Enumerable:
                List(ref reader, type, info, path, MaxEntriesOf(property));
                return;
            case JsonTypeInfoKind.Dictionary:
                Dictionary(ref reader, type, info, path);
                return;
            default:
                // A type with a converter of its own reports its own problems when it is read.
                reader.Skip();
                return;
        }
    }

    private void Object(ref Utf8JsonReader reader, Type type, JsonTypeInfo info, string path)
    {
        if (reader.TokenType == JsonTokenType.Null && !type.IsValueType)
        {
            return;
        }

        if (reader.TokenType != JsonTokenType.StartObject)
        {
            Mismatch(ref reader, path, "a group of fields in { }");
            reader.Skip();
            return;
        }

        var shape = ShapeOf(type, info);
        var startsAt = reader.TokenStartIndex;
        HashSet<string>? seen = null;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var name = reader.GetString() ?? "";
            var nameAt = reader.TokenStartIndex;
            reader.Read();
            var field = Join(path, name);
            if (!shape.Properties.TryGetValue(name, out var property))
            {
                if (!shape.TakesAnyField)
                {
                    Unknown(type, shape, name, field, nameAt);
                }

                reader.Skip();
                continue;
            }

            seen ??= new HashSet<string>(StringComparer.Ordinal);
            if (!seen.Add(name))
            {
                _problems.Add(new RecordProblem(false, field, $"field {RecordText.Quoted(field)} is given twice; the last one is used", LineOf(nameAt)));
            }

            if (property.CustomConverter is not null)
            {
                // The field's own converter reads it; a group of fields written in place is still a
                // record of the field's type, whose fields are checked here.
                if (reader.TokenType == JsonTokenType.StartObject && Primitive(property.PropertyType) is null
                    && _options.GetTypeInfo(property.PropertyType).Kind == JsonTypeInfoKind.Object)
                {
                    Value(ref reader, property.PropertyType, field, property);
                }
                else
                {
                    reader.Skip();
                }

                continue;
            }

            Value(ref reader, property.PropertyType, field, property);
        }

        // A field the record cannot do without (a piece's place on its road) is never left to a default.
        foreach (var required in shape.Required)
        {
            if (seen is null || !seen.Contains(required))
            {
                var field = Join(path, required);
                _lines.TryAdd(field, LineOf(startsAt));
                Error(field, "missing; this field must be given", startsAt);
            }
        }
    }

    private void List(ref Utf8JsonReader reader, Type type, JsonTypeInfo info, string path, int maxEntries)
    {
        if (reader.TokenType == JsonTokenType.Null && !type.IsValueType)
        {
            return;
        }

        if (reader.TokenType != JsonTokenType.StartArray || info.ElementType is null)
        {
            Mismatch(ref reader, path, "a list in [ ]");
            reader.Skip();
            return;
        }

        var startsAt = reader.TokenStartIndex;
        var index = 0;
        var element = info.ElementType;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (index >= maxEntries)
            {
                // Past the limit nothing more is looked at: the rest is counted and skipped.
                reader.Skip();
                index++;
                continue;
            }

            var entry = path + "[" + index.ToString(CultureInfo.InvariantCulture) + "]";
            if (reader.TokenType == JsonTokenType.Null && !element.IsValueType)
            {
                // An entry of a list is a value like any field's: a list of records never holds an empty one.
                _lines[entry] = LineOf(reader.TokenStartIndex);
                Error(entry, "missing (the entry is null); write the entry or take it out of the list", reader.TokenStartIndex);
                index++;
                continue;
            }

            Value(ref reader, element, entry, null);
            index++;
        }

        if (index > maxEntries)
        {
            Error(path, $"holds {index.ToString(CultureInfo.InvariantCulture)} entries; at most {maxEntries.ToString(CultureInfo.InvariantCulture)} fit here", startsAt);
        }
    }

    /// <summary>The most entries the list field <paramref name="property"/> may hold; no limit when it names none.</summary>
    private static int MaxEntriesOf(JsonPropertyInfo? property)
    {
        if (property?.AttributeProvider is not { } provider)
        {
            return int.MaxValue;
        }

        var found = provider.GetCustomAttributes(typeof(MaxEntriesAttribute), true);
        return found.Length > 0 ? ((MaxEntriesAttribute)found[0]).Count : int.MaxValue;
    }

    private void Dictionary(ref Utf8JsonReader reader, Type type, JsonTypeInfo info, string path)
    {
        if (reader.TokenType == JsonTokenType.Null && !type.IsValueType)
        {
            return;
        }

        if (reader.TokenType != JsonTokenType.StartObject || info.ElementType is null)
        {
            Mismatch(ref reader, path, "a group of named entries in { }");
            reader.Skip();
            return;
        }

        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var key = reader.GetString() ?? "";
            reader.Read();
            Value(ref reader, info.ElementType, Join(path, key), null);
        }
    }

    /// <summary>The words for what a field of a plain type holds; null when the type is not a plain one.</summary>
    private static string? Primitive(Type type)
    {
        if (type == typeof(bool))
        {
            return "true or false";
        }

        if (type == typeof(string))
        {
            return "text in double quotes";
        }

        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
        {
            return "a number";
        }

        if (type == typeof(int))
        {
            return $"a whole number from {int.MinValue} to {int.MaxValue}";
        }

        if (type == typeof(long))
        {
            return $"a whole number from {long.MinValue} to {long.MaxValue}";
        }

        if (type == typeof(short))
        {
            return $"a whole number from {short.MinValue} to {short.MaxValue}";
        }

        if (type == typeof(byte))
        {
            return $"a whole number from 0 to {byte.MaxValue}";
        }

        if (type == typeof(sbyte))
        {
            return $"a whole number from {sbyte.MinValue} to {sbyte.MaxValue}";
        }

        if (type == typeof(ushort))
        {
            return $"a whole number from 0 to {ushort.MaxValue}";
        }

        if (type == typeof(uint))
        {
            return $"a whole number from 0 to {uint.MaxValue}";
        }

        if (type == typeof(ulong))
        {
            return $"a whole number from 0 to {ulong.MaxValue}";
        }

        return null;
    }

    /// <summary>The words for the numbers a field of a number type holds, when "a number" alone would not say why one does not fit.</summary>
    private static string? RangeOf(Type type) =>
        type == typeof(float) ? "a number from -3.4e38 to 3.4e38"
        : type == typeof(double) ? "a number from -1.7e308 to 1.7e308"
        : null;

    /// <summary>Whether the value at the reader is one the serializer reads into <paramref name="type"/>.</summary>
    private bool Fits(ref Utf8JsonReader reader, Type type, JsonPropertyInfo? property, bool takesNull)
    {
        var token = reader.TokenType;
        if (type == typeof(bool))
        {
            return token is JsonTokenType.True or JsonTokenType.False;
        }

        if (type == typeof(string))
        {
            return token is JsonTokenType.String || (token is JsonTokenType.Null && takesNull);
        }

        var handling = property?.NumberHandling ?? _options.NumberHandling;
        if (handling != JsonNumberHandling.Strict)
        {
            // Numbers written as text, or named values: the serializer's own reading decides.
            return true;
        }

        if (token != JsonTokenType.Number)
        {
            return false;
        }

        // A number too large for the field would be read as infinity.
        return type == typeof(float) ? reader.TryGetSingle(out var single) && float.IsFinite(single)
            : type == typeof(double) ? reader.TryGetDouble(out var number) && double.IsFinite(number)
            : type == typeof(decimal) ? reader.TryGetDecimal(out _)
            : type == typeof(int) ? reader.TryGetInt32(out _)
            : type == typeof(long) ? reader.TryGetInt64(out _)
            : type == typeof(short) ? reader.TryGetInt16(out _)
            : type == typeof(byte) ? reader.TryGetByte(out _)
            : type == typeof(sbyte) ? reader.TryGetSByte(out _)
            : type == typeof(ushort) ? reader.TryGetUInt16(out _)
            : type == typeof(uint) ? reader.TryGetUInt32(out _)
            : type == typeof(ulong) && reader.TryGetUInt64(out _);
    }

    private void Mismatch(ref Utf8JsonReader reader, string path, string expected) =>
        Error(path, $"expected {expected}, found {RecordText.Found(ref reader)}", reader.TokenStartIndex);

    private void Error(string path, string text, long at) => _problems.Add(new RecordProblem(true, path, text, LineOf(at)));

    private void Unknown(Type owner, Shape shape, string name, string field, long at)
    {
        if (_unknown.TryGetValue((owner, name), out var seen))
        {
            _unknown[(owner, name)] = (seen.Index, seen.Count + 1);
            var first = _problems[seen.Index];
            var more = seen.Count;
            _problems[seen.Index] = first with { Text = UnknownText(shape, name, first.Field) + $" (it appears {more + 1} times)" };
            return;
        }

        _unknown[(owner, name)] = (_problems.Count, 1);
        _problems.Add(new RecordProblem(false, field, UnknownText(shape, name, field), LineOf(at)));
    }

    private static string UnknownText(Shape shape, string name, string field)
    {
        var quoted = RecordText.Quoted(field);
        if (shape.Names.Count == 0)
        {
            return $"unknown field {quoted} (this record has no fields); it is ignored";
        }

        var nearest = RecordText.Nearest(name, shape.Names);
        if (nearest is not null)
        {
            return $"unknown field {quoted}; did you mean \"{nearest}\"? It is ignored";
        }

        return $"unknown field {quoted}; the known fields here are {string.Join(", ", shape.Names)}. It is ignored";
    }

    private static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;

    /// <summary>The line (from 1) holding byte <paramref name="at"/> of the file.</summary>
    private int LineOf(long at)
    {
        if (_lineStarts is null)
        {
            var starts = new List<int> { 0 };
            var span = _json.Span;
            for (var i = 0; i < span.Length; i++)
            {
                if (span[i] == (byte)'\n')
                {
                    starts.Add(i + 1);
                }
            }

            _lineStarts = starts.ToArray();
        }

        var index = Array.BinarySearch(_lineStarts, (int)Math.Min(at, int.MaxValue));
        return (index >= 0 ? index : ~index - 1) + 1;
    }

    private static Shape ShapeOf(Type type, JsonTypeInfo info)
    {
        lock (_shapes)
        {
            if (_shapes.TryGetValue((info.Options, type), out var shape))
            {
                return shape;
            }

            var properties = new Dictionary<string, JsonPropertyInfo>(StringComparer.Ordinal);
            var names = new List<string>();
            var required = new List<string>();
            var takesAny = false;
            foreach (var property in info.Properties)
            {
                if (property.IsExtensionData)
                {
                    takesAny = true;
                    continue;
                }

                properties[property.Name] = property;
                names.Add(property.Name);
                if (property.IsRequired)
                {
                    required.Add(property.Name);
                }
            }

            shape = new Shape(properties, names, required, takesAny);
            _shapes[(info.Options, type)] = shape;
            return shape;
        }
    }

    /// <summary>What an object record's fields are, by their names in the file.</summary>
    private sealed record Shape(Dictionary<string, JsonPropertyInfo> Properties, IReadOnlyList<string> Names, IReadOnlyList<string> Required, bool TakesAnyField);
}
