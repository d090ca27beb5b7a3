/*
 * Records the touches of a short session and plays them back, expecting the same touches in the
 * same frames. Listener is both the host's frame feed, which counts frames, and the touch
 * recorder, which stamps events with that count. Play runs twelve frames of script and window
 * input and returns a line of text for each visible touch. The test calls it once live and once
 * with a ReplayTouches built from the recording, then compares both the lines and the recorded
 * events.
 */
using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Host;
using Skyrail.Engine.Input;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Engine.Input;

/// <summary>Contact events heard by a touch recorder and played back through <see cref="ReplayTouches"/>.</summary>
public class TouchReplayTests
{
    private static readonly Vector2 P = new(300f, 400f);

    /// <summary>A window source that hands out the events queued for each frame (by frame number, from 1).</summary>
    private sealed class FakeWindow : ITouchSource
    {
        public readonly Dictionary<int, TouchEvent[]> ByFrame = new();

        public void Poll(List<TouchEvent> events)
        {
            // Time.FrameCount starts at 1 while Play and Listener count from 0, so the entry for
            // frame 5 is delivered in the pass where Script receives 4.
            if (ByFrame.TryGetValue(Time.FrameCount, out var these))
            {
                events.AddRange(these);
            }
        }
    }

    private sealed class Listener : ITouchRecorder, IFrameFeed
    {
        public readonly List<RecordedTouch> Heard = new();
        public ReplayTouches? Replay;
        /// <summary>
        /// Starts at -1 so that the first BeginFrame makes it 0. The same number is passed to the
        /// replay and stored in the recording, so the two have to count alike.
        /// </summary>
        private int _frame = -1;

        public float BeginFrame(float realSeconds)
        {
            _frame++;
            Replay?.BeginFrame(_frame);
            // The frame time goes back unchanged, so listening does not alter how fast the host
            // runs.
            return realSeconds;
        }

        public void Record(ReadOnlySpan<TouchEvent> events, int scriptedCount)
        {
            for (var i = 0; i < events.Length; i++)
            {
                // The scripted events come first in the span, so the index alone tells the sources
                // apart: with a scriptedCount of 1, event 0 is scripted and the rest come from the
                // window.
                Heard.Add(new RecordedTouch(_frame, i < scriptedCount, events[i]));
            }
        }
    }

    /// <summary>A script tap, then a window drag on contact 0 while the script holds its own finger 0.</summary>
    private static void Script(int frame)
    {
        switch (frame)
        {
            case 2: ScriptedTouches.Tap(P); break;
            case 6: ScriptedTouches.Press(P + new Vector2(5f, 0f)); break;
            case 8: ScriptedTouches.Release(); break;
        }
    }

    private static List<string> Play(Listener listener, ITouchSource window)
    {
        var host = TestHost.Create();
        host.FrameFeed = listener;
        Touchscreen.Recorder = listener;
        Touchscreen.Source = window;
        // During a replay Script still runs, but muted. Its touches are already in the recording
        // and would otherwise arrive twice.
        ScriptedTouches.Muted = listener.Replay is not null;
        var seen = new List<string>();
        for (var frame = 0; frame < 12; frame++)
        {
            Script(frame);
            host.Step();
            foreach (var t in Touchscreen.ActiveTouches)
            {
                seen.Add($"{frame}: {t} taps={t.TapCount} primary={Touchscreen.PrimaryTouch.TouchId == t.TouchId}");
            }
        }

        return seen;
    }

    [Fact]
    public void RecordedTouchesReplayFrameByFrameAsTheyWereSeen()
    {
        var window = new FakeWindow();
        window.ByFrame[5] = [TouchEvent.Down(0, new Vector2(100f, 100f))];
        window.ByFrame[7] = [TouchEvent.Move(0, new Vector2(180f, 120f))];
        window.ByFrame[9] = [TouchEvent.Up(0, new Vector2(180f, 130f))];
        var recorder = new Listener();
        var original = Play(recorder, window);
        // These checks make sure that the session holds scripted events, window events and a tap.
        // Without them, two empty runs would compare as equal.
        Assert.Contains(recorder.Heard, t => t.Scripted);
        Assert.Contains(recorder.Heard, t => !t.Scripted);
        Assert.Contains(original, s => s.Contains("taps=1"));

        // The replay gets no live window events and mutes the script: only the recording plays.
        var replayer = new Listener { Replay = new ReplayTouches(recorder.Heard) };
        // The same ReplayTouches serves as the touch source and, through the listener, is told
        // which frame begins.
        var replayed = Play(replayer, replayer.Replay);
        Assert.Equal(original, replayed);
        // The replayed events are recorded again, so frame numbers and the scripted flag must
        // survive playback too, not just the visible touches.
        Assert.Equal(recorder.Heard, replayer.Heard);
    }

    [Fact]
    public void AMutedScriptKeepsItsFingersButReachesNoFrame()
    {
        var host = TestHost.Create();
        ScriptedTouches.Muted = true;
        ScriptedTouches.Press(P);
        host.Step();
        Assert.Equal(0, Touchscreen.TouchCount);
        Assert.True(ScriptedTouches.IsDown());
        // Muting stops the events, not the bookkeeping: finger 0 counts as down, so a second press
        // is refused just as it is without muting.
        Assert.Throws<InvalidOperationException>(() => ScriptedTouches.Press(P));
        ScriptedTouches.Release();
        host.Step();
        Assert.Equal(0, Touchscreen.TouchCount);
    }
}
