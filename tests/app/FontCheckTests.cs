/*
 * Builds a tiny TrueType font byte by byte, breaks copies of it in known or random ways, and
 * checks what FontCheck answers. TinyFont fills the tables and Assemble joins them behind a table
 * directory; the damage cases then find their target through Entry (a table's directory record) or
 * At (its first byte). Problem gives null for a font it accepts and a reason otherwise, and the
 * tests look for a fragment of that reason. The last test hands accepted fonts to raylib's native
 * loader, so the verdict is tried on the real reader. The random generators have fixed seeds, so a
 * failing mutant returns with the same number.
 */
using System.Buffers.Binary;
using Raylib_cs;
using Skyrail.App.Rendering.UI;
using Xunit;

namespace Skyrail.Tests.App;

/// <summary>
/// The font check that stands between a font file and the window library: a whole font passes, and a
/// font cut short, filled with noise or with an offset pointing anywhere it should not is refused with
/// the reason, never read further, and never throws.
/// </summary>
public sealed unsafe class FontCheckTests
{
    /// <summary>
    /// A three-glyph TrueType font: an empty .notdef, a triangle, and a glyph made of the triangle;
    /// 'A' and 'B' map to the last two through a segment that reads its glyph list.
    /// </summary>
    internal static byte[] TinyFont(byte[]? characterMap = null)
    {
        // The location format at byte 50 stays zero, which means short offsets; loca below is
        // written to match, and changing one without the other breaks the font.
        var head = new byte[54];
        Put32(head, 0, 0x00010000);
        Put32(head, 12, 0x5F0F3CF5);
        Put16(head, 18, 1000);

        // Ascent 800 and descent -200 give a line height of 800 - (-200) = 1000. The width count
        // at byte 34 has to agree with the three entries of hmtx.
        var hhea = new byte[36];
        Put32(hhea, 0, 0x00010000);
        Put16(hhea, 4, 800);
        Put16(hhea, 6, unchecked((ushort)-200));
        Put16(hhea, 34, 3);

        // Version 0.5 of this table holds just the glyph count, so six bytes are enough. The count
        // of 3 also fixes loca at 3 + 1 entries.
        var maxp = new byte[6];
        Put32(maxp, 0, 0x00005000);
        Put16(maxp, 4, 3);

        var hmtx = new byte[12];
        Put16(hmtx, 0, 500);
        Put16(hmtx, 4, 600);
        Put16(hmtx, 8, 600);

        // The triangle: one contour of three on-curve points with word coordinates, then the glyph of one part.
        var glyf = new byte[48];
        Put16(glyf, 0, 1);
        Put16(glyf, 6, 500);
        Put16(glyf, 8, 700);
        // The last point of the only contour is number 2, so the glyph has three points. The
        // instruction length at byte 12 stays zero, which puts the flags at byte 14.
        Put16(glyf, 10, 2);
        // Flag 0x01 marks an on-curve point and sets neither the short nor the repeat bit, so each
        // coordinate takes two bytes. Three flags and twelve coordinate bytes run from 14 to 28;
        // one padding byte makes the glyph 30 long, because short locations can only name even
        // offsets.
        glyf[14] = glyf[15] = glyf[16] = 0x01;
        Put16(glyf, 17, 0);
        Put16(glyf, 19, 500);
        Put16(glyf, 21, 500);
        Put16(glyf, 23, 0);
        Put16(glyf, 25, 700);
        Put16(glyf, 27, 0);
        // A contour count of -1 marks a glyph made of parts. It starts at 30, so its part list
        // starts after the ten header bytes, at 40: flags 0x0003 (two-byte x and y offsets), glyph
        // 1, then two zero offsets that end the table at 48.
        Put16(glyf, 30, unchecked((ushort)-1));
        Put16(glyf, 40, 0x0003);
        Put16(glyf, 42, 1);

        // Short locations are stored halved: 0, 0, 15, 24 stand for bytes 0, 0, 30, 48. Glyph 0 is
        // therefore empty, glyph 1 takes bytes 0 to 29 and glyph 2 takes 30 to 47.
        var loca = new byte[8];
        Put16(loca, 2, 0);
        Put16(loca, 4, 15);
        Put16(loca, 6, 24);

        // One Windows Unicode map, format 4: 'A'-'B' through the glyph list, then the closing segment.
        var cmap = new byte[12 + 36];
        Put16(cmap, 2, 1);
        Put16(cmap, 4, 3);
        Put16(cmap, 6, 1);
        Put32(cmap, 8, 12);
        var m = 12;
        Put16(cmap, m, 4);
        Put16(cmap, m + 2, 36);
        // The segment count is stored doubled, so 4 means two segments. The search fields that
        // follow (4, 1 and a zero left at m + 12) must fit that count, or the font is refused for
        // them.
        Put16(cmap, m + 6, 4);
        Put16(cmap, m + 8, 4);
        Put16(cmap, m + 10, 1);
        Put16(cmap, m + 14, 'B');
        Put16(cmap, m + 16, 0xFFFF);
        Put16(cmap, m + 20, 'A');
        Put16(cmap, m + 22, 0xFFFF);
        // The closing segment has no glyph list and uses its shift: 0xFFFF + 1 wraps to 0, the
        // missing glyph.
        Put16(cmap, m + 26, 1);
        // A range offset counts from its own position, so 4 at m + 28 points to m + 32, where the
        // list begins: 'A' reads glyph 1 there and 'B' reads glyph 2 at m + 34.
        Put16(cmap, m + 28, 4);
        Put16(cmap, m + 32, 1);
        Put16(cmap, m + 34, 2);

        // The order matters: maxp comes last and is six bytes long, not a multiple of four, which
        // Assemble's final trim relies on having an effect.
        return Assemble([("cmap", characterMap ?? cmap), ("glyf", glyf), ("head", head), ("hhea", hhea), ("hmtx", hmtx), ("loca", loca), ("maxp", maxp)]);
    }

