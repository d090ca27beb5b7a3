/*
 * Checks that an animator in steady play allocates no managed memory on the thread that steps it.
 * One controller combines a blend tree, clip events, a state behaviour, transitions in both
 * directions and an IK pass, so that a single measurement covers them together. The frames run
 * once as a warm-up and then again between two readings of the thread's allocation counter.
 * Counters in the components and the behaviour then prove that the measured frames really
 * exercised those features.
 */
using Skyrail.Engine.Animation;
using Skyrail.Engine.Scenes;
using Skyrail.Tests.Support;
using Xunit;
using static Skyrail.Tests.Engine.Animation.TestBody;

namespace Skyrail.Tests.Engine.Animation;

public class AnimatorAllocationTests
{
    /// <summary>
    /// Plain integer counters, because a growing list would allocate during the measured frames and
    /// spoil the result.
    /// </summary>
    private sealed class Counter : Behaviour, IAnimatorIKHandler
    {
        public int steps;
        public int sum;
        public int ik;

        private void Step(int foot)
        {
            steps++;
            sum += foot;
        }

        public void OnAnimatorIK(int layerIndex) => ik++;
    }

    private sealed class Tally : StateMachineBehaviour
    {
        public int enters;
        public int updates;
        public int exits;

        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => enters++;

        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => updates++;

        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => exits++;
    }

    [Fact]
    public void SteadyPlayAllocatesNothingWithEventsBehavioursTransitionsAndTheIKPass()
    {
        var host = TestHost.Create();

        // A blended ride that hands over to a brake at its exit time and back on a trigger, with foot events,
        // and an upper layer that runs the IK pass.
        var ride = BlendTree.Simple1D(
            "Speed",
            (Hold("stand", 1f, loop: true, pitch: 0f).Event(0.5f, "Step", 1), 0f),
            (Hold("push", 0.5f, loop: true, pitch: 20f).Event(0.1f, "Step", 2).Event(0.3f, "Step", 3), 1f));
        var controller = new AnimatorController("Ride").AddFloat("Speed").AddTrigger("Go");
        var layer = controller.AddLayer("Base");
        var riding = layer.AddState("Ride", ride);
        var braking = layer.AddState("Brake", Hold("brake", 0.4f, loop: false, pitch: -15f));
        riding.AddStateMachineBehaviour<Tally>();
        var toBrake = riding.AddTransition(braking);
        // Riding ends by itself at 0.9 of its cycle, while the way back needs the trigger, so the
        // two states keep alternating for as long as the trigger is set again and again.
        toBrake.hasExitTime = true;
        toBrake.exitTime = 0.9f;
        toBrake.duration = 0.1f;
        braking.AddTransition(riding).When("Go");
        var upper = controller.AddLayer("Upper", 0.5f);
        upper.iKPass = true;
        upper.AddState("Look", Hold("look", 1f, loop: true, pitch: 5f, bone: "Head"));

        var body = Create(controller);
        var counter = body.Root.AddComponent<Counter>();
        var animator = body.Animator;
        // The hashes are worked out once, so the frame loop hands over integers and not names.
        var speed = Animator.StringToHash("Speed");
        var go = Animator.StringToHash("Go");
        var frame = 0;
        // The frame number lives outside the function and runs on from one call to the next, so
        // the measured run continues the pattern of the warm-up. Speed climbs from 0 to 89/90 over
        // 90 frames and then drops back, which keeps the blend weights changing.
        void Frames(int count)
        {
            for (var i = 0; i < count; i++, frame++)
            {
                animator.SetFloat(speed, (frame % 90) / 90f);
                if (frame % 40 == 0)
                {
                    animator.SetTrigger(go);
                }

                host.Step(1f / 60f);
            }
        }

        // Work done only once, such as binding and compiling methods on first use, falls into
        // these four seconds and stays out of the measurement.
        Frames(240);
        var tally = animator.GetBehaviour<Tally>()!;
        var before = (counter.steps, counter.ik, tally.enters, tally.exits);
        // Read last before the measured frames, so that nothing done by the test's own preparation
        // is counted.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        Frames(600);
        // The difference is worked out before Assert.Equal is entered, so allocations made by the
        // assertion do not count.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - allocated);

        // The measured frames did play all of it.
        Assert.True(counter.steps > before.steps);
        // Only the upper layer has its IK pass on, so the handler is called exactly once a frame.
        Assert.Equal(before.ik + 600, counter.ik);
        Assert.True(tally.enters > before.enters && tally.exits > before.exits);
    }
}
