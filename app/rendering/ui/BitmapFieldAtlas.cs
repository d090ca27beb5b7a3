using Raylib_cs;

namespace Skyrail.App.Rendering.UI;

/// <summary>
/// Turns a small bitmap font into a distance-field atlas that the text shader draws like the atlas of
/// a TTF font: each glyph scaled up by a whole factor to <see cref="SdfFont.BaseSize"/>, with
/// <see cref="SdfFont.GlyphFieldPadding"/> pixels of field around it inside its box and
/// <see cref="SdfFont.Padding"/> free pixels between boxes. The field is 128 on the edge and changes by
/// 64 a pixel, inside up, as the shader reads it.
/// </summary>
internal static class BitmapFieldAtlas
{
    /// <summary>One glyph of the bitmap: <paramref name="Ink"/> holds Width x Height cells, row by row from the top; true is ink.</summary>
    public sealed record Glyph(int Codepoint, int Width, int Height, bool[] Ink, int Advance);

    /// <summary>The atlas: one field byte a pixel, row by row from the top, and each glyph's place.</summary>
    public sealed record Atlas(int Width, int Height, byte[] Field, (int Codepoint, SdfGlyph Glyph)[] Glyphs, float Baseline);

    private const int Reach = 3;
    private const int AtlasWidth = 512;

    /// <summary>
    /// The atlas for <paramref name="glyphs"/>, each cell scaled by <paramref name="scale"/>; the baseline is
    /// taken under the ink of 'H' (the cell height when there is none), so letters stand on it.
    /// </summary>
    public static Atlas Build(IReadOnlyList<Glyph> glyphs, int scale)
    {
        scale = Math.Max(1, scale);
        const int field = SdfFont.GlyphFieldPadding;
        const int gap = SdfFont.Padding;

        // Rows of boxes, left to right.
        var places = new (int X, int Y, int W, int H)[glyphs.Count];
        int x = gap, y = gap, rowHeight = 0;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var w = glyphs[i].Width * scale + 2 * field;
            var h = glyphs[i].Height * scale + 2 * field;
            if (x + w + gap > AtlasWidth && x > gap)
            {
                x = gap;
                y += rowHeight + gap;
                rowHeight = 0;
            }

            places[i] = (x, y, w, h);
            x += w + gap;
            rowHeight = Math.Max(rowHeight, h);
        }

        var height = 1;
        while (height < y + rowHeight + gap)
        {
            height *= 2;
        }

        var bytes = new byte[AtlasWidth * height];
        var result = new (int, SdfGlyph)[glyphs.Count];
        var baseline = -1f;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var (px, py, pw, ph) = places[i];
            for (var row = 0; row < ph; row++)
            {
                for (var col = 0; col < pw; col++)
                {
                    bytes[(py + row) * AtlasWidth + px + col] = FieldAt(g, scale, col - field, row - field);
                }
            }

            result[i] = (g.Codepoint, new SdfGlyph(new Rectangle(px, py, pw, ph), -field, -field, g.Advance * scale));
            if (g.Codepoint == 'H' && LowestInkRow(g) is { } bottom)
            {
                baseline = (bottom + 1) * scale;
            }
        }

        if (baseline < 0f)
        {
            baseline = glyphs.Count > 0 ? glyphs[0].Height * scale : SdfFont.BaseSize;
        }

        return new Atlas(AtlasWidth, height, bytes, result, baseline);
    }

    /// <summary>The field byte of the scaled pixel (x, y), counted from the glyph cell's top left.</summary>
    private static byte FieldAt(Glyph g, int scale, int x, int y)
    {
        var inside = InkAt(g, scale, x, y);
        var nearest = float.MaxValue;
        for (var dy = -Reach; dy <= Reach; dy++)
        {
            for (var dx = -Reach; dx <= Reach; dx++)
            {
                if (InkAt(g, scale, x + dx, y + dy) != inside)
                {
                    nearest = MathF.Min(nearest, dx * dx + dy * dy);
                }
            }
        }

        // The edge lies half a pixel from the centre of the nearest pixel across it.
        var distance = nearest == float.MaxValue ? Reach : MathF.Sqrt(nearest) - 0.5f;
        var signed = inside ? distance : -distance;
        return (byte)Math.Clamp(MathF.Round(128f + 64f * signed), 0f, 255f);
    }

    private static bool InkAt(Glyph g, int scale, int x, int y)
    {
        if (x < 0 || y < 0)
        {
            return false;
        }

        int cx = x / scale, cy = y / scale;
        return cx < g.Width && cy < g.Height && g.Ink[cy * g.Width + cx];
    }

    private static int? LowestInkRow(Glyph g)
    {
        for (var row = g.Height - 1; row >= 0; row--)
        {
            for (var col = 0; col < g.Width; col++)
            {
                if (g.Ink[row * g.Width + col])
                {
                    return row;
                }
            }
        }

        return null;
    }
}
