using Skyrail.Engine.Core;
using Skyrail.Engine.Rendering;
using Skyrail.Game.Economy;

namespace Skyrail.Game.Scene;

/// <summary>
/// The skates for sale, read from the shop record ("Shop/Skates": names, prices, storage keys,
/// patterns and colours), and each skate's look drawn in code from its pattern and colours. A look is
/// drawn once per process for each pattern and set of colours; the same texture is the shop's icon
/// and the skates' "_BaseMap".
/// </summary>
public static class SkateSkins
{
    public const int TextureSize = 64;

    private static readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);

    /// <summary>How many skates the shop record sells.</summary>
    public static int Count => SkateShopInfo.Load().items.Count;

    /// <summary>Fresh records of the skates for sale, in shop order.</summary>
    public static ShopItemInfo[] Items()
    {
        var records = SkateShopInfo.Load().items;
        var items = new ShopItemInfo[records.Count];
        for (var i = 0; i < records.Count; i++)
        {
            var skate = records[i];
            var texture = TextureOf(skate.pattern, skate.Palette());
            items[i] = new ShopItemInfo
            {
                itemName = skate.itemName,
                price = skate.price,
                storageKey = skate.storageKey,
                sprite = texture,
                texture = texture,
                color = Color.White,
                hasSprite = true,
                hasTexture = true,
            };
        }

        return items;
    }

    /// <summary>The look of <paramref name="pattern"/> in <paramref name="palette"/>, drawn on first use and shared from then on.</summary>
    public static Texture2D TextureOf(SkatePattern pattern, Color[] palette)
    {
        var key = pattern + ":" + string.Join(",", palette.Select(static c => RecordTextOf(c)));
        if (_textures.TryGetValue(key, out var known))
        {
            return known;
        }

        var texture = new Texture2D(TextureSize, TextureSize, "Skate " + pattern);
        for (var y = 0; y < TextureSize; y++)
        {
            for (var x = 0; x < TextureSize; x++)
            {
                texture.SetPixel(x, y, Paint(pattern, palette, x, y));
            }
        }

        texture.Apply();
        _textures[key] = texture;
        return texture;
    }

    private static string RecordTextOf(Color c) => Skyrail.Engine.Resources.RecordText.Of(c);

    private static Color Paint(SkatePattern pattern, Color[] p, int x, int y) => pattern switch
    {
        SkatePattern.Stripes => Stripes(p, x, y),
        SkatePattern.Checks => Checks(p, x, y),
        SkatePattern.Flames => Flames(p, x, y),
        SkatePattern.Gradient => Gradient(p, x, y),
        SkatePattern.Waves => Waves(p, x, y),
        SkatePattern.Grid => Grid(p, x, y),
        SkatePattern.Dots => Dots(p, x, y),
        SkatePattern.Chevrons => Chevrons(p, x, y),
        _ => p[0],
    };

    // Diagonal stripes.
    private static Color Stripes(Color[] p, int x, int y) => (x + y) / 8 % 2 == 0 ? p[0] : p[1];

    // Checks.
    private static Color Checks(Color[] p, int x, int y) => (x / 8 + y / 8) % 2 == 0 ? p[0] : p[1];

    // Flames licking up from the bottom over the ground: the root colour, the middle, then the tips.
    private static Color Flames(Color[] p, int x, int y)
    {
        var up = (TextureSize - 1 - y) / (float)TextureSize;
        var u = x / (float)TextureSize * MathF.Tau;
        var height = 0.45f + 0.22f * MathF.Abs(MathF.Sin(u * 2f)) + 0.12f * MathF.Sin(u * 5f + 1f);
        if (up > height)
        {
            return p[0];
        }

        var t = up / height;
        return t < 0.5f ? Color.Lerp(p[1], p[2], t * 2f) : Color.Lerp(p[2], p[3], (t - 0.5f) * 2f);
    }

    // From the top colour to the bottom one.
    private static Color Gradient(Color[] p, int x, int y) => Color.Lerp(p[0], p[1], y / (float)(TextureSize - 1));

    // Bands that wave across, a little darker at the top.
    private static Color Waves(Color[] p, int x, int y)
    {
        var v = y + 4f * MathF.Sin(x / (float)TextureSize * MathF.Tau * 2f);
        var band = (int)MathF.Floor(v / 8f) & 1;
        var shade = 0.85f + 0.15f * (y / (float)TextureSize);
        return ((band == 0 ? p[0] : p[1]) * shade).WithAlpha(1f);
    }

    // Lines over a ground.
    private static Color Grid(Color[] p, int x, int y) => x % 16 < 2 || y % 16 < 2 ? p[0] : p[1];

    // Round dots over a ground, every other row shifted by half a step.
    private static Color Dots(Color[] p, int x, int y)
    {
        var row = y / 16;
        var dx = (x + (row % 2) * 8) % 16 - 7.5f;
        var dy = y % 16 - 7.5f;
        return dx * dx + dy * dy < 25f ? p[0] : p[1];
    }

    // Chevrons pointing along the skate.
    private static Color Chevrons(Color[] p, int x, int y) => (y + Math.Abs(x - TextureSize / 2)) / 8 % 2 == 0 ? p[0] : p[1];
}
