using System.Numerics;
using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.UI;

/// <summary>
/// The UI ray cast: which UI objects lie under a screen point. Only graphics that are drawn, have
/// <see cref="Graphic.raycastTarget"/> set and are not in a canvas group that stops blocking ray casts count;
/// an element scaled to nothing is never hit.
/// </summary>
public static class UIRaycaster
{
    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the objects whose graphics lie under
    /// <paramref name="screenPoint"/> (pixels, origin bottom-left), top-most first: the reverse of draw order.
    /// </summary>
    public static void RaycastAll(Vector2 screenPoint, List<GameObject> results)
    {
        results.Clear();
        UIDrawList.Rebuild();
        var items = UIDrawList.Items;
        for (var i = items.Length - 1; i >= 0; i--)
        {
            var item = items[i];
            if (item.BlocksRaycasts && item.Graphic.raycastTarget && item.Graphic.IsRaycastHit(screenPoint))
            {
                results.Add(item.Graphic.GameObject);
            }
        }
    }

    /// <summary>The top-most UI object under the point, or none.</summary>
    public static GameObject? RaycastTopMost(Vector2 screenPoint)
    {
        UIDrawList.Rebuild();
        return TopMostInCurrentList(screenPoint);
    }

    /// <summary>Whether any UI object lies under the point.</summary>
    public static bool IsOverUI(Vector2 screenPoint) => RaycastTopMost(screenPoint) is not null;

    internal static GameObject? TopMostInCurrentList(Vector2 screenPoint)
    {
        var items = UIDrawList.Items;
        for (var i = items.Length - 1; i >= 0; i--)
        {
            var item = items[i];
            if (item.BlocksRaycasts && item.Graphic.raycastTarget && item.Graphic.IsRaycastHit(screenPoint))
            {
                return item.Graphic.GameObject;
            }
        }

        return null;
    }
}
