/*
 * Turns a text label into glyph boxes and underline or strike-through bars that can be reused
 * while the label stays the same. Update compares a key of the label's inputs with the stored one
 * and stops when they match; otherwise Build measures the characters into _entries and cuts them
 * into _lines, and Place converts those into the public Glyphs and Bars. A line is a range of
 * indices into _entries, so the entries have to stay in text order. Slant and RunColor supply the
 * lean and the colour, which the stored boxes don't include.
 */
using System.Numerics;
using Raylib_cs;
using Skyrail.Engine.UI;
using EngineColor = Skyrail.Engine.Core.Color;

namespace Skyrail.App.Rendering.UI;

/// <summary>One glyph of a laid-out label: its box in the label's own units (y up) and its atlas source.</summary>
internal struct PlacedGlyph
{
    public Vector2 Min;
    public Vector2 Max;
    public float BaselineY;
    public Rectangle Source;
    /// <summary>
    /// Index into the label's Runs, as RunColor takes it; 0 when the label has no runs.
    /// </summary>
    public int Run;
    public bool Bold;
    public bool Italic;
}

/// <summary>An underline or strike-through bar in the label's own units.</summary>
internal struct PlacedBar
{
    public Vector2 Min;
    public Vector2 Max;
    public int Run;
}

/// <summary>
/// The glyph boxes of one label, laid out in its rectangle: lines broken at spaces when wrapping, aligned,
/// mixed sizes sharing a baseline. Kept between frames and redone only when the text, its size, style,
/// alignment, rectangle or effects change.
/// </summary>
internal sealed class TextLayout
{
    private const float LineAdvance = 1.05f;
    /// <summary>
    /// Sideways shift per unit of height above the baseline: a corner 10 units up moves 2 to the
    /// right, and one below the baseline moves left.
    /// </summary>
    private const float ItalicSlant = 0.2f;

    public readonly List<PlacedGlyph> Glyphs = new(32);
    public readonly List<PlacedBar> Bars = new(2);
    public bool HasBold;
    public int LastUsedFrame;

    private readonly List<Entry> _entries = new(32);
    private readonly List<Line> _lines = new(4);
    private Key _key;
    /// <summary>
    /// False until the first Update, so a key that equals the default one can't skip the first
    /// build.
    /// </summary>
    private bool _valid;

    private struct Entry
    {
        public int Codepoint;
        /// <summary>
        /// Measured from the start of the entry's own line, so a wrap that moves the entry has to
        /// rebase it.
        /// </summary>
        public float X;
        public float Advance;
        public float Size;
        public int Run;
        public FontStyles Style;
    }

    private struct Line
    {
        public int Start;
        public int Count;
        public float Width;
        public float MaxSize;
    }

    private readonly record struct Key(int MeshVersion, float FontSize, Vector2 RectSize, Alignment Alignment, FontStyles Style, bool Wrap, bool RichText, float LineSpacing, float Inflate);

    /// <summary>Lays the label out unless nothing that matters changed since the last time.</summary>
    public void Update(TextLabel label, SdfFont font, Rect rect)
    {
        // Atlas pixels added on each side of a glyph so that edges and effects aren't cut off. A
        // MeshPadding of 0 gives 1.5 and 1 gives 3.5; from 1.25 on it stays at 4, because a wider
        // box would reach past the free space around the glyph in the atlas.
        var inflate = MathF.Min(SdfFont.Padding, 1f + label.MeshPadding * SdfFont.FieldRange + 0.5f);
        var key = new Key(label.MeshVersion, label.fontSize, rect.Size, label.alignment, label.fontStyle, label.enableWordWrapping, label.richText, label.lineSpacing, inflate);
        if (_valid && key == _key)
        {
            return;
        }

        _key = key;
        _valid = true;
        Build(label, font, rect, inflate);
    }

