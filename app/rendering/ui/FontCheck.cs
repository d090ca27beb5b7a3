/*
 * Vets a font's raw bytes and answers with a short text naming the first problem met, or null.
 * Problem runs Check, which settles the file header and table directory first, then the fixed-size
 * table fields, the glyph offsets, each outline and last the character maps, since each stage
 * reads through values the earlier ones bounded. Deep failures travel as a private exception that
 * the two public methods turn into text. MissingCharacters is a second step that reads the
 * character maps again and relies on Problem having returned null for the same bytes. The only
 * state between steps is the pair of arrays Check creates: the glyph start offsets and the
 * per-glyph nesting heights.
 */
using System.Buffers.Binary;
using System.Globalization;

namespace Skyrail.App.Rendering.UI;

/// <summary>
/// Checks a TrueType font file before the window library turns it into glyphs: that library trusts
/// every offset in the file, so a file cut short or filled with noise would make it read far outside
/// the bytes and take the program down. Every structure it walks is checked here against the file's
/// bounds: the table directory, the tables it needs and their sizes, the character map, the glyph
/// locations and each glyph outline (simple or made of others). The font is read, never changed.
/// </summary>
internal static class FontCheck
{
    /// <summary>Composite glyphs nest no deeper than this (fonts use two or three levels).</summary>
    public const int MaxCompositeDepth = 8;

    /// <summary>No glyph is taller or wider than this many line heights.</summary>
    public const int MaxGlyphLines = 8;

    /// <summary>
    /// Bytes in one directory entry: a four-byte tag first, the table's offset at byte 8 and its
    /// length at byte 12.
    /// </summary>
    private const int DirectoryEntrySize = 16;

    /// <summary>
    /// Check fetches these tables without testing the result again, so a table it reads must be
    /// listed here. The order decides which missing table is reported.
    /// </summary>
    private static readonly string[] Required = ["cmap", "head", "hhea", "hmtx", "loca", "glyf", "maxp"];

    /// <summary>What is wrong with the font, in a few words, or null when it is sound.</summary>
    public static string? Problem(ReadOnlySpan<byte> font)
    {
        // A problem arrives in two ways: as Check's return value, or as a Damaged thrown from a
        // nested reader whose message is already the report.
        try
        {
            return Check(font);
        }
        catch (Damaged e)
        {
            return e.Message;
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            // Every read above is bounded first; should one slip through, the font is still refused.
            return Unfollowed;
        }
    }

    /// <summary>The characters the UI draws: printable ASCII (the labels, the figures, '?' for any other character).</summary>
    public static readonly string UiCharacters = PrintableAscii();

    /// <summary>
    /// Runs once, when the static field above is initialised. The end 0x7F is left out, which gives
    /// 95 characters from the space to '~'.
    /// </summary>
    private static string PrintableAscii()
    {
        var text = new char[0x7F - 0x20];
        for (var c = 0x20; c < 0x7F; c++)
        {
            text[c - 0x20] = (char)c;
        }

        return new string(text);
    }

