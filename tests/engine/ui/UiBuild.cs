using System.Numerics;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.UI;

namespace Skyrail.Tests.Engine.UI;

/// <summary>Small builders for UI test scenes (objects made outside a scene load are created at once).</summary>
internal static class UiBuild
{
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var canvas = new GameObject(name).AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    public static RectTransform Rect(Component parent, string name, Vector2 position, Vector2 size, Vector2? anchor = null, Vector2? pivot = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rt = RectTransform.Of(go);
        rt.SetAnchors(anchor ?? new Vector2(0.5f, 0.5f));
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    public static Image Image(Component parent, string name, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        var rt = Rect(parent, name, position, size, anchor);
        return rt.GameObject.AddComponent<Image>();
    }

    /// <summary>Screen centre of the 1080x1920 reference screen plus an offset.</summary>
    public static Vector2 Centre(float dx = 0f, float dy = 0f) => new(540f + dx, 960f + dy);
}
