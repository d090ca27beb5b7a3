/*
 * Plays scripted finger gestures through a host and checks when an InputAction bound to the
 * primary touch performs. MakeTapAction returns an enabled action with a list that its listener
 * fills, so a test scripts touches, steps frames and then reads the list. The host has to exist
 * before the action is enabled, because creating a host switches existing actions off. Scripted
 * events reach the actions only when the host steps.
 */
using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Host;
using Skyrail.Engine.Input;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Engine.Input;

public class TapActionTests
{
    private static readonly Vector2 P = new(300f, 400f);

    private static (InputAction Action, List<InputActionContext> Seen) MakeTapAction()
    {
        // The listener is added before Enable, so the list holds every performance from the first
        // frame on.
        var action = new InputAction("tap", InputActionType.Value, InputAction.PrimaryTouchTap);
        var seen = new List<InputActionContext>();
        action.performed.Add(seen.Add);
        action.Enable();
        return (action, seen);
    }

    /// <summary>
    /// A row holds a name for the failure message, a script and the expected number of taps. The
    /// frames stepped after a release let the ending phase reach the action. The wobble of (8, -6)
    /// is 10 units long and still counts as a tap. "Drag out and back" lifts exactly where it
    /// pressed, so comparing only the start and end positions would wrongly pass it as a tap.
    /// </summary>
    public static TheoryData<string, Action<Host>, int> Gestures => new()
    {
        { "tap within one frame", h => { ScriptedTouches.Tap(P); h.StepFrames(3); }, 1 },
        { "press, a few frames, release", h => { ScriptedTouches.Press(P); h.StepFrames(5); ScriptedTouches.Release(); h.StepFrames(2); }, 1 },
        { "small wobble", h => { ScriptedTouches.Press(P); h.Step(); ScriptedTouches.Move(P + new Vector2(8f, -6f)); h.Step(); ScriptedTouches.Release(); h.StepFrames(2); }, 1 },
        { "two taps", h => { ScriptedTouches.Tap(P); h.StepFrames(3); ScriptedTouches.Tap(P); h.StepFrames(3); }, 2 },
        { "drag", h => { ScriptedTouches.Press(P); h.Step(); ScriptedTouches.Move(P + new Vector2(200f, 0f)); h.Step(); ScriptedTouches.Release(); h.StepFrames(2); }, 0 },
        { "drag out and back", h => { ScriptedTouches.Press(P); h.Step(); ScriptedTouches.Move(P + new Vector2(0f, 300f)); h.Step(); ScriptedTouches.Move(P); h.Step(); ScriptedTouches.Release(); h.StepFrames(2); }, 0 },
        { "long press", h => { ScriptedTouches.Press(P); h.StepSeconds(1f); ScriptedTouches.Release(); h.StepFrames(2); }, 0 },
        { "canceled", h => { ScriptedTouches.Press(P); h.Step(); ScriptedTouches.Cancel(); h.StepFrames(2); }, 0 },
        { "held", h => { ScriptedTouches.Press(P); h.StepFrames(30); }, 0 },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void TheTapActionPerformsOncePerTap(string gesture, Action<Host> play, int expected)
    {
        var host = TestHost.Create();
        var (action, seen) = MakeTapAction();
        play(host);
        // Assert.True is used instead of Assert.Equal because it accepts a message, which names
        // the gesture that failed.
        Assert.True(expected == seen.Count, $"{gesture}: performed {seen.Count} times, expected {expected}");
        Assert.Equal(expected, action.PerformedCount);
        foreach (var context in seen)
        {
            Assert.Same(action, context.Action);
            Assert.Equal(InputAction.PrimaryTouchTap, context.ControlPath);
            Assert.Equal(TouchPhase.Ended, context.Touch.Phase);
        }
    }

    [Fact]
    public void TheTapPerformsInTheFrameTheTouchEndsAtTheTouchPosition()
    {
        var host = TestHost.Create();
        var (_, seen) = MakeTapAction();
        ScriptedTouches.Tap(P);
        host.Step();
        // Press and release were scripted together but are spread over two frames: this one shows
        // the press, and the next shows the end that performs the tap.
        Assert.Empty(seen);
        host.Step();
        var context = Assert.Single(seen);
        Assert.Equal(P, context.ScreenPosition);
        Assert.InRange(context.Duration, 0.0, InputSettings.TapTime);
    }

    [Fact]
    public void ADisabledActionStaysSilentAndAReEnabledOnePerformsAgain()
    {
        var host = TestHost.Create();
        var (action, seen) = MakeTapAction();
        action.Disable();
        ScriptedTouches.Tap(P);
        host.StepFrames(3);
        Assert.Empty(seen);
        Assert.False(action.Enabled);

        action.Enable();
        ScriptedTouches.Tap(P);
        host.StepFrames(3);
        Assert.Single(seen);
    }

    [Fact]
    public void AListenerThatDisablesItsActionStopsLaterTapsButNotTheOtherListenersOfThisTap()
    {
        var host = TestHost.Create();
        var action = new InputAction(binding: InputAction.PrimaryTouchTap);
        var calls = new List<string>();
        // The first listener disables the action while the tap is still being delivered. The
        // second listener must hear that tap all the same, and the second tap must reach neither,
        // which leaves exactly two entries.
        action.performed.Add(_ => { calls.Add("first"); action.Disable(); });
        action.performed.Add(_ => calls.Add("second"));
        action.Enable();
        ScriptedTouches.Tap(P);
        host.StepFrames(3);
        ScriptedTouches.Tap(P);
        host.StepFrames(3);
        Assert.Equal(new[] { "first", "second" }, calls);
    }

    [Fact]
    public void ASecondFingerTappingIsNotThePrimaryTouchTap()
    {
        var host = TestHost.Create();
        var (_, seen) = MakeTapAction();
        // Finger 0 stays down and so remains the primary touch. Finger 1 makes a complete tap,
        // which must not be taken for a primary one.
        ScriptedTouches.Press(P, finger: 0);
        host.Step();
        ScriptedTouches.Tap(P + new Vector2(400f, 0f), finger: 1);
        host.StepFrames(3);
        Assert.Empty(seen);
    }

    [Fact]
    public void TapsInQuickSuccessionCountUp()
    {
        var host = TestHost.Create();
        var (_, seen) = MakeTapAction();
        ScriptedTouches.Tap(P);
        host.StepFrames(3);
        ScriptedTouches.Tap(P);
        host.StepFrames(3);
        // The first two taps are a few frames apart and count 1 and 2. A full second without
        // touches breaks the series, so the third starts at 1 again.
        host.StepSeconds(1f);
        ScriptedTouches.Tap(P);
        host.StepFrames(3);
        Assert.Equal(new[] { 1, 2, 1 }, seen.Select(c => c.Touch.TapCount));
    }

    [Fact]
    public void ThePressBindingPerformsWhenThePrimaryTouchComesDown()
    {
        var host = TestHost.Create();
        var action = new InputAction(binding: InputAction.PrimaryTouchPress);
        var frames = new List<int>();
        action.performed.Add(_ => frames.Add(Time.FrameCount));
        action.Enable();
        ScriptedTouches.Press(P);
        host.StepFrames(4);
        // A fresh host numbers its first stepped frame 1. The finger stays down for all four
        // frames, so a single entry also shows that holding does not perform again.
        Assert.Equal(new[] { 1 }, frames);
    }

    [Fact]
    public void AnUnsupportedBindingIsReportedOnceAndNeverPerforms()
    {
        var host = TestHost.Create();
        // Capture starts before the action is built, so the report is caught whether it comes from
        // the constructor, from Enable or from a later frame. Assert.Single below then rejects a
        // repeat in each of the three frames.
        using var log = Log.Capture();
        var action = new InputAction("fire", binding: "<Keyboard>/space");
        var performed = 0;
        action.performed.Add(_ => performed++);
        action.Enable();
        ScriptedTouches.Tap(P);
        host.StepFrames(3);
        Assert.Equal(0, performed);
        var line = Assert.Single(log.Lines);
        Assert.Contains("<Keyboard>/space", line);
        Assert.Contains("fire", line);
    }

    [Fact]
    public void AFreshHostSwitchesOldActionsOff()
    {
        // This host exists so that the action is enabled under it. The next Create must switch
        // that action off, or listeners from one test would go on hearing the taps of the next.
        TestHost.Create();
        var (action, seen) = MakeTapAction();
        var host = TestHost.Create();
        Assert.False(action.Enabled);
        ScriptedTouches.Tap(P);
        host.StepFrames(3);
        Assert.Empty(seen);
    }
}