    /// <summary>The tiny font with one Unicode map (format 13, many to one) giving the characters <paramref name="first"/> to <paramref name="last"/> all the triangle.</summary>
    internal static byte[] TinyFontMapping(int first, int last)
    {
        // Twelve bytes of table header and one record, then a 16-byte map header and a single
        // 12-byte group. A group takes any range without growing, so 0x20 to 0x7E and a single
        // character give fonts of equal size.
        var cmap = new byte[12 + 28];
        Put16(cmap, 2, 1);
        Put16(cmap, 4, 3);
        Put16(cmap, 6, 10);
        Put32(cmap, 8, 12);
        Put16(cmap, 12, 13);
        Put32(cmap, 16, 28);
        Put32(cmap, 24, 1);
        Put32(cmap, 28, (uint)first);
        Put32(cmap, 32, (uint)last);
        // Format 13 gives the whole range this one glyph, where format 12 would count upwards from
        // it and soon name glyphs beyond the font's three.
        Put32(cmap, 36, 1);
        return TinyFont(cmap);
    }

    /// <summary>
    /// A null third value means nothing may be missing. 0x20 to 0x7E is 95 characters, so stopping
    /// at 0x7D loses only the tilde, and the plain tiny font with 'A' and 'B' lacks 95 - 2 = 93.
    /// </summary>
    public static TheoryData<string, byte[], string?> Coverage => new()
    {
        { "the shipped font", ShippedFont(), null },
        { "all of printable ASCII", TinyFontMapping(0x20, 0x7E), null },
        { "printable ASCII but the tilde", TinyFontMapping(0x20, 0x7D), "no glyph for 1 of the 95 characters the UI draws ('~')" },
        { "only 'A' and 'B'", TinyFont(), "no glyph for 93 of the 95" },
        { "one CJK character only", TinyFontMapping(0x4E00, 0x4E00), "no glyph for 95 of the 95 characters the UI draws (' ', '!', '\"', '#', '$', ...)" },
    };