    /// <summary>
    /// For a font that <see cref="Problem"/> passed: which of <paramref name="characters"/> (all below
    /// U+10000) no Unicode character map gives a glyph, in a few words; null when the font has them all.
    /// </summary>
    public static string? MissingCharacters(ReadOnlySpan<byte> font, string characters)
    {
        // One flag per position in the text, set once any Unicode map gives that character a
        // glyph. A character missing from one map but present in another therefore counts as
        // found.
        var found = new bool[characters.Length];
        try
        {
            var tableCount = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
            if (!Find(font, tableCount, "cmap", out var cmap))
            {
                return "it has no character map";
            }

            var count = cmap.U16(2);
            for (var i = 0; i < count; i++)
            {
                var platform = cmap.U16(4 + 8 * i);
                var encoding = cmap.U16(6 + 8 * i);
                // Platform 0 is Unicode whatever its encoding; platform 3 counts only with
                // encoding 1 or 10. CheckCharacterMap uses the same test, so keep the two in step,
                // or a font could pass there and have no map read here.
                if (platform != 0 && !(platform == 3 && encoding is 1 or 10))
                {
                    continue;
                }

                // The cast and the slice rely on CheckCharacterMap having kept this offset inside
                // the table.
                var map = new Table(cmap.Bytes[(int)cmap.U32(8 + 8 * i)..], "cmap");
                for (var c = 0; c < characters.Length; c++)
                {
                    // Glyph 0 stands for no glyph, so only a non-zero answer marks the character
                    // as found.
                    found[c] |= GlyphOf(map, characters[c]) != 0;
                }
            }
        }
        catch (Exception e) when (e is Damaged or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            return "its character map cannot be read";
        }

        var missing = new System.Text.StringBuilder();
        var missed = 0;
        for (var c = 0; c < characters.Length; c++)
        {
            if (!found[c])
            {
                // The count goes on past five, but only the first five characters are quoted. With
                // seven missing, the text says 7, lists five and ends in ", ...".
                if (missed++ < 5)
                {
                    missing.Append(missed > 1 ? ", " : "").Append('\'').Append(characters[c]).Append('\'');
                }
            }
        }

        return missed == 0 ? null : $"it has no glyph for {missed} of the {characters.Length} characters the UI draws ({missing}{(missed > 5 ? ", ..." : "")})";
    }

    /// <summary>The glyph a character map gives <paramref name="c"/>, 0 for none (or a kind of map not read).</summary>
    private static long GlyphOf(Table map, int c)
    {
        switch (map.U16(0))
        {
            // A flat array of 256 one-byte glyph numbers after a six-byte header, so larger
            // characters have none.
            case 0:
                return c < 256 ? map.Bytes[6 + c] : 0;
            case 4:
            {
                // The field holds twice the segment count. Four parallel arrays of 16-bit words
                // follow from byte 14: ends, starts, deltas and ranges, with one spare word
                // between ends and starts, hence the extra 2.
                var segments = map.U16(6) / 2;
                var startsAt = 14 + 2 * segments + 2;
                var deltas = startsAt + 2 * segments;
                var ranges = deltas + 2 * segments;
                for (var s = 0; s < segments; s++)
                {
                    int end = map.U16(14 + 2 * s);
                    int first = map.U16(startsAt + 2 * s);
                    // Both ends of a segment are inclusive, and the first segment that holds the
                    // character decides the answer.
                    if (end < c || first > c)
                    {
                        continue;
                    }

                    var delta = map.U16(deltas + 2 * s);
                    var range = map.U16(ranges + 2 * s);
                    if (range == 0)
                    {
                        // The sum wraps at 65536, which lets an unsigned delta act as a negative
                        // one: character 65 with delta 65507 gives 65572, which becomes glyph 36.
                        return (c + delta) & 0xFFFF;
                    }

                    // A non-zero range is a byte distance counted from its own word in the ranges
                    // array. With two segments, a range of 4 in the first leads to the word just
                    // after the array, and each further character moves on two bytes.
                    var glyph = map.U16(ranges + 2 * s + range + 2 * (c - first));
                    // A stored 0 means no glyph and must be answered before the delta is added, or
                    // it would turn into some other glyph's number.
                    return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
                }

                return 0;
            }

            case 6:
            {
                // A dense run: the entry at index c - first belongs to character c, and characters
                // outside the run have no glyph.
                var first = map.U16(6);
                var entries = map.U16(8);
                return c >= first && c < first + entries ? map.U16(10 + 2 * (c - first)) : 0;
            }

            case 12:
            case 13:
            {
                var groups = map.U32(12);
                for (var g = 0; g < (int)groups; g++)
                {
                    var first = map.U32(16 + 12 * g);
                    var last = map.U32(20 + 12 * g);
                    if (c >= first && c <= last)
                    {
                        var glyph = map.U32(24 + 12 * g);
                        // Format 12 numbers the glyphs upwards through the group, while format 13
                        // gives one glyph to the whole group. For a group starting at 65 with
                        // glyph 10, character 67 gets 12 in the first and 10 in the second.
                        return map.U16(0) == 12 ? glyph + (c - first) : glyph;
                    }
                }

                return 0;
            }

            default:
                return 0;
        }
    }

