/*
 * Follows touches through their phases, from scripted fingers or a window source to the list that
 * Touchscreen reports. Events wait until the host steps, and a step moves a touch on by one phase,
 * so the tests alternate scripting, stepping and checking. Touchscreen, InputSettings and
 * ScriptedTouches are static, and a test starts with TestHost.Create to clear what an earlier one
 * left. An ended or canceled touch stays in the list for one frame and is gone after the next
 * step.
 */
using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Input;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Engine.Input;

public class TouchPhaseTests
{
    private static readonly Vector2 A = new(100f, 200f);
    /// <summary>
    /// B lies (60, 30) away from A, which is far enough for the move to count as a drag and not as
    /// a tap.
    /// </summary>
    private static readonly Vector2 B = new(160f, 230f);

    /// <summary>
    /// Fails unless exactly one touch is listed, so a call to it also checks the count. It reads
    /// the current frame's list, so calling it again after a step gives the newer state.
    /// </summary>
    private static Touch Only()
    {
        Assert.Equal(1, Touchscreen.TouchCount);
        return Touchscreen.GetTouch(0);
    }

    [Fact]
    public void AHeldFingerGoesThroughBeganStationaryMovedEndedAndThenLeavesTheList()
    {
        var host = TestHost.Create();
        ScriptedTouches.Press(A);
        host.Step();
        var began = Only();
        Assert.Equal(TouchPhase.Began, began.Phase);
        Assert.Equal(A, began.ScreenPosition);
        Assert.Equal(Vector2.Zero, began.Delta);
        Assert.Equal(A, began.StartScreenPosition);

        host.Step();
        Assert.Equal(TouchPhase.Stationary, Only().Phase);
        // The id has to stay the same for as long as the finger is down, since it is what ties a
        // touch to itself from frame to frame.
        Assert.Equal(began.TouchId, Only().TouchId);

        ScriptedTouches.Move(B);
        host.Step();
        var moved = Only();
        Assert.Equal(TouchPhase.Moved, moved.Phase);
        Assert.Equal(B - A, moved.Delta);
        Assert.Equal(A, moved.StartScreenPosition);

        // No event arrives in this frame, so the phase falls back to Stationary and the delta to
        // zero instead of repeating the last move.
        host.Step();
        Assert.Equal(TouchPhase.Stationary, Only().Phase);
        Assert.Equal(Vector2.Zero, Only().Delta);

        ScriptedTouches.Release();
        host.Step();
        var ended = Only();
        Assert.Equal(TouchPhase.Ended, ended.Phase);
        Assert.True(ended.HasEnded);
        Assert.Equal(0, ended.TapCount);

        // The ended touch was shown for one frame and now leaves. The primary touch becomes
        // invalid, yet its position stays at B, so code that reads the position late still gets
        // the last place touched.
        host.Step();
        Assert.Equal(0, Touchscreen.TouchCount);
        Assert.False(Touchscreen.PrimaryTouch.IsValid);
        Assert.Equal(B, Touchscreen.PrimaryTouchPosition);
    }

    [Fact]
    public void APressAndReleaseWithinOneFrameShowsBeganThenEndedAsATap()
    {
        var host = TestHost.Create();
        ScriptedTouches.Tap(A);
        host.Step();
        // Showing both events in one frame would hide the press from code that looks for Began, so
        // the release is held back until the next step.
        Assert.Equal(TouchPhase.Began, Only().Phase);

        host.Step();
        var ended = Only();
        Assert.Equal(TouchPhase.Ended, ended.Phase);
        Assert.Equal(A, ended.ScreenPosition);
        Assert.True(ended.IsTap);

        host.Step();
        Assert.Equal(0, Touchscreen.TouchCount);
    }

    [Fact]
    public void AQuickSecondPressOfTheSameFingerIsANewTouchBesideTheEndingOne()
    {
        var host = TestHost.Create();
        ScriptedTouches.Press(A);
        host.Step();
        var first = Only().TouchId;

        ScriptedTouches.Release();
        ScriptedTouches.Press(B);
        // The release and the new press fall into the same frame. The old touch keeps its place at
        // index 0 with its id, and the press appears behind it under a new id, so the two are
        // never merged into one.
        host.Step();
        Assert.Equal(2, Touchscreen.TouchCount);
        Assert.Equal((first, TouchPhase.Ended), (Touchscreen.GetTouch(0).TouchId, Touchscreen.GetTouch(0).Phase));
        Assert.Equal(TouchPhase.Began, Touchscreen.GetTouch(1).Phase);
        Assert.NotEqual(first, Touchscreen.GetTouch(1).TouchId);

        host.Step();
        Assert.Equal(TouchPhase.Stationary, Only().Phase);
        Assert.Equal(B, Only().ScreenPosition);
    }

