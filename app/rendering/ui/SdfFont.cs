using Raylib_cs;
using Skyrail.Engine.Core;

namespace Skyrail.App.Rendering.UI;

/// <summary>A glyph of the atlas: where it is in the texture and how it sits on the line, in atlas pixels.</summary>
internal readonly record struct SdfGlyph(Rectangle Source, float OffsetX, float OffsetY, float Advance);

/// <summary>
/// A distance-field font atlas made by raylib from a TTF file at <see cref="BaseSize"/> pixels, with
/// <see cref="Padding"/> pixels of free space around every glyph. Holds the glyph metrics the layout needs.
/// </summary>
internal sealed unsafe class SdfFont
{
    public const int BaseSize = 40;
    /// <summary>Free atlas pixels around every glyph box (raylib's distance-field glyphs carry as many again inside their box).</summary>
    public const int Padding = 4;

    /// <summary>Pixels of field raylib puts around each glyph inside its box.</summary>
    public const int GlyphFieldPadding = 4;

    /// <summary>Field pixels each way from the edge (raylib's distance-field generation).</summary>
    public const float FieldRange = 2f;

    private readonly SdfGlyph[] _ascii = new SdfGlyph[128];
    private readonly bool[] _hasAscii = new bool[128];
    private readonly Dictionary<int, SdfGlyph> _others = new();

    private SdfFont(Texture2D texture) => Texture = texture;

    public Texture2D Texture { get; }

    /// <summary>Distance from the line top to the baseline, in atlas pixels.</summary>
    public float Baseline { get; private set; } = BaseSize * 0.8f;

    public static SdfFont? Load(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"UI font '{path}' could not be read: {e.Message}. Labels will not be drawn.");
            return null;
        }

        var codepoints = new List<int>(256);
        for (var c = 32; c < 127; c++)
        {
            codepoints.Add(c);
        }

        for (var c = 160; c < 256; c++)
        {
            codepoints.Add(c);
        }

        codepoints.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2605]);
        var cps = codepoints.ToArray();

        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* cp = cps)
        {
            glyphs = Raylib.LoadFontData(bytes, data.Length, BaseSize, cp, cps.Length, FontType.Sdf);
        }

        if (glyphs == null)
        {
            Log.Error($"UI font '{path}' is not a font raylib can read. Labels will not be drawn.");
            return null;
        }

        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, BaseSize, Padding, 0);
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.UnloadImage(atlas);

        var font = new SdfFont(texture);
        for (var i = 0; i < cps.Length; i++)
        {
            var g = glyphs[i];
            var glyph = new SdfGlyph(recs[i], g.OffsetX, g.OffsetY, g.AdvanceX);
            if (g.Value is >= 0 and < 128)
            {
                font._ascii[g.Value] = glyph;
                font._hasAscii[g.Value] = true;
            }
            else
            {
                font._others[g.Value] = glyph;
            }
        }

        if (font._hasAscii['H'])
        {
            // A capital without descender stands on the baseline: its box bottom is the baseline plus the field's padding.
            var h = font._ascii['H'];
            font.Baseline = h.OffsetY + h.Source.Height - GlyphFieldPadding;
        }

        Raylib.UnloadFontData(glyphs, cps.Length);
        Raylib.MemFree(recs);
        return font;
    }

    public bool TryGetGlyph(int codepoint, out SdfGlyph glyph)
    {
        if (codepoint is >= 0 and < 128)
        {
            glyph = _ascii[codepoint];
            return _hasAscii[codepoint];
        }

        return _others.TryGetValue(codepoint, out glyph);
    }

    /// <summary>The glyph, or '?' for characters the atlas does not hold.</summary>
    public SdfGlyph GetGlyph(int codepoint) => TryGetGlyph(codepoint, out var g) ? g : _ascii['?'];

    public void Unload() => Raylib.UnloadTexture(Texture);
}