    /// <summary>The answer for a structure that led a read outside the bytes before a bound was checked.</summary>
    internal const string Unfollowed = "its tables point outside themselves";

    /// <summary>
    /// Lets nested readers stop the whole check at once with a finished report as the message. Both
    /// public methods catch it, so callers do not see it.
    /// </summary>
    private sealed class Damaged(string message) : Exception(message);

    /// <summary>A table's bytes, or one glyph's (then <paramref name="glyph"/> names it in reports).</summary>
    private readonly ref struct Table(ReadOnlySpan<byte> bytes, string tag, int glyph = -1)
    {
        public readonly ReadOnlySpan<byte> Bytes = bytes;
        public readonly string Tag = tag;
        /// <summary>
        /// Stays -1 for a table or character map; zero or above makes Short name the glyph instead
        /// of the tag.
        /// </summary>
        public readonly int Glyph = glyph;

        public int Length => Bytes.Length;

        /// <summary>
        /// Offsets count from the start of this slice, and a read that does not fit throws a report
        /// instead of touching neighbouring data. The U32 reader below keeps the same rule for four
        /// bytes.
        /// </summary>
        public ushort U16(int at) => at >= 0 && at + 2 <= Bytes.Length ? BinaryPrimitives.ReadUInt16BigEndian(Bytes[at..]) : throw Short(at + 2);

        /// <summary>
        /// The same two bytes read as signed: 0xFF38 is -200.
        /// </summary>
        public short I16(int at) => (short)U16(at);

        public uint U32(int at) => at >= 0 && at + 4 <= Bytes.Length ? BinaryPrimitives.ReadUInt32BigEndian(Bytes[at..]) : throw Short(at + 4);

        /// <summary>
        /// Only builds the exception; the caller has to throw it. The needed size counts from the
        /// start of this slice, so for one character map it is relative to that map and not to the
        /// whole table.
        /// </summary>
        public Damaged Short(long needed) => Glyph >= 0
            ? new($"glyph {Glyph} is cut short ({Count(needed)} bytes needed, {Count(Bytes.Length)} there)")
            : new($"the '{Tag}' table is cut short ({Count(needed)} bytes needed, {Count(Bytes.Length)} there)");
    }

