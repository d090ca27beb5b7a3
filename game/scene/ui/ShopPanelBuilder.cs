/*
 * Builds the skate shop's UI and wires it to its behaviours. Build makes the panel, its title and
 * an empty grid, adds a Shop to the panel and hands it the grid, the item template, the start
 * button's image and the menu hint, then puts a button on the menu that calls shop.Open.
 * ItemTemplate gives Shop the recipe for one grid item, whose ShopItem holds references to the
 * parts that change with the skate. ShopDesign keeps the numbers for both, and several of them
 * depend on each other, so a new cell size must be checked against the columns, the spacing and
 * the content area.
 */
using System.Numerics;
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.UI;
using Skyrail.Game.Economy;

namespace Skyrail.Game.Scene.UI;

/// <summary>
/// The skate shop: a button on the menu under the start button, and the panel it opens over the lower
/// half of the screen with a title and a grid of the skates for sale. Each item shows its skate's look as
/// an icon, its name, and its price beside the coin icon (or "OWNED" once bought), framed when selected.
/// </summary>
public static class ShopPanelBuilder
{
    public const string PanelName = "Shop Panel";
    public const string ButtonName = "Shop Button";
    public const string ContentName = "Content";

    /// <summary>
    /// Builds the panel under <paramref name="parent"/> and the shop button under <paramref name="menu"/>.
    /// The shop's provider is left to the scene start (the rider's skates).
    /// </summary>
    public static Shop Build(Transform parent, Transform menu, Image playButtonImage, GameObject tapToPlay)
    {
        // UIBuilder passes the canvas root as parent, so the panel is a sibling of the menu and
        // does not vanish when the menu object is hidden. Build leaves it active.
        var panel = UIFactory.Element(PanelName, parent, UIDesign.Bottom, ShopDesign.PanelPosition, ShopDesign.PanelSize);
        UIFactory.AddImage(panel, ShopDesign.PanelPlate);
        UIFactory.Title("Title", panel.Transform, UIDesign.Top, ShopDesign.TitlePosition, new Vector2(ShopDesign.PanelSize.X, 120f), "SKATE SHOP", ShopDesign.TitleFontSize, ShopDesign.TitleColor);

        // The pivot is on the top edge, so the position sets where the first row starts and a
        // change of height only moves the bottom edge.
        var content = UIFactory.Element(ContentName, panel.Transform, UIDesign.Top, ShopDesign.ContentPosition, ShopDesign.ContentSize, new Vector2(0.5f, 1f));
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = ShopDesign.CellSize;
        grid.spacing = ShopDesign.CellSpacing;
        // A fixed column count makes further items add rows downwards instead of widening the grid
        // past the panel.
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = ShopDesign.Columns;
        grid.childAlignment = Alignment.Top;

        // The group goes on before Shop, so it is already on the object when Shop is added.
        panel.GameObject.AddComponent<CanvasGroup>();
        var shop = panel.GameObject.AddComponent<Shop>();
        shop.shopItemPf = ItemTemplate();
        shop.content = content.Transform;
        shop.playButtonImage = playButtonImage;
        shop.tapToPlay = tapToPlay;
        shop.openCloseDuration = ShopDesign.OpenCloseDuration;
        shop.camChangeBlendDefinition = new CameraBlendDefinition(CameraBlendStyle.EaseInOut, ShopDesign.CameraBlendSeconds);
        shop.notEnoughCoinsRequestTextInfo = RequestTextRecords.NotEnoughCoins();

        // This comes after the Shop is created because the click handler is bound to that very
        // instance.
        var button = UIFactory.Button(ButtonName, menu, UIDesign.Bottom, ShopDesign.ButtonPosition, ShopDesign.ButtonSize, "SHOP", ShopDesign.ButtonPlate, shop.Open);
        // The label is made inside UIFactory.Button, which takes no font size, so it has to be
        // found and resized afterwards.
        button.GetComponentInChildren<TextLabel>()!.fontSize = ShopDesign.ButtonFontSize;
        button.GameObject.AddComponent<AnimatedButton>().noInteractAfterClicked = false;
        return shop;
    }

