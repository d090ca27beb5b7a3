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

    /// <summary>
    /// The font at <paramref name="path"/>; when it cannot be read or is damaged, one message and the
    /// window library's own font made into a field atlas (null only when that cannot be had either).
    /// </summary>
    public static SdfFont? Load(string path)
    {
        byte[] data;
        try
        {
            if (Skyrail.Engine.Core.FileKinds.NotAFile(path) is { } why)
            {
                return Fallback($"UI font '{path}' could not be read: it {why}");
            }

            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fallback($"UI font '{path}' could not be read: {e.Message.TrimEnd('.')}");
        }

        if (FontCheck.Problem(data) is { } problem)
        {
            return Fallback($"UI font '{path}' is damaged: {problem}");
        }

        if (FontCheck.MissingCharacters(data, FontCheck.UiCharacters) is { } missing)
        {
            // A sound font of another script (a CJK-only font, say) would leave every label blank.
            return Fallback($"UI font '{path}' cannot draw the UI's text: {missing}");
        }

        return FromTrueType(data) ?? Fallback($"UI font '{path}' is not a font raylib can read");
    }

    private static SdfFont? Fallback(string message)
    {
        var font = LoadBuiltIn();
        Log.Error(font is null ? message + ". Labels will not be drawn." : message + ". The text uses the built-in font instead.");
        return font;
    }

    /// <summary>The window library's own bitmap font, scaled up to <see cref="BaseSize"/> as a field atlas; null when it has none.</summary>
    public static SdfFont? LoadBuiltIn()
    {
        var builtIn = Raylib.GetFontDefault();
        if (builtIn.GlyphCount <= 0 || builtIn.Recs == null || builtIn.Glyphs == null || builtIn.Texture.Id == 0 || builtIn.BaseSize <= 0)
        {
            return null;
        }

        var image = Raylib.LoadImageFromTexture(builtIn.Texture);
        if (image.Data == null)
        {
            return null;
        }

        var colors = Raylib.LoadImageColors(image);
        var glyphs = new List<BitmapFieldAtlas.Glyph>(builtIn.GlyphCount);
        for (var i = 0; i < builtIn.GlyphCount; i++)
        {
            var rec = builtIn.Recs[i];
            var info = builtIn.Glyphs[i];
            int x0 = (int)rec.X, y0 = (int)rec.Y, w = (int)rec.Width, h = (int)rec.Height;
            if (w <= 0 || h <= 0 || x0 < 0 || y0 < 0 || x0 + w > image.Width || y0 + h > image.Height)
            {
                continue;
            }

            var ink = new bool[w * h];
            for (var row = 0; row < h; row++)
            {
                for (var col = 0; col < w; col++)
                {
                    var c = colors[(y0 + row) * image.Width + x0 + col];
                    ink[row * w + col] = c.A >= 128 && c.R + c.G + c.B >= 384;
                }
            }

            // Its glyphs sit one pixel apart on the line.
            var advance = (info.AdvanceX > 0 ? info.AdvanceX : w) + 1;
            glyphs.Add(new BitmapFieldAtlas.Glyph(info.Value, w, h, ink, advance));
        }

        Raylib.UnloadImageColors(colors);
        Raylib.UnloadImage(image);
        if (glyphs.Count == 0)
        {
            return null;
        }

        var atlas = BitmapFieldAtlas.Build(glyphs, (int)MathF.Round((float)BaseSize / builtIn.BaseSize));
        var pixels = (byte*)Raylib.MemAlloc((uint)(atlas.Field.Length * 2));
        for (var i = 0; i < atlas.Field.Length; i++)
        {
            pixels[2 * i] = 255;
            pixels[2 * i + 1] = atlas.Field[i];
        }

        var fieldImage = new Image { Data = pixels, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var texture = Raylib.LoadTextureFromImage(fieldImage);
        Raylib.UnloadImage(fieldImage);
        if (texture.Id == 0)
        {
            return null;
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        var font = new SdfFont(texture) { Baseline = atlas.Baseline };
        foreach (var (codepoint, glyph) in atlas.Glyphs)
        {
            font.Add(codepoint, glyph);
        }

        return font;
    }

    private void Add(int codepoint, SdfGlyph glyph)
    {
        if (codepoint is >= 0 and < 128)
        {
            _ascii[codepoint] = glyph;
            _hasAscii[codepoint] = true;
        }
        else
        {
            _others[codepoint] = glyph;
        }
    }

    private static SdfFont? FromTrueType(byte[] data)
    {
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
            font.Add(g.Value, new SdfGlyph(recs[i], g.OffsetX, g.OffsetY, g.AdvanceX));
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
