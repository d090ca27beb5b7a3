using System.Numerics;

namespace Skyrail.Engine.UI;

/// <summary>
/// Children in cells of <see cref="cellSize"/>, <see cref="spacing"/> apart, filled row by row (or column by
/// column) from <see cref="startCorner"/>. Each child is sized to its cell.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner
    {
        UpperLeft,
        UpperRight,
        LowerLeft,
        LowerRight,
    }

    public enum Axis
    {
        Horizontal,
        Vertical,
    }

    public enum Constraint
    {
        /// <summary>As many columns (or rows) as fit the free area.</summary>
        Flexible,
        FixedColumnCount,
        FixedRowCount,
    }

    public Vector2 cellSize = new(100f, 100f);
    public Vector2 spacing;
    public Corner startCorner = Corner.UpperLeft;

    /// <summary>Horizontal fills a row before the next; vertical fills a column first.</summary>
    public Axis startAxis = Axis.Horizontal;

    public Constraint constraint = Constraint.Flexible;
    public int constraintCount = 2;

    /// <summary>The number of columns and rows for <paramref name="count"/> children in <paramref name="area"/>.</summary>
    public (int Columns, int Rows) GridSize(int count, Rect area)
    {
        if (count <= 0)
        {
            return (0, 0);
        }

        int columns;
        int rows;
        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                columns = Math.Max(1, constraintCount);
                rows = (count + columns - 1) / columns;
                break;
            case Constraint.FixedRowCount:
                rows = Math.Max(1, constraintCount);
                columns = (count + rows - 1) / rows;
                break;
            default:
                if (startAxis == Axis.Horizontal)
                {
                    columns = Math.Clamp(Fit(area.Width, cellSize.X, spacing.X), 1, count);
                    rows = (count + columns - 1) / columns;
                }
                else
                {
                    rows = Math.Clamp(Fit(area.Height, cellSize.Y, spacing.Y), 1, count);
                    columns = (count + rows - 1) / rows;
                }

                break;
        }

        return (columns, rows);
    }

    protected override void Arrange(List<RectTransform> children, Rect area)
    {
        var n = children.Count;
        var (columns, rows) = GridSize(n, area);
        var block = new Vector2(columns * cellSize.X + (columns - 1) * spacing.X, rows * cellSize.Y + (rows - 1) * spacing.Y);
        var start = AlignedStart(area, block);
        var fromRight = startCorner is Corner.UpperRight or Corner.LowerRight;
        var fromBottom = startCorner is Corner.LowerLeft or Corner.LowerRight;
        for (var i = 0; i < n; i++)
        {
            int column;
            int row;
            if (startAxis == Axis.Horizontal)
            {
                column = i % columns;
                row = i / columns;
            }
            else
            {
                row = i % rows;
                column = i / rows;
            }

            if (fromRight)
            {
                column = columns - 1 - column;
            }

            // Row 0 is the top row unless filling from the bottom.
            var rowFromBottom = fromBottom ? row : rows - 1 - row;
            var x = start.X + column * (cellSize.X + spacing.X);
            var y = start.Y + rowFromBottom * (cellSize.Y + spacing.Y);
            children[i].SetRectInParent(new Rect(x, y, cellSize.X, cellSize.Y));
        }
    }

    private static int Fit(float length, float cell, float gap)
    {
        var step = cell + gap;
        return step <= 0f ? int.MaxValue : (int)MathF.Floor((length + gap + 1e-3f) / step);
    }
}
