using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Skyrail.Engine.Core;

/// <summary>
/// The parts of a JSON read failure that a report line names: what is wrong, said in the words of a
/// person editing the file (never the reader's own terms), and the line.
/// </summary>
internal static partial class JsonErrorText
{
    /// <summary>
    /// What is wrong, without the path and position the reader appends (the report names those itself).
    /// The reader's messages are put into plain words; one that is not known here keeps its text, with
    /// the reader's terms taken out.
    /// </summary>
    public static string Message(JsonException e)
    {
        var message = e.Message;
        var cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut < 0)
        {
            cut = message.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        }

        return Plain(cut >= 0 ? message[..cut] : message);
    }

    /// <summary>"line N" counted from 1, or "unknown line".</summary>
    public static string Line(JsonException e) =>
        e.LineNumber is { } line ? $"line {(line + 1).ToString(CultureInfo.InvariantCulture)}" : "unknown line";

    /// <summary>
    /// <paramref name="text"/> with every control character (a NUL byte, a tab, a line break, an escape
    /// sequence) and every invisible direction mark written as \uXXXX, so that a log line stays one
    /// readable line whatever a file holds.
    /// </summary>
    public static string Escape(string text)
    {
        var i = 0;
        while (i < text.Length && !NeedsEscape(text[i]))
        {
            i++;
        }

        if (i == text.Length)
        {
            return text;
        }

        var builder = new StringBuilder(text.Length + 16);
        builder.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            var c = text[i];
            if (NeedsEscape(c))
            {
                builder.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            }
            else
            {
                builder.Append(c);
            }
        }

        return builder.ToString();
    }

    private static bool NeedsEscape(char c) =>
        char.IsControl(c)
        || c is '\u2028' or '\u2029' or '\u200E' or '\u200F' or '\uFEFF'
        || c is >= '\u202A' and <= '\u202E'
        || c is >= '\u2066' and <= '\u2069';

    /// <summary>The reader's message in plain words.</summary>
    internal static string Plain(string message)
    {
        foreach (var (pattern, words) in _translations)
        {
            var match = pattern.Match(message);
            if (match.Success)
            {
                return words(match);
            }
        }

        // Not one the table knows: keep it, without the reader's own terms.
        return message
            .Replace(", when isFinalBlock is true", "", StringComparison.Ordinal)
            .Replace(" when isFinalBlock is true", "", StringComparison.Ordinal)
            .Replace("JSON payload", "file", StringComparison.Ordinal)
            .Replace("JSON ", "", StringComparison.Ordinal);
    }

    private static string Char(Match m) => Quote(m.Groups["c"].Value);

    /// <summary>A character as the reader shows it ('}' or '0x00'), as the report shows it.</summary>
    private static string Quote(string c) =>
        c.StartsWith("0x", StringComparison.Ordinal) ? $"the character {c}" : $"\"{c}\"";

    private static readonly (Regex Pattern, Func<Match, string> Words)[] _translations =
    [
        (NoTokens(), _ => "the file holds no record (it is empty, or holds only comments)"),
        (OpenAtEnd(), _ => "the file ends before every { and [ is closed"),
        (StringNotEnded(), _ => "the file ends inside text in quotes (a closing \" is missing)"),
        (CommentNotEnded(), _ => "the file ends inside a comment (a closing */ is missing)"),
        (EndOfData(), _ => "the file ends too early, in the middle of the record"),
        (NumberAtEnd(), _ => "the file ends before every { and [ is closed"),
        (BadValueStart(), m => $"unexpected {Char(m)} where a value should be"),
        (AfterValue(), m => $"unexpected {Char(m)} after a value: expected a comma, or a closing }} or ]"),
        (BadNameStart(), m => $"unexpected {Char(m)} where a field name in double quotes should be"),
        (AfterName(), m => $"unexpected {Char(m)} after a field name: expected a colon"),
        (AfterRecord(), m => $"unexpected {Char(m)} after the end of the record: a file holds one record"),
        (BadLiteral(), m => $"unexpected {Char(m)}: expected {m.Groups["word"].Value}"),
        (BadInString(), m => $"{Char(m)} is not allowed inside text in quotes: write it as an escape such as \\n or \\u0000"),
        (BadEscape(), m => $"\"\\{m.Groups["c"].Value}\" is not an escape that text in quotes may hold"),
        (BadHex(), _ => "a \\u escape in text needs four hexadecimal digits"),
        (BadNumber(), _ => "a malformed number"),
        (LeadingZero(), _ => "a malformed number (a number does not start with 0 followed by more digits)"),
        (TooDeep(), m => $"the record nests more than {m.Groups["depth"].Value} levels of {{ }} and [ ] deep"),
        (Unmatched(), m => $"{Char(m)} closes nothing that was opened"),
        (NotUtf8(), _ => "the file is not UTF-8 text"),
        (NotConverted(), _ => "the value is not of the kind this field holds"),
    ];

    [GeneratedRegex("does not contain any (complete )?JSON tokens")]
    private static partial Regex NoTokens();

    [GeneratedRegex("Expected depth to be zero at the end of the JSON payload")]
    private static partial Regex OpenAtEnd();

    [GeneratedRegex("Expected end of string, but instead reached end of data")]
    private static partial Regex StringNotEnded();

    [GeneratedRegex("Expected end of comment, but instead reached end of data")]
    private static partial Regex CommentNotEnded();

    [GeneratedRegex("reached end of data|Unexpected end of data")]
    private static partial Regex EndOfData();

    // The reader names the number's own last digit when the file ends right after it.
    [GeneratedRegex("^'[0-9]' is an invalid end of a number")]
    private static partial Regex NumberAtEnd();

    [GeneratedRegex("^'(?<c>.+?)' is an invalid start of a value")]
    private static partial Regex BadValueStart();

    [GeneratedRegex("^'(?<c>.+?)' is invalid after a value")]
    private static partial Regex AfterValue();

    [GeneratedRegex("^'(?<c>.+?)' is an invalid start of a property name")]
    private static partial Regex BadNameStart();

    [GeneratedRegex("^'(?<c>.+?)' is invalid after a property name")]
    private static partial Regex AfterName();

    [GeneratedRegex("^'(?<c>.+?)' is invalid after a single JSON value")]
    private static partial Regex AfterRecord();

    [GeneratedRegex("^'(?<c>.+?)' is an invalid JSON literal. Expected the literal '(?<word>\\w+)'")]
    private static partial Regex BadLiteral();

    [GeneratedRegex("^'(?<c>.+?)' is invalid within a JSON string")]
    private static partial Regex BadInString();

    [GeneratedRegex("^'(?<c>.+?)' is an invalid escapable character within a JSON string")]
    private static partial Regex BadEscape();

    [GeneratedRegex("is not a hex digit following")]
    private static partial Regex BadHex();

    [GeneratedRegex("(invalid end of a number|within a number|Expected a digit)")]
    private static partial Regex BadNumber();

    [GeneratedRegex("Invalid leading zero")]
    private static partial Regex LeadingZero();

    [GeneratedRegex("maximum configured depth of (?<depth>\\d+)")]
    private static partial Regex TooDeep();

    [GeneratedRegex("^'(?<c>.+?)' is invalid without a matching open")]
    private static partial Regex Unmatched();

    [GeneratedRegex("(?i)invalid UTF-?8|not valid UTF-?8|UTF-8 encoded")]
    private static partial Regex NotUtf8();

    [GeneratedRegex("could not be converted to")]
    private static partial Regex NotConverted();
}