    [Theory]
    [MemberData(nameof(Coverage))]
    public void A_sound_font_must_also_have_the_characters_the_UI_draws(string name, byte[] font, string? missing)
    {
        // Soundness comes first, so a failure here is told apart from a gap in the characters.
        Assert.True(FontCheck.Problem(font) is null, $"{name}: {FontCheck.Problem(font)}");
        var found = FontCheck.MissingCharacters(font, FontCheck.UiCharacters);
        if (missing is null)
        {
            Assert.True(found is null, $"{name}: {found}");
        }
        else
        {
            Assert.NotNull(found);
            Assert.Contains(missing, found);
        }
    }

    /// <summary>
    /// Writes a 12-byte header, one 16-byte record per table and then the data, each table starting
    /// on a multiple of four. Seven tables put the first at 12 + 112 = 124. Checksums and the
    /// header's search fields stay zero. Each tag must have at least four characters.
    /// </summary>
    private static byte[] Assemble((string Tag, byte[] Data)[] tables)
    {
        var offset = 12 + 16 * tables.Length;
        // Rounds up to a multiple of four: the 54 bytes of head take 56.
        var size = offset + tables.Sum(t => (t.Data.Length + 3) & ~3);
        var font = new byte[size];
        Put32(font, 0, 0x00010000);
        Put16(font, 4, (ushort)tables.Length);
        for (var i = 0; i < tables.Length; i++)
        {
            var (tag, data) = tables[i];
            for (var c = 0; c < 4; c++)
            {
                font[12 + 16 * i + c] = (byte)tag[c];
            }

            Put32(font, 12 + 16 * i + 8, (uint)offset);
            Put32(font, 12 + 16 * i + 12, (uint)data.Length);
            data.CopyTo(font, offset);
            offset += (data.Length + 3) & ~3;
        }

        // The last table ends the file, so any cut runs into it.
        return font[..(offset - ((tables[^1].Data.Length + 3) & ~3) + tables[^1].Data.Length)];
    }