    private void Build(TextLabel label, SdfFont font, Rect rect, float inflate)
    {
        Glyphs.Clear();
        Bars.Clear();
        HasBold = false;
        _entries.Clear();
        _lines.Clear();
        // The key is already stored, so a label without a positive size keeps empty lists until
        // one of its inputs changes.
        if (label.fontSize <= 0f)
        {
            return;
        }

        var text = label.ParsedText;
        var runs = label.Runs;
        var maxWidth = label.enableWordWrapping && rect.Width > 0f ? rect.Width : float.PositiveInfinity;
        var line = new Line { Start = 0, MaxSize = 0f };
        var lastSpace = -1;
        var run = 0;
        for (var i = 0; i < text.Length; i++)
        {
            // Moves on to the run that holds character i, and stays on the last run for characters
            // past its end. With runs of lengths 3 and 2, i = 3 switches to the second.
            while (run < runs.Length - 1 && i >= runs[run].Start + runs[run].Length)
            {
                run++;
            }

            var ch = text[i];
            if (ch == '\n')
            {
                CloseLine(ref line, label.fontSize);
                // Earlier spaces belong to a closed line, and a later wrap must not reach back to
                // them.
                lastSpace = -1;
                continue;
            }

            if (ch == '\r')
            {
                continue;
            }

            var style = label.fontStyle | (runs.Length > 0 ? runs[run].Style : FontStyles.Normal);
            var size = runs.Length > 0 ? runs[run].SizeFor(label.fontSize) : label.fontSize;
            var cp = (int)ch;
            if ((style & FontStyles.UpperCase) != 0)
            {
                cp = char.ToUpperInvariant(ch);
            }
            else if ((style & FontStyles.LowerCase) != 0)
            {
                cp = char.ToLowerInvariant(ch);
            }
            else if ((style & FontStyles.SmallCaps) != 0 && char.IsLower(ch))
            {
                cp = char.ToUpperInvariant(ch);
                // The reduced size also feeds the advance and the line's height: 20 becomes 16.
                size *= 0.8f;
            }

            // Atlas pixels scaled to label units: an advance of 20 at size 20 gives 10. GetGlyph
            // measures a missing character as '?', which is also what Place draws for it.
            var advance = font.GetGlyph(cp).Advance * size / SdfFont.BaseSize;
            // An empty line takes its first character however wide it is, so a narrow rectangle
            // can't cause endless breaks. Spaces don't start a wrap; they hang over the edge, and
            // Place leaves them out of the alignment.
            if (line.Count > 0 && cp != ' ' && line.Width + advance > maxWidth + 1e-3f)
            {
                if (lastSpace >= 0)
                {
                    // Break after the last space: what follows it starts the next line.
                    var moveFrom = lastSpace + 1;
                    // With a limit of 50 and advances of 10, the 'e' of "ab cde" would end at 60.
                    // The space has index 2, so "ab " closes with width 30, 'c' and 'd' move from
                    // 30 and 40 to 0 and 10, and 'e' follows at 20.
                    var moved = line.Start + line.Count - moveFrom;
                    line.Count -= moved;
                    line.Width = moveFrom > line.Start ? _entries[moveFrom - 1].X + _entries[moveFrom - 1].Advance : 0f;
                    RecomputeMaxSize(ref line);
                    CloseLine(ref line, label.fontSize);
                    // CloseLine set the start to the end of _entries, but the moved entries are
                    // already in the list, so the new line has to begin at them.
                    line.Start = moveFrom;
                    line.Count = moved;
                    var shift = moved > 0 ? _entries[moveFrom].X : 0f;
                    for (var k = moveFrom; k < moveFrom + moved; k++)
                    {
                        var e = _entries[k];
                        e.X -= shift;
                        _entries[k] = e;
                    }

                    line.Width = moved > 0 ? _entries[^1].X + _entries[^1].Advance : 0f;
                    RecomputeMaxSize(ref line);
                }
                else
                {
                    // Without a space to break at, the word is split just before the current
                    // character.
                    CloseLine(ref line, label.fontSize);
                }

                lastSpace = -1;
            }

            if (cp == ' ')
            {
                // Taken before the Add below, so it is the index the space is about to get.
                lastSpace = _entries.Count;
            }

            _entries.Add(new Entry { Codepoint = cp, X = line.Width, Advance = advance, Size = size, Run = run, Style = style });
            line.Count++;
            line.Width += advance;
            line.MaxSize = MathF.Max(line.MaxSize, size);
        }

        // The last line has no '\n' to close it. Even an empty text yields one line here.
        CloseLine(ref line, label.fontSize);
        Place(label, font, rect, inflate);
    }

    /// <summary>
    /// MaxSize can only grow while characters are added, so it is measured again over the line's
    /// range after a wrap takes entries away or hands them over.
    /// </summary>
    private void RecomputeMaxSize(ref Line line)
    {
        line.MaxSize = 0f;
        for (var k = line.Start; k < line.Start + line.Count; k++)
        {
            line.MaxSize = MathF.Max(line.MaxSize, _entries[k].Size);
        }
    }

    private void CloseLine(ref Line line, float fontSize)
    {
        // An empty line has no sizes of its own and takes the label's, so blank lines keep their
        // height.
        if (line.MaxSize <= 0f)
        {
            line.MaxSize = fontSize;
        }

        _lines.Add(line);
        line = new Line { Start = _entries.Count, Count = 0, Width = 0f, MaxSize = 0f };
    }

