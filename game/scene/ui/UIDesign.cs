/*
 * Holds the layout numbers, colours and payout timings that UIBuilder and its helpers read while
 * they build the screen. Most positions are offsets from one of the anchor points declared first,
 * so a value means nothing without the anchor its caller pairs it with. Related elements are
 * spaced by hand, and moving or resizing one does not move its neighbours.
 */
using System.Numerics;
using Skyrail.Engine.Core;

namespace Skyrail.Game.Scene.UI;

/// <summary>The designers' values of the screen layout (reference screen 1080x1920, y up).</summary>
public static class UIDesign
{
    /// <summary>
    /// Anchors are fractions of the parent's size. With y up, an offset from Top is negative to
    /// move down: the menu's level text at -300 sits at 1620 on the 1920 high reference screen.
    /// </summary>
    public static readonly Vector2 Top = new(0.5f, 1f);
    /// <summary>
    /// Offsets from here are positive to move up into the screen.
    /// </summary>
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 TopRight = new(1f, 1f);

    // ---- titles ----

    public const float TitleOutline = 0.18f;
    public static readonly Color TitleOutlineColor = new(0.12f, 0.06f, 0.2f, 1f);
    public static readonly Vector2 TitleShadowOffset = new(0f, -0.6f);
    public static readonly Color TitleShadowColor = new(0.05f, 0.02f, 0.1f, 0.55f);

    /// <summary>The dark plate under a text that must read over any background.</summary>
    public static readonly Color TextPlate = new(0.05f, 0.03f, 0.12f, 0.72f);

    // ---- menu ----

    public static readonly Vector2 MenuLevelPosition = new(0f, -300f);
    public const float MenuLevelFontSize = 132f;
    public static readonly Vector2 MenuHintPosition = new(0f, 640f);
    public static readonly Vector2 MenuHintPlateSize = new(560f, 100f);
    public const float HintFontSize = 54f;
    public static readonly Color HintColor = new(1f, 1f, 1f, 0.85f);
    /// <summary>
    /// Lies between the hint at 640 and the shop button at 190, all three measured from the bottom;
    /// move them together.
    /// </summary>
    public static readonly Vector2 StartButtonPosition = new(0f, 400f);

    // ---- run ----

    public static readonly Vector2 GameLevelPosition = new(0f, -150f);
    public const float GameLevelFontSize = 76f;

    // ---- end panels ----

    public static readonly Color Dim = new(0.04f, 0.02f, 0.08f, 0.45f);
    /// <summary>
    /// The end panels' text offsets count from the screen's centre, while their button counts from
    /// the bottom edge.
    /// </summary>
    public static readonly Vector2 EndLevelPosition = new(0f, 430f);
    public const float EndLevelFontSize = 84f;
    public static readonly Vector2 EndTitlePosition = new(0f, 250f);
    public const float EndTitleFontSize = 104f;
    public static readonly Color SuccessTitle = new(1f, 0.86f, 0.3f);
    public static readonly Color FailTitle = new(1f, 0.42f, 0.42f);

    /// <summary>The fail panel's line on what ended the run, under its title.</summary>
    public static readonly Vector2 FailCausePosition = new(0f, 110f);

    public const float FailCauseFontSize = 68f;
    public static readonly Color FailCauseColor = new(1f, 0.93f, 0.86f);
    public static readonly Vector2 EndButtonPosition = new(0f, 420f);
    /// <summary>
    /// Close to FailCausePosition without a clash, since this line is on the success panel and that
    /// one on the fail panel.
    /// </summary>
    public static readonly Vector2 NextSkatePosition = new(0f, 130f);
    public const float NextSkateFontSize = 62f;
    public static readonly Color NextSkateColor = new(0.85f, 0.95f, 1f);

    // ---- buttons ----

    public static readonly Vector2 ButtonSize = new(620f, 190f);
    public const float ButtonFontSize = 96f;
    public const float ButtonShadowShade = 0.6f;
    public static readonly Color StartPlate = new(0.2f, 0.78f, 0.42f);
    /// <summary>
    /// Equal to StartPlate but separate, so recolouring one leaves the other as it was.
    /// </summary>
    public static readonly Color NextPlate = new(0.2f, 0.78f, 0.42f);
    public static readonly Color RetryPlate = new(0.95f, 0.45f, 0.25f);

    // ---- coin area ----

    public static readonly Vector2 CoinAreaPosition = new(-48f, -70f);
    /// <summary>
    /// The area hangs by its top right corner, so on the reference screen it covers x 732 to 1032
    /// and y 1740 to 1850. The amount's 180 wide box ends 24 from the right edge and so starts at
    /// 96, just right of the coin; a narrower area would push them together.
    /// </summary>
    public static readonly Vector2 CoinAreaSize = new(300f, 110f);
    public static readonly Color CoinAreaPlate = new(0.05f, 0.03f, 0.12f, 0.55f);
    /// <summary>
    /// Also colours the prices in the shop.
    /// </summary>
    public static readonly Color Coin = new(1f, 0.8f, 0.2f);
    public const float CoinFontSize = 70f;
    public static readonly Vector2 CoinIconSize = new(64f, 64f);
    public static readonly Color CounterIncrease = new(1f, 0.86f, 0.3f);
    public static readonly Color CounterDecrease = new(1f, 0.4f, 0.35f);

    // ---- coin payout on the success screen ----

    public static readonly Vector2 CoinBurstPosition = new(0f, -40f);
    public static readonly Vector2 PayoutIconSize = new(72f, 72f);
    public const int CoinsPerIcon = 2;
    public const float CounterStartsAt = 0.45f;
    public const float PayoutDelay = 0.75f;
    public const float PayoutDuration = 1.2f;
    public const float TimeBetweenIcons = 0.06f;
    public const float SpreadRadius = 240f;
    /// <summary>
    /// Fast at first, then slowing, so the icons burst out and settle.
    /// </summary>
    public const Skyrail.Engine.Tweening.Ease SpreadEase = Skyrail.Engine.Tweening.Ease.OutCubic;
    /// <summary>
    /// Dips slightly backwards before it speeds up, so the icons draw back before they fly to the
    /// counter.
    /// </summary>
    public const Skyrail.Engine.Tweening.Ease FlightEase = Skyrail.Engine.Tweening.Ease.InBack;

    // ---- kill images and floating texts ----

    /// <summary>The kill image's size: smaller than a framed enemy stands tall (at least 8% of the view, 154 of 1920).</summary>
    public static readonly Vector2 KilledImageSize = new(150f, 150f);
    public static readonly Color KilledImageColor = new(1f, 0.25f, 0.3f, 0.9f);
    /// <summary>
    /// The label does not wrap, so a text wider than this stays on one line.
    /// </summary>
    public static readonly Vector2 RequestTextSize = new(1000f, 200f);
}
