/*
 * Scans the text once from left to right, copying characters into the caller's buffer and cutting
 * a new run wherever a style tag takes effect. Parse asks TryTag about each '<'; a recognised
 * style tag first closes the current run through Flush and then changes State, which holds the
 * styles in force. State.MakeRun turns that state into a TextRun when the run is closed, so a run
 * carries the style that applied while its characters were copied. Nothing is kept between calls:
 * the buffer and the run list belong to the caller, and TextLabel reuses its own through
 * EnsureParsed.
 */
using System.Globalization;
using Skyrail.Engine.Core;

namespace Skyrail.Engine.UI;

/// <summary>
/// Splits rich text into the shown characters and runs of one style. Tags: &lt;b&gt;, &lt;i&gt;, &lt;u&gt;,
/// &lt;s&gt; and their closings; &lt;color=#RRGGBB[AA]&gt; (also #RGB, #RGBA and the names red, green, blue,
/// white, black, yellow, orange, purple, grey/gray, cyan, magenta), &lt;/color&gt;; &lt;size=N&gt; (units) or
/// &lt;size=N%&gt;, &lt;/size&gt;; &lt;alpha=#AA&gt;, &lt;/alpha&gt;; &lt;br&gt; (a line break). Tags nest.
/// Anything else between angle brackets is shown as it stands. Reuses its buffers.
/// </summary>
public static class RichTextParser
{
    /// <summary>
    /// Capacity of the color, size and alpha stacks in State. An opening tag that finds its stack
    /// full is dropped, which keeps the index inside the inline arrays.
    /// </summary>
    private const int MaxDepth = 16;

    /// <summary>
    /// Parses <paramref name="text"/> into <paramref name="plain"/> (grown as needed; its first
    /// <paramref name="plainLength"/> characters are the shown text) and <paramref name="runs"/> (cleared first).
    /// </summary>
    public static void Parse(ReadOnlySpan<char> text, bool richText, ref char[] plain, out int plainLength, List<TextRun> runs)
    {
        runs.Clear();
        // The text's length is always enough room: a character yields one character, and a whole
        // tag yields at most one. Growing replaces the caller's array without copying, since the
        // old content is about to be overwritten. A buffer of 16 with a text of 20 becomes 32.
        if (plain.Length < text.Length)
        {
            plain = new char[Math.Max(text.Length, plain.Length * 2)];
        }

        var state = new State();
        var length = 0;
        var runStart = 0;
        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (richText && ch == '<' && TryTag(text, i, out var end, out var tag))
            {
                if (tag.Kind != TagKind.None)
                {
                    if (tag.Kind == TagKind.LineBreak)
                    {
                        // A line break is an ordinary shown character of the current run, so it
                        // neither ends the run nor touches the style.
                        plain[length++] = '\n';
                    }
                    else
                    {
                        // The flush must come before Apply; otherwise the characters already
                        // copied would take on the new tag's style.
                        Flush(runs, ref runStart, length, in state);
                        state.Apply(tag);
                    }

                    // end is the index of '>', so scanning goes on just after the tag.
                    i = end + 1;
                    continue;
                }
            }

            // When a '<' opens no known tag, only that one character is copied and scanning
            // resumes right behind it. In "<x<b>" the "<x" is shown and the "<b>" is still found.
            plain[length++] = ch;
            i++;
        }

