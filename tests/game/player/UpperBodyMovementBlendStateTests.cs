using Skyrail.Engine.Animation;
using Skyrail.Engine.Core;
using Skyrail.Game.Player;
using Skyrail.Tests.Support;
using Xunit;
using static Skyrail.Tests.Engine.Animation.TestBody;

namespace Skyrail.Tests.Game.Player;

/// <summary>
/// The layer fade on a small controller: an upper layer at full weight whose "Let Go" state, reached
/// by a cross-fade of <see cref="FadeIn"/> seconds while "Free" is set, carries the fade with a weight
/// of <see cref="ToWeight"/> for when it is left.
/// </summary>
public class UpperBodyMovementBlendStateTests
{
    private const float FadeIn = 0.5f;
    private const float ToWeight = 0.8f;
    private const float Frame = 1f / 60f;

    private static Animator Rig(AnimatorUpdateMode mode)
    {
        var controller = new AnimatorController("Fade").AddBool("Free");
        controller.AddLayer("Base").AddState("Idle", Hold("idle", 1f, loop: true, pitch: 0f));
        var upper = controller.AddLayer("Upper", 1f);
        var carry = upper.AddState("Carry", Hold("carry", 1f, loop: true, pitch: 20f, bone: "Arm"));
        var letGo = upper.AddState("Let Go", Hold("let go", 1f, loop: true, pitch: 20f, bone: "Arm"));
        letGo.AddStateMachineBehaviour<UpperBodyMovementBlendState>().toWeight = ToWeight;
        carry.AddTransition(letGo).When("Free").WithFixedDuration(FadeIn);
        letGo.AddTransition(carry).WhenNot("Free").WithFixedDuration(0.1f);
        var animator = Create(controller).Animator;
        animator.updateMode = mode;
        return animator;
    }

    private static void Seconds(Skyrail.Engine.Host.Host host, float seconds)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += Frame)
        {
            host.Step(Frame);
        }
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 0.1f, FadeIn)]
    [InlineData(AnimatorUpdateMode.Normal, 0.1f, FadeIn * 10f)]
    [InlineData(AnimatorUpdateMode.Normal, 1f, FadeIn)]
    public void The_layer_fades_to_nothing_over_the_cross_fade_on_the_animators_own_clock(AnimatorUpdateMode mode, float timeScale, float realSeconds)
    {
        var host = TestHost.Create();
        try
        {
            var animator = Rig(mode);
            host.Step(Frame);
            Time.TimeScale = timeScale;
            animator.SetBool("Free", true);

            Seconds(host, realSeconds * 0.5f);
            var halfway = animator.GetLayerWeight(1);
            Assert.InRange(halfway, 0.05f, 0.95f);

            Seconds(host, realSeconds * 0.5f + 2f * Frame);
            Assert.Equal(0f, animator.GetLayerWeight(1), 3);
        }
        finally
        {
            Time.TimeScale = 1f;
        }
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.UnscaledTime, false)]
    [InlineData(AnimatorUpdateMode.Normal, false)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, true)]
    [InlineData(AnimatorUpdateMode.Normal, true)]
    public void Leaving_the_state_mid_fade_sets_the_weight_and_the_fade_writes_no_more(AnimatorUpdateMode mode, bool playedAway)
    {
        var host = TestHost.Create();
        try
        {
            var animator = Rig(mode);
            host.Step(Frame);
            // Slow motion, which stretches a fade run on the wrong clock well past the state's exit.
            Time.TimeScale = 0.2f;
            animator.SetBool("Free", true);
            Seconds(host, 0.1f);
            var fading = animator.GetLayerWeight(1);
            Assert.InRange(fading, 0.05f, 0.99f);

            animator.SetBool("Free", false);
            if (playedAway)
            {
                // Straight out of the state, long before its fade would have ended on any clock.
                animator.Play("Carry", 1);
            }

            var behaviour = animator.GetBehaviour<UpperBodyMovementBlendState>()!;
            // Let Go is left once the layer is back in Carry with no cross-fade running (the cross-fade into
            // Let Go runs to its end first, unless the state was played away from).
            var wasLetGo = playedAway;
            for (var i = 0; i < 900 && !(wasLetGo && animator.GetCurrentAnimatorStateInfo(1).IsName("Carry") && !animator.IsInTransition(1)); i++)
            {
                host.Step(Frame);
                wasLetGo |= animator.GetCurrentAnimatorStateInfo(1).IsName("Let Go");
            }

            Assert.True(animator.GetCurrentAnimatorStateInfo(1).IsName("Carry"), "the layer never went back to Carry");
            Assert.Equal(ToWeight, animator.GetLayerWeight(1));
            Assert.False(behaviour.Fade.IsActive());
            Seconds(host, 3f);
            Assert.Equal(ToWeight, animator.GetLayerWeight(1));
        }
        finally
        {
            Time.TimeScale = 1f;
        }
    }
}
