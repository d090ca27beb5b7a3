using System.Globalization;
using System.Text.Json;

namespace Skyrail.Engine.Core;

/// <summary>The parts of a JSON read failure that a report line names: the reader's message and the line.</summary>
internal static class JsonErrorText
{
    /// <summary>The reader's message without the path and position it appends (the report names those itself).</summary>
    public static string Message(JsonException e)
    {
        var message = e.Message;
        var cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut < 0)
        {
            cut = message.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        }

        return cut >= 0 ? message[..cut] : message;
    }

    /// <summary>"line N" counted from 1, or "unknown line".</summary>
    public static string Line(JsonException e) =>
        e.LineNumber is { } line ? $"line {(line + 1).ToString(CultureInfo.InvariantCulture)}" : "unknown line";
}
