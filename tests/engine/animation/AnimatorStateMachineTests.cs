/*
 * Drives one animator layer through fades, triggers, conditions, exit times, any-state transitions
 * and direct plays, and checks state, time and pose after each. The tests start from ThreeStates,
 * whose clips each hold the spine at one angle, so the pitch read from a body shows the blend
 * weight. Transitions and behaviours go onto the controller before Create gives it to an animator.
 * Time then moves through the host, which updates the animator within its step, or through
 * Animator.Update directly.
 */
using Skyrail.Engine.Animation;
using Skyrail.Engine.Core;
using Skyrail.Engine.Host;
using Skyrail.Tests.Support;
using Xunit;
using static Skyrail.Tests.Engine.Animation.TestBody;

namespace Skyrail.Tests.Engine.Animation;

public class AnimatorStateMachineTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and data row, so each one starts with
    /// its own host.
    /// </summary>
    private readonly Host _host = TestHost.Create();

    /// <summary>A controller with states A (2 s loop, spine at 0), B (1 s, spine at 60) and C (1 s, spine at -40).</summary>
    private static (AnimatorController Controller, AnimatorControllerLayer Layer, AnimatorState A, AnimatorState B, AnimatorState C) ThreeStates()
    {
        var controller = new AnimatorController("Test").AddTrigger("Go").AddTrigger("Later").AddFloat("Speed").AddInt("Mode").AddBool("Ready");
        var layer = controller.AddLayer("Base");
        // Tests that neither play a state nor trigger a transition expect the layer to start here,
        // in the first state added.
        var a = layer.AddState("A", Hold("a", 2f, loop: true, pitch: 0f));
        var b = layer.AddState("B", Hold("b", 1f, loop: false, pitch: 60f));
        var c = layer.AddState("C", Hold("c", 1f, loop: false, pitch: -40f));
        return (controller, layer, a, b, c);
    }

    [Fact]
    public void CrossFadeLastsAFractionOfTheCurrentStateAndReportsBothStatesUntilItEnds()
    {
        var (controller, _, _, _, _) = ThreeStates();
        var body = Create(controller);
        var animator = body.Animator;
        _host.Step(0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("A"));
        Assert.Equal(0.05f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);

        animator.CrossFade("B", 0.25f, 0); // a quarter of A's 2 s: 0.5 s
        // This is 0.4 s of a 0.5 s fade, so 0.8. B runs from the start of the fade and stands at
        // 0.4 of its own 1 s.
        _host.StepFrames(4, 0.1f);

        Assert.True(animator.IsInTransition(0));
        var transition = animator.GetAnimatorTransitionInfo(0);
        Assert.Equal(0.8f, transition.NormalizedTime, 3);
        // The duration is reported in seconds although the call gave a fraction; HasFixedDuration
        // tells which of the two was asked for.
        Assert.Equal(0.5f, transition.Duration, 3);
        Assert.False(transition.HasFixedDuration);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("A"));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Base.A"));
        var next = animator.GetNextAnimatorStateInfo(0);
        Assert.True(next.IsName("B"));
        Assert.Equal(0.4f, next.NormalizedTime, 3);
        Assert.Equal(1f, next.Length, 4);
        Assert.Equal(48f, Pitch(body.Spine), 1); // 80 % of the way from 0 to 60

        // Now 0.6 s after the call and 0.1 s past the fade. B keeps the time it gathered while
        // fading in, hence 0.6 rather than 0.1.
        _host.StepFrames(2, 0.1f);

        Assert.False(animator.IsInTransition(0));
        var current = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(current.IsName("B"));
        Assert.False(current.IsName("A"));
        Assert.Equal(0.6f, current.NormalizedTime, 3);
        Assert.Equal(0, animator.GetNextAnimatorStateInfo(0).FullPathHash);
        Assert.Equal(60f, Pitch(body.Spine), 2);
    }

    [Fact]
    public void FixedCrossFadeCountsSecondsAndStartsAtTheOffset()
    {
        var (controller, _, _, _, _) = ThreeStates();
        var animator = Create(controller).Animator;
        // Both numbers are seconds. Two steps cover 0.2 of 0.4 s, half the fade, while B starts at
        // 0.25 s and reaches 0.45 s, which is also 0.45 of its 1 s length.
        animator.CrossFadeInFixedTime("B", 0.4f, 0, fixedTimeOffset: 0.25f);
        _host.StepFrames(2, 0.1f);

        var transition = animator.GetAnimatorTransitionInfo(0);
        Assert.True(transition.HasFixedDuration);
        Assert.Equal(0.5f, transition.NormalizedTime, 3);
        Assert.Equal(0.45f, animator.GetNextAnimatorStateInfo(0).NormalizedTime, 3);
    }

    [Fact]
    public void ACrossFadeCutShortFadesOnFromThePoseShownAtThatMoment()
    {
        var (controller, _, _, _, _) = ThreeStates();
        var body = Create(controller);
        var animator = body.Animator;
        _host.Step(0.1f);
        animator.CrossFadeInFixedTime("B", 1f, 0);
        _host.StepFrames(5, 0.1f);
        Assert.Equal(30f, Pitch(body.Spine), 1);

        animator.CrossFadeInFixedTime("B", 1f, 0); // the same destination: the running fade goes on
        Assert.Equal(0.5f, animator.GetAnimatorTransitionInfo(0).NormalizedTime, 3);

        // The pose at the cut is kept as the source: 30 + 0.5 x (-40 - 30) = -5. Fading from B's
        // full 60 would give 10 instead. B counts as the current state from here on, though its
        // own fade was cut short.
        animator.CrossFadeInFixedTime("C", 1f, 0);
        _host.StepFrames(5, 0.1f);
        Assert.Equal(-5f, Pitch(body.Spine), 1); // half-way from the frozen 30 to -40
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("B"));
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("C"));
    }

    [Fact]
    public void ATriggerIsConsumedByTheTransitionThatTakesItAndWaitsUntilOneDoes()
    {
        var (controller, _, a, b, c) = ThreeStates();
        a.AddTransition(b).When("Go").WithFixedDuration(0f);
        b.AddTransition(a).When("Go").WithFixedDuration(0f);
        b.AddTransition(c).When("Later").WithFixedDuration(0f);
        var animator = Create(controller).Animator;

        animator.SetTrigger("Later"); // nothing from A tests it: it stays set
        _host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("A"));
        Assert.True(animator.GetBool("Later"));

        animator.SetTrigger("Go");
        // Both triggers are set during this step, yet it ends in B: only one transition is taken,
        // and "Later" is left for the next step.
        _host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("B"));
        Assert.False(animator.GetBool("Go"));

        _host.Step(); // "Go" was used up, so B does not go back to A; "Later" takes it on to C
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("C"));
        Assert.False(animator.GetBool("Later"));
    }

    [Fact]
    public void AResetTriggerTakesNoTransition()
    {
        var (controller, _, a, b, _) = ThreeStates();
        a.AddTransition(b).When("Go").WithFixedDuration(0f);
        var animator = Create(controller).Animator;
        // Set by hash and reset by name: both must reach the same parameter, or the first step
        // would go to B.
        animator.SetTrigger(Animator.StringToHash("Go"));
        animator.ResetTrigger("Go");
        _host.StepFrames(3);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("A"));
    }

    /// <summary>
    /// Each row gives Speed, Mode and the state after one step. Mode 2 matches exactly and leads to
    /// C, while 3 leaves the layer in A. No row meets both conditions, so the order of the two
    /// transitions is not covered.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0, "A")]
    [InlineData(0.5f, 0, "A")] // Greater is strict
    [InlineData(0.6f, 0, "B")]
    [InlineData(0f, 2, "C")]
    [InlineData(0f, 3, "A")]
    public void TransitionsTestFloatsAndIntegers(float speed, int mode, string expected)
    {
        var (controller, _, a, b, c) = ThreeStates();
        a.AddTransition(b).WhenGreater("Speed", 0.5f).WithFixedDuration(0f);
        a.AddTransition(c).WhenEquals("Mode", 2).WithFixedDuration(0f);
        var animator = Create(controller).Animator;
        animator.SetFloat("Speed", speed);
        animator.SetInteger("Mode", mode);
        _host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(expected));
    }

    [Fact]
    public void ExitTimeHoldsTheSourceUntilItsNormalisedTimeIsReached()
    {
        var (controller, _, _, b, c) = ThreeStates();
        b.AddTransition(c).WithExitTime(0.75f).WithFixedDuration(0f);
        var animator = Create(controller).Animator;
        animator.Play("B", 0, 0f);
        // Seven steps bring B to 0.7 and the eighth to 0.8. Both checks keep clear of 0.75 itself,
        // where rounding in the summed steps could tip the result.
        _host.StepFrames(7, 0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("B"));
        _host.Step(0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("C"));
    }

    [Fact]
    public void ALoopingExitTimeIsNotMissedByAStepThatJumpsOverIt()
    {
        var (controller, _, a, b, _) = ThreeStates();
        a.AddTransition(b).WithExitTime(0.5f).WithFixedDuration(0f).When("Ready");
        var animator = Create(controller).Animator;
        animator.SetBool("Ready", true);
        animator.Play("A", 0, 0.2f);
        animator.Update(0.2f); // 0.3 of the 2 s loop
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("A"));
        // Within its loop 1.2 is only 0.2, which is below 0.5. The exit is found only if the whole
        // span from 0.3 to 1.2 is considered, not just where the step lands.
        animator.Update(1.8f); // to 1.2: past this loop's 0.5 and into the next loop
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("B"));
    }

    /// <summary>
    /// Both rows end in B, so only the time tells them apart. A restart at 0.5 puts B back to 0 and
    /// the second update makes it 0.1; without one it runs on from 0.4 to 0.6.
    /// </summary>
    [Theory]
    [InlineData(true, 0.1f)]
    [InlineData(false, 0.6f)]
    public void AnyStateTransitionsRestartTheirDestinationOnlyWhenAllowed(bool toSelf, float expectedTime)
    {
        var (controller, layer, _, b, _) = ThreeStates();
        var transition = layer.AddAnyStateTransition(b).When("Go").WithFixedDuration(0f);
        transition.canTransitionToSelf = toSelf;
        var animator = Create(controller).Animator;
        animator.Play("B", 0, 0.4f);
        animator.SetTrigger("Go");
        animator.Update(0.1f); // to 0.5, then the any-state transition restarts B (or not)
        animator.Update(0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("B"));
        Assert.Equal(expectedTime, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
    }

    [Fact]
    public void PlayJumpsAtOnceAndKeepsAPlayingStateWithoutATime()
    {
        var (controller, _, _, _, _) = ThreeStates();
        var body = Create(controller);
        var animator = body.Animator;
        animator.Play("B", 0, 0.5f);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        _host.Step(0.1f);
        Assert.Equal(60f, Pitch(body.Spine), 2);

        // Without a time, a state that is already playing keeps its place, here 0.5 plus the 0.1
        // step; A, which is not playing, starts at 0.
        animator.Play("B");
        Assert.Equal(0.6f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        animator.Play(Animator.StringToHash("Base.A"));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("A"));
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
    }

    [Fact]
    public void UnknownNamesAreReportedOnceAndChangeNothing()
    {
        var (controller, _, _, _, _) = ThreeStates();
        var animator = Create(controller).Animator;
        // Five bad calls give three lines: one for each unknown name however often it is used, and
        // one for "Speed", which exists but is no trigger. Capture has to begin before the first
        // call, since repeats are not logged again.
        using var log = Log.Capture();
        animator.Play("Missing", 0);
        animator.Play("Missing", 0);
        animator.SetFloat("Nope", 1f);
        animator.SetFloat("Nope", 2f);
        animator.SetTrigger("Speed"); // a float, not a trigger
        Assert.Equal(0f, animator.GetFloat("Nope"));
        _host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("A"));
        Assert.Equal(3, log.Lines.Count);
        Assert.Contains(log.Lines, l => l.Contains("'Missing'"));
        Assert.Contains(log.Lines, l => l.Contains("'Nope'"));
        Assert.Contains(log.Lines, l => l.Contains("'Speed'"));
    }

    /// <summary>
    /// Notes the callbacks in the order they arrive. Each animator works on its own copies of the
    /// instance added to a state, so results are read from what GetBehaviours returns, while the
    /// added instance stays empty.
    /// </summary>
    private sealed class Journal : StateMachineBehaviour
    {
        public readonly List<string> lines = new();
        public float toWeight;
        /// <summary>
        /// Length in seconds of the fade running when the state was entered; -1 means no entry
        /// during a transition was seen.
        /// </summary>
        public float enteredDuringTransitionOf = -1f;

        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        {
            lines.Add($"enter {Name(stateInfo)}");
            if (animator.IsInTransition(layerIndex))
            {
                enteredDuringTransitionOf = animator.GetAnimatorTransitionInfo(layerIndex).Duration;
            }
        }

        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => lines.Add($"exit {Name(stateInfo)}");

        private static string Name(AnimatorStateInfo info) => info.IsName("A") ? "A" : info.IsName("B") ? "B" : "C";
    }

    [Fact]
    public void BehavioursHearEntriesAtTheStartOfAFadeAndExitsAtItsEndOnTheirOwnCopies()
    {
        var (controller, _, a, b, _) = ThreeStates();
        var template = a.AddStateMachineBehaviour<Journal>();
        template.toWeight = 0.7f;
        // One template on two states still yields two copies per animator, so A and B keep
        // separate journals.
        b.AddBehaviour(template);
        var first = Create(controller, "First").Animator;
        var second = Create(controller, "Second").Animator;
        Assert.NotSame(first.GetBehaviour<Journal>(), second.GetBehaviour<Journal>());
        var found = new List<Journal>();
        // The list comes in the order of the states: index 0 is A's copy, 1 is B's.
        first.GetBehaviours(found);
        Assert.Equal(2, found.Count);
        Assert.Equal(0.7f, found[1].toWeight); // designer fields are copied, the journal is each copy's own

        _host.Step(0.1f);
        first.CrossFadeInFixedTime("B", 0.2f, 0);
        _host.Step(0.1f);
        var journalOfB = found[1];
        Assert.Equal(["enter B"], journalOfB.lines);
        Assert.Equal(0.2f, journalOfB.enteredDuringTransitionOf, 4);
        Assert.Equal(["enter A"], found[0].lines);
        _host.Step(0.1f);
        Assert.Equal(["enter A", "exit A"], found[0].lines);

        // A play has no fade, so B hears its exit inside the call, before any further step.
        first.Play("A", 0, 0f);
        Assert.Equal(["enter B", "exit B"], journalOfB.lines);
        _host.Step(0.1f);
        Assert.Equal(["enter A", "exit A", "enter A"], found[0].lines);
        Assert.Empty(template.lines);
    }
}
