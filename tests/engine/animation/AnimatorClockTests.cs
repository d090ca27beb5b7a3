/*
 * Checks how much time an animator plays per host step, and when it must neither advance nor
 * write. A clip pitching the spine 80 degrees in one second serves as the clock: normalized time
 * equals seconds played, and the pitch is 80 times that. Tests step the host by fixed amounts and
 * read the state info, the bones or both. Time scale, speeds, enabling, object activity and a
 * change of host are each varied against this clock.
 */
using System.Numerics;
using Skyrail.Engine.Animation;
using Skyrail.Engine.Core;
using Skyrail.Engine.Host;
using Skyrail.Tests.Support;
using Xunit;
using static Skyrail.Tests.Engine.Animation.TestBody;

namespace Skyrail.Tests.Engine.Animation;

public class AnimatorClockTests
{
    private readonly Host _host = TestHost.Create();

    /// <summary>A 1 s clip that pitches the spine from 0 to 80 degrees, its speed multiplied by "Rate".</summary>
    private static AnimatorController Sweep()
    {
        var clip = new AnimationClip("Sweep", 1f).Rotate("Spine", 0f, 0f, 0f, 0f).Rotate("Spine", 1f, 80f, 0f, 0f);
        var controller = new AnimatorController("Clock").AddFloat("Rate", 1f);
        // The state's own speed of 1 is multiplied by the parameter, whose default of 1 leaves
        // playback unchanged until a test sets it.
        controller.AddLayer("Base").AddState("Sweep", clip).WithSpeed(1f, "Rate");
        return controller;
    }

    /// <summary>
    /// Ten steps make one real second. At a time scale of 0.1 the normal mode plays 0.1 s of it, a
    /// pitch of 8 degrees, while the unscaled mode reaches the end at 80.
    /// </summary>
    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, 0.1f)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 1f)]
    public void UnscaledAnimatorsIgnoreSlowMotion(AnimatorUpdateMode mode, float expectedTime)
    {
        var body = Create(Sweep());
        body.Animator.updateMode = mode;
        Time.TimeScale = 0.1f;
        _host.StepFrames(10, 0.1f); // one second of real time

        Assert.Equal(expectedTime, body.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        Assert.Equal(80f * expectedTime, Pitch(body.Spine), 1);
    }

    [Fact]
    public void TheAnimatorSpeedAndTheStateMultiplierBothScalePlayback()
    {
        var body = Create(Sweep());
        body.Animator.speed = 2f;
        body.Animator.SetFloat("Rate", 0.5f);
        _host.StepFrames(3, 0.1f);
        var info = body.Animator.GetCurrentAnimatorStateInfo(0);
        // 0.3 s times the animator's 2 times the state's 0.5 leaves 0.3 s of play.
        Assert.Equal(0.3f, info.NormalizedTime, 3);
        // The reported speed is the state's 1 times its multiplier of 0.5; the animator's own
        // factor of 2 is not part of it.
        Assert.Equal(0.5f, info.Speed, 4);
        Assert.Equal(0.5f, info.SpeedMultiplier, 4);
    }

    [Fact]
    public void ADisabledAnimatorWritesNothingAndHoldsItsTime()
    {
        var body = Create(Sweep());
        _host.StepFrames(2, 0.1f);
        body.Animator.Enabled = false;
        var ragdollPose = Rotations.FromEuler(5f, 40f, 0f);
        // Written by hand while the animator is off, to see whether any of the next five steps
        // overwrites it.
        body.Spine.LocalRotation = ragdollPose;
        _host.StepFrames(5, 0.1f);

        Assert.True(Rotations.Angle(ragdollPose, body.Spine.LocalRotation) < 1e-3f);
        Assert.Equal(0.2f, body.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);

        body.Animator.Enabled = true;
        _host.Step(0.1f);
        // Play resumes from 0.2 s, so one step gives 0.3 * 80 = 24 degrees. Had the time spent
        // disabled been caught up, 0.8 s would give 64. The pose set by hand is overwritten again.
        Assert.Equal(24f, Pitch(body.Spine), 1);
    }

    [Fact]
    public void AnAnimatorOnAnInactiveObjectDoesNotRun()
    {
        var body = Create(Sweep());
        body.Root.SetActive(false);
        _host.StepFrames(3, 0.1f);
        // State info can be read although the animator has not run yet, and it stands at the
        // start.
        Assert.Equal(0f, body.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        body.Root.SetActive(true);
        _host.Step(0.1f);
        Assert.Equal(0.1f, body.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void ANewHostForgetsTheAnimatorsOfTheOldOne()
    {
        var old = Create(Sweep());
        _host.Step(0.1f);
        var fresh = TestHost.Create();
        var body = Create(Sweep());
        fresh.StepFrames(2, 0.1f);
        Assert.Equal(0.2f, body.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        // The old animator keeps the 0.1 s it played under the first host; steps of the new host
        // do not reach it.
        Assert.Equal(0.1f, old.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void ABoneNoClipKeysIsNeverWritten()
    {
        var body = Create(Sweep());
        var headPose = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        body.Head.LocalRotation = headPose;
        body.Hips.LocalPosition = new Vector3(1f, 2f, 3f);
        _host.StepFrames(3, 0.1f);
        // Exact equality is meant here: a bone that is left alone keeps its very bits, while one
        // that is sampled and written back could differ by rounding.
        Assert.Equal(headPose, body.Head.LocalRotation);
        Assert.Equal(new Vector3(1f, 2f, 3f), body.Hips.LocalPosition);
        Assert.Equal(new Vector3(0f, 0.3f, 0f), body.Spine.LocalPosition); // only its rotation is keyed
    }
}
