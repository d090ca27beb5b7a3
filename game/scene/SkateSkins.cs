using Skyrail.Engine.Core;
using Skyrail.Engine.Rendering;
using Skyrail.Game.Economy;

namespace Skyrail.Game.Scene;

/// <summary>
/// The skates for sale: the designers' names, prices and storage keys, and each skate's look, drawn in
/// code once per process (stripes, checks, flames, gradients, waves, a neon grid). The same texture is
/// the shop's icon and the skates' "_BaseMap".
/// </summary>
public static class SkateSkins
{
    public const int TextureSize = 64;

    private readonly record struct Skin(string Name, int Price, string StorageKey, Func<int, int, Color> Paint);

    private static readonly Skin[] _skins =
    [
        new("Classic", 0, "skate_classic", Stripes),
        new("Checkers", 100, "skate_checkers", Checks),
        new("Flames", 250, "skate_flames", Flames),
        new("Sunset", 400, "skate_sunset", Sunset),
        new("Waves", 600, "skate_waves", Waves),
        new("Neon", 900, "skate_neon", NeonGrid),
    ];

    private static readonly Lazy<Texture2D[]> _textures = new(Paint);

    /// <summary>How many skates are for sale.</summary>
    public static int Count => _skins.Length;

    /// <summary>The looks of the skates, in shop order, made on first use and shared from then on.</summary>
    public static IReadOnlyList<Texture2D> Textures => _textures.Value;

    /// <summary>Fresh records of the skates for sale, in shop order.</summary>
    public static ShopItemInfo[] Items()
    {
        var textures = _textures.Value;
        var items = new ShopItemInfo[_skins.Length];
        for (var i = 0; i < _skins.Length; i++)
        {
            var skin = _skins[i];
            items[i] = new ShopItemInfo
            {
                itemName = skin.Name,
                price = skin.Price,
                storageKey = skin.StorageKey,
                sprite = textures[i],
                texture = textures[i],
                color = Color.White,
                hasSprite = true,
                hasTexture = true,
            };
        }

        return items;
    }

    private static Texture2D[] Paint()
    {
        var result = new Texture2D[_skins.Length];
        for (var i = 0; i < _skins.Length; i++)
        {
            var texture = new Texture2D(TextureSize, TextureSize, "Skate " + _skins[i].Name);
            for (var y = 0; y < TextureSize; y++)
            {
                for (var x = 0; x < TextureSize; x++)
                {
                    texture.SetPixel(x, y, _skins[i].Paint(x, y));
                }
            }

            texture.Apply();
            result[i] = texture;
        }

        return result;
    }

    // Red and white diagonal stripes.
    private static Color Stripes(int x, int y) =>
        (x + y) / 8 % 2 == 0 ? new Color(0.9f, 0.15f, 0.2f) : new Color(0.97f, 0.95f, 0.92f);

    // Black and white checks.
    private static Color Checks(int x, int y) =>
        (x / 8 + y / 8) % 2 == 0 ? new Color(0.08f, 0.08f, 0.1f) : new Color(0.95f, 0.95f, 0.95f);

    // Flames licking up from the bottom over black: yellow at the root, orange, then red at the tips.
    private static Color Flames(int x, int y)
    {
        var up = (TextureSize - 1 - y) / (float)TextureSize;
        var u = x / (float)TextureSize * MathF.Tau;
        var height = 0.45f + 0.22f * MathF.Abs(MathF.Sin(u * 2f)) + 0.12f * MathF.Sin(u * 5f + 1f);
        if (up > height)
        {
            return new Color(0.06f, 0.04f, 0.05f);
        }

        var t = up / height;
        return t < 0.5f
            ? Color.Lerp(new Color(1f, 0.92f, 0.3f), new Color(1f, 0.55f, 0.1f), t * 2f)
            : Color.Lerp(new Color(1f, 0.55f, 0.1f), new Color(0.85f, 0.1f, 0.08f), (t - 0.5f) * 2f);
    }

    // A sky from deep purple at the top to warm orange at the bottom.
    private static Color Sunset(int x, int y) =>
        Color.Lerp(new Color(0.3f, 0.1f, 0.5f), new Color(1f, 0.6f, 0.2f), y / (float)(TextureSize - 1));

    // Bands of blue that wave across.
    private static Color Waves(int x, int y)
    {
        var v = y + 4f * MathF.Sin(x / (float)TextureSize * MathF.Tau * 2f);
        var band = (int)MathF.Floor(v / 8f) & 1;
        var shade = 0.85f + 0.15f * (y / (float)TextureSize);
        return (band == 0 ? new Color(0.1f, 0.45f, 0.85f) * shade : new Color(0.55f, 0.9f, 1f) * shade).WithAlpha(1f);
    }

    // Cyan lines on a dark violet ground.
    private static Color NeonGrid(int x, int y) =>
        x % 16 < 2 || y % 16 < 2 ? new Color(0.2f, 1f, 0.95f) : new Color(0.1f, 0.03f, 0.2f);
}
