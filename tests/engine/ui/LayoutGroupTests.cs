/*
 * Checks where the horizontal, vertical and grid layout groups put their children, in screen
 * pixels with y pointing up. Container builds a 600x300 box with misplaced children and adds the
 * group under test. A test then sets the group's properties, forces a canvas update so that the
 * layout runs, and compares the children's screen rectangles with sums worked out by hand.
 */
using System.Numerics;
using Skyrail.Engine.UI;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Engine.UI;

public class LayoutGroupTests
{
    /// <summary>A 600x300 container at the screen centre (lower-left corner at 240, 810) with children of the given sizes.</summary>
    private static (T Group, List<RectTransform> Children) Container<T>(params (float W, float H)[] sizes) where T : LayoutGroup, new()
    {
        TestHost.Create();
        var canvas = UiBuild.Canvas();
        var box = UiBuild.Rect(canvas, "box", Vector2.Zero, new Vector2(600f, 300f));
        var children = new List<RectTransform>();
        for (var i = 0; i < sizes.Length; i++)
        {
            // Odd anchors and pivots: the group must place children whatever they are.
            children.Add(UiBuild.Rect(box, $"c{i}", new Vector2(999f, 999f), new Vector2(sizes[i].W, sizes[i].H),
                anchor: new Vector2(0.2f * i, 1f), pivot: new Vector2(0.3f, 0.7f)));
        }

        // The group is added after the children, so they are all in place when it first becomes
        // active.
        var group = box.GameObject.AddComponent<T>();
        return (group, children);
    }

    /// <summary>
    /// The lower-left corner is compared because it does not depend on the child's odd anchor and
    /// pivot, as the anchored position would.
    /// </summary>
    private static Vector2 Min(RectTransform rt) => rt.ScreenRect.Min;

    [Fact]
    public void AHorizontalGroupPlacesChildrenLeftToRightWithPaddingSpacingAndAlignment()
    {
        var (group, c) = Container<HorizontalLayoutGroup>((100f, 50f), (80f, 120f), (60f, 30f));
        // The arguments are left, right, top and bottom: 240 + 10 = 250, 840 - 20 = 820, 1110 - 15
        // = 1095 and 810 + 5 = 815.
        group.padding = new Padding(10f, 20f, 15f, 5f);
        group.spacing = 7f;
        group.childAlignment = Alignment.TopLeft;
        Canvas.ForceUpdateCanvases();
        // Free area: x 250..820, y 815..1095 (top).
        Assert.Equal(new Vector2(250f, 1045f), Min(c[0]));
        // x is 250 + 100 + 7 = 357. Tops are aligned, so the 120 high child starts at 1095 - 120 =
        // 975.
        Assert.Equal(new Vector2(357f, 975f), Min(c[1]));
        Assert.Equal(new Vector2(444f, 1065f), Min(c[2]));

        group.childAlignment = Alignment.BottomRight;
        Canvas.ForceUpdateCanvases();
        // Block width 100 + 80 + 60 + 2 * 7 = 254, flush with x 820; bottoms on y 815.
        Assert.Equal(new Vector2(566f, 815f), Min(c[0]));
        Assert.Equal(new Vector2(760f, 815f), Min(c[2]));

        group.childAlignment = Alignment.Center;
        Canvas.ForceUpdateCanvases();
        // The whole block is centred across, while a child is centred in height by itself: x is
        // 250 + 158 = 408 and y is 815 + 115 = 930.
        Assert.Equal(new Vector2(250f + (570f - 254f) / 2f, 815f + (280f - 50f) / 2f), Min(c[0]));
    }

    [Fact]
    public void ControlledSizesShareTheRowAndFillItsHeight()
    {
        var (group, c) = Container<HorizontalLayoutGroup>((100f, 50f), (80f, 120f));
        group.spacing = 20f;
        // With both sizes controlled, the children's own sizes no longer count. The spacing comes
        // off first and the rest is split evenly: (600 - 20) / 2 = 290, so the second child starts
        // at 240 + 290 + 20 = 550.
        group.childControlWidth = true;
        group.childControlHeight = true;
        Canvas.ForceUpdateCanvases();
        Assert.Equal(new Rect(240f, 810f, 290f, 300f), c[0].ScreenRect);
        Assert.Equal(new Rect(550f, 810f, 290f, 300f), c[1].ScreenRect);
    }

    [Fact]
    public void AVerticalGroupStacksTopToBottom()
    {
        var (group, c) = Container<VerticalLayoutGroup>((100f, 50f), (80f, 120f));
        group.spacing = 10f;
        group.childAlignment = Alignment.Top;
        Canvas.ForceUpdateCanvases();
        // The children are centred on x 540, giving 540 - 50 = 490 and 540 - 40 = 500. The first
        // hangs from the top at 1110 - 50 = 1060, and the second is at 1060 - 10 - 120 = 930.
        Assert.Equal(new Vector2(490f, 1060f), Min(c[0]));
        Assert.Equal(new Vector2(500f, 930f), Min(c[1]));
    }