    /// <summary>
    /// Font files are big-endian whatever the machine. The cast keeps the low 16 bits, so 0xFFFF
    /// and -1 write the same bytes.
    /// </summary>
    private static void Put16(byte[] b, int at, int v) => BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at), (ushort)v);

    private static void Put32(byte[] b, int at, uint v) => BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(at), v);

    /// <summary>Where table <paramref name="tag"/> starts in <paramref name="font"/>.</summary>
    private static int At(byte[] font, string tag)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (var i = 0; i < count; i++)
        {
            if (System.Text.Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == tag)
            {
                return (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(12 + 16 * i + 8));
            }
        }

        throw new ArgumentException(tag);
    }

    /// <summary>
    /// Gives the position of the record itself, whose offset lies at + 8 and length at + 12, so a
    /// case can make the directory lie while the table stays as it was.
    /// </summary>
    private static int Entry(byte[] font, string tag)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (var i = 0; i < count; i++)
        {
            if (System.Text.Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == tag)
            {
                return 12 + 16 * i;
            }
        }

        throw new ArgumentException(tag);
    }

    /// <summary>
    /// Each call builds a new font, so one case's damage cannot reach another.
    /// </summary>
    private static byte[] Damaged(Action<byte[]> damage)
    {
        var font = TinyFont();
        damage(font);
        return font;
    }

    private static byte[] ShippedFont() => File.ReadAllBytes(Path.Combine(AppProcess.RepositoryRoot, "content", Skyrail.App.Rendering.UiRenderer.FontPath));

    [Fact]
    public void Whole_fonts_pass()
    {
        Assert.Null(FontCheck.Problem(TinyFont()));
        Assert.Null(FontCheck.Problem(ShippedFont()));
    }

    /// <summary>
    /// Each case breaks one thing and leaves the rest consistent, so the expected reason is the one
    /// reached. In the wrapping case 0xFFFFFFF0 + 0x20 is 16 in 32 bits, which would look in
    /// bounds. The oversized segment count of 400 comes with search fields that fit it (256, 7,
    /// 144), so the length is what fails. A shift of 5 turns the listed glyph 1 into 6, beyond the
    /// three there are.
    /// </summary>
    public static TheoryData<string, byte[], string> DamagedFonts => new()
    {
        // Not a font at all.
        { "empty", [], "empty" },
        { "text", "{ \"coins\": 12 }"u8.ToArray(), "not a TrueType font" },
        { "collection", Damaged(f => Put32(f, 0, 0x74746366)), "collection" },
        { "PostScript outlines", Damaged(f => Put32(f, 0, 0x4F54544F)), "PostScript" },
        { "no tables", Damaged(f => Put16(f, 4, 0)), "no tables" },

        // The directory and the tables' bounds.
        { "more tables listed than there is room for", Damaged(f => Put16(f, 4, 5000)), "table directory is cut short" },
        { "a table past the end", Damaged(f => Put32(f, Entry(f, "glyf") + 8, (uint)f.Length - 4)), "'glyf' table runs past the end" },
        { "an offset and length that wrap around", Damaged(f => { Put32(f, Entry(f, "hmtx") + 8, 0xFFFFFFF0); Put32(f, Entry(f, "hmtx") + 12, 0x20); }), "'hmtx' table runs past the end" },
        { "a missing table", Damaged(f => f[Entry(f, "loca")] = (byte)'x'), "no 'loca' table" },
        { "a header too short", Damaged(f => Put32(f, Entry(f, "head") + 12, 20)), "'head' table is cut short" },

        // The sizes and counts the tables give.
        { "not a font header", Damaged(f => Put32(f, At(f, "head") + 12, 0)), "not a font header" },
        { "no units per em", Damaged(f => Put16(f, At(f, "head") + 18, 0)), "units per em" },
        { "an unknown location format", Damaged(f => Put16(f, At(f, "head") + 50, 7)), "location format (7)" },
        { "a line of no height", Damaged(f => Put16(f, At(f, "hhea") + 4, unchecked((ushort)-200))), "line height (0)" },
        { "a line of many ems", Damaged(f => Put16(f, At(f, "hhea") + 4, 30000)), "line height (30200)" },
        { "no glyphs", Damaged(f => Put16(f, At(f, "maxp") + 4, 0)), "no glyphs" },
        { "more glyphs than widths", Damaged(f => Put16(f, At(f, "maxp") + 4, 900)), "'hmtx' table is cut short" },
        { "more widths than glyphs", Damaged(f => Put16(f, At(f, "hhea") + 34, 5)), "5 glyph widths for 3 glyphs" },
        { "no widths", Damaged(f => Put16(f, At(f, "hhea") + 34, 0)), "0 glyph widths" },
        { "widths past their table", Damaged(f => Put32(f, Entry(f, "hmtx") + 12, 8)), "'hmtx' table is cut short" },

        // Glyph locations and outlines.
        { "a glyph past the glyph table", Damaged(f => Put16(f, At(f, "loca") + 6, 400)), "glyph 2 lies outside the 'glyf' table" },
        { "glyph locations going back", Damaged(f => Put16(f, At(f, "loca") + 6, 10)), "glyph 2 ends before it starts" },
        { "long locations in a short table", Damaged(f => Put16(f, At(f, "head") + 50, 1)), "'loca' table is cut short" },
        { "a glyph of a few bytes", Damaged(f => Put16(f, At(f, "loca") + 2, 12)), "glyph 0 is cut short" },
        { "more points than flags", Damaged(f => Put16(f, At(f, "glyf") + 10, 40)), "glyph 1 is cut short in its point flags" },
        { "a flag repeated past the last point", Damaged(f => { f[At(f, "glyf") + 14] = 0x09; f[At(f, "glyf") + 15] = 9; }), "repeats a point flag" },
        { "instructions past the glyph", Damaged(f => Put16(f, At(f, "glyf") + 12, 300)), "glyph 1 is cut short" },
        { "contour ends out of order", Damaged(f => { Put16(f, At(f, "glyf") + 0, 2); Put16(f, At(f, "glyf") + 10, 2); Put16(f, At(f, "glyf") + 12, 1); }), "contour ends out of order" },
        { "a glyph box inside out", Damaged(f => Put16(f, At(f, "glyf") + 2, 600)), "glyph 1 has a box turned inside out" },
        { "a glyph many lines wide", Damaged(f => Put16(f, At(f, "glyf") + 6, 30000)), "glyph 1 is more than 8 lines" },
        { "a part the font does not have", Damaged(f => Put16(f, At(f, "glyf") + 42, 77)), "made of glyph 77" },
        { "a glyph made of itself", Damaged(f => Put16(f, At(f, "glyf") + 42, 2)), "glyph 2 is made of itself" },
        { "more parts than bytes", Damaged(f => Put16(f, At(f, "glyf") + 40, 0x0023)), "cut short in its list of parts" },

        // The character map.
        { "a map outside its table", Damaged(f => Put32(f, At(f, "cmap") + 8, 4000)), "character map 0 lies outside" },
        { "more maps than listed", Damaged(f => Put16(f, At(f, "cmap") + 2, 40)), "'cmap' table is cut short" },
        { "no Unicode map", Damaged(f => Put16(f, At(f, "cmap") + 4, 1)), "no Unicode character map" },
        { "segments past the map", Damaged(f => { Put16(f, At(f, "cmap") + 18, 400); Put16(f, At(f, "cmap") + 20, 256); Put16(f, At(f, "cmap") + 22, 7); Put16(f, At(f, "cmap") + 24, 144); }), "'cmap' table is cut short" },
        { "a search that does not fit the segments", Damaged(f => Put16(f, At(f, "cmap") + 24, 0x6D00)), "search fields that do not fit its 2 segments" },
        { "a glyph list read past the map", Damaged(f => Put16(f, At(f, "cmap") + 12 + 28, 400)), "'cmap' table is cut short" },
        { "a glyph the font does not have", Damaged(f => Put16(f, At(f, "cmap") + 12 + 34, 9)), "names glyph 9" },
        { "a shift to a glyph the font does not have", Damaged(f => Put16(f, At(f, "cmap") + 12 + 24, 5)), "names glyph" },
    };

    [Theory]
    [MemberData(nameof(DamagedFonts))]
    public void Damaged_fonts_are_refused_with_the_reason(string damage, byte[] font, string reason)
    {
        var problem = FontCheck.Problem(font);
        Assert.True(problem is not null, $"{damage}: passed");
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void Every_cut_of_a_font_and_noise_of_any_length_are_refused()
    {
        var tiny = TinyFont();
        // Even a cut of one byte must be refused, which works because Assemble leaves no padding
        // after the last table; missing padding would harm nothing and pass.
        for (var length = 0; length < tiny.Length; length++)
        {
            Assert.True(FontCheck.Problem(tiny.AsSpan(0, length)) is not null, $"cut at {length} of {tiny.Length}");
        }

        var shipped = ShippedFont();
        foreach (var length in new[] { 4, 12, 100, 308, 40_000, shipped.Length / 2, shipped.Length - 10 })
        {
            Assert.True(FontCheck.Problem(shipped.AsSpan(0, length)) is not null, $"shipped font cut at {length}");
        }

        var random = new Random(8);
        foreach (var length in new[] { 1, 11, 12, 64, 4096, 200_000 })
        {
            var noise = new byte[length];
            random.NextBytes(noise);
            Assert.True(FontCheck.Problem(noise) is not null, $"{length} random bytes");

            // Noise behind a sound header and table count.
            if (length >= 12)
            {
                // Gets the noise past the signature test, so the directory is what must fail. At
                // length 12 there is no room for any of the seven records.
                Put32(noise, 0, 0x00010000);
                Put16(noise, 4, 7);
                Assert.True(FontCheck.Problem(noise) is not null, $"{length} random bytes behind a header");
            }
        }
    }

    /// <summary>
    /// Does not ask whether a changed font passes, since many bytes are harmless. It fails only on
    /// the Unfollowed answer, which reports a read stopped outside the data instead of by a bound
    /// checked beforehand.
    /// </summary>
    [Fact]
    public void Any_single_damaged_byte_is_answered_from_checked_bounds()
    {
        var tiny = TinyFont();
        foreach (var value in new byte[] { 0x00, 0x01, 0x7F, 0x80, 0xFF })
        {
            for (var at = 0; at < tiny.Length; at++)
            {
                var font = (byte[])tiny.Clone();
                font[at] = value;
                var problem = FontCheck.Problem(font);
                Assert.True(problem != FontCheck.Unfollowed, $"byte {at} set to {value} was read outside the bytes before a bound was checked");
            }
        }

        // A few bytes changed at once, anywhere.
        var random = new Random(11);
        for (var mutant = 0; mutant < 3000; mutant++)
        {
            var font = (byte[])tiny.Clone();
            // The upper limit is exclusive, so one to four bytes change; the same place may be hit
            // twice.
            var changes = random.Next(1, 5);
            for (var c = 0; c < changes; c++)
            {
                font[random.Next(font.Length)] = (byte)random.Next(256);
            }

            Assert.True(FontCheck.Problem(font) != FontCheck.Unfollowed, $"mutant {mutant} was read outside the bytes before a bound was checked");
        }
    }

    /// <summary>Has the window library make distance-field glyphs of 'A' to 'C' from <paramref name="font"/>; true when it gave any.</summary>
    private static bool ReadByWindowLibrary(byte[] font)
    {
        // The tiny font maps 'A' and 'B' but not 'C', so a character without a glyph goes through
        // the library too.
        int[] codepoints = ['A', 'B', 'C'];
        fixed (byte* bytes = font)
        fixed (int* cp = codepoints)
        {
            // Both arrays stay pinned for the call because the library gets raw pointers. The
            // glyphs it returns are native memory and must be released with the same count.
            var glyphs = Raylib.LoadFontData(bytes, font.Length, SdfFont.BaseSize, cp, codepoints.Length, FontType.Sdf);
            if (glyphs == null)
            {
                return false;
            }

            Raylib.UnloadFontData(glyphs, codepoints.Length);
            return true;
        }
    }

    [Fact]
    public void Fonts_that_pass_are_ones_the_window_library_reads_without_harm()
    {
        // A fault here takes the whole test run down, as it took the window down.
        var tiny = TinyFont();
        // Shows first that the library does read the undamaged font; otherwise the loop below
        // would prove little.
        Assert.True(ReadByWindowLibrary(tiny));

        var random = new Random(5);
        var passed = 0;
        for (var mutant = 0; mutant < 5000; mutant++)
        {
            var font = (byte[])tiny.Clone();
            var changes = random.Next(1, 7);
            for (var c = 0; c < changes; c++)
            {
                font[random.Next(font.Length)] = (byte)random.Next(256);
            }

            if (FontCheck.Problem(font) is null)
            {
                passed++;
                // The result is ignored: giving no glyphs is acceptable here, and only returning
                // at all counts.
                ReadByWindowLibrary(font);
            }
        }

        // Changes to bytes that nothing depends on pass, so the library is really tried.
        Assert.True(passed > 500, $"only {passed} changed fonts passed");
    }
}
