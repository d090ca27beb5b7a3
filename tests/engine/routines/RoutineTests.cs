/*
 * Checks routines, which are enumerators started on a component and moved on by the host's frames.
 * Steps writes the frame number into a journal whenever it is resumed, and the tests compare that
 * journal with the expected one. The host is created first in each test, since the expected frame
 * numbers count from 0 at that point.
 */
using System.Collections;
using Skyrail.Engine.Core;
using Skyrail.Engine.Routines;
using Skyrail.Engine.Scenes;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Engine.Routines;

public class RoutineTests
{
    /// <summary>
    /// Routines are started on a component, and this type's name shows up in the failure report as
    /// "o (Owner)".
    /// </summary>
    private sealed class Owner : Behaviour
    {
    }

    private static IEnumerator Steps(List<string> log, object? wait, string name, int count = 2)
    {
        for (var i = 0; i < count; i++)
        {
            log.Add($"{name}{i}@{Time.FrameCount}");
            yield return wait;
        }

        log.Add($"{name}-end@{Time.FrameCount}");
    }

    [Fact]
    public void TheFirstStepRunsAtOnceAndEachNullWaitIsOneFrame()
    {
        var host = TestHost.Create();
        var owner = new GameObject("o").AddComponent<Owner>();
        var log = new List<string>();
        var routine = owner.StartRoutine(Steps(log, null, "r"));
        Assert.Equal(new[] { "r0@0" }, log);
        host.StepFrames(3);
        Assert.Equal(new[] { "r0@0", "r1@1", "r-end@2" }, log);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void ScaledWaitsStretchUnderSlowMotionAndRealWaitsDoNot()
    {
        var host = TestHost.Create();
        var owner = new GameObject("o").AddComponent<Owner>();
        Time.TimeScale = 0.1f;
        var scaledDone = -1.0;
        var realDone = -1.0;
        // At a time scale of 0.1, a scaled wait of 0.1 s lasts 1 s of real time, or 100 frames of
        // 0.01 s, while the real wait lasts 10 frames. The 120 frames leave room for both, and -1
        // would remain if a routine never resumed.
        owner.StartRoutine(Wait(new WaitSeconds(0.1f), () => scaledDone = Time.UnscaledTime));
        owner.StartRoutine(Wait(new WaitRealSeconds(0.1f), () => realDone = Time.UnscaledTime));
        host.StepFrames(120, 0.01f);
        Assert.Equal(0.1, realDone, 3);
        Assert.Equal(1.0, scaledDone, 3);

        static IEnumerator Wait(object wait, Action done)
        {
            yield return wait;
            done();
        }
    }

    [Fact]
    public void ARoutineCanWaitForAnother()
    {
        var host = TestHost.Create();
        var owner = new GameObject("o").AddComponent<Owner>();
        var log = new List<string>();
        var inner = owner.StartRoutine(Steps(log, null, "in", 3));
        owner.StartRoutine(Outer());
        host.StepFrames(6);
        // The waiting routine resumes in the same frame in which the inner one ends, not one
        // later.
        Assert.Equal(new[] { "in0@0", "in1@1", "in2@2", "in-end@3", "out@3" }, log);

        IEnumerator Outer()
        {
            yield return inner;
            log.Add($"out@{Time.FrameCount}");
        }
    }

    [Fact]
    public void RoutinesStopWhenAskedOrWhenTheirOwnerIsDestroyed()
    {
        var host = TestHost.Create();
        var a = new GameObject("a").AddComponent<Owner>();
        var b = new GameObject("b").AddComponent<Owner>();
        var log = new List<string>();
        // With 10 steps neither routine can finish by itself within the 4 frames, so the journal
        // ends only because of the stop and the destruction.
        var stopped = a.StartRoutine(Steps(log, null, "a", 10));
        b.StartRoutine(Steps(log, null, "b", 10));
        host.Step();
        a.StopRoutine(stopped);
        EngineObject.DestroyImmediate(b.GameObject);
        host.StepFrames(3);
        Assert.Equal(new[] { "a0@0", "b0@0", "a1@1", "b1@1" }, log);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    [InlineData(true, 1)]
    public void AFailingRoutineIsReportedOnceByItsOwnerAndIsOverWhileTheOthersCarryOn(bool rethrow, int failingStep)
    {
        var host = TestHost.Create(rethrow: rethrow);
        using var capture = Log.Capture();
        var owner = new GameObject("o").AddComponent<Owner>();
        var log = new List<string>();
        owner.StartRoutine(Steps(log, null, "x", 3));
        // Stays null when StartRoutine throws, because the assignment is then never reached.
        Routine? failing = null;
        var start = () => failing = owner.StartRoutine(Failing());
        if (rethrow && failingStep == 0)
        {
            Assert.Equal("boom", Assert.Throws<InvalidOperationException>(start).Message);
        }
        else
        {
            start();
        }

        // The first step runs inside StartRoutine, so a rethrown failure of step 0 comes out
        // there; step 1 runs in the next frame and its failure comes out of Step.
        if (rethrow && failingStep == 1)
        {
            Assert.Equal("boom", Assert.Throws<InvalidOperationException>(() => host.Step()).Message);
        }

        host.StepFrames(4);

        Assert.True(failing is null || failing.IsDone);
        var line = Assert.Single(capture.Lines);
        Assert.StartsWith("A routine of o (Owner) failed: InvalidOperationException: boom", line);
        // The other routine runs to its end.
        Assert.Contains(log, l => l.StartsWith("x-end@", StringComparison.Ordinal));

        // As an iterator, this throws when it is advanced, not when it is called. With failingStep
        // 0 the loop is skipped and the first advance throws.
        IEnumerator Failing()
        {
            for (var i = 0; i < failingStep; i++)
            {
                yield return null;
            }

            throw new InvalidOperationException("boom");
        }
    }
}
