/*
 * Lays out a group's children in a single line, with the subclass choosing the axis through
 * IsVertical. Arrange first adds up the children's lengths and the gaps, then uses childAlignment
 * to position that block in the area and hands each child its rectangle in turn. Both passes take
 * sizes from SizeOf, so the measured total matches what is placed.
 */
using System.Numerics;

namespace Skyrail.Engine.UI;

/// <summary>Children in one row or one column, <see cref="spacing"/> apart.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float spacing;

    /// <summary>Give every child an equal share of the free length along the row (or column).</summary>
    public bool childControlWidth;

    /// <summary>Stretch every child across the free breadth of the row (or column).</summary>
    public bool childControlHeight;

    protected abstract bool IsVertical { get; }

    protected override void Arrange(List<RectTransform> children, Rect area)
    {
        var n = children.Count;
        var vertical = IsVertical;
        var areaLength = vertical ? area.Height : area.Width;
        var areaBreadth = vertical ? area.Width : area.Height;
        // Gaps come off before dividing: length 320, spacing 10 and three children give (320 - 20)
        // / 3 = 100 each. LayoutChildren returns early when there are no children, so n is at
        // least 1 there.
        var share = (areaLength - spacing * (n - 1)) / n;

        var total = spacing * (n - 1);
        var maxBreadth = 0f;
        for (var i = 0; i < n; i++)
        {
            var size = SizeOf(children[i], share, areaBreadth, vertical);
            total += vertical ? size.Y : size.X;
            maxBreadth = MathF.Max(maxBreadth, vertical ? size.X : size.Y);
        }

        var f = childAlignment.ToFractions();
        if (vertical)
        {
            // Top to bottom.
            var y = area.YMax - (area.Height - total) * (1f - f.Y);
            for (var i = 0; i < n; i++)
            {
                var size = SizeOf(children[i], share, areaBreadth, vertical);
                var x = area.X + (area.Width - size.X) * f.X;
                // Here y is the child's top edge, but a Rect starts at its lower edge, so the
                // height comes off before placing.
                y -= size.Y;
                children[i].SetRectInParent(new Rect(x, y, size.X, size.Y));
                y -= spacing;
            }
        }
        else
        {
            var x = area.X + (area.Width - total) * f.X;
            for (var i = 0; i < n; i++)
            {
                var size = SizeOf(children[i], share, areaBreadth, vertical);
                var y = area.Y + (area.Height - size.Y) * f.Y;
                children[i].SetRectInParent(new Rect(x, y, size.X, size.Y));
                x += size.X + spacing;
            }
        }
    }

    private Vector2 SizeOf(RectTransform child, float share, float breadth, bool vertical)
    {
        var size = child.Rect.Size;
        // The share goes negative when the gaps outgrow the area, hence the floor at zero; without
        // control the child keeps its current length.
        var length = childControlWidth ? MathF.Max(0f, share) : (vertical ? size.Y : size.X);
        var across = childControlHeight ? MathF.Max(0f, breadth) : (vertical ? size.X : size.Y);
        return vertical ? new Vector2(across, length) : new Vector2(length, across);
    }
}
