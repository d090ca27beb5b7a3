using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.UI;
using Skyrail.Game.Flow;

namespace Skyrail.Game.Scene.UI;

/// <summary>
/// The screen-space UI: a canvas with the UI manager, the coin area, the four panels with their labels
/// and buttons, and the fade cover on top.
/// </summary>
public static class UIBuilder
{
    public static UIManager Build()
    {
        var root = new GameObject("UI");
        root.AddComponent<Canvas>();
        var ui = root.AddComponent<UIManager>();
        ui.fadeDuration = GameSceneDesign.FadeDuration;
        ui.fadeEase = GameSceneDesign.FadeEase;
        ui.killedImagePoolerTag = GameSceneDesign.KilledImagePoolerTag;
        var t = root.Transform;

        var levelTexts = new List<TextLabel>(4);

        // Menu: the level number high up, the start button low, a hint above it.
        var menu = UIFactory.Stretched("Menu Panel", t);
        levelTexts.Add(UIFactory.Title("Level Text", menu.Transform, UIDesign.Top, UIDesign.MenuLevelPosition, new Vector2(1000f, 200f), "Level 1", UIDesign.MenuLevelFontSize, Color.White));
        // On a dark plate: the road's centre dash runs right under it.
        var hintPlate = UIFactory.Element("Hint", menu.Transform, UIDesign.Bottom, UIDesign.MenuHintPosition, UIDesign.MenuHintPlateSize);
        UIFactory.AddImage(hintPlate, UIDesign.TextPlate, raycastTarget: false);
        UIFactory.AddLabel(UIFactory.Stretched("Text", hintPlate.Transform), "Tap start to ride", UIDesign.HintFontSize, UIDesign.HintColor, FontStyles.Italic);
        var start = UIFactory.Button("Start Button", menu.Transform, UIDesign.Bottom, UIDesign.StartButtonPosition, UIDesign.ButtonSize, "START", UIDesign.StartPlate, ui.StartGameButton);
        MuteButton.Build(menu.Transform);
        ui.menuPanel = menu.GameObject;

        // The skate shop opens over the menu from the button under the start button.
        var shop = ShopPanelBuilder.Build(t, menu.Transform, (Image)start.targetGraphic!, hintPlate.GameObject);

        // Run: the level number at the top.
        var game = UIFactory.Stretched("Game Panel", t);
        levelTexts.Add(UIFactory.Title("Level Text", game.Transform, UIDesign.Top, UIDesign.GameLevelPosition, new Vector2(900f, 140f), "Level 1", UIDesign.GameLevelFontSize, Color.White));
        ui.gamePanel = game.GameObject;

        ui.successPanel = EndPanel("Success Panel", t, "LEVEL COMPLETE!", UIDesign.SuccessTitle, "NEXT", UIDesign.NextPlate, ui.NextLevelButton, levelTexts);
        var nextSkate = UIFactory.Title("Next Skate", ui.successPanel!.Transform, UIDesign.Centre, UIDesign.NextSkatePosition, new Vector2(1000f, 110f), "", UIDesign.NextSkateFontSize, UIDesign.NextSkateColor);
        ui.successPanel.AddComponent<Economy.NextSkate>().label = nextSkate;
        ui.failPanel = EndPanel("Fail Panel", t, "LEVEL FAILED", UIDesign.FailTitle, "RETRY", UIDesign.RetryPlate, ui.RestartLevelButton, levelTexts);
        ui.failCauseText = UIFactory.Title("Cause Text", ui.failPanel.Transform, UIDesign.Centre, UIDesign.FailCausePosition, new Vector2(1000f, 120f), "", UIDesign.FailCauseFontSize, UIDesign.FailCauseColor);

        var (coinArea, coinIcon, coinAmount) = CoinArea(t);
        ui.coinArea = coinArea;
        ui.levelTexts = levelTexts.ToArray();
        AddCoins(root, ui.successPanel!, coinIcon, coinAmount);

        PausePanelBuilder.Build(root, t);
        FirstRunHints.Build(root, t);
        SettingsPanel.Build(t, menu.Transform, shop);
        SoundNote.Build(t);

        // The fade cover draws over everything and never catches a tap.
        var fade = UIFactory.Stretched("Fade", t);
        ui.fadeImage = UIFactory.AddImage(fade, Color.Black, raycastTarget: false);

        // Over everything, the fade included: the debug figures (F1).
        DebugOverlay.Build(root, t);
        return ui;
    }

    private static GameObject EndPanel(string name, Transform parent, string title, Color titleColor, string caption, Color plate, Action onClick, List<TextLabel> levelTexts)
    {
        var panel = UIFactory.Stretched(name, parent);
        UIFactory.AddImage(panel, UIDesign.Dim, raycastTarget: false);
        levelTexts.Add(UIFactory.Title("Level Text", panel.Transform, UIDesign.Centre, UIDesign.EndLevelPosition, new Vector2(900f, 140f), "Level 1", UIDesign.EndLevelFontSize, Color.White));
        UIFactory.Title("Title", panel.Transform, UIDesign.Centre, UIDesign.EndTitlePosition, new Vector2(1040f, 180f), title, UIDesign.EndTitleFontSize, titleColor);
        UIFactory.Button(caption == "NEXT" ? "Next Button" : "Restart Button", panel.Transform, UIDesign.Bottom, UIDesign.EndButtonPosition, UIDesign.ButtonSize, caption, plate, onClick);
        return panel.GameObject;
    }

