/*
 * Drives scripted touches through a host, frame by frame, and counts the clicks that reach a
 * button or any other click handler. A Fixture builds the host, a canvas and a 300x120 button in
 * its centre, then the test queues touches and steps the host so that input is processed. Clicks
 * depend on where the press and the release land, on what covers the button and on which objects
 * and components are switched on.
 */
using System.Numerics;
using Skyrail.Engine.Host;
using Skyrail.Engine.Input;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.UI;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Engine.UI;

public class ClickTests
{
    /// <summary>
    /// The button reaches 150 to either side of the centre and 60 up and down, so an offset of
    /// (100, 5) is inside it and (400, 0) is well outside.
    /// </summary>
    private static readonly Vector2 OnButton = UiBuild.Centre(100f, 5f);
    private static readonly Vector2 OffButton = UiBuild.Centre(400f, 0f);

    private sealed class Fixture
    {
        public Fixture()
        {
            // The host comes first, because the canvas and its elements are created in the
            // environment it sets up.
            Host = TestHost.Create();
            Canvas = UiBuild.Canvas();
            Image = UiBuild.Image(Canvas, "start", Vector2.Zero, new Vector2(300f, 120f));
            Button = Image.GameObject.AddComponent<Button>();
            Button.onClick.Add(() => Clicks++);
        }

        public Host Host { get; }
        public Canvas Canvas { get; }
        public Image Image { get; }
        public Button Button { get; }
        public int Clicks { get; set; }
    }

    [Fact]
    public void AScriptedTapOnAButtonClicksItOnce()
    {
        var f = new Fixture();
        // A tap spans two frames: the first step handles the press and gives no click, the second
        // handles the release and clicks. The five further steps show that the click is not
        // repeated.
        ScriptedTouches.Tap(OnButton);
        f.Host.Step();
        Assert.Equal(0, f.Clicks);
        f.Host.Step();
        Assert.Equal(1, f.Clicks);
        f.Host.StepFrames(5);
        Assert.Equal(1, f.Clicks);
    }

