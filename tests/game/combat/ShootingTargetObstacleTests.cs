/*
 * Checks the sliding target obstacle in two settings. The phase tests place targets in a bare
 * rider scene, step it, and read `StartPhase` and the slider's local x. The meeting test loads a
 * level with one target, stops its animation, pins the slider at a chosen x and then lets the
 * rider go past. `Target` and `Slider` serve as the shared way to build an obstacle and to reach
 * its moving child.
 */
using System.Numerics;
using Skyrail.Engine.Animation;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Combat;
using Skyrail.Game.Flow;
using Skyrail.Game.Player;
using Skyrail.Game.Scene.Level;
using Skyrail.Tests.Game.Player;
using Skyrail.Tests.Game.Track;
using Xunit;

namespace Skyrail.Tests.Game.Combat;

/// <summary>The moving target obstacle: its "Move" loop starts at its phase and slides it across the road, and riding into it ends the ride.</summary>
public class ShootingTargetObstacleTests
{
    /// <summary>
    /// Call this before the step that starts the obstacle: the phase fields are set after
    /// Instantiate and are read when the obstacle starts.
    /// </summary>
    private static ShootingTargetObstacle Target(Vector3 at, bool random, float phase)
    {
        var go = EngineObject.Instantiate(ShootingTargetTemplates.Target, at, Quaternion.Identity);
        var target = go.GetComponent<ShootingTargetObstacle>()!;
        target.startAnimationRandom = random;
        target.startAnimationTime = phase;
        return target;
    }

    private static Transform Slider(ShootingTargetObstacle target) => target.Transform.Find(ShootingTargetTemplates.SliderName)!;

    /// <summary>
    /// The slider's x is the half width times the sine of a full turn at the phase: 0.25 gives +1,
    /// 0.75 gives -1. A phase of 3 is clamped to 1, a whole turn, so it stands at 0 again, and NaN
    /// falls back to 0.
    /// </summary>
    public static TheoryData<float, float> Phases() => new()
    {
        // The start phase, and where across its place the slider stands then (a sine of the sweep).
        { 0f, 0f },
        { 0.25f, ShootingTargetTemplates.SweepHalfWidth },
        { 0.75f, -ShootingTargetTemplates.SweepHalfWidth },
        { 3f, 0f },
        { float.NaN, 0f },
    };

    [Theory]
    [MemberData(nameof(Phases))]
    public void The_slide_starts_at_the_chosen_phase_when_the_level_starts(float phase, float x)
    {
        var scene = RiderScene.Start();
        var target = Target(new Vector3(5f, 0f, 20f), random: false, phase);
        // The step is tiny so that the obstacle starts but has hardly slid when its position is
        // read.
        scene.Host.Step(1e-4f);

        // NaN needs its own case because Math.Clamp hands NaN back unchanged.
        Assert.Equal(float.IsFinite(phase) ? Math.Clamp(phase, 0f, 1f) : 0f, target.StartPhase);
        Assert.Equal(x, Slider(target).LocalPosition.X, 0.05f);
    }

    [Fact]
    public void Random_phases_keep_targets_out_of_step_and_each_keeps_sliding_across_and_back()
    {
        var scene = RiderScene.Start();
        var targets = new List<ShootingTargetObstacle>();
        for (var i = 0; i < 4; i++)
        {
            targets.Add(Target(new Vector3(5f * i, 0f, 20f), random: true, 0f));
        }

        scene.Host.Step(1e-4f);
        Assert.All(targets, t => Assert.InRange(t.StartPhase, 0f, 1f));
        Assert.True(targets.Select(t => t.StartPhase).Distinct().Count() == targets.Count, "two targets started in step");

        // Over two periods the slider reaches both ends of its sweep, and its trigger goes with it.
        var slider = Slider(targets[0]);
        var trigger = slider.GetComponent<BoxCollider>()!;
        // The trigger and the obstacle tag are on the slider itself, so following the slider's
        // position below also follows what the rider can hit.
        Assert.True(trigger.IsTrigger && slider.GameObject.CompareTag(PlayerAgent.ObstacleTag));
        float min = float.MaxValue, max = float.MinValue;
        // Two full periods cover both ends whatever the random start. Sampling at 30 steps a
        // second can miss the exact turning point, hence the tolerance of 0.1.
        for (var t = 0f; t < ShootingTargetTemplates.SweepPeriod * 2f; t += 1f / 30f)
        {
            scene.Host.Step(1f / 30f);
            min = MathF.Min(min, slider.LocalPosition.X);
            max = MathF.Max(max, slider.LocalPosition.X);
        }

        Assert.Equal(-ShootingTargetTemplates.SweepHalfWidth, min, 0.1f);
        Assert.Equal(ShootingTargetTemplates.SweepHalfWidth, max, 0.1f);
    }

    /// <summary>
    /// At 0.9 the target is off the rider's line but still wide enough to reach the rider; at the
    /// full half width it leaves the way clear.
    /// </summary>
    public static TheoryData<string, float, bool> Meetings() => new()
    {
        // Where the slide is held when the rider (on the centre line) comes by, and whether it falls.
        { "in the way", 0f, true },
        { "at the near end of its slide", 0.9f, true },
        { "at the far end of its slide", ShootingTargetTemplates.SweepHalfWidth, false },
    };

    [Theory]
    [MemberData(nameof(Meetings))]
    public void Riding_into_the_target_fells_the_rider_and_passing_beside_it_does_not(string where, float sliderX, bool falls)
    {
        using var ride = RideRun.Level($"[{RideRun.Road(0, 300, """ "shootingTargets": [{ "distance": 40, "x": 0 }] """)}]", start: false);
        var target = EngineObject.FindObjectOfType<ShootingTargetObstacle>()!;
        // A running animator would overwrite the slider position set on the next line.
        target.GetComponent<Animator>()!.Enabled = false;
        Slider(target).LocalPosition = new Vector3(sliderX, 0f, 0f);
        // The start button is tapped only once the fade time has passed.
        ride.Run.Wait(Skyrail.Game.Scene.GameSceneDesign.FadeDuration);
        Skyrail.Tests.Game.Support.Ui.Tap(ride.Run, "Menu Panel/Start Button");

        // `Until` gives false when five seconds go by without a fall, which is the expected
        // outcome for the last case.
        var fell = ride.Until(() => RideRun.Agent.StateMachine.CurrentState == PlayerStateId.FallDown, 5f);

        Assert.True(fell == falls, $"{where}: fell {fell}");
        // A rider who never reached the target would not fall either, so the passing case also
        // requires z beyond 45, past the target at 40.
        Assert.True(falls || RideRun.Parent.Transform.Position.Z > 45f, $"{where}: the rider never passed the target");
    }
}
