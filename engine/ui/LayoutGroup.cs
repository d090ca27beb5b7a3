using System.Numerics;
using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.UI;

/// <summary>
/// Places the active children of its element (those with a rectangle) in order. The layout runs whenever
/// the canvases are brought up to date (every frame before the UI ray cast and before drawing, and on
/// <see cref="Canvas.ForceUpdateCanvases"/>), when the group is enabled, and on <see cref="LayoutChildren"/>.
/// Children keep their anchors and pivots; their anchored positions (and sizes, where the group controls
/// them) are set.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    public Padding padding;

    /// <summary>Where the block of children sits in the free area when it is smaller.</summary>
    public Alignment childAlignment = Alignment.TopLeft;

    private readonly List<RectTransform> _children = new(8);

    /// <summary>Lays the children out now.</summary>
    public void LayoutChildren()
    {
        if (IsDestroyed)
        {
            return;
        }

        var own = RectTransform.Of(GameObject);
        own.Sync();
        _children.Clear();
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (child.ActiveSelf && child.GetComponent<RectTransform>() is { } rt)
            {
                _children.Add(rt);
            }
        }

        if (_children.Count == 0)
        {
            return;
        }

        var r = own.Rect;
        var area = new Rect(r.X + padding.Left, r.Y + padding.Bottom, r.Width - padding.Left - padding.Right, r.Height - padding.Top - padding.Bottom);
        Arrange(_children, area);
        _children.Clear();
    }

    /// <summary>Places <paramref name="children"/> inside <paramref name="area"/> (the parent's units, relative to its pivot).</summary>
    protected abstract void Arrange(List<RectTransform> children, Rect area);

    /// <summary>The offset that puts a block of <paramref name="size"/> at the group's alignment inside <paramref name="area"/>.</summary>
    protected Vector2 AlignedStart(Rect area, Vector2 size)
    {
        var f = childAlignment.ToFractions();
        return new Vector2(area.X + (area.Width - size.X) * f.X, area.Y + (area.Height - size.Y) * f.Y);
    }

    protected override void OnEnable() => LayoutChildren();
}