        // Closes the run that reaches the end of the text; an empty text leaves the list empty.
        Flush(runs, ref runStart, length, in state);
        plainLength = length;
    }

    private static void Flush(List<TextRun> runs, ref int runStart, int length, in State state)
    {
        // Tags with no characters between them make no empty run: "<b><i>x" gives a single run.
        // Runs therefore follow one another without gaps, but neighbours of equal style are not
        // merged.
        if (length > runStart)
        {
            runs.Add(state.MakeRun(runStart, length - runStart));
        }

        runStart = length;
    }

    /// <summary>
    /// Returns true only for a complete, valid tag, with end at its '&gt;'. On false the caller
    /// ignores both out values and shows the '&lt;' as text.
    /// </summary>
    private static bool TryTag(ReadOnlySpan<char> text, int open, out int end, out Tag tag)
    {
        tag = default;
        end = text[(open + 1)..].IndexOf('>');
        if (end < 0)
        {
            return false;
        }

        // IndexOf counted from the character after '<', so this turns it into an index into text.
        // For "a<b>" open is 1, the search gives 1 and end becomes 3.
        end += open + 1;
        var body = text.Slice(open + 1, end - open - 1).Trim();
        var closing = body.Length > 0 && body[0] == '/';
        if (closing)
        {
            body = body[1..].Trim();
        }

        var eq = body.IndexOf('=');
        var name = (eq < 0 ? body : body[..eq]).Trim();
        var value = eq < 0 ? ReadOnlySpan<char>.Empty : body[(eq + 1)..].Trim();
        // Strips one pair of matching quotes. The length check stops a lone quote from counting as
        // both its own start and end.
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0])
        {
            value = value[1..^1];
        }

        // Kind is still None here, so a branch that rejects its value only has to leave it alone.
        tag.Closing = closing;
        if (Is(name, "b"))
        {
            // A tag that takes no value is refused when it has one, so "<b=1>" is shown as text.
            tag.Kind = eq < 0 ? TagKind.Bold : TagKind.None;
        }
        else if (Is(name, "i"))
        {
            tag.Kind = eq < 0 ? TagKind.Italic : TagKind.None;
        }
        else if (Is(name, "u"))
        {
            tag.Kind = eq < 0 ? TagKind.Underline : TagKind.None;
        }
        else if (Is(name, "s"))
        {
            tag.Kind = eq < 0 ? TagKind.Strikethrough : TagKind.None;
        }
        else if (Is(name, "br"))
        {
            tag.Kind = !closing && eq < 0 ? TagKind.LineBreak : TagKind.None;
        }
        else if (Is(name, "color"))
        {
            // A closing tag must carry no value, and an opening one needs a value that TryColor
            // accepts.
            if (closing)
            {
                tag.Kind = eq < 0 ? TagKind.Color : TagKind.None;
            }
            else if (TryColor(value, out tag.Color))
            {
                tag.Kind = TagKind.Color;
            }
        }
        else if (Is(name, "alpha"))
        {
            if (closing)
            {
                tag.Kind = eq < 0 ? TagKind.Alpha : TagKind.None;
            }
            else if (value.Length == 3 && value[0] == '#' && TryHexByte(value[1..], out var a))
            {
                tag.Kind = TagKind.Alpha;
                // Stored as a fraction: "#80" is 128, giving about 0.502.
                tag.Number = a / 255f;
            }
        }
        else if (Is(name, "size"))
        {
            if (closing)
            {
                tag.Kind = eq < 0 ? TagKind.Size : TagKind.None;
            }
            else
            {
                var percent = value.Length > 0 && value[^1] == '%';
                var number = percent ? value[..^1] : value;
                // The invariant culture reads "1.5" alike on every machine. The range checks turn
                // away negative numbers, NaN and infinity, which would otherwise spread into
                // nested percentages.
                if (float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && n >= 0f && float.IsFinite(n))
                {
                    tag.Kind = TagKind.Size;
                    tag.Number = n;
                    tag.Percent = percent;
                }
            }
        }

        return tag.Kind != TagKind.None;
    }

    private static bool Is(ReadOnlySpan<char> name, string tag) => name.Equals(tag, StringComparison.OrdinalIgnoreCase);

    /// <summary>Reads "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
    public static bool TryColor(ReadOnlySpan<char> value, out Color color)
    {
        // The out value is white whenever the method fails.
        color = Color.White;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            switch (hex.Length)
            {
                case 3:
                case 4:
                {
                    // The fourth entry starts at 1, so a color without alpha digits is opaque.
                    Span<float> c = stackalloc float[4] { 1f, 1f, 1f, 1f };
                    for (var k = 0; k < hex.Length; k++)
                    {
                        var d = HexDigit(hex[k]);
                        if (d < 0)
                        {
                            return false;
                        }

                        // Multiplying by 17 doubles the digit: F becomes 255 and 8 becomes 136,
                        // the same as "88".
                        c[k] = d * 17 / 255f;
                    }

                    color = new Color(c[0], c[1], c[2], c[3]);
                    return true;
                }

                case 6:
                case 8:
                {
                    Span<float> c = stackalloc float[4] { 1f, 1f, 1f, 1f };
                    for (var k = 0; k < hex.Length / 2; k++)
                    {
                        if (!TryHexByte(hex.Slice(k * 2, 2), out var b))
                        {
                            return false;
                        }

                        c[k] = b / 255f;
                    }

                    color = new Color(c[0], c[1], c[2], c[3]);
                    return true;
                }

                default:
                    return false;
            }
        }

        // Null marks an unknown name, which lets any real color, white included, count as found.
        Color? named = value switch
        {
            _ when Is(value, "red") => Color.Red,
            _ when Is(value, "green") => Color.Green,
            _ when Is(value, "blue") => Color.Blue,
            _ when Is(value, "white") => Color.White,
            _ when Is(value, "black") => Color.Black,
            _ when Is(value, "yellow") => Color.Yellow,
            _ when Is(value, "orange") => new Color(1f, 0.5f, 0f),
            _ when Is(value, "purple") => new Color(0.63f, 0.13f, 0.94f),
            _ when Is(value, "grey") || Is(value, "gray") => Color.Gray,
            _ when Is(value, "cyan") => new Color(0f, 1f, 1f),
            _ when Is(value, "magenta") => new Color(1f, 0f, 1f),
            _ => null,
        };
        if (named is { } n)
        {
            color = n;
            return true;
        }

        return false;
    }

    private static bool TryHexByte(ReadOnlySpan<char> two, out int value)
    {
        value = 0;
        if (two.Length != 2)
        {
            return false;
        }

        var hi = HexDigit(two[0]);
        var lo = HexDigit(two[1]);
        if (hi < 0 || lo < 0)
        {
            return false;
        }

        // "7F" gives 7 * 16 + 15 = 127.
        value = hi * 16 + lo;
        return true;
    }

    /// <summary>
    /// Returns -1 for anything that is not a hex digit; callers test for a negative result.
    /// </summary>
    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    private enum TagKind
    {
        /// <summary>
        /// Must stay the zero value, because TryTag starts from a default Tag and relies on it
        /// meaning "not recognised".
        /// </summary>
        None,
        Bold,
        Italic,
        Underline,
        Strikethrough,
        Color,
        Size,
        Alpha,
        LineBreak,
    }

    private struct Tag
    {
        public TagKind Kind;
        public bool Closing;
        public Color Color;
        /// <summary>
        /// An alpha from 0 to 1, a size in units, or, when Percent is set, a percentage such as 50.
        /// </summary>
        public float Number;
        public bool Percent;
    }

    /// <summary>
    /// Its zeroed form means no tags are open. On and off styles are counters, while those with a
    /// value are stacks whose depth field counts the used entries, the top being at depth - 1. Each
    /// kind is tracked separately, so tags may close in any order: after
    /// "&lt;b&gt;&lt;i&gt;&lt;/b&gt;" the text is italic only.
    /// </summary>
    private struct State
    {
        private int _bold;
        private int _italic;
        private int _underline;
        private int _strike;
        private ColorStack _colors;
        private SizeStack _sizes;
        private FloatStack _alphas;
        private int _colorDepth;
        private int _sizeDepth;
        private int _alphaDepth;

        public void Apply(in Tag tag)
        {
            var step = tag.Closing ? -1 : 1;
            switch (tag.Kind)
            {
                case TagKind.Bold:
                    // Counting keeps text bold until the outermost tag closes. The floor of 0
                    // makes a stray closing tag harmless to a later opening one.
                    _bold = Math.Max(0, _bold + step);
                    break;
                case TagKind.Italic:
                    _italic = Math.Max(0, _italic + step);
                    break;
                case TagKind.Underline:
                    _underline = Math.Max(0, _underline + step);
                    break;
                case TagKind.Strikethrough:
                    _strike = Math.Max(0, _strike + step);
                    break;
                case TagKind.Color:
                    if (tag.Closing)
                    {
                        _colorDepth = Math.Max(0, _colorDepth - 1);
                    }
                    else if (_colorDepth < MaxDepth)
                    {
                        _colors[_colorDepth++] = tag.Color;
                    }

                    break;
                case TagKind.Size:
                    if (tag.Closing)
                    {
                        _sizeDepth = Math.Max(0, _sizeDepth - 1);
                    }
                    else if (_sizeDepth < MaxDepth)
                    {
                        // A percentage scales the size in force (the label's, or an enclosing tag's).
                        var outer = _sizeDepth > 0 ? _sizes[_sizeDepth - 1] : (Size: 0f, Scale: 1f);
                        // Size 0 stands for no size given in units, in which case only the scale
                        // carries the percentage. "<size=50%>" alone gives (0, 0.5), and a second
                        // one inside it (0, 0.25). Within "<size=40>" it gives (20, 0.5). A size
                        // in units resets the scale to 1.
                        _sizes[_sizeDepth++] = tag.Percent
                            ? (outer.Size > 0f ? outer.Size * tag.Number / 100f : 0f, outer.Scale * tag.Number / 100f)
                            : (tag.Number, 1f);
                    }

                    break;
                case TagKind.Alpha:
                    if (tag.Closing)
                    {
                        _alphaDepth = Math.Max(0, _alphaDepth - 1);
                    }
                    else if (_alphaDepth < MaxDepth)
                    {
                        _alphas[_alphaDepth++] = tag.Number;
                    }

                    break;
            }
        }

        public readonly TextRun MakeRun(int start, int length)
        {
            var style = FontStyles.Normal;
            if (_bold > 0)
            {
                style |= FontStyles.Bold;
            }

            if (_italic > 0)
            {
                style |= FontStyles.Italic;
            }

            if (_underline > 0)
            {
                style |= FontStyles.Underline;
            }

            if (_strike > 0)
            {
                style |= FontStyles.Strikethrough;
            }

            var size = _sizeDepth > 0 ? _sizes[_sizeDepth - 1] : (Size: 0f, Scale: 1f);
            var hasColor = _colorDepth > 0;
            // The hasColor flag tells an explicit white from no color tag at all, and -1 marks a
            // missing alpha tag because parsed alphas are never negative.
            return new TextRun(start, length, hasColor ? _colors[_colorDepth - 1] : Color.White, hasColor,
                _alphaDepth > 0 ? _alphas[_alphaDepth - 1] : -1f, size.Size, size.Scale, style);
        }
    }

    /// <summary>
    /// The runtime repeats the single field MaxDepth times inside the struct, so the stacks live
    /// within State and need no heap allocation. An inline array must declare exactly one instance
    /// field.
    /// </summary>
    [System.Runtime.CompilerServices.InlineArray(MaxDepth)]
    private struct ColorStack
    {
        private Color _element;
    }

    [System.Runtime.CompilerServices.InlineArray(MaxDepth)]
    private struct SizeStack
    {
        private (float Size, float Scale) _element;
    }

    [System.Runtime.CompilerServices.InlineArray(MaxDepth)]
    private struct FloatStack
    {
        private float _element;
    }
}
