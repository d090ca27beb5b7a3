using Skyrail.Engine.Animation;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Tests.Support;
using Xunit;
using static Skyrail.Tests.Engine.Animation.TestBody;

namespace Skyrail.Tests.Engine.Animation;

/// <summary>Game code that the animator calls (clip events, state behaviours, the IK pass) failing in the middle of a step.</summary>
public class AnimatorCallbackTests
{
    /// <summary>Which callback throws; the others only take note that they were called.</summary>
    private static string _failing = "";

    private static void FailIf(string what)
    {
        if (_failing == what)
        {
            throw new InvalidOperationException("boom");
        }
    }

    private sealed class Thrower : Behaviour, IAnimatorIKHandler
    {
        private void Ping() => FailIf("event");

        public void OnAnimatorIK(int layerIndex) => FailIf("ik");
    }

    private sealed class Witness : Behaviour, IAnimatorIKHandler
    {
        public readonly List<string> heard = new();

        private void Ping() => heard.Add("ping");

        public void OnAnimatorIK(int layerIndex) => heard.Add($"ik {layerIndex}");
    }

    private sealed class Failing : StateMachineBehaviour
    {
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => FailIf("enter");

        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => FailIf("update");
    }

    private sealed class Counting : StateMachineBehaviour
    {
        public readonly List<string> heard = new();

        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => heard.Add("enter");

        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => heard.Add("update");
    }

    /// <summary>
    /// One looping state holding the spine at 30 degrees, with an event "Ping" at 0.05 s, on an IK-pass layer;
    /// the thrower's component and behaviour come first, the witnesses after them.
    /// </summary>
    private static (TestBody Body, Witness Witness, Counting Counting) Rig()
    {
        var controller = new AnimatorController("Callbacks");
        var layer = controller.AddLayer("Base");
        layer.iKPass = true;
        var state = layer.AddState("Idle", Hold("idle", 1f, loop: true, pitch: 30f).Event(0.05f, "Ping"));
        state.AddStateMachineBehaviour<Failing>();
        state.AddStateMachineBehaviour<Counting>();
        var body = Create(controller);
        body.Root.AddComponent<Thrower>();
        var witness = body.Root.AddComponent<Witness>();
        return (body, witness, body.Animator.GetBehaviour<Counting>()!);
    }

    [Theory]
    [InlineData("event", "Animation event 'Ping' of Body (Thrower) failed: InvalidOperationException: boom")]
    [InlineData("enter", "OnStateEnter of state behaviour Failing of Body (Animator) failed: InvalidOperationException: boom")]
    [InlineData("update", "OnStateUpdate of state behaviour Failing of Body (Animator) failed: InvalidOperationException: boom")]
    [InlineData("ik", "OnAnimatorIK of Body (Thrower) failed: InvalidOperationException: boom")]
    public void AFailingCallbackIsReportedOnceWithItsObjectAndTheStepGoesOn(string failing, string line)
    {
        var host = TestHost.Create(rethrow: false);
        _failing = failing;
        try
        {
            var (body, witness, counting) = Rig();
            using var log = Log.Capture();
            host.Step(0.1f);

            Assert.Equal([line], log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message.Split('\n')[0]));
            Assert.Equal(["ping", "ik 0"], witness.heard);
            Assert.Equal(["enter", "update"], counting.heard);
            Assert.Equal(30f, Pitch(body.Spine), 2);
        }
        finally
        {
            _failing = "";
        }
    }

    [Theory]
    [InlineData("event")]
    [InlineData("enter")]
    [InlineData("update")]
    [InlineData("ik")]
    public void WhenTheHostRethrowsTheFailurePassesOnAndTheAnimatorPlaysOnAfterIt(string failing)
    {
        var host = TestHost.Create(rethrow: true);
        _failing = failing;
        TestBody body;
        Witness witness;
        try
        {
            (body, witness, _) = Rig();
            Assert.Equal("boom", Assert.Throws<InvalidOperationException>(() => host.Step(0.1f)).Message);
        }
        finally
        {
            _failing = "";
        }

        // The step cut short leaves nothing queued and the animator not stuck in it: a second of play calls
        // the one event it passes once, and the IK pass on every step.
        witness.heard.Clear();
        host.StepFrames(10, 0.1f);
        Assert.Single(witness.heard, h => h == "ping");
        Assert.Equal(10, witness.heard.Count(h => h == "ik 0"));
        Assert.Equal(30f, Pitch(body.Spine), 2);
    }
}
