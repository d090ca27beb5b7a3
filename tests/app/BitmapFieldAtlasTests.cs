using Skyrail.App.Rendering.UI;
using Xunit;

namespace Skyrail.Tests.App;

/// <summary>The built-in bitmap font made into a field atlas: the shader's edge lies on the scaled bitmap's edge, boxes never share pixels, and letters stand on the baseline.</summary>
public sealed class BitmapFieldAtlasTests
{
    private static BitmapFieldAtlas.Glyph Glyph(int codepoint, params string[] rows)
    {
        var ink = new bool[rows.Length * rows[0].Length];
        for (var y = 0; y < rows.Length; y++)
        {
            for (var x = 0; x < rows[0].Length; x++)
            {
                ink[y * rows[0].Length + x] = rows[y][x] == '#';
            }
        }

        return new BitmapFieldAtlas.Glyph(codepoint, rows[0].Length, rows.Length, ink, rows[0].Length + 1);
    }

    private static readonly BitmapFieldAtlas.Glyph[] Glyphs =
    [
        Glyph(' ', "..", "..", "..", ".."),
        Glyph('H', "#.#", "###", "#.#", "..."),
        Glyph('I', "#", "#", "#", "."),
        Glyph(0xE9, "##", "#.", "##", "#."),
    ];

    [Fact]
    public void The_field_crosses_its_edge_where_the_scaled_bitmap_does()
    {
        const int scale = 4;
        var atlas = BitmapFieldAtlas.Build(Glyphs, scale);
        var (_, h) = atlas.Glyphs[1];
        byte At(int x, int y) => atlas.Field[((int)h.Source.Y + SdfFont.GlyphFieldPadding + y) * atlas.Width + (int)h.Source.X + SdfFont.GlyphFieldPadding + x];

        // Along the crossbar row of 'H': ink on the left stem, the gap, then ink again.
        var row = 1 * scale + scale / 2;
        for (var x = -SdfFont.GlyphFieldPadding; x < 3 * scale + SdfFont.GlyphFieldPadding; x++)
        {
            var ink = x is >= 0 and < 3 * scale;
            Assert.True(ink ? At(x, row) > 128 : At(x, row) < 128, $"crossbar at {x}: {At(x, row)}");
        }

        // Half a pixel either side of the edge, 64 a pixel from 128; in the middle of the four-pixel
        // crossbar, two pixels in; out in the corner, as far out as the field reaches.
        Assert.Equal(160, At(0, row));
        Assert.Equal(96, At(-1, row));
        Assert.Equal(224, At(scale + scale / 2, row));
        Assert.Equal(0, At(-SdfFont.GlyphFieldPadding, -SdfFont.GlyphFieldPadding));
    }

    [Fact]
    public void Boxes_keep_apart_and_metrics_scale_with_the_bitmap()
    {
        const int scale = 4;
        var atlas = BitmapFieldAtlas.Build(Glyphs, scale);

        Assert.Equal([' ', 'H', 'I', 0xE9], atlas.Glyphs.Select(g => g.Codepoint));
        var boxes = atlas.Glyphs.Select(g => g.Glyph.Source).ToArray();
        for (var i = 0; i < boxes.Length; i++)
        {
            var a = boxes[i];
            Assert.Equal(Glyphs[i].Width * scale + 2 * SdfFont.GlyphFieldPadding, a.Width);
            Assert.Equal(Glyphs[i].Height * scale + 2 * SdfFont.GlyphFieldPadding, a.Height);
            Assert.True(a.X >= SdfFont.Padding && a.Y >= SdfFont.Padding && a.X + a.Width + SdfFont.Padding <= atlas.Width && a.Y + a.Height + SdfFont.Padding <= atlas.Height, $"box {i} at the atlas edge");
            for (var j = 0; j < i; j++)
            {
                var b = boxes[j];
                var apart = a.X >= b.X + b.Width + SdfFont.Padding || b.X >= a.X + a.Width + SdfFont.Padding ||
                    a.Y >= b.Y + b.Height + SdfFont.Padding || b.Y >= a.Y + a.Height + SdfFont.Padding;
                Assert.True(apart, $"boxes {j} and {i} are closer than the padding");
            }

            Assert.Equal(Glyphs[i].Advance * scale, atlas.Glyphs[i].Glyph.Advance);
            Assert.Equal(-SdfFont.GlyphFieldPadding, atlas.Glyphs[i].Glyph.OffsetX);
            Assert.Equal(-SdfFont.GlyphFieldPadding, atlas.Glyphs[i].Glyph.OffsetY);
        }

        // 'H' inks three of its four rows: the baseline is under the third.
        Assert.Equal(3 * scale, atlas.Baseline);

        // Many glyphs wrap onto further rows and a taller atlas, still within its width.
        var many = Enumerable.Range(33, 90).Select(c => Glyph(c, "#.#", ".#.", "#.#")).ToArray();
        var big = BitmapFieldAtlas.Build(many, scale);
        Assert.All(big.Glyphs, g => Assert.True(g.Glyph.Source.X + g.Glyph.Source.Width <= big.Width));
        Assert.True(big.Glyphs.Select(g => g.Glyph.Source.Y).Distinct().Count() > 1);
        Assert.Equal(big.Width * big.Height, big.Field.Length);
    }
}
