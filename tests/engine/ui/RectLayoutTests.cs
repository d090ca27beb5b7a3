/*
 * Checks how anchors, pivot, offsets, canvas scale, local scale and parenting combine into an
 * element's rectangle on screen. Sizes are given in reference pixels for a 1080x1920 screen, and
 * the canvas scale turns them into screen pixels, with y pointing up from the lower-left corner. A
 * test creates the host first, sets the screen size if it needs another one, then builds elements
 * and compares ScreenRect with numbers worked out by hand.
 */
using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.UI;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Engine.UI;

public class RectLayoutTests
{
    /// <summary>
    /// Compares the four numbers with a small tolerance, because scales such as 2/3 do not give
    /// exact floats.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual, string because = "")
    {
        const float tolerance = 0.01f;
        var close = MathF.Abs(expected.X - actual.X) < tolerance && MathF.Abs(expected.Y - actual.Y) < tolerance &&
                    MathF.Abs(expected.Width - actual.Width) < tolerance && MathF.Abs(expected.Height - actual.Height) < tolerance;
        Assert.True(close, $"{because} expected {expected}, got {actual}");
    }

    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, then the screen rectangle at 1080x1920
    // (the reference size, scale 1); at 540x960 every number halves.
    public static TheoryData<string, float[], float[]> Placements => new()
    {
        { "centred", [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f], [440f, 910f, 200f, 100f] },
        { "top-right corner", [1f, 1f, 1f, 1f, 1f, 1f, -20f, -30f, 200f, 100f], [860f, 1790f, 200f, 100f] },
        { "bottom-left, centre pivot", [0f, 0f, 0f, 0f, 0.5f, 0.5f, 100f, 50f, 200f, 100f], [0f, 0f, 200f, 100f] },
        { "stretched with margins", [0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -40f], [20f, 20f, 1040f, 1880f] },
        { "top band", [0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -10f, 0f, 150f], [0f, 1760f, 1080f, 150f] },
        { "left column, offset pivot", [0f, 0f, 0f, 1f, 0f, 0.5f, 30f, 0f, 120f, -200f], [30f, 100f, 120f, 1720f] },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void AnchorsPivotAndOffsetsPlaceTheRectangleOnScreenAtEveryScreenSize(string name, float[] p, float[] expected)
    {
        foreach (var (w, h) in new[] { (1080, 1920), (540, 960) })
        {
            // A new host for each size keeps the first canvas out of the second round. The size is
            // set before the canvas is built, so the canvas scales to it.
            TestHost.Create();
            Screen.SetSize(w, h);
            var canvas = UiBuild.Canvas();
            var go = new GameObject(name);
            go.Transform.SetParent(canvas.Transform, false);
            var rt = RectTransform.Of(go);
            rt.SetAnchors(new Vector2(p[0], p[1]), new Vector2(p[2], p[3]));
            rt.Pivot = new Vector2(p[4], p[5]);
            rt.AnchoredPosition = new Vector2(p[6], p[7]);
            rt.SizeDelta = new Vector2(p[8], p[9]);

            // Both screens have the same proportions, so width alone gives the scale: 1 and 0.5.
            var k = w / 1080f;
            AssertRect(new Rect(expected[0] * k, expected[1] * k, expected[2] * k, expected[3] * k), rt.ScreenRect, $"{name} at {w}x{h}:");
            // The world position of an element is its pivot in screen pixels.
            var pivot = rt.ScreenRect.Min + rt.ScreenRect.Size * rt.Pivot;
            Assert.Equal(pivot.X, rt.Transform.Position.X, 2);
            Assert.Equal(pivot.Y, rt.Transform.Position.Y, 2);
        }
    }

    [Fact]
    public void ResizingTheScreenMovesAnchoredElementsWithTheirAnchors()
    {
        TestHost.Create();
        var canvas = UiBuild.Canvas();
        // Anchor and pivot are both the top-right corner, so the element keeps its margins to that
        // corner when the screen changes.
        var corner = UiBuild.Rect(canvas, "corner", new Vector2(-20f, -30f), new Vector2(200f, 100f), anchor: Vector2.One, pivot: Vector2.One);
        Canvas.ForceUpdateCanvases();
        AssertRect(new Rect(860f, 1790f, 200f, 100f), corner.ScreenRect);

        Screen.SetSize(720, 1280);
        Canvas.ForceUpdateCanvases();
        var k = 720f / 1080f;
        AssertRect(new Rect(860f * k, 1790f * k, 200f * k, 100f * k), corner.ScreenRect);
        // The anchored position is in reference units, so a resize changes the canvas scale and
        // leaves this value alone. On screen the margin shrinks from 20 to 13.33 pixels.
        Assert.Equal(new Vector2(-20f, -30f), corner.AnchoredPosition);
    }

    [Fact]
    public void ANonPortraitScreenBlendsWidthAndHeightScalesLogarithmically()
    {
        TestHost.Create();
        Screen.SetSize(1080, 1080);
        var canvas = UiBuild.Canvas();
        Canvas.ForceUpdateCanvases();
        // Width ratio 1, height ratio 0.5625: the half-way blend is their geometric mean.
        Assert.Equal(MathF.Sqrt(0.5625f), canvas.ScaleFactor, 4);
        // At 0 only the width ratio counts. It is 1, so the canvas measures 1080x1080 reference
        // pixels.
        canvas.matchWidthOrHeight = 0f;
        Canvas.ForceUpdateCanvases();
        Assert.Equal(1f, canvas.ScaleFactor, 4);
        AssertRect(new Rect(0f, 0f, 1080f, 1080f), canvas.RectTransform.ScreenRect);
    }

    [Fact]
    public void NestedElementsAndLocalScaleCompose()
    {
        TestHost.Create();
        Screen.SetSize(540, 960);
        var canvas = UiBuild.Canvas();
        var panel = UiBuild.Rect(canvas, "panel", new Vector2(100f, 0f), new Vector2(400f, 400f));
        var child = UiBuild.Rect(panel, "child", new Vector2(10f, 10f), new Vector2(50f, 50f), anchor: Vector2.Zero, pivot: Vector2.Zero);
        // Panel lower-left in reference pixels: (540 + 100 - 200, 960 - 200) = (440, 760); the child 10 further in.
        AssertRect(new Rect(225f, 385f, 25f, 25f), child.ScreenRect);

        panel.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        // Scaled about the panel's centre (reference 640, 960): the child's corner moves twice as far from it.
        AssertRect(new Rect((640f + 2f * (450f - 640f)) / 2f, (960f + 2f * (770f - 960f)) / 2f, 50f, 50f), child.ScreenRect);
    }

    [Fact]
    public void MovingTheTransformMovesTheAnchoredPosition()
    {
        TestHost.Create();
        var canvas = UiBuild.Canvas();
        var rt = UiBuild.Rect(canvas, "icon", Vector2.Zero, new Vector2(50f, 50f), anchor: Vector2.Zero);
        rt.Transform.Position = new Vector3(300f, 500f, 0f);
        // The anchor is the lower-left corner and the canvas scale is 1, so the pivot's world
        // position and its anchored position are the same numbers.
        Assert.Equal(new Vector2(300f, 500f), rt.AnchoredPosition);

        rt.AnchoredPosition = new Vector2(10f, 20f);
        Assert.Equal(10f, rt.Transform.Position.X, 3);
        Assert.Equal(20f, rt.Transform.Position.Y, 3);
    }

    [Fact]
    public void ReParentingKeepsTheWorldPlacementOrTheAnchoredPositionAsAsked()
    {
        TestHost.Create();
        Screen.SetSize(540, 960);
        var canvas = UiBuild.Canvas();
        var left = UiBuild.Rect(canvas, "left", new Vector2(-200f, 0f), new Vector2(300f, 300f));
        var right = UiBuild.Rect(canvas, "right", new Vector2(200f, 0f), new Vector2(300f, 300f));
        var item = UiBuild.Rect(left, "item", new Vector2(5f, 5f), new Vector2(40f, 40f));
        var before = item.ScreenRect;

        item.Transform.SetParent(right.Transform, worldPositionStays: true);
        AssertRect(before, item.ScreenRect, "world placement kept:");
        // The item sits at -200 + 5 = -195 from the canvas centre. Measured from the new parent's
        // centre at +200, that is -395.
        Assert.Equal(-200f + 5f - 200f, item.AnchoredPosition.X, 2);

        item.Transform.SetParent(left.Transform, worldPositionStays: false);
        // The item comes back with the -395 it had under the other parent, since nothing is
        // converted when the world position may change. It must be reset before the second half of
        // the test.
        item.AnchoredPosition = new Vector2(5f, 5f);
        item.Transform.SetParent(right.Transform, worldPositionStays: false);
        Assert.Equal(new Vector2(5f, 5f), item.AnchoredPosition);
        // The parents are 400 reference pixels apart, which is 200 on this half-size screen.
        AssertRect(new Rect(before.X + 200f, before.Y, before.Width, before.Height), item.ScreenRect, "local placement kept:");
    }

    [Fact]
    public void OffsetsAndSizeDeltaDescribeTheSameRectangle()
    {
        TestHost.Create();
        var canvas = UiBuild.Canvas();
        var rt = UiBuild.Rect(canvas, "band", Vector2.Zero, Vector2.Zero);
        // The anchors go first, because the offsets are distances from the anchored corners, here
        // those of the whole canvas.
        rt.SetAnchors(Vector2.Zero, Vector2.One);
        rt.OffsetMin = new Vector2(10f, 20f);
        rt.OffsetMax = new Vector2(-30f, -40f);
        AssertRect(new Rect(10f, 20f, 1040f, 1860f), rt.ScreenRect);
        // SizeDelta is OffsetMax minus OffsetMin: -30 - 10 = -40 and -40 - 20 = -60. With a centre
        // pivot the anchored position is their midpoint: (10 - 30) / 2 = -10 and (20 - 40) / 2 =
        // -10.
        Assert.Equal(new Vector2(-40f, -60f), rt.SizeDelta);
        Assert.Equal(new Vector2(-10f, -10f), rt.AnchoredPosition);
    }
}
