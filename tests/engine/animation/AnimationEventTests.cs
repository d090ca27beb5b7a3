/*
 * Checks that events placed on a clip call methods of the same name on the components beside the
 * animator. A test builds a one-state controller, creates a body from it, adds recording
 * components to the body's root and then steps the host or updates the animator directly.
 * Receivers are looked up when the animator binds, so components have to be added before the first
 * step or be followed by a Rebind. The recorded lists show which calls arrived, in which order and
 * on which frame.
 */
using Skyrail.Engine.Animation;
using Skyrail.Engine.Core;
using Skyrail.Engine.Host;
using Skyrail.Engine.Scenes;
using Skyrail.Tests.Support;
using Xunit;
using static Skyrail.Tests.Engine.Animation.TestBody;

namespace Skyrail.Tests.Engine.Animation;

public class AnimationEventTests
{
    private readonly Host _host = TestHost.Create();

    private sealed class Gun : Behaviour
    {
        /// <summary>
        /// The frame is kept beside the value so that a test can tell a call made on time from one
        /// made late.
        /// </summary>
        public readonly List<(int Value, int Frame)> calls = new();

        // Private, with an int: the shape the guns' re-arming uses.
        private void SetCanShoot(int status) => calls.Add((status, Time.FrameCount));
    }

    /// <summary>
    /// One method for each parameter shape: none, float, string, and the whole event. All but Ping
    /// are private, so the lookup must reach private methods as well.
    /// </summary>
    private sealed class Listener : Behaviour
    {
        public readonly List<string> heard = new();

        public void Ping() => heard.Add("ping");

        private void Amount(float value) => heard.Add($"amount {value}");

        private void Label(string text) => heard.Add($"label {text}");

        private void Whole(AnimationEvent e) => heard.Add($"whole {e.functionName} {e.intParameter} {e.Clip?.Name}");
    }

    private sealed class SecondListener : Behaviour
    {
        public int pings;

        private void Ping() => pings++;
    }

    private static AnimatorController OneState(AnimationClip clip)
    {
        var controller = new AnimatorController("Events");
        // No transition or Play call follows: the layer starts in its only state by itself.
        controller.AddLayer("Base").AddState("Play", clip);
        return controller;
    }

    /// <summary>A 1 s loop that calls SetCanShoot with 0 at its start, 1 at 0.26 s and 2 at 0.77 s.</summary>
    private static AnimationClip Rearm() =>
        Hold("Shoot", 1f, loop: true, pitch: 10f)
            .Event(0.77f, "SetCanShoot", 2)
            .Event(0f, "SetCanShoot", 0)
            .Event(0.26f, "SetCanShoot", 1);

    /// <summary>
    /// The runs last 2.6, 2.6 and 2.7 s, so the third loop passes its events at 2 s and 2.26 s but
    /// not the one at 2.77 s, which makes eight calls. No event after the start falls on a frame
    /// boundary at these lengths, so rounding cannot push a call into the next frame.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 156)]
    [InlineData(0.1f, 26)]
    [InlineData(0.3f, 9)]
    public void EventsFireOncePerLoopAtTheirTimeWhateverTheFrameLength(float frameSeconds, int frames)
    {
        var body = Create(OneState(Rearm()));
        var gun = body.Root.AddComponent<Gun>();
        _host.StepFrames(frames, frameSeconds); // 2.6 to 2.7 s: two loops and a half

        Assert.Equal([0, 1, 2, 0, 1, 2, 0, 1], gun.calls.Select(c => c.Value));
        Assert.Equal(1, gun.calls[0].Frame);
        // Frames count from 1. With 0.1 s frames, 0.26 / 0.1 cuts down to 2, and frame 3 is the
        // one that covers 0.2 to 0.3 s.
        Assert.Equal((int)(0.26f / frameSeconds) + 1, gun.calls[1].Frame);
        Assert.Equal((int)(0.77f / frameSeconds) + 1, gun.calls[2].Frame);
    }

    [Fact]
    public void OneHugeStepFiresEveryLoopItCrossesInOrder()
    {
        var body = Create(OneState(Rearm()));
        var gun = body.Root.AddComponent<Gun>();
        // A single call must walk through two whole loops and part of a third, firing each event
        // as often as it is passed and not just once per update.
        body.Animator.Update(2.6f);
        Assert.Equal([0, 1, 2, 0, 1, 2, 0, 1], gun.calls.Select(c => c.Value));
        body.Animator.Update(0.1f); // 2.7: nothing new
        Assert.Equal(8, gun.calls.Count);
    }

    [Fact]
    public void AnEventAtTheEndOfAClipThatDoesNotLoopFiresOnceWhenTheStateGetsThere()
    {
        var clip = Hold("Once", 0.5f, loop: false, pitch: 0f).Event(0.5f, "SetCanShoot", 1);
        var body = Create(OneState(clip));
        var gun = body.Root.AddComponent<Gun>();
        // This reaches 0.4 s, short of the event at 0.5 s. The ten further frames run far past the
        // end, where a held state must not fire it again.
        _host.StepFrames(4, 0.1f);
        Assert.Empty(gun.calls);
        _host.StepFrames(10, 0.1f);
        Assert.Equal([1], gun.calls.Select(c => c.Value));
    }

    [Fact]
    public void EachParameterKindReachesEveryComponentThatHasTheOperation()
    {
        var clip = Hold("Talk", 1f, loop: false, pitch: 0f)
            .Event(0.1f, "Ping")
            .Event(0.2f, "Amount", 2.5f)
            .Event(0.3f, "Label", "go")
            .Event(0.4f, "Whole", 7);
        var body = Create(OneState(clip));
        var listener = body.Root.AddComponent<Listener>();
        var second = body.Root.AddComponent<SecondListener>();
        _host.StepFrames(5, 0.1f);
        // Time order decides the order of the calls. Whole receives the event itself and can read
        // its name, its int and the clip it belongs to.
        Assert.Equal(["ping", "amount 2.5", "label go", "whole Whole 7 Talk"], listener.heard);
        Assert.Equal(1, second.pings);
    }

    [Fact]
    public void OperationsAreFoundWhenTheAnimatorBindsAndAgainOnlyAfterARebind()
    {
        var body = Create(OneState(Rearm()));
        using var log = Log.Capture();
        _host.Step(0.1f); // binds: nothing there has SetCanShoot yet
        Assert.Single(log.Lines, l => l.Contains("'SetCanShoot'"));

        var gun = body.Root.AddComponent<Gun>();
        // Play moves from 0.1 to 0.4 s and passes the event at 0.26 s, but the new component is
        // not among the receivers found at binding.
        _host.StepFrames(3, 0.1f);
        Assert.Empty(gun.calls);

        body.Animator.Rebind();
        _host.StepFrames(5, 0.1f);
        // Rebind keeps the play time: five more frames run from 0.4 to 0.9 s and pass only the
        // event at 0.77 s. A restart from zero would have given 0 and 1.
        Assert.Equal([2], gun.calls.Select(c => c.Value));
        Assert.Single(log.Lines, l => l.Contains("'SetCanShoot'"));
    }

    [Fact]
    public void EventsCanBeSwitchedOff()
    {
        var body = Create(OneState(Rearm()));
        var gun = body.Root.AddComponent<Gun>();
        body.Animator.fireEvents = false;
        // Two seconds of play would pass every event of the loop at least once.
        _host.StepFrames(20, 0.1f);
        Assert.Empty(gun.calls);
    }
}
