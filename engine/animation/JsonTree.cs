/*
 * Parses UTF-8 JSON into a tree of nodes, each tagged with its kind and starting line. Parse
 * drives a forward-only Utf8JsonReader, and ReadValue recurses through it to build objects and
 * arrays depth first. One LineCounter is shared by the whole parse and turns the reader's byte
 * offsets into lines. Syntax errors come back through the out parameters with a null tree.
 */
using System.Text.Json;

namespace Skyrail.Engine.Animation;

/// <summary>
/// A small read-only JSON tree that remembers the line of every value, so that data problems can be
/// reported with their line. Comments and trailing commas are accepted.
/// </summary>
internal sealed class JsonTree
{
    private JsonTree(JsonValueKind kind, int line)
    {
        Kind = kind;
        Line = line;
    }

    public JsonValueKind Kind { get; }

    /// <summary>1-based line where the value starts.</summary>
    public int Line { get; }

    /// <summary>
    /// Set only for a string node; null on other kinds, so check Kind first.
    /// </summary>
    public string? Text { get; private set; }

    /// <summary>
    /// Stays 0 on nodes that are not numbers, so a 0 means something only when IsNumber is true.
    /// </summary>
    public double Number { get; private set; }

    /// <summary>
    /// Keeps file order and repeated keys; empty unless the node is an object.
    /// </summary>
    public List<(string Key, JsonTree Value)> Members { get; } = new();

    public List<JsonTree> Items { get; } = new();

    public bool IsNumber => Kind == JsonValueKind.Number;

    /// <summary>
    /// Scans in file order, so the first of repeated keys wins: {"a":1,"a":2} gives 1 for "a". Null
    /// means the key is absent or the node is no object, while a JSON null yields a node of kind
    /// Null.
    /// </summary>
    public JsonTree? this[string key]
    {
        get
        {
            foreach (var (k, v) in Members)
            {
                if (k == key)
                {
                    return v;
                }
            }

            return null;
        }
    }

    /// <summary>Parses UTF-8 JSON; on a syntax error returns null with the message and its 1-based line.</summary>
    public static JsonTree? Parse(byte[] utf8, out string? error, out int errorLine)
    {
        error = null;
        errorLine = 0;
        var lines = new LineCounter(utf8);
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            if (!reader.Read())
            {
                error = "the file holds no JSON value";
                errorLine = 1;
                return null;
            }

            var root = ReadValue(ref reader, lines);
            // Reading past the root makes the reader check the rest of the input; without it,
            // trailing text would go unnoticed.
            if (reader.Read())
            {
                error = "more than one JSON value";
                errorLine = lines.LineAt(reader.TokenStartIndex);
                return null;
            }

            return root;
        }
        catch (JsonException e)
        {
            error = StripPosition(e.Message);
            // The exception counts lines from zero, so its LineNumber 2 is reported as 3.
            errorLine = (int)(e.LineNumber ?? 0) + 1;
            return null;
        }
    }

    /// <summary>
    /// Expects the reader on the value's first token and leaves it on the last. The reader is a
    /// struct, so it goes by ref; a copy would lose the progress made by nested calls.
    /// </summary>
    private static JsonTree ReadValue(ref Utf8JsonReader reader, LineCounter lines)
    {
        var line = lines.LineAt(reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var node = new JsonTree(JsonValueKind.Object, line);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var key = reader.GetString() ?? "";
                    // Moves from the key to its value. The reader holds the complete input, so a
                    // cut-off file throws JsonException here, which Parse catches.
                    reader.Read();
                    node.Members.Add((key, ReadValue(ref reader, lines)));
                }

                return node;
            }

            case JsonTokenType.StartArray:
            {
                var node = new JsonTree(JsonValueKind.Array, line);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    node.Items.Add(ReadValue(ref reader, lines));
                }

                return node;
            }

            case JsonTokenType.String:
                return new JsonTree(JsonValueKind.String, line) { Text = reader.GetString() };
            case JsonTokenType.Number:
                return new JsonTree(JsonValueKind.Number, line) { Number = reader.GetDouble() };
            case JsonTokenType.True:
                return new JsonTree(JsonValueKind.True, line);
            case JsonTokenType.False:
                return new JsonTree(JsonValueKind.False, line);
            default:
                return new JsonTree(JsonValueKind.Null, line);
        }
    }

    private static string StripPosition(string message)
    {
        // The reader's own message ends with its zero-based position, which would contradict our line.
        var at = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (at > 0 ? message[..at] : message).TrimEnd('.', ' ');
    }

    public string KindName => Kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true/false",
        _ => "null",
    };

    /// <summary>Turns byte offsets into line numbers; offsets arrive in increasing order.</summary>
    private sealed class LineCounter(byte[] data)
    {
        private long _offset;
        private int _line = 1;

        public int LineAt(long offset)
        {
            // An offset behind the last one restarts the count from the top, since newlines
            // already counted may lie after it.
            if (offset < _offset)
            {
                _offset = 0;
                _line = 1;
            }

            for (var i = _offset; i < offset && i < data.Length; i++)
            {
                if (data[i] == (byte)'\n')
                {
                    _line++;
                }
            }

            _offset = Math.Max(_offset, offset);
            return _line;
        }
    }
}
