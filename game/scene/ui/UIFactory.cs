/*
 * Creates the game objects, rectangles and graphics from which the UI is assembled. Element and
 * Stretched make the bare rectangle, AddImage and AddLabel put a graphic on an existing one, and
 * Title and Button combine these into finished widgets. No state is kept here: each call builds
 * new objects or components and hands back the part the caller may still need to wire. Colours and
 * effects shared by all titles or buttons come from UIDesign, while placement comes from the
 * caller.
 */
using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.UI;

namespace Skyrail.Game.Scene.UI;

/// <summary>Small builders for UI elements: a rectangle, an image, a label, a button with its caption.</summary>
public static class UIFactory
{
    /// <summary>An element under <paramref name="parent"/> anchored at one point, at <paramref name="position"/> from it.</summary>
    public static RectTransform Element(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name);
        var rect = RectTransform.Of(go);
        go.Transform.SetParent(parent, false);
        rect.SetAnchors(anchor);
        // The pivot is the point of the element that lands on the given position. Left out, it is
        // the centre; with (1, 1) the position places the top right corner, so a negative x and y
        // act as margins.
        rect.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    /// <summary>An element that covers its parent.</summary>
    public static RectTransform Stretched(string name, Transform parent)
    {
        var go = new GameObject(name);
        var rect = RectTransform.Of(go);
        go.Transform.SetParent(parent, false);
        rect.StretchToParent();
        return rect;
    }

    /// <summary>
    /// Images take taps by default, which a button's plate relies on. Decorations and full-screen
    /// covers must pass false, or they would catch taps meant for what lies beneath.
    /// </summary>
    public static Image AddImage(RectTransform rect, Color color, bool raycastTarget = true)
    {
        var image = rect.GameObject.AddComponent<Image>();
        image.color = color;
        image.raycastTarget = raycastTarget;
        return image;
    }

    public static TextLabel AddLabel(RectTransform rect, string text, float fontSize, Color color, FontStyles style = FontStyles.Bold, Alignment alignment = Alignment.Center)
    {
        var label = rect.GameObject.AddComponent<TextLabel>();
        label.Text = text;
        label.fontSize = fontSize;
        label.color = color;
        label.fontStyle = style;
        label.alignment = alignment;
        // A caption covers its button's plate, so it must let taps through to the image below.
        label.raycastTarget = false;
        return label;
    }

    /// <summary>A label with a soft outline and drop shadow, as the panels' titles are drawn.</summary>
    public static TextLabel Title(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize, Color color)
    {
        var label = AddLabel(Element(name, parent, anchor, position, size), text, fontSize, color);
        label.OutlineWidth = UIDesign.TitleOutline;
        label.OutlineColor = UIDesign.TitleOutlineColor;
        label.UnderlayOffset = UIDesign.TitleShadowOffset;
        label.UnderlayColor = UIDesign.TitleShadowColor;
        label.SetUnderlayOn(true);
        return label;
    }

    /// <summary>A button: a coloured plate with a caption; <paramref name="onClick"/> is bound to its click.</summary>
    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string caption, Color plate, Action onClick)
    {
        // The plate, its image and the button component share this one object; the shadow and
        // caption are children and follow it when it moves.
        var rect = Element(name, parent, anchor, position, size);
        var image = AddImage(rect, plate);
        var button = rect.GameObject.AddComponent<Button>();
        // Callers can get the plate's image back through this property, as UIBuilder does for the
        // shop.
        button.targetGraphic = image;
        button.onClick.Add(onClick);
        // Added here so that each button built this way clicks audibly without its caller asking
        // for it.
        button.onClick.Add(Sound.SoundPlayer.Click);

        // Anchored to the plate's bottom edge with its own pivot at the top, so the strip hangs
        // from 0 to 22 below the plate, outside its rectangle.
        var shadow = Element("Shadow", rect.Transform, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(size.X, 22f), new Vector2(0.5f, 1f));
        // The factor scales alpha along with the colour, so alpha is put back to 1 to keep the
        // strip opaque.
        AddImage(shadow, (plate * UIDesign.ButtonShadowShade).WithAlpha(1f), raycastTarget: false);

        var text = Stretched("Caption", rect.Transform);
        var label = AddLabel(text, caption, UIDesign.ButtonFontSize, Color.White);
        label.UnderlayOffset = new Vector2(0f, -0.5f);
        label.UnderlayColor = new Color(0f, 0f, 0f, 0.35f);
        label.SetUnderlayOn(true);
        return button;
    }
}
