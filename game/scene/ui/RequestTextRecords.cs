using Skyrail.Engine.Core;
using Skyrail.Engine.UI;
using Skyrail.Game.Texts;

namespace Skyrail.Game.Scene.UI;

/// <summary>The floating texts the game shows, as the designers set them.</summary>
public static class RequestTextRecords
{
    public const string NotEnoughCoinsText = Economy.Shop.NotEnoughCoinsText;

    /// <summary>The headshot call-out: a hot yellow word with a dark outline and a drop shadow, high on the screen.</summary>
    public static RequestTextInfo Headshot() => new()
    {
        text = "HEADSHOT!",
        color = new Color(1f, 0.85f, 0.2f),
        tweenDuration = 0.5f,
        stayDuration = 0.6f,
        fontSize = 110f,
        playY = 520f,
        fontStyle = FontStyles.Bold | FontStyles.Italic,
        outlineOptions = new OutlineOptions { width = 0.22f, color = new Color(0.35f, 0.08f, 0f) },
        underlayOptions = new UnderlayOptions { underlayColor = new Color(0f, 0f, 0f, 0.6f), offsetY = -0.6f, dilate = 0.2f, softness = 0.15f },
    };

    /// <summary>The shop's notice that the balance does not cover a price.</summary>
    public static RequestTextInfo NotEnoughCoins() => new()
    {
        text = NotEnoughCoinsText,
        // Pale, inside a thick near-black outline: it reads over the red skates the shop shows.
        color = new Color(1f, 0.86f, 0.84f),
        tweenDuration = 0.5f,
        stayDuration = 1.5f,
        fontSize = 84f,
        // Above the shop's panel, over the skates it shows.
        playY = 420f,
        fontStyle = FontStyles.Bold,
        outlineOptions = new OutlineOptions { width = 0.3f, color = new Color(0.12f, 0f, 0.03f) },
        underlayOptions = new UnderlayOptions { underlayColor = new Color(0f, 0f, 0f, 0.75f), offsetY = -0.6f, dilate = 0.3f, softness = 0.15f },
    };

    /// <summary>Colours lent to random-coloured texts that bring none.</summary>
    public static List<Color> RandomColors() =>
    [
        new Color(1f, 0.85f, 0.2f),
        new Color(0.35f, 0.95f, 0.55f),
        new Color(0.35f, 0.8f, 1f),
        new Color(1f, 0.45f, 0.75f),
    ];
}