    [Fact]
    public void ACanceledTouchEndsAsCanceledAndIsNoTap()
    {
        var host = TestHost.Create();
        ScriptedTouches.Press(A);
        host.Step();
        ScriptedTouches.Cancel();
        host.Step();
        Assert.Equal(TouchPhase.Canceled, Only().Phase);
        Assert.False(Only().IsTap);
    }

    [Fact]
    public void ThePrimaryTouchIsTheFirstFingerUntilItLifts()
    {
        var host = TestHost.Create();
        ScriptedTouches.Press(A, finger: 0);
        host.Step();
        var firstId = Touchscreen.PrimaryTouch.TouchId;

        ScriptedTouches.Press(B, finger: 1);
        host.Step();
        Assert.Equal(2, Touchscreen.TouchCount);
        Assert.Equal(firstId, Touchscreen.PrimaryTouch.TouchId);

        ScriptedTouches.Release(finger: 0);
        host.Step();
        Assert.Equal(TouchPhase.Ended, Touchscreen.PrimaryTouch.Phase);

        // The finger still down does not take over; the next finger to come down does.
        host.Step();
        // Finger 1 is still down, but the primary touch stays empty and its position remains where
        // finger 0 lifted. Handing the role over would make a control that follows the primary
        // touch jump from A to B.
        Assert.False(Touchscreen.TryGetPrimaryTouch(out _));
        Assert.Equal(A, Touchscreen.PrimaryTouchPosition);

        ScriptedTouches.Press(new Vector2(5f, 5f), finger: 2);
        host.Step();
        Assert.True(Touchscreen.TryGetPrimaryTouch(out var primary));
        Assert.Equal(new Vector2(5f, 5f), primary.ScreenPosition);
    }

    [Fact]
    public void AWindowSourceFeedsTouchesAndReplacingItCancelsTheTouchesItHeld()
    {
        var host = TestHost.Create();
        var source = new QueueSource();
        Touchscreen.Source = source;
        source.Events.Add(TouchEvent.Down(7, A));
        host.Step();
        Assert.Equal(TouchPhase.Began, Only().Phase);

        source.Events.Add(TouchEvent.Move(7, B));
        host.Step();
        Assert.Equal((TouchPhase.Moved, B), (Only().Phase, Only().ScreenPosition));

        // The new source knows nothing of contact 7 and will never send its release. The touch
        // therefore has to be canceled here, or it would stay down for good.
        Touchscreen.Source = new QueueSource();
        host.Step();
        Assert.Equal(TouchPhase.Canceled, Only().Phase);
        host.Step();
        Assert.Equal(0, Touchscreen.TouchCount);
    }

    [Fact]
    public void AFreshHostForgetsTouchesSourceAndSettings()
    {
        var host = TestHost.Create();
        Touchscreen.Source = new QueueSource();
        InputSettings.TapTime = 5f;
        ScriptedTouches.Press(A);
        // The script's finger is still down when the next host is created, so the test can show
        // that held fingers are dropped along with the touch list, the source and the tap time.
        host.Step();
        Assert.Equal(1, Touchscreen.TouchCount);

        host = TestHost.Create();
        Assert.Null(Touchscreen.Source);
        Assert.Equal(0, Touchscreen.TouchCount);
        Assert.Equal(InputSettings.DefaultTapTime, InputSettings.TapTime);
        Assert.False(ScriptedTouches.IsDown());
        // One more step makes sure that no event queued before the reset turns up late.
        host.Step();
        Assert.Equal(0, Touchscreen.TouchCount);
    }

    [Fact]
    public void ADisabledTouchListReportsNothing()
    {
        var host = TestHost.Create();
        ScriptedTouches.Press(A);
        Touchscreen.Disable();
        host.Step();
        Assert.Equal(0, Touchscreen.TouchCount);
        Assert.True(Touchscreen.ActiveTouches.IsEmpty);
        // No step follows, yet the touch is there in its Began phase. The list therefore went on
        // processing events while disabled and only hid them.
        Touchscreen.Enable();
        Assert.Equal(TouchPhase.Began, Only().Phase);
    }

    [Fact]
    public void MisusedScriptsThrow()
    {
        TestHost.Create();
        // No finger is down on a fresh host, so there is nothing to release. The press after it
        // makes finger 0 busy, which the second press must reject.
        Assert.Throws<InvalidOperationException>(() => ScriptedTouches.Release());
        ScriptedTouches.Press(A);
        Assert.Throws<InvalidOperationException>(() => ScriptedTouches.Press(B));
        Assert.Throws<ArgumentOutOfRangeException>(() => ScriptedTouches.Press(A, finger: 10));
    }

    private sealed class QueueSource : ITouchSource
    {
        public readonly List<TouchEvent> Events = new();

        /// <summary>
        /// Hands the waiting events over and then empties the queue, so each event is delivered in
        /// one frame only.
        /// </summary>
        public void Poll(List<TouchEvent> events)
        {
            events.AddRange(Events);
            Events.Clear();
        }
    }
}