    private void Place(TextLabel label, SdfFont font, Rect rect, float inflate)
    {
        var total = 0f;
        for (var l = 0; l < _lines.Count; l++)
        {
            total += LineHeight(_lines[l], label);
        }

        var f = label.alignment.ToFractions();
        // A Y fraction of 1 puts the text at the top, 0 at the bottom. With a height of 100, a
        // total of 40 and 0.5, the text starts 30 below the top; text taller than the rectangle
        // spills out of it.
        var top = rect.YMax - (rect.Height - total) * (1f - f.Y);
        for (var l = 0; l < _lines.Count; l++)
        {
            var line = _lines[l];
            var visibleWidth = line.Width;
            for (var k = line.Start + line.Count - 1; k >= line.Start && _entries[k].Codepoint == ' '; k--)
            {
                visibleWidth -= _entries[k].Advance;
            }

            var x0 = rect.X + (rect.Width - visibleWidth) * f.X;
            // The largest size on the line sets the baseline for all its glyphs: an atlas baseline
            // of 32 at size 20 lies 16 below the line's top.
            var baseline = top - font.Baseline * line.MaxSize / SdfFont.BaseSize;
            for (var k = line.Start; k < line.Start + line.Count; k++)
            {
                var e = _entries[k];
                var bold = (e.Style & FontStyles.Bold) != 0;
                HasBold |= bold;
                if (e.Codepoint != ' ' && (font.TryGetGlyph(e.Codepoint, out var g) || font.TryGetGlyph('?', out g)))
                {
                    var s = e.Size / SdfFont.BaseSize;
                    // OffsetY counts down from the line top of the glyph's own size, so that top
                    // is first found by going up from the shared baseline.
                    var boxTop = baseline + font.Baseline * s - (g.OffsetY - inflate) * s;
                    var left = x0 + e.X + (g.OffsetX - inflate) * s;
                    // Grown by the same amount as the box, so the glyph itself keeps its scale and
                    // place.
                    var source = new Rectangle(g.Source.X - inflate, g.Source.Y - inflate, g.Source.Width + 2f * inflate, g.Source.Height + 2f * inflate);
                    Glyphs.Add(new PlacedGlyph
                    {
                        Min = new Vector2(left, boxTop - source.Height * s),
                        Max = new Vector2(left + source.Width * s, boxTop),
                        BaselineY = baseline,
                        Source = source,
                        Run = e.Run,
                        Bold = bold,
                        Italic = (e.Style & FontStyles.Italic) != 0,
                    });
                }

                // Called for spaces too, which keeps a line under several words unbroken.
                AddBar(e, x0, baseline, FontStyles.Underline, -0.12f);
                AddBar(e, x0, baseline, FontStyles.Strikethrough, 0.28f);
            }

            top -= LineHeight(line, label);
        }
    }

    private void AddBar(in Entry e, float x0, float baseline, FontStyles flag, float height)
    {
        if ((e.Style & flag) == 0)
        {
            return;
        }

        var y = baseline + height * e.Size;
        var thickness = 0.06f * e.Size;
        var min = new Vector2(x0 + e.X, y - thickness * 0.5f);
        var max = new Vector2(x0 + e.X + e.Advance, y + thickness * 0.5f);
        if (Bars.Count > 0)
        {
            // Join with the bar just before when it continues it.
            var last = Bars[^1];
            // A change of size shifts the bar's lower edge and a new line shifts its start, so
            // both begin a new bar.
            if (last.Run == e.Run && MathF.Abs(last.Max.X - min.X) < 1e-3f && MathF.Abs(last.Min.Y - min.Y) < 1e-3f)
            {
                last.Max = new Vector2(max.X, last.Max.Y);
                Bars[^1] = last;
                return;
            }
        }

        Bars.Add(new PlacedBar { Min = min, Max = max, Run = e.Run });
    }

    /// <summary>
    /// Spacing is a multiple of the label's size, not of the line's largest: sizes of 20 with a
    /// spacing of 0.5 give 21 + 10 = 31.
    /// </summary>
    private static float LineHeight(Line line, TextLabel label) => line.MaxSize * LineAdvance + label.lineSpacing * label.fontSize;

    /// <summary>The slant of an italic glyph corner at height <paramref name="y"/>.</summary>
    public static float Slant(in PlacedGlyph g, float y) => g.Italic ? (y - g.BaselineY) * ItalicSlant : 0f;

    /// <summary>The colour of a run of the label, for a label colour of <paramref name="labelColor"/>.</summary>
    public static EngineColor RunColor(TextLabel label, int run, EngineColor labelColor)
    {
        // Build leaves Run at 0 when there are no runs, so the index can't be used in that case.
        var runs = label.Runs;
        return runs.Length == 0 ? labelColor : runs[run].ColorFor(labelColor);
    }
}