    /// <summary>
    /// Returns or throws the first problem found. The order matters: the casts and slices further
    /// down are in range only because of the tests above them.
    /// </summary>
    private static string? Check(ReadOnlySpan<byte> font)
    {
        // Twelve bytes hold the version, the table count and the rest of the header before the
        // directory.
        if (font.Length < 12)
        {
            return font.Length == 0 ? "the file is empty" : "the file is too short to be a font";
        }

        var version = BinaryPrimitives.ReadUInt32BigEndian(font);
        switch (version)
        {
            case 0x00010000:
            case 0x74727565: // "true"
                break;
            case 0x4F54544F: // "OTTO"
                return "the font has PostScript outlines; only TrueType outlines are read";
            case 0x74746366: // "ttcf"
                return "the file is a collection of fonts, not one font";
            default:
                return "the file is not a TrueType font";
        }

        var tableCount = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        if (tableCount == 0)
        {
            return "the font has no tables";
        }

        // Ten tables, for example, need 12 + 10 * 16 = 172 bytes before any entry may be sliced.
        var directoryEnd = 12L + (long)tableCount * DirectoryEntrySize;
        if (directoryEnd > font.Length)
        {
            return $"the table directory is cut short ({tableCount} tables listed, room for {(font.Length - 12) / DirectoryEntrySize})";
        }

        for (var i = 0; i < tableCount; i++)
        {
            var entry = font.Slice(12 + i * DirectoryEntrySize, DirectoryEntrySize);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            // Added in 64 bits, because two large 32-bit values would wrap: 0xFFFFFFF0 + 0x20
            // would come out as 0x10 and pass. It covers tables outside the required list too, and
            // it is what makes the int casts in Find exact.
            if ((ulong)offset + length > (ulong)font.Length)
            {
                return $"the '{TagText(entry[..4])}' table runs past the end of the file (at {Count(offset)}, {Count(length)} bytes, the file has {Count(font.Length)})";
            }
        }

        foreach (var tag in Required)
        {
            if (!Find(font, tableCount, tag, out _))
            {
                return $"the font has no '{tag}' table";
            }
        }

        // The results can be ignored, as the loop above has just found each of these tags.
        Find(font, tableCount, "head", out var head);
        Find(font, tableCount, "maxp", out var maxp);
        Find(font, tableCount, "hhea", out var hhea);
        Find(font, tableCount, "hmtx", out var hmtx);
        Find(font, tableCount, "loca", out var loca);
        Find(font, tableCount, "glyf", out var glyf);
        Find(font, tableCount, "cmap", out var cmap);

        // This one test covers the fixed offsets read from this table below, the last being the
        // two bytes at 50.
        if (head.Length < 54)
        {
            throw head.Short(54);
        }

        if (head.U32(12) != 0x5F0F3CF5)
        {
            return "the 'head' table is not a font header";
        }

        var unitsPerEm = head.U16(18);
        if (unitsPerEm is < 16 or > 16384)
        {
            return $"the font's units per em ({unitsPerEm}) are outside 16 to 16384";
        }

        // Glyphs are scaled to the pixel size by the line's height: a line of next to no height, or a
        // glyph many lines tall, would ask for a glyph image of billions of pixels.
        var lineHeight = hhea.I16(4) - hhea.I16(6);
        // With 1000 units per em, heights from 250 to 4000 pass. As the em is at least 16 here, a
        // height that passes is positive, and so is the glyph size limit derived from it.
        if (lineHeight < unitsPerEm / 4 || lineHeight > unitsPerEm * 4)
        {
            return $"the font's line height ({lineHeight}) is far from its units per em ({unitsPerEm})";
        }

        // Tells whether glyph offsets are stored as 16-bit halves or as full 32-bit values.
        var longOffsets = head.I16(50) switch
        {
            0 => false,
            1 => true,
            var other => throw new Damaged($"the glyph location format ({other}) is neither 0 nor 1"),
        };

        var glyphCount = maxp.U16(4);
        if (glyphCount == 0)
        {
            return "the font has no glyphs";
        }

        // Must lie between 1 and the glyph count; the subtraction for the widths below depends on
        // it.
        var metricCount = hhea.U16(34);
        if (metricCount == 0 || metricCount > glyphCount)
        {
            return $"the font lists {metricCount} glyph widths for {glyphCount} glyphs";
        }

        // Glyphs with a full entry take four bytes and the remaining ones two. Three glyphs with
        // one full entry need 4 + 2 * 2 = 8 bytes.
        var metricsBytes = 4L * metricCount + 2L * (glyphCount - metricCount);
        if (hmtx.Length < metricsBytes)
        {
            throw hmtx.Short(metricsBytes);
        }

        // One more than the glyphs, so that starts[g + 1] is also the end of the last glyph.
        var starts = new int[glyphCount + 1];
        CheckLocations(loca, longOffsets, glyf.Length, starts);
        // Shared by the walks of all glyphs, so a part used by many composites is walked only
        // once.
        var height = new sbyte[glyphCount];
        for (var g = 0; g < glyphCount; g++)
        {
            // Each glyph is walked from level 0, whether or not a character map names it.
            CheckGlyph(glyf, starts, g, height, 0, MaxGlyphLines * lineHeight);
        }

        CheckCharacterMap(cmap, glyphCount);
        return null;
    }

