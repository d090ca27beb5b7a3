using System.Runtime.InteropServices;
using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.UI;

/// <summary>One graphic to draw, with what the canvas groups above it make of it.</summary>
public readonly record struct UIDrawItem(Graphic Graphic, Canvas Canvas, float Alpha, bool Interactable, bool BlocksRaycasts);

/// <summary>
/// The visible graphics of every canvas in draw order (first drawn first, so the last is on top): canvases by
/// ascending sorting order (ties in the order they were switched on), and within a canvas depth first,
/// parents before children, siblings in order. Rebuilding also brings every rectangle up to date and runs
/// the layout groups. The UI ray cast and the renderer read it; it allocates nothing once warmed up.
/// </summary>
public static class UIDrawList
{
    private static readonly List<Canvas> _canvases = new(4);
    private static readonly List<Canvas> _layers = new(4);
    private static readonly List<UIDrawItem> _items = new(64);

    static UIDrawList() => Host.Host.AddResetHook(Reset);

    /// <summary>The graphics as of the last <see cref="Rebuild"/>. Do not keep the span across frames.</summary>
    public static ReadOnlySpan<UIDrawItem> Items => CollectionsMarshal.AsSpan(_items);

    /// <summary>The canvases that are switched on, in the order they were switched on.</summary>
    public static int CanvasCount => _canvases.Count;

    public static Canvas GetCanvas(int index) => _canvases[index];

    /// <summary>Lays out every canvas and lists its graphics in draw order.</summary>
    public static void Rebuild()
    {
        _items.Clear();
        _layers.Clear();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsActiveAndEnabled && c.DrawsOwnLayer)
            {
                // Stable insertion by sorting order.
                var at = _layers.Count;
                while (at > 0 && _layers[at - 1].sortingOrder > c.sortingOrder)
                {
                    at--;
                }

                _layers.Insert(at, c);
            }
        }

        for (var i = 0; i < _layers.Count; i++)
        {
            var canvas = _layers[i];
            canvas.RefreshPlacement();
            var root = canvas.Transform;
            var (alpha, interactable, blocks) = canvas.IsRootCanvas ? (1f, true, true) : CanvasGroup.InheritedAbove(root);
            Visit(root, canvas, alpha, interactable, blocks, isLayerRoot: true);
        }
    }

    private static void Visit(Transform t, Canvas canvas, float alpha, bool interactable, bool blocks, bool isLayerRoot)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf)
        {
            return;
        }

        // One pass over the components finds the first live one of each kind the walk cares about.
        Canvas? nested = null;
        RectTransform? rect = null;
        CanvasGroup? group = null;
        Graphic? graphic = null;
        LayoutGroup? layout = null;
        for (var i = 0; i < go.ComponentCount; i++)
        {
            var c = go.GetComponentAt(i);
            if (c.IsDestroyed)
            {
                continue;
            }

            switch (c)
            {
                case Canvas canvasHere:
                    nested ??= canvasHere;
                    break;
                case RectTransform rectHere:
                    rect ??= rectHere;
                    break;
                case CanvasGroup groupHere:
                    group ??= groupHere;
                    break;
                case Graphic graphicHere:
                    graphic ??= graphicHere;
                    break;
                case LayoutGroup layoutHere:
                    layout ??= layoutHere;
                    break;
            }
        }

        if (!isLayerRoot && nested is not null && nested.Enabled && nested.overrideSorting)
        {
            // Drawn as a layer of its own.
            return;
        }

        rect?.Sync();
        if (group is not null && group.Enabled)
        {
            if (group.ignoreParentGroups)
            {
                alpha = group.alpha;
                interactable = group.interactable;
                blocks = group.blocksRaycasts;
            }
            else
            {
                alpha *= group.alpha;
                interactable &= group.interactable;
                blocks &= group.blocksRaycasts;
            }
        }

        if (graphic is not null && graphic.Enabled)
        {
            _items.Add(new UIDrawItem(graphic, canvas, alpha, interactable, blocks));
        }

        if (layout is not null && layout.Enabled)
        {
            layout.LayoutChildren();
        }

        var children = t._children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i], canvas, alpha, interactable, blocks, isLayerRoot: false);
        }
    }

    internal static void AddCanvas(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
        }
    }

    internal static void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    private static void Reset()
    {
        _canvases.Clear();
        _layers.Clear();
        _items.Clear();
    }
}
