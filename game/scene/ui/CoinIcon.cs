using Skyrail.Engine.Rendering;

namespace Skyrail.Game.Scene.UI;

/// <summary>
/// The coin drawn on screen: a round gold disc with a darker rim and a raised inner ring, made once in
/// code as a small texture and shared by the counter's coin and the payout's icons.
/// </summary>
public static class CoinIcon
{
    public const int Size = 64;

    private static Texture2D? _texture;

    public static Texture2D Texture => _texture ??= Make();

    private static Texture2D Make()
    {
        var rgba = new byte[Size * Size * 4];
        var c = (Size - 1) * 0.5f;
        var outer = Size * 0.5f - 1f;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var dx = x - c;
                var dy = y - c;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var alpha = Math.Clamp(outer - d + 0.5f, 0f, 1f);
                // Lit from the top left: brighter there, darker towards the bottom right.
                var light = 1f - 0.25f * ((dx + dy) / (2f * outer) + 0.5f);
                var shade = d > outer * 0.82f ? 0.72f : d > outer * 0.62f && d < outer * 0.7f ? 0.8f : 1f;
                var s = light * shade;
                var i = (y * Size + x) * 4;
                rgba[i] = (byte)(255f * Math.Clamp(1f * s, 0f, 1f));
                rgba[i + 1] = (byte)(255f * Math.Clamp(0.8f * s, 0f, 1f));
                rgba[i + 2] = (byte)(255f * Math.Clamp(0.22f * s, 0f, 1f));
                rgba[i + 3] = (byte)(255f * alpha);
            }
        }

        return new Texture2D(Size, Size, rgba, "Coin Icon");
    }
}