    [Fact]
    public void InactiveChildrenTakeNoPlace()
    {
        var (group, c) = Container<HorizontalLayoutGroup>((100f, 50f), (80f, 50f), (60f, 50f));
        c[1].GameObject.SetActive(false);
        Canvas.ForceUpdateCanvases();
        // The third child directly follows the first, 100 wide from x 240. A slot kept for the
        // inactive one would push it to 420.
        Assert.Equal(240f + 100f, Min(c[2]).X);
    }

    /// <summary>
    /// The arrays give each child's column from the left and row from the top. The start corner
    /// turns the filling order but not the block: from the upper right the first row fills columns
    /// 2, 1, 0 and the last two children take 2 and 1, leaving the left cell empty. On the vertical
    /// axis the children go down a column before moving on.
    /// </summary>
    [Theory]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, new[] { 0f, 1f, 2f, 0f, 1f }, new[] { 0f, 0f, 0f, 1f, 1f })]
    [InlineData(GridLayoutGroup.Corner.UpperRight, GridLayoutGroup.Axis.Horizontal, new[] { 2f, 1f, 0f, 2f, 1f }, new[] { 0f, 0f, 0f, 1f, 1f })]
    [InlineData(GridLayoutGroup.Corner.LowerLeft, GridLayoutGroup.Axis.Horizontal, new[] { 0f, 1f, 2f, 0f, 1f }, new[] { 1f, 1f, 1f, 0f, 0f })]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical, new[] { 0f, 0f, 1f, 1f, 2f }, new[] { 0f, 1f, 0f, 1f, 0f })]
    public void AGridFillsCellsFromItsStartCorner(GridLayoutGroup.Corner corner, GridLayoutGroup.Axis axis, float[] columns, float[] rowsFromTop)
    {
        // The 1x1 sizes show that the grid sets the size as well, since the children must end up
        // at 150x100.
        var (grid, c) = Container<GridLayoutGroup>((1f, 1f), (1f, 1f), (1f, 1f), (1f, 1f), (1f, 1f));
        grid.cellSize = new Vector2(150f, 100f);
        grid.spacing = new Vector2(30f, 20f);
        grid.padding = new Padding(12f, 0f, 8f, 0f);
        grid.startCorner = corner;
        grid.startAxis = axis;
        // Two fixed rows put five children into three columns, the same 3 by 2 block as in the
        // other cases, so one formula serves them all.
        if (axis == GridLayoutGroup.Axis.Vertical)
        {
            grid.constraint = GridLayoutGroup.Constraint.FixedRowCount;
            grid.constraintCount = 2;
        }

        Canvas.ForceUpdateCanvases();
        // Flexible: (588 + 30) / 180 = 3 columns fit; 2 rows. Top-left alignment from (252, 1102).
        for (var i = 0; i < c.Count; i++)
        {
            // A cell plus its gap is 180 wide and 120 high. For column 2 in the second row, x is
            // 252 + 360 = 612 and y is 1102 - 100 - 120 = 882.
            var expected = new Rect(252f + columns[i] * 180f, 1102f - 100f - rowsFromTop[i] * 120f, 150f, 100f);
            Assert.Equal(expected, c[i].ScreenRect);
        }
    }

    /// <summary>
    /// Partly filled lines count as whole ones. In a width of 600, (600 + 30) / 180 = 3.5 gives 3
    /// columns, and 7 children then need 3 rows. Two fixed columns need 4 rows, and two fixed rows
    /// need 4 columns. With only 2 children the flexible grid shrinks to 2 columns instead of
    /// keeping an empty third.
    /// </summary>
    [Theory]
    [InlineData(GridLayoutGroup.Constraint.Flexible, 0, 7, 3, 3)]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 2, 7, 2, 4)]
    [InlineData(GridLayoutGroup.Constraint.FixedRowCount, 2, 7, 4, 2)]
    [InlineData(GridLayoutGroup.Constraint.Flexible, 0, 2, 2, 1)]
    public void GridSizeFollowsTheConstraint(GridLayoutGroup.Constraint constraint, int count, int children, int columns, int rows)
    {
        TestHost.Create();
        var grid = UiBuild.Canvas().GameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(150f, 100f);
        grid.spacing = new Vector2(30f, 20f);
        grid.constraint = constraint;
        grid.constraintCount = count;
        // The child count and the area are passed in, so no children have to be created.
        Assert.Equal((columns, rows), grid.GridSize(children, new Rect(0f, 0f, 600f, 300f)));
    }

    [Fact]
    public void EnablingAGroupLaysItOutAtOnce()
    {
        var (group, c) = Container<HorizontalLayoutGroup>((100f, 50f), (80f, 50f));
        // The group is off while the child is moved, so it cannot put it back. Switching it on
        // must return the child to x 240 without a call to ForceUpdateCanvases.
        group.Enabled = false;
        c[0].AnchoredPosition = new Vector2(999f, 999f);
        group.Enabled = true;
        Assert.Equal(240f, Min(c[0]).X);
    }
}