    /// <summary>One item of the grid, sized by the grid's cell.</summary>
    public static Template ItemTemplate() => new("Shop Item", () =>
    {
        var go = new GameObject("Shop Item");
        var rect = RectTransform.Of(go);
        rect.SizeDelta = ShopDesign.CellSize;
        UIFactory.AddImage(rect, ShopDesign.ItemPlate);

        // The frame: four bars along the edges, drawn over the plate.
        var frame = UIFactory.Stretched("Selected", go.Transform);
        // The top and bottom bars take the cell's full width and the side bars its full height, so
        // they overlap in the corners and leave no gaps. All four take their lengths from CellSize
        // and follow it when it changes.
        var w = ShopDesign.FrameWidth;
        Bar(frame, "Top", new Vector2(0.5f, 1f), new Vector2(ShopDesign.CellSize.X, w), new Vector2(0.5f, 1f));
        Bar(frame, "Bottom", new Vector2(0.5f, 0f), new Vector2(ShopDesign.CellSize.X, w), new Vector2(0.5f, 0f));
        Bar(frame, "Left", new Vector2(0f, 0.5f), new Vector2(w, ShopDesign.CellSize.Y), new Vector2(0f, 0.5f));
        Bar(frame, "Right", new Vector2(1f, 0.5f), new Vector2(w, ShopDesign.CellSize.Y), new Vector2(1f, 0.5f));

        var icon = UIFactory.Element("Icon", go.Transform, UIDesign.Top, ShopDesign.IconPosition, ShopDesign.IconSize, new Vector2(0.5f, 1f));
        // The icon starts as a plain white image without a texture; ShopItem receives it below as
        // itemImage. It takes no raycasts, so it does not catch a tap meant for the item under it.
        var iconImage = UIFactory.AddImage(icon, Color.White, raycastTarget: false);

        var name = UIFactory.AddLabel(UIFactory.Element("Name", go.Transform, UIDesign.Bottom, ShopDesign.NamePosition, new Vector2(ShopDesign.CellSize.X, 60f)), "", ShopDesign.NameFontSize, Color.White);
        name.enableWordWrapping = false;

        var price = UIFactory.Element("Price Area", go.Transform, UIDesign.Bottom, ShopDesign.FootPosition, new Vector2(ShopDesign.CellSize.X, 60f));
        var coin = UIFactory.Element("Coin", price.Transform, new Vector2(0.5f, 0.5f), new Vector2(-ShopDesign.CoinOffset, 0f), new Vector2(44f, 44f));
        UIFactory.AddImage(coin, Color.White, raycastTarget: false).texture = CoinIcon.Texture;
        // The pivot is on the text's left edge, which lies at -50 + 30 = -20 from the middle. A
        // longer price therefore grows to the right and never runs into the coin.
        var priceText = UIFactory.AddLabel(UIFactory.Element("Price", price.Transform, new Vector2(0.5f, 0.5f), new Vector2(-ShopDesign.CoinOffset + 30f, 0f), new Vector2(180f, 60f), new Vector2(0f, 0.5f)), "0", ShopDesign.PriceFontSize, UIDesign.Coin, FontStyles.Bold, Alignment.Left);
        priceText.enableWordWrapping = false;

        // Shares FootPosition and size with the price area, and both are active as built, so only
        // one of them should be visible at a time.
        var owned = UIFactory.Element("Purchased Area", go.Transform, UIDesign.Bottom, ShopDesign.FootPosition, new Vector2(ShopDesign.CellSize.X, 60f));
        UIFactory.AddLabel(owned, "OWNED", ShopDesign.PriceFontSize, ShopDesign.OwnedColor).enableWordWrapping = false;

        var animated = go.AddComponent<AnimatedButton>();
        animated.noInteractAfterClicked = false;
        var item = go.AddComponent<ShopItem>();
        item.itemImage = iconImage;
        item.itemNameText = name;
        item.itemPriceText = priceText;
        // The frame's parent object is handed over, so switching this one object shows or hides
        // all four bars together.
        item.selectedImage = frame.GameObject;
        item.priceArea = price.GameObject;
        item.purchasedArea = owned.GameObject;
        return go;
    });

