/*
 * Checks which UI elements a raycast at a screen point reports, and in what order, topmost first.
 * A test builds overlapping elements around the screen centre and compares the names of the hits.
 * Order comes from canvas sorting and then from the hierarchy, while switches, scale and rotation
 * decide whether an element is hit at all.
 */
using System.Numerics;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.UI;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Engine.UI;

public class RaycastTests
{
    private static readonly Vector2 Centre = UiBuild.Centre();
    private readonly List<GameObject> _hits = new();

    private List<string> Names(Vector2 point)
    {
        // RaycastAll replaces what the list held, so one list serves repeated calls. ConvertAll
        // makes a new list of names, which a later raycast does not change.
        UIRaycaster.RaycastAll(point, _hits);
        return _hits.ConvertAll(h => h.Name);
    }

    [Fact]
    public void HitsComeTopMostFirstAcrossCanvasesSiblingsAndChildren()
    {
        TestHost.Create();
        // The front canvas is created first, so creation order alone would put the back one on
        // top.
        var front = UiBuild.Canvas("front", sortingOrder: 5);
        var back = UiBuild.Canvas("back", sortingOrder: -1);
        UiBuild.Image(back, "back bg", Vector2.Zero, new Vector2(1000f, 1000f));
        var panel = UiBuild.Image(front, "panel", Vector2.Zero, new Vector2(800f, 800f));
        UiBuild.Image(panel, "panel child", Vector2.Zero, new Vector2(100f, 100f));
        UiBuild.Image(front, "later sibling", Vector2.Zero, new Vector2(300f, 300f));
        UiBuild.Image(front, "elsewhere", new Vector2(400f, 0f), new Vector2(50f, 50f));

        // A child lies over its parent, and a later sibling lies over the earlier one together
        // with its children.
        Assert.Equal(new[] { "later sibling", "panel child", "panel", "back bg" }, Names(Centre));
        // At 250 to the right only the panel, reaching 400, and the background, reaching 500, are
        // hit. The sibling ends at 150, and "elsewhere" begins at 375.
        Assert.Equal(new[] { "panel", "back bg" }, Names(UiBuild.Centre(250f)));
        // The background starts at 540 - 500 = 40 from the left edge, so (5, 5) misses everything.
        Assert.Empty(Names(new Vector2(5f, 5f)));

        // Sorting order, not creation order, puts a canvas on top.
        back.sortingOrder = 10;
        Assert.Equal("back bg", Names(Centre)[0]);
    }

    [Fact]
    public void NonTargetsHiddenElementsGroupsThatDoNotBlockAndCollapsedScalesAreSkipped()
    {
        TestHost.Create();
        var canvas = UiBuild.Canvas();
        UiBuild.Image(canvas, "bottom", Vector2.Zero, new Vector2(600f, 600f));
        var label = UiBuild.Rect(canvas, "label", Vector2.Zero, new Vector2(500f, 500f)).GameObject.AddComponent<TextLabel>();
        label.raycastTarget = false;
        var group = UiBuild.Rect(canvas, "group", Vector2.Zero, new Vector2(600f, 600f)).GameObject.AddComponent<CanvasGroup>();
        UiBuild.Image(group, "in group", Vector2.Zero, new Vector2(400f, 400f));
        var hidden = UiBuild.Image(canvas, "hidden", Vector2.Zero, new Vector2(400f, 400f));
        hidden.GameObject.SetActive(false);
        var disabled = UiBuild.Image(canvas, "disabled", Vector2.Zero, new Vector2(400f, 400f));
        disabled.Enabled = false;
        var collapsed = UiBuild.Image(canvas, "collapsed", Vector2.Zero, new Vector2(400f, 400f));
        // A zero scale leaves no area to hit, although the element is active and enabled.
        collapsed.Transform.LocalScale = Vector3.Zero;
        var faded = UiBuild.Image(canvas, "transparent", Vector2.Zero, new Vector2(400f, 400f));
        faded.Alpha = 0f;

        // Full transparency does not take an element out of the raycast. The "group" object is
        // missing from the list because it carries only a CanvasGroup and nothing that can be hit.
        Assert.Equal(new[] { "transparent", "in group", "bottom" }, Names(Centre));

        group.blocksRaycasts = false;
        Assert.Equal(new[] { "transparent", "bottom" }, Names(Centre));

        group.blocksRaycasts = true;
        // As with a single element, fading a whole group to 0 leaves its children hittable. Only
        // blocksRaycasts takes them out.
        group.alpha = 0f;
        Assert.Contains("in group", Names(Centre));
    }

    [Fact]
    public void ANestedCanvasIsPartOfItsParentUnlessItOverridesSorting()
    {
        TestHost.Create();
        var root = UiBuild.Canvas("root");
        var holder = UiBuild.Rect(root, "holder", Vector2.Zero, new Vector2(800f, 800f));
        var nested = holder.GameObject.AddComponent<Canvas>();
        UiBuild.Image(nested, "nested image", Vector2.Zero, new Vector2(200f, 200f));
        UiBuild.Image(root, "root image", Vector2.Zero, new Vector2(300f, 300f));

        // Without its own sorting the nested canvas counts as an ordinary child. Its holder comes
        // before "root image", so that image lies on top.
        Assert.Equal(new[] { "root image", "nested image" }, Names(Centre));

        // Now the canvas is sorted by itself, and its order of 3 lifts it over the later sibling.
        nested.overrideSorting = true;
        nested.sortingOrder = 3;
        Assert.Equal(new[] { "nested image", "root image" }, Names(Centre));
    }

    [Fact]
    public void ATurnedElementIsHitOnItsTurnedShape()
    {
        TestHost.Create();
        var canvas = UiBuild.Canvas();
        var bar = UiBuild.Image(canvas, "bar", Vector2.Zero, new Vector2(400f, 40f));
        // The bar reaches 200 sideways but only 20 up and down, so the point 150 to the right hits
        // and the point 150 above misses.
        Assert.Single(Names(UiBuild.Centre(150f)));
        Assert.Empty(Names(UiBuild.Centre(0f, 150f)));

        // A quarter turn about the centre swaps the two reaches, so both results must flip. A test
        // against the unturned rectangle would keep the old ones.
        bar.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        Assert.Empty(Names(UiBuild.Centre(150f)));
        Assert.Single(Names(UiBuild.Centre(0f, 150f)));
    }
}
