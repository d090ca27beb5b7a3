/*
 * Checks that pausing freezes behaviour callbacks, routines, tweens and game clocks, while real
 * time, the frame count, input, object starts and destruction carry on. Run builds one small
 * scene, Counter tallies its callbacks, and Clocks turns the tallies and clocks into a string, so
 * two moments or two runs can be compared in one assertion. Time is static and shared by the whole
 * process, so a test creates its host before it reads or sets it.
 */
using System.Collections;
using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Host;
using Skyrail.Engine.Input;
using Skyrail.Engine.Routines;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Tweening;
using Skyrail.Engine.UI;
using Skyrail.Tests.Engine.UI;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Engine.Hosting;

public class PausedFrameTests
{
    private sealed class Counter : Behaviour
    {
        public int Updates;
        public int Fixed;
        public int Late;
        public int RoutineSteps;
        public bool Started;

        protected override void OnStart()
        {
            Started = true;
            // The routine is started by the behaviour itself, so RoutineSteps shows whether the
            // scheduler moves during a pause separately from the update callbacks.
            RoutineScheduler.Start(this, Count());
        }

        protected override void OnUpdate() => Updates++;

        protected override void OnFixedUpdate() => Fixed++;

        protected override void OnLateUpdate() => Late++;

        private IEnumerator Count()
        {
            while (true)
            {
                RoutineSteps++;
                yield return null;
            }
        }
    }

    /// <summary>What a run has done so far; a paused frame must change none of it.</summary>
    private static string Clocks(Counter c, Tween scaled, Tween real) =>
        $"updates={c.Updates} fixed={c.Fixed} late={c.Late} routine={c.RoutineSteps} scaled={Time.ScaledTime:F4} unscaled={Time.UnscaledTime:F4} " +
        $"fixedTime={Time.FixedTime:F4} scaledTween={scaled.Elapsed():F4} realTween={real.Elapsed():F4}";

    private static (Host Host, Counter Counter, Tween Scaled, Tween Real) Run()
    {
        var host = TestHost.Create();
        var counter = new GameObject("Counter").AddComponent<Counter>();
        // Half speed makes the scaled clock and tween run apart from the unscaled ones, so a
        // mix-up between them would show in the string. Both tweens last 10 s, far beyond the 50
        // frames (about 0.83 s) stepped here, so neither completes.
        Time.TimeScale = 0.5f;
        var scaled = Tweens.DelayedCall(10f, null);
        var real = Tweens.DelayedCall(10f, null, ignoreTimeScale: true);
        return (host, counter, scaled, real);
    }

    [Fact]
    public void APausedRunStandsStillAndResumesAsIfNeverPaused()
    {
        var paused = Run();
        paused.Host.StepFrames(20);
        var before = Clocks(paused.Counter, paused.Scaled, paused.Real);
        var realBefore = Time.RealtimeSinceStartup;
        var framesBefore = Time.FrameCount;

        Time.Paused = true;
        // At 60 frames a second these 45 frames are 0.75 s of wall time, which must appear in
        // RealtimeSinceStartup and nowhere in the Clocks string.
        paused.Host.StepFrames(45);
        Assert.Equal(before, Clocks(paused.Counter, paused.Scaled, paused.Real));
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(0f, Time.UnscaledDeltaTime);
        // Only the wall clock and the frame count go on.
        Assert.Equal(realBefore + 45 / 60d, Time.RealtimeSinceStartup, 4);
        Assert.Equal(framesBefore + 45, Time.FrameCount);
        Assert.Equal(1f / 60f, Time.RealDeltaTime, 6);

        Time.Paused = false;
        paused.Host.StepFrames(30);
        var resumed = Clocks(paused.Counter, paused.Scaled, paused.Real);

        // A second run takes the same 20 + 30 = 50 live frames without a break. Equal strings mean
        // that the 45 paused frames left no remainder behind, such as a stray fixed step or a jump
        // in a tween.
        var straight = Run();
        straight.Host.StepFrames(50);
        Assert.Equal(Clocks(straight.Counter, straight.Scaled, straight.Real), resumed);
    }

    [Fact]
    public void PausingInsideAFrameTakesEffectFromTheNextFrame()
    {
        var (host, counter, _, _) = Run();
        host.Step();
        FrameDriver.StepWith(host, () => Time.Paused = true);
        // The tally is read after the frame that set the pause, so the test leaves open whether
        // that frame still updated and demands only that the next three do not.
        var updates = counter.Updates;
        Assert.True(Time.Paused);
        host.StepFrames(3);
        Assert.Equal(updates, counter.Updates);
    }

    [Fact]
    public void APausedFrameStillClicksButtonsStartsNewObjectsAndDestroys()
    {
        var host = TestHost.Create();
        var canvas = UiBuild.Canvas();
        var image = UiBuild.Image(canvas, "resume", Vector2.Zero, new Vector2(300f, 120f));
        var button = image.GameObject.AddComponent<Button>();
        var clicks = 0;
        button.onClick.Add(() => clicks++);
        var doomed = new GameObject("Doomed");
        host.Step();

        Time.Paused = true;
        ScriptedTouches.Tap(UiBuild.Centre());
        var late = new GameObject("Late").AddComponent<Counter>();
        GameObject.Destroy(doomed);
        // A tap needs two frames, one for the press and one for the release, so three paused
        // frames are enough for the click to arrive.
        host.StepFrames(3);

        Assert.Equal(1, clicks);
        Assert.True(late.Started);
        Assert.True(doomed.IsDestroyed);
        Assert.Equal(0, late.Updates);
    }
}