    /// <summary>
    /// Takes the first entry with the tag. The directory must already be bounded against the file,
    /// since the offset and length are cast and sliced without another test.
    /// </summary>
    private static bool Find(ReadOnlySpan<byte> font, int tableCount, string tag, out Table table)
    {
        for (var i = 0; i < tableCount; i++)
        {
            var entry = font.Slice(12 + i * DirectoryEntrySize, DirectoryEntrySize);
            if (entry[0] == tag[0] && entry[1] == tag[1] && entry[2] == tag[2] && entry[3] == tag[3])
            {
                var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
                var length = (int)BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
                table = new Table(font.Slice(offset, length), tag);
                return true;
            }
        }

        table = default;
        return false;
    }

    /// <summary>Every glyph's data lies inside the glyph table, each one after the one before.</summary>
    private static void CheckLocations(Table loca, bool longOffsets, int glyfLength, int[] starts)
    {
        var needed = (long)starts.Length * (longOffsets ? 4 : 2);
        if (loca.Length < needed)
        {
            throw loca.Short(needed);
        }

        for (var i = 0; i < starts.Length; i++)
        {
            // Short offsets are stored halved: a stored 50 means byte 100.
            var start = longOffsets ? loca.U32(4 * i) : 2u * loca.U16(2 * i);
            if (start > glyfLength)
            {
                // The extra last entry is the end of the last glyph, so it is reported under that
                // glyph's number.
                throw new Damaged($"glyph {Math.Min(i, starts.Length - 2)} lies outside the 'glyf' table (at {Count(start)}, the table has {Count(glyfLength)} bytes)");
            }

            // An equal start is allowed and means that the glyph before has no outline. Only a
            // step backwards is refused, which keeps the lengths in CheckGlyph from being
            // negative.
            if (i > 0 && start < starts[i - 1])
            {
                throw new Damaged($"glyph {i - 1} ends before it starts in the 'loca' table");
            }

            // The cast is exact, because the start was just found to be no greater than the
            // table's length.
            starts[i] = (int)start;
        }
    }