    /// <summary>
    /// Each row holds a name for the failure message, a script to play and the expected clicks. The
    /// scripts are delegates because touches need the host, which does not exist until the test has
    /// built its fixture. The drag ends at offset (100 - 150, 5 + 20) = (-50, 25), still inside the
    /// button, so it counts as a click.
    /// </summary>
    public static TheoryData<string, Action<Host>, int> Gestures => new()
    {
        { "long press", h => { ScriptedTouches.Press(OnButton); h.StepSeconds(2f); ScriptedTouches.Release(); h.StepFrames(2); }, 1 },
        { "drag within the button", h => { ScriptedTouches.Press(OnButton); h.Step(); ScriptedTouches.Move(OnButton + new Vector2(-150f, 20f)); h.Step(); ScriptedTouches.Release(); h.StepFrames(2); }, 1 },
        { "press on, release off", h => { ScriptedTouches.Press(OnButton); h.Step(); ScriptedTouches.Release(OffButton, 0); h.StepFrames(2); }, 0 },
        { "press off, release on", h => { ScriptedTouches.Press(OffButton); h.Step(); ScriptedTouches.Release(OnButton, 0); h.StepFrames(2); }, 0 },
        { "canceled", h => { ScriptedTouches.Press(OnButton); h.Step(); ScriptedTouches.Cancel(); h.StepFrames(2); }, 0 },
        { "tap beside", h => { ScriptedTouches.Tap(OffButton); h.StepFrames(3); }, 0 },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void APressClicksOnlyWhenItLiftsOverTheSameElement(string gesture, Action<Host> play, int expected)
    {
        var f = new Fixture();
        // The fixture must exist before the script plays, since the script steps its host.
        play(f.Host);
        Assert.True(expected == f.Clicks, $"{gesture}: {f.Clicks} clicks, expected {expected}");
    }

    [Fact]
    public void ATapOnAChildWithoutHandlerClicksTheButtonAbove()
    {
        var f = new Fixture();
        var icon = UiBuild.Image(f.Image, "icon", Vector2.Zero, new Vector2(50f, 50f));
        // The caption lies on the icon and the icon on the button, so the tap at the centre hits
        // the caption first. Neither child handles clicks, so the click climbs the parents until
        // it finds the button.
        UiBuild.Rect(icon, "caption", Vector2.Zero, new Vector2(40f, 40f)).GameObject.AddComponent<TextLabel>();
        ScriptedTouches.Tap(UiBuild.Centre());
        f.Host.StepFrames(3);
        Assert.Equal(1, f.Clicks);
    }

    [Theory]
    [InlineData("cover")]
    [InlineData("not interactable")]
    [InlineData("group not interactable")]
    [InlineData("button disabled")]
    public void ACoverOrAnInteractionSwitchStopsTheClick(string blocker)
    {
        var f = new Fixture();
        switch (blocker)
        {
            case "cover":
                // The cover is created after the button, so it lies on top. With alpha 0 it is
                // invisible but still takes the touch.
                UiBuild.Image(f.Canvas, "cover", Vector2.Zero, new Vector2(1080f, 1920f)).Alpha = 0f;
                break;
            case "not interactable":
                f.Button.interactable = false;
                break;
            case "group not interactable":
                // The group sits on the canvas, above the button, so its switch reaches the button
                // through the hierarchy.
                f.Canvas.GameObject.AddComponent<CanvasGroup>().interactable = false;
                break;
            case "button disabled":
                f.Button.Enabled = false;
                break;
        }

        ScriptedTouches.Tap(OnButton);
        f.Host.StepFrames(3);
        Assert.Equal(0, f.Clicks);
    }

    [Fact]
    public void ACoverThatIsNoRaycastTargetLetsTheClickThrough()
    {
        var f = new Fixture();
        // It has the size and place of the cover that blocks a click, so raycastTarget alone makes
        // the difference.
        UiBuild.Image(f.Canvas, "fade", Vector2.Zero, new Vector2(1080f, 1920f)).raycastTarget = false;
        ScriptedTouches.Tap(OnButton);
        f.Host.StepFrames(3);
        Assert.Equal(1, f.Clicks);
    }

    private sealed class ClickProbe : Behaviour, IPointerClickHandler
    {
        public readonly List<(int Count, Vector2 Position, Vector2 Press, string? Hit)> Seen = new();

        /// <summary>
        /// The values are copied into a tuple during the call, so the assertions do not depend on
        /// the event object afterwards.
        /// </summary>
        public void OnPointerClick(PointerEventData e) => Seen.Add((e.ClickCount, e.Position, e.PressPosition, e.PointerPressRaycast?.Name));
    }

    [Fact]
    public void AnyComponentCanHandleClicksAndIsToldWhereAndHowOften()
    {
        var f = new Fixture();
        // The probe shares its object with the Button, and one click has to reach both.
        var probe = f.Image.GameObject.AddComponent<ClickProbe>();
        var label = UiBuild.Rect(f.Image, "label", Vector2.Zero, new Vector2(80f, 80f)).GameObject.AddComponent<TextLabel>();
        // The press lands on the label, which covers 40 to either side of the centre, and the
        // release lands beside it on the button. It still counts as one click, because both points
        // lead up to the same handling object.
        ScriptedTouches.Press(UiBuild.Centre());
        f.Host.Step();
        ScriptedTouches.Release(OnButton, 0);
        f.Host.Step();
        ScriptedTouches.Tap(OnButton);
        f.Host.StepFrames(3);

        Assert.Equal(2, f.Clicks);
        // The first entry keeps the label as the pressed element although the button's object
        // handled the click. The second tap follows within a few frames and raises the count to 2,
        // with "start" hit directly.
        Assert.Equal(new[] { (1, OnButton, UiBuild.Centre(), (string?)"label"), (2, OnButton, OnButton, "start") }, probe.Seen);

        // A disabled handler is passed over while the Button on the same object still gets the
        // click, so the probe stays at 2 entries and the counter goes to 3.
        probe.Enabled = false;
        label.GameObject.SetActive(false);
        ScriptedTouches.Tap(OnButton);
        f.Host.StepFrames(3);
        Assert.Equal(2, probe.Seen.Count);
        Assert.Equal(3, f.Clicks);
    }

    [Fact]
    public void AButtonSwitchedOffDuringThePressIsNotClicked()
    {
        var f = new Fixture();
        ScriptedTouches.Press(OnButton);
        f.Host.Step();
        // The object goes inactive between press and release, so the release finds no button to
        // click even though it comes at the same point.
        f.Image.GameObject.SetActive(false);
        ScriptedTouches.Release();
        f.Host.StepFrames(2);
        Assert.Equal(0, f.Clicks);
    }
}
