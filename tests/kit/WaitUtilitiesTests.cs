/*
 * Checks the routine-based waits by stepping a test host at 60 frames a second and noting when
 * callbacks run. Each test creates its host before starting a wait. Work that is due at once runs
 * inside the call itself, so some assertions come before any frame is stepped.
 */
using OvrinTemplate;
using OvrinTemplate.Utilities;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Kit;

public class WaitUtilitiesTests
{
    private const float Frame = 1f / 60f;

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-3, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    public void WaitForFramesCallsAfterExactlyThatManyFrames(int frames, int expectedFrame)
    {
        var host = TestHost.Create();
        // Null means not called yet, which keeps it apart from a call made in frame 0.
        int? calledAt = null;
        WaitUtilities.WaitForFrames(frames, () => calledAt = Time.FrameCount);
        if (expectedFrame == 0)
        {
            Assert.Equal(0, calledAt);
            return;
        }

        Assert.Null(calledAt);
        // Two frames more than needed: a second call would overwrite calledAt with a later frame.
        host.StepFrames(expectedFrame + 2, Frame);
        Assert.Equal(expectedFrame, calledAt);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0.1f)]
    public void LoopWaitHandlesElementsAtOnceThenAfterEachWaitAndFinishesOneWaitAfterTheLast(bool waitReal, float timeScale)
    {
        var host = TestHost.Create();
        Time.TimeScale = timeScale;
        var events = new List<(string What, double At)>();
        // Reads the same clock the wait runs on, so the expected times hold under either time
        // scale.
        double Now() => waitReal ? Time.UnscaledTime : Time.ScaledTime;

        WaitUtilities.LoopWait(new[] { "a", "b", "c" }, 0.5f,
            (element, index, isLast) => events.Add(($"{element}{index}{(isLast ? "!" : "")}", Now())),
            () => events.Add(("done", Now())),
            waitReal);
        Assert.Single(events); // the first element inside the call

        host.StepSeconds(waitReal ? 2f : 2f / timeScale, Frame);
        Assert.Equal(new[] { "a0", "b1", "c2!", "done" }, events.Select(e => e.What));
        // Three elements at 0, 0.5 and 1 s, then one more full wait before the finishing action at
        // 1.5 s.
        var expected = new[] { 0.0, 0.5, 1.0, 1.5 };
        for (var i = 0; i < expected.Length; i++)
        {
            // Each wait ends on the first frame at or after its time.
            Assert.InRange(events[i].At, expected[i] - 1e-4, expected[i] + Frame * timeScale + 1e-4);
        }
    }

    [Fact]
    public void LoopWaitOverNothingCallsOnlyTheFinishedActionAtOnce()
    {
        TestHost.Create();
        var calls = new List<string>();
        // A count of zero and an empty array behave alike: no element call, no wait, and the
        // finishing action runs before the call returns.
        WaitUtilities.LoopWait(0, 1f, (i, last) => calls.Add($"e{i}"), () => calls.Add("done"));
        WaitUtilities.LoopWait(Array.Empty<int>(), 1f, (e, i, last) => calls.Add($"e{i}"), () => calls.Add("done2"));
        Assert.Equal(new[] { "done", "done2" }, calls);
    }

    [Fact]
    public void RoutinesOnTheRunnerSurviveASceneLoadButDieWithTheRunner()
    {
        var host = TestHost.Create();
        SceneManager.Register(0, "Main", () => new GameObject("SceneObject"));
        host.LoadScene(0);
        var fired = 0;
        WaitUtilities.WaitForFrames(3, () => fired++);
        // One frame passes before the reload and three after it, so the wait of three can only
        // finish if it carries on across the load.
        host.Step();
        host.LoadScene(0);
        host.StepFrames(3);
        Assert.Equal(1, fired);

        WaitUtilities.WaitForFrames(3, () => fired++);
        // Destroyed while the second wait is pending. Five frames would be enough for it to fire,
        // yet the count stays at 1.
        EngineObject.Destroy(RoutineRunner.Instance!.GameObject);
        host.StepFrames(5);
        Assert.Equal(1, fired);
    }
}