    /// <summary>
    /// Walks one glyph outline inside its own bytes; a composite glyph walks the glyphs it is made of.
    /// <paramref name="height"/> holds, per glyph, 0 before it is walked, -1 while its parts are, then
    /// how many levels of glyphs it stands on (1 for an outline of its own).
    /// </summary>
    private static void CheckGlyph(Table glyf, int[] starts, int glyph, sbyte[] height, int level, int largest)
    {
        // Already walked, as a part of another glyph or in its own turn.
        if (height[glyph] > 0)
        {
            return;
        }

        // Still marked as in progress, so the walk has come back to a glyph it started from: if 5
        // uses 7 and 7 uses 5, the second visit to 5 ends here. Without this the recursion would
        // go round until the level limit and give a less exact report.
        if (height[glyph] < 0)
        {
            throw new Damaged($"glyph {glyph} is made of itself");
        }

        var start = starts[glyph];
        var length = starts[glyph + 1] - start;
        if (length == 0)
        {
            // A glyph with no outline, such as the space.
            height[glyph] = 1;
            return;
        }

        // Narrowed to this glyph's own bytes, so a read past its end fails even where the next
        // glyph's data follows, and the report names the glyph.
        var data = new Table(glyf.Bytes.Slice(start, length), "glyf", glyph);
        if (length < 10)
        {
            throw new Damaged($"glyph {glyph} is cut short ({length} bytes)");
        }

        int left = data.I16(2), bottom = data.I16(4), right = data.I16(6), top = data.I16(8);
        if (left > right || bottom > top)
        {
            throw new Damaged($"glyph {glyph} has a box turned inside out");
        }

        // Judged by the box the glyph states in its header; the points themselves are not decoded.
        if (right - left > largest || top - bottom > largest)
        {
            throw new Damaged($"glyph {glyph} is more than {MaxGlyphLines} lines tall or wide");
        }

        // Zero or more is an outline of its own with that many contours; a negative count marks a
        // glyph made of others.
        var contours = data.I16(0);
        if (contours >= 0)
        {
            CheckSimpleGlyph(data, glyph, contours);
            height[glyph] = 1;
            return;
        }

        // Bounds the recursion on the way down. The test on deepest after the loop is needed as
        // well, because parts walked earlier return at once without adding levels.
        if (level >= MaxCompositeDepth)
        {
            throw new Damaged($"glyph {glyph} nests other glyphs too deeply");
        }

        // Must be set before any part is walked, or a glyph that contains itself would not be
        // recognised.
        height[glyph] = -1;
        var deepest = 0;
        var at = 10;
        ushort flags;
        do
        {
            if (at + 4 > length)
            {
                throw new Damaged($"glyph {glyph} is cut short in its list of parts");
            }

            flags = data.U16(at);
            var part = data.U16(at + 2);
            // A part's size follows from its flags: four bytes of flags and glyph number, two or
            // four of arguments, then nothing, two, four or eight of scaling. Flags 0x0009 give 4
            // + 4 + 2 = 10 bytes.
            at += 4 + ((flags & 0x0001) != 0 ? 4 : 2);
            at += (flags & 0x0008) != 0 ? 2 : (flags & 0x0040) != 0 ? 4 : (flags & 0x0080) != 0 ? 8 : 0;
            if (at > length)
            {
                throw new Damaged($"glyph {glyph} is cut short in its list of parts");
            }

            // Must come before the recursion, which uses the part as an index into the heights and
            // starts.
            if (part >= height.Length)
            {
                throw new Damaged($"glyph {glyph} is made of glyph {part}, which the font does not have");
            }

            CheckGlyph(glyf, starts, part, height, level + 1, largest);
            deepest = Math.Max(deepest, height[part]);
        }
        while ((flags & 0x0020) != 0);

        // Here flags holds those of the last part. The length word is read only once it is known
        // to fit, then the instructions it announces must fit too.
        if ((flags & 0x0100) != 0 && (at + 2 > length || at + 2 + data.U16(at) > length))
        {
            throw new Damaged($"glyph {glyph} is cut short in its instructions");
        }

        // A part of height 8 would make this glyph 9 levels high, so it is refused even when the
        // part was walked long before.
        if (deepest >= MaxCompositeDepth)
        {
            throw new Damaged($"glyph {glyph} nests other glyphs too deeply");
        }

        height[glyph] = (sbyte)(deepest + 1);
    }