    /// <summary>
    /// Callers pass the same point as anchor and pivot, with no offset, so a bar lies inside the
    /// frame against its edge. The right bar, for example, covers the last 10 units of a 290 wide
    /// cell, from 280 to 290.
    /// </summary>
    private static void Bar(RectTransform frame, string name, Vector2 anchor, Vector2 size, Vector2 pivot)
    {
        var bar = UIFactory.Element(name, frame.Transform, anchor, Vector2.Zero, size, pivot);
        UIFactory.AddImage(bar, ShopDesign.FrameColor, raycastTarget: false);
    }
}

/// <summary>The designers' values of the shop's layout (reference screen 1080x1920, y up).</summary>
public static class ShopDesign
{
    /// <summary>
    /// Must stay under the start button, which UIDesign puts at 400 from the same bottom anchor.
    /// </summary>
    public static readonly Vector2 ButtonPosition = new(0f, 190f);
    public static readonly Vector2 ButtonSize = new(380f, 120f);
    /// <summary>
    /// Replaces the label size the factory gave; this button is 120 high where the start button is
    /// 190.
    /// </summary>
    public const float ButtonFontSize = 64f;
    public static readonly Color ButtonPlate = new(0.95f, 0.62f, 0.15f);

    public static readonly Vector2 PanelPosition = new(0f, 760f);
    public static readonly Vector2 PanelSize = new(1000f, 960f);
    public static readonly Color PanelPlate = new(0.07f, 0.04f, 0.16f, 0.88f);
    public static readonly Vector2 TitlePosition = new(0f, -70f);
    public const float TitleFontSize = 80f;
    public static readonly Color TitleColor = new(1f, 0.86f, 0.3f);

    public static readonly Vector2 ContentPosition = new(0f, -140f);
    /// <summary>
    /// Holds three rows of three: 3 x 290 + 2 x 25 = 920 of 940 across, and 3 x 245 + 2 x 20 = 775
    /// of 780 down. A fourth row would need 1040. Starting 140 below the panel's top, the area ends
    /// at 920 of the panel's 960.
    /// </summary>
    public static readonly Vector2 ContentSize = new(940f, 780f);
    public const int Columns = 3;
    public static readonly Vector2 CellSize = new(290f, 245f);
    public static readonly Vector2 CellSpacing = new(25f, 20f);

    public static readonly Color ItemPlate = new(0.2f, 0.13f, 0.34f, 1f);
    public const float FrameWidth = 10f;
    public static readonly Color FrameColor = new(1f, 0.86f, 0.3f);
    public static readonly Vector2 IconPosition = new(0f, -14f);
    /// <summary>
    /// Hung from its top edge 14 below the cell's top, the icon ends at 130 and leaves 115 of the
    /// cell's 245 for the name and the foot line.
    /// </summary>
    public static readonly Vector2 IconSize = new(116f, 116f);
    public static readonly Vector2 NamePosition = new(0f, 86f);
    public const float NameFontSize = 42f;
    public static readonly Vector2 FootPosition = new(0f, 32f);
    public const float PriceFontSize = 44f;
    /// <summary>
    /// Moves the coin left of the middle; the price text is placed from the same value, so the two
    /// shift together.
    /// </summary>
    public const float CoinOffset = 50f;
    public static readonly Color OwnedColor = new(0.45f, 0.95f, 0.55f);

    public const float OpenCloseDuration = 0.5f;
    public const float CameraBlendSeconds = 0.8f;
}