    private static (GameObject Area, RectTransform Coin, TextLabel Amount) CoinArea(Transform parent)
    {
        var area = UIFactory.Element("Coin Area", parent, UIDesign.TopRight, UIDesign.CoinAreaPosition, UIDesign.CoinAreaSize, new Vector2(1f, 1f));
        UIFactory.AddImage(area, UIDesign.CoinAreaPlate, raycastTarget: false);
        var coin = UIFactory.Element("Coin", area.Transform, new Vector2(0f, 0.5f), new Vector2(62f, 0f), UIDesign.CoinIconSize);
        UIFactory.AddImage(coin, Color.White, raycastTarget: false).texture = CoinIcon.Texture;
        var amount = UIFactory.Element("Coin Amount", area.Transform, new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(180f, 100f), new Vector2(1f, 0.5f));
        var label = UIFactory.AddLabel(amount, "0", UIDesign.CoinFontSize, Color.White, FontStyles.Bold, Alignment.Right);
        return (area.GameObject, coin, label);
    }

    /// <summary>
    /// The coin manager on the UI's root, with the counter; and the payout on the success panel, whose
    /// icons start at the panel's centre and fly to the counter's coin.
    /// </summary>
    private static void AddCoins(GameObject root, GameObject successPanel, RectTransform counterCoin, TextLabel counter)
    {
        var payout = UIFactory.Element("Coin Burst", successPanel.Transform, UIDesign.Centre, UIDesign.CoinBurstPosition, Vector2.Zero);
        var successCoin = payout.GameObject.AddComponent<Economy.SuccessCoin>();
        successCoin.coinsParent = payout;
        successCoin.targetTransform = counterCoin.Transform;
        successCoin.coinPf = CoinIconTemplate;
        successCoin.actualAmountDivide = UIDesign.CoinsPerIcon;
        successCoin.whenToPlayCoinAmountText = UIDesign.CounterStartsAt;
        successCoin.delayBeforePlaying = UIDesign.PayoutDelay;
        successCoin.tweenDuration = UIDesign.PayoutDuration;
        successCoin.timeBetweenCoins = UIDesign.TimeBetweenIcons;
        successCoin.spreadEase = UIDesign.SpreadEase;
        successCoin.finalEase = UIDesign.FlightEase;
        successCoin.spreadRadius = UIDesign.SpreadRadius;

        var coins = root.AddComponent<Economy.CoinManager>();
        coins.coinAmountText = counter;
        coins.incrementColor = UIDesign.CounterIncrease;
        coins.decrementColor = UIDesign.CounterDecrease;
        coins.successCoin = successCoin;
    }

    /// <summary>One coin icon of the payout, centred on its parent.</summary>
    public static readonly Template CoinIconTemplate = new("Coin Icon", () =>
    {
        var go = new GameObject("Coin Icon");
        var rect = RectTransform.Of(go);
        rect.SetAnchors(UIDesign.Centre);
        rect.SizeDelta = UIDesign.PayoutIconSize;
        UIFactory.AddImage(rect, Color.White, raycastTarget: false).texture = CoinIcon.Texture;
        return go;
    });

    /// <summary>The kill image: a red cross that pops in and fades (made by <see cref="KilledImageAnimation"/>).</summary>
    public static Template KilledImageTemplate() => new("Killed Image", () =>
    {
        var go = new GameObject("Killed Image");
        var rect = RectTransform.Of(go);
        rect.SizeDelta = UIDesign.KilledImageSize;
        for (var i = 0; i < 2; i++)
        {
            var bar = UIFactory.Element(i == 0 ? "Bar A" : "Bar B", go.Transform, UIDesign.Centre, Vector2.Zero, new Vector2(UIDesign.KilledImageSize.X, UIDesign.KilledImageSize.X * 0.22f));
            bar.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (i == 0 ? 1f : -1f) * MathF.PI / 4f);
            UIFactory.AddImage(bar, UIDesign.KilledImageColor, raycastTarget: false);
        }

        go.AddComponent<Enemies.KilledImage>();
        go.AddComponent<KilledImageAnimation>();
        return go;
    });

    /// <summary>The floating-text label: a centred label on the canvas with its pooled text behaviour.</summary>
    public static Template RequestTextTemplate() => new("Request Text", () =>
    {
        var go = new GameObject("Request Text");
        var rect = RectTransform.Of(go);
        rect.SizeDelta = UIDesign.RequestTextSize;
        var label = UIFactory.AddLabel(rect, "", 80f, Color.White);
        label.enableWordWrapping = false;
        go.AddComponent<Texts.RequestText>();
        return go;
    });
}