    /// <summary>
    /// Measures the outline without decoding it: contour ends, instructions, flags, then the bytes
    /// the flags say the coordinates take.
    /// </summary>
    private static void CheckSimpleGlyph(Table data, int glyph, int contours)
    {
        var at = 10;
        var points = 0;
        for (var c = 0; c < contours; c++)
        {
            // Each contour stores the index of its last point, so ends of 3 and 7 mean 4 points
            // and then 8 in all. Ends must rise, which leaves the last one as the glyph's point
            // count.
            var end = data.U16(at + 2 * c) + 1;
            if (end <= points && c > 0)
            {
                throw new Damaged($"glyph {glyph} has contour ends out of order");
            }

            points = end;
        }

        at += 2 * contours;
        var instructions = data.U16(at);
        // This may step past the end of the data; the flag loop or, with no points, the final test
        // then reports it.
        at += 2 + instructions;

        // The flags: one a point, or one followed by how many more points repeat it.
        long xBytes = 0;
        long yBytes = 0;
        for (var point = 0; point < points;)
        {
            if (at >= data.Length)
            {
                throw new Damaged($"glyph {glyph} is cut short in its point flags");
            }

            var flag = data.Bytes[at++];
            var repeat = 1;
            if ((flag & 0x08) != 0)
            {
                if (at >= data.Length)
                {
                    throw new Damaged($"glyph {glyph} is cut short in its point flags");
                }

                repeat += data.Bytes[at++];
            }

            // A repeat may finish exactly on the last point but not go beyond it, so the loop ends
            // with point equal to points.
            if (point + repeat > points)
            {
                throw new Damaged($"glyph {glyph} repeats a point flag past its last point");
            }

            // A coordinate takes one byte when its short bit is set, none when only its second bit
            // is set, otherwise two. Flag 0x02 over three points adds 3 bytes for x and 6 for y.
            xBytes += repeat * ((flag & 0x02) != 0 ? 1 : (flag & 0x10) != 0 ? 0 : 2);
            yBytes += repeat * ((flag & 0x04) != 0 ? 1 : (flag & 0x20) != 0 ? 0 : 2);
            point += repeat;
        }

        if (at + xBytes + yBytes > data.Length)
        {
            throw new Damaged($"glyph {glyph} is cut short in its point coordinates");
        }
    }

    /// <summary>The Unicode maps the glyphs are looked up in: each lies inside the table and names only glyphs the font has.</summary>
    private static void CheckCharacterMap(Table cmap, int glyphCount)
    {
        var count = cmap.U16(2);
        // Each record takes eight bytes after the four-byte header; with this settled, the reads
        // in the loop stay inside the table.
        if (cmap.Length < 4 + 8L * count)
        {
            throw cmap.Short(4 + 8L * count);
        }

        var unicode = false;
        for (var i = 0; i < count; i++)
        {
            var platform = cmap.U16(4 + 8 * i);
            var encoding = cmap.U16(6 + 8 * i);
            var offset = cmap.U32(8 + 8 * i);
            if (offset + 4L > cmap.Length)
            {
                throw new Damaged($"character map {i} lies outside the 'cmap' table");
            }

            // The slice runs to the end of the whole table, so a map is bounded by the table and
            // not by a length it states itself.
            var map = new Table(cmap.Bytes[(int)offset..], "cmap");
            var known = CheckMap(map, i, glyphCount);
            // Maps of other platforms are walked too, and damage in one refuses the font, but only
            // a Unicode map of a readable format satisfies the test after the loop.
            unicode |= known && (platform == 0 || (platform == 3 && encoding is 1 or 10));
        }

        if (!unicode)
        {
            throw new Damaged("the font has no Unicode character map");
        }
    }

