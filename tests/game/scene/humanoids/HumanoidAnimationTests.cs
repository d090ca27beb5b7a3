/*
 * Plays the rider's and the enemy's animation controllers frame by frame and checks which state is
 * current, how long it lasts and where the bones end up. The rider tests begin in a fresh scene,
 * most of them through a helper that first brings the rider into its riding state. They then fire
 * a trigger or set a blend, step the clock and read the animator or a bone. Two other checks read
 * the controllers as data, without stepping a scene: one measures trick lengths against the level
 * design, the other samples the clips of each base-layer state.
 */
using System.Numerics;
using Skyrail.Engine.Animation;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Combat;
using Skyrail.Game.Player;
using Skyrail.Game.Scene.Humanoids;
using Skyrail.Tests.Game.Player;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Game.Scene;

public class HumanoidAnimationTests
{
    private static bool IsIn(Animator animator, string state) => animator.GetCurrentAnimatorStateInfo(0).IsName(state);

    /// <summary>
    /// Fires the move trigger, gives the animator half a second to settle and asserts the riding
    /// state, so a failure to start riding shows up here and not as a puzzling failure in the
    /// calling test.
    /// </summary>
    private static (RiderScene Scene, Animator Animator) Riding()
    {
        var scene = RiderScene.Start();
        var animator = scene.Agent.CharacterAnimator;
        scene.During(() => animator.SetTrigger(HumanoidRiderAnimations.Move));
        scene.Seconds(0.5f);
        Assert.True(IsIn(animator, HumanoidRiderAnimations.RidingState));
        return (scene, animator);
    }

    /// <summary>
    /// These are indices into TrickStates and are written by hand, so they must be kept in step
    /// with that array: an index past its end throws, and a trick added there is not played until
    /// its index is added here.
    /// </summary>
    public static TheoryData<int> Tricks() => [0, 1, 2, 3, 4, 5];

    [Theory]
    [MemberData(nameof(Tricks))]
    public void EachTrickPlaysWhenCrossFadedIntoAndTheExitTrickTriggerReturnsToRiding(int trick)
    {
        var (scene, animator) = Riding();
        var name = HumanoidRiderAnimations.TrickStates[trick];
        scene.During(() => animator.CrossFade(name, 0.25f, 0));
        // Half a second is less than the 0.8 lower bound asserted on the length below, so the
        // trick is still playing when its state is read.
        scene.Seconds(0.5f);

        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName(name));
        Assert.True(info.IsTag("Trick"));
        Assert.InRange(info.Length, 0.8f, 2f);

        scene.During(() => animator.SetTrigger(HumanoidRiderAnimations.ExitTrick));
        scene.Seconds(0.4f);
        Assert.True(IsIn(animator, HumanoidRiderAnimations.RidingState));
    }

    [Fact]
    public void TheShortestAndLongestTricksLastWhatTheLevelCheckPlansWith()
    {
        // The check plans each wave from the end of the trick without building the rider: the design
        // values it reads must be the lengths the rider's tricks really play.
        var lengths = new List<float>();
        foreach (var layer in HumanoidRiderAnimations.Controller.Layers)
        {
            foreach (var state in layer.States)
            {
                if (state.tag == Skyrail.Game.Track.PlayerTrickHandler.TrickTag && state.Motion is AnimationClip clip)
                {
                    // Playing time is the clip's length divided by the state's speed: a 1.2 s clip
                    // at speed 1.5 lasts 0.8 s.
                    lengths.Add(clip.Length / state.speed);
                }
            }
        }

        // The loop skips a state that lacks the trick tag or whose motion is not a single clip.
        // Comparing the counts first turns such a skipped trick into a failure, where the shortest
        // and longest values alone might still match.
        Assert.Equal(HumanoidRiderAnimations.TrickStates.Length, lengths.Count);
        Assert.Equal(Skyrail.Game.Track.RideDesign.ShortestTrick, lengths.Min());
        Assert.Equal(Skyrail.Game.Track.RideDesign.LongestTrick, lengths.Max());
    }

    [Fact]
    public void TheLandTriggerPlaysTheLandingOnceAndGoesBackToRiding()
    {
        var (scene, animator) = Riding();
        scene.During(() => animator.SetTrigger(HumanoidRiderAnimations.Land));
        scene.Seconds(0.2f);
        Assert.True(IsIn(animator, HumanoidRiderAnimations.LandState));

        scene.Seconds(0.6f);
        Assert.True(IsIn(animator, HumanoidRiderAnimations.RidingState));
    }

    [Fact]
    public void TheRiderLeansIntoTheRotationBlendAndStridesOnlyWithTheMovementBlend()
    {
        var (scene, animator) = Riding();
        var hips = scene.Agent.HumanoidRagdollHandler.pelvis!;
        var leftFoot = scene.Agent.Transform.FindDeep(HumanoidBones.LeftFoot)!;

        // The blend runs from 0 (left) through 0.5 (upright) to 1 (right). The frames stepped
        // after setting it let the pose reach the hips before they are read, and the wrap makes
        // the angle signed, so 350 degrees reads as -10.
        float Roll(float rotationBlend)
        {
            scene.Agent.SetAnimBlends(0f, rotationBlend);
            scene.Seconds(0.1f);
            return Rotations.Wrap180(Rotations.ToEuler(hips.LocalRotation).Z);
        }

        Assert.True(Roll(0f) > 10f, "leaning left rolls the hips left");
        Assert.True(Roll(1f) < -10f, "leaning right rolls the hips right");
        Assert.InRange(Roll(0.5f), -1f, 1f);

        // Returns the sideways span the foot covers over 72 frames, with the lean held at its
        // upright middle so that only the stride can move the foot. The extremes start reversed so
        // that the first frame sets both.
        float FootTravel(float movementBlend)
        {
            scene.Agent.SetAnimBlends(movementBlend, 0.5f);
            var min = float.MaxValue;
            var max = float.MinValue;
            for (var i = 0; i < 72; i++)
            {
                scene.Host.Step();
                min = MathF.Min(min, leftFoot.Position.X);
                max = MathF.Max(max, leftFoot.Position.X);
            }

            return max - min;
        }

        Assert.True(FootTravel(0f) < 0.02f);
        Assert.True(FootTravel(1f) > 0.15f, "striding pushes the foot out to the side");
    }

    [Fact]
    public void TheIdlesTakeTurnsAndTheEnemyRaisesItsRifleOnTheAimTrigger()
    {
        TestHost.Create();
        GameObject? enemy = null;
        // The factory hands the enemy out through the captured variable, which stays null until
        // the scene load runs it.
        SceneManager.Register(0, "Enemy", () => enemy = EngineObject.Instantiate(HumanoidTemplates.Enemy, Vector3.Zero, Quaternion.Identity));
        SceneManager.LoadScene(0);
        var host = Skyrail.Engine.Host.Host.Current!;
        var animator = enemy!.GetComponent<Animator>()!;
        host.Step();
        // The enemy starts in either idle at a random phase; the turns are timed from the first idle's start.
        animator.Play(HumanoidEnemyAnimations.Idle0State, 0, 0f);
        host.Step();
        Assert.True(IsIn(animator, HumanoidEnemyAnimations.Idle0State));
        host.StepSeconds(3f * 3f + 0.7f);
        Assert.True(IsIn(animator, HumanoidEnemyAnimations.Idle1State));

        var hand = enemy.Transform.FindDeep(HumanoidBones.RightHand)!;
        // Read while the second idle is still playing, since after the trigger there would be no
        // lowered height left to compare with.
        var lowered = hand.Position.Y;
        FrameDriver.StepWith(host, () => animator.SetTrigger(HumanoidEnemyAnimations.Aim));
        host.StepSeconds(0.4f);

        Assert.True(IsIn(animator, HumanoidEnemyAnimations.AimState));
        Assert.True(hand.Position.Y > lowered + 0.2f, "the rifle comes up to the shoulder");
    }

    /// <summary>
    /// Gives one row per base-layer state, as text that the test resolves back to the state; a
    /// state with a blend tree has several clips behind one row.
    /// </summary>
    public static TheoryData<string> AllClips()
    {
        var data = new TheoryData<string>();
        foreach (var controller in new[] { HumanoidRiderAnimations.Controller, HumanoidEnemyAnimations.Controller })
        {
            foreach (var state in controller.Layers[0].States)
            {
                data.Add($"{controller.Name}/{state.Name}");
            }
        }

        return data;
    }

    /// <summary>
    /// Flattens a motion into its clips, descending through nested blend trees. A null motion
    /// matches neither case and yields nothing.
    /// </summary>
    private static IEnumerable<AnimationClip> Clips(Motion? motion)
    {
        switch (motion)
        {
            case AnimationClip clip:
                yield return clip;
                break;
            case BlendTree tree:
                foreach (var child in tree.Children)
                {
                    foreach (var clip in Clips(child.motion))
                    {
                        yield return clip;
                    }
                }

                break;
        }
    }

    [Theory]
    [MemberData(nameof(AllClips))]
    public void EveryClipKeysRealBonesAndSamplesToFiniteUnitRotationsThroughout(string path)
    {
        var controller = path.StartsWith("Rider/", StringComparison.Ordinal) ? HumanoidRiderAnimations.Controller : HumanoidEnemyAnimations.Controller;
        // Cuts at the first slash only, so a state name may itself contain one: "Rider/A/B" looks
        // up "A/B".
        var state = controller.Layers[0].FindState(path[(path.IndexOf('/') + 1)..])!;
        foreach (var clip in Clips(state.Motion))
        {
            Assert.All(clip.Tracks, t => Assert.Contains(t.Bone, HumanoidPose.PosedBones));
            foreach (var track in clip.Tracks)
            {
                // Both ends are included, giving 41 samples; on a 1.2 s clip they lie 0.03 s
                // apart.
                for (var i = 0; i <= 40; i++)
                {
                    var time = clip.Length * i / 40f;
                    var q = track.SampleRotation(time);
                    Assert.True(float.IsFinite(q.LengthSquared()) && MathF.Abs(q.Length() - 1f) < 1e-3f, $"{clip.Name} {track.Bone} at {time}");
                    Assert.True(Near.IsFinite(track.SamplePosition(time)));
                }
            }
        }
    }

    [Fact]
    public void AGunFiresOnceAndItsRecoilReArmsItInRealTimeEvenInSlowMotion()
    {
        var scene = RiderScene.Start();
        var gun = scene.Agent.Guns[0];
        // At a tenth of normal speed, a 0.16 s wait counted in game time would take 1.6 s, or 96
        // frames. That is past the 30 frames stepped below, so reArmedAt would stay -1 and the
        // range check would fail.
        Time.TimeScale = 0.1f;
        var firedAt = 0;
        scene.During(() =>
        {
            firedAt = Time.FrameCount;
            gun.Shoot(Vector3.UnitZ * 10f);
            Assert.False(gun.CanShoot);
        });

        var reArmedAt = -1;
        for (var i = 0; i < 30 && reArmedAt < 0; i++)
        {
            scene.Host.Step();
            if (gun.CanShoot)
            {
                reArmedAt = Time.FrameCount;
            }
        }

        // The event sits 0.16 s into the recoil; the recoil starts on the animator's step after the shot.
        Assert.InRange((reArmedAt - firedAt) / 60f, HumanoidGuns.PistolReArmTime, HumanoidGuns.PistolReArmTime + 3f / 60f);
        Assert.True(scene.Agent.Guns[1].CanShoot, "the other gun was not fired");
    }
}