    /// <summary>Checks one character map; false for a kind that is not read (and so not walked).</summary>
    private static bool CheckMap(Table map, int index, int glyphCount)
    {
        var format = map.U16(0);
        switch (format)
        {
            case 0:
                for (var c = 0; c < 256; c++)
                {
                    // The length test comes before the byte is read, so a short map gives a report
                    // with sizes.
                    Glyph(map.Length >= 262 ? map.Bytes[6 + c] : throw map.Short(262), index, glyphCount);
                }

                return true;
            case 4:
            {
                var segments = map.U16(6) / 2;
                if (segments == 0)
                {
                    throw new Damaged($"character map {index} has no segments");
                }

                // The search fields lead a binary search through the segments: they must agree with the count.
                var searchRange = 2;
                var entrySelector = 0;
                // Ends at the largest power of two not above twice the segment count. Five
                // segments give 8, a selector of 2 and a remainder of 10 - 8 = 2.
                while (searchRange * 2 <= segments * 2)
                {
                    searchRange *= 2;
                    entrySelector++;
                }

                if (map.U16(8) != searchRange || map.U16(10) != entrySelector || map.U16(12) != segments * 2 - searchRange)
                {
                    throw new Damaged($"character map {index} has search fields that do not fit its {segments} segments");
                }

                var ends = 14;
                var startsAt = ends + 2 * segments + 2;
                var deltas = startsAt + 2 * segments;
                var ranges = deltas + 2 * segments;
                // Read only for its bounds check: it is the last word of the last array, so if it
                // fits, all four arrays do.
                map.U16(ranges + 2 * segments - 2);
                for (var s = 0; s < segments; s++)
                {
                    int end = map.U16(ends + 2 * s);
                    int first = map.U16(startsAt + 2 * s);
                    var delta = map.U16(deltas + 2 * s);
                    var range = map.U16(ranges + 2 * s);
                    if (first > end)
                    {
                        // A segment that maps nothing.
                        continue;
                    }

                    for (var c = first; c <= end; c++)
                    {
                        if (range == 0)
                        {
                            // The delta form skips 0xFFFF, the code that customarily closes the
                            // segment list and stands for no character.
                            if (c != 0xFFFF)
                            {
                                Glyph((c + delta) & 0xFFFF, index, glyphCount);
                            }

                            continue;
                        }

                        // The same address GlyphOf computes. Reading it for each character of the
                        // segment proves that later lookups stay inside the table.
                        var glyph = map.U16(ranges + 2 * s + range + 2 * (c - first));
                        if (glyph != 0)
                        {
                            Glyph((glyph + delta) & 0xFFFF, index, glyphCount);
                        }
                    }
                }

                return true;
            }

            case 6:
            {
                var entries = map.U16(8);
                for (var e = 0; e < entries; e++)
                {
                    Glyph(map.U16(10 + 2 * e), index, glyphCount);
                }

                return true;
            }

            case 12:
            case 13:
            {
                var groups = map.U32(12);
                // Computed in 64 bits so that a huge group count cannot wrap. Passing it also
                // keeps the count small enough for the int cast and offsets in the loop.
                if (16 + 12L * groups > map.Length)
                {
                    throw map.Short(16 + 12L * groups);
                }

                for (var g = 0; g < (int)groups; g++)
                {
                    var first = map.U32(16 + 12 * g);
                    var last = map.U32(20 + 12 * g);
                    var glyph = map.U32(24 + 12 * g);
                    if (first > last)
                    {
                        throw new Damaged($"character map {index} has a group that ends before it starts");
                    }

                    // Format 12 glyph numbers rise through the group, so testing the highest
                    // covers the rest: characters 65 to 90 from glyph 10 reach glyph 35.
                    Glyph(format == 12 ? (long)glyph + (last - first) : glyph, index, glyphCount);
                }

                return true;
            }

            default:
                // Not an error by itself; such a map just does not count towards the Unicode map
                // the font must have.
                return false;
        }
    }

    /// <summary>
    /// Glyph numbers run from 0 to glyphCount - 1. It takes a long so that a 32-bit start plus a
    /// group's length arrives unwrapped.
    /// </summary>
    private static void Glyph(long glyph, int map, int glyphCount)
    {
        if (glyph >= glyphCount)
        {
            throw new Damaged($"character map {map} names glyph {Count(glyph)}, and the font has {glyphCount}");
        }
    }

    /// <summary>
    /// Tags come straight from the file, so bytes outside printable ASCII become '?', as does the
    /// quote, which the report puts around the tag.
    /// </summary>
    private static string TagText(ReadOnlySpan<byte> tag)
    {
        Span<char> text = stackalloc char[4];
        for (var i = 0; i < 4; i++)
        {
            text[i] = tag[i] is >= 0x20 and < 0x7F and not (byte)'\'' ? (char)tag[i] : '?';
        }

        return new string(text);
    }

    /// <summary>
    /// The invariant culture keeps reports the same on each machine: 1234567 is written 1,234,567.
    /// </summary>
    private static string Count(long value) => value.ToString("N0", CultureInfo.InvariantCulture);
}
