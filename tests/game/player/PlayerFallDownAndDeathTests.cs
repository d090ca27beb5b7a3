/*
 * Checks what the rider's two ways of dying, a fall and a hit, leave behind, and when the run is
 * then reported as failed. A test acts on the agent inside RiderScene.During, so the call lands in
 * a frame's updates as game code would, and then reads the agent, its ragdoll, guns and camera
 * noise. Pushes on the hips are read in that same callback, before later simulation can change the
 * velocity. The timing tests note the frame of the death, advance the scene with Seconds and
 * compare the frame numbers collected in FailedAt, at 60 frames to the second.
 */
using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Combat;
using Skyrail.Game.Flow;
using Skyrail.Game.Player;
using Xunit;

namespace Skyrail.Tests.Game.Player;

public class PlayerFallDownAndDeathTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a dead rider or a failed run
    /// is not carried into the next case.
    /// </summary>
    private readonly RiderScene _scene = RiderScene.Start();

    private PlayerAgent Agent => _scene.Agent;

    /// <summary>
    /// Raises the constraint weights to 1 before a death. Without this, a later check for zero
    /// could pass on weights that were never raised.
    /// </summary>
    private void AimEverything()
    {
        Agent.ChangeConstraintWeights(1f, PlayerAgent.Constraints.Default);
        Agent.StateMachine.ChangeState(PlayerStateId.Moving);
    }

    /// <summary>
    /// Puts the arm, multi-aim and spine weights in one array for Assert.All. The last two entries
    /// are single constraints, so the array is not empty and the check cannot pass on nothing.
    /// </summary>
    private float[] ConstraintWeights() =>
    [
        .. Agent.armConstraints.Select(c => c.weight),
        .. Agent.ArmsMultiAimConstraints.Select(c => c.weight),
        Agent.armsAimMultiAimConstraint.weight,
        Agent.spineAim.weight,
    ];

    /// <summary>
    /// A thrown gun has to be flagged, detached and non-kinematic: with a parent or a kinematic
    /// body it would not fall freely under physics.
    /// </summary>
    private static void AssertThrown(Gun gun)
    {
        Assert.True(gun.IsThrown);
        Assert.Null(gun.Transform.Parent);
        Assert.False(gun.GetComponent<Rigidbody>()!.IsKinematic);
    }

    /// <summary>
    /// The four combinations of shake and slowMo, in the order of the test's parameters, to show
    /// that the two flags act independently.
    /// </summary>
    public static TheoryData<bool, bool> FallDownInfos() => new() { { true, true }, { true, false }, { false, true }, { false, false } };

    [Theory]
    [MemberData(nameof(FallDownInfos))]
    public void FallingDownShakesAsAskedDropsTheAimRagdollsPushesTheHipsForwardAndThrowsTheGuns(bool shake, bool slowMo)
    {
        AimEverything();
        var velocity = Vector3.Zero;
        // Taken before the fall, because the expected push follows the way the rider faced at that
        // moment.
        var forward = Agent.Transform.Forward;
        _scene.During(() =>
        {
            Agent.FallDown(new PlayerFallDownState.FallDownInfo { shake = shake, slowMo = slowMo });
            velocity = Agent.HumanoidRagdollHandler.HipsRigidbody.Velocity;
        });

        Assert.Equal(PlayerStateId.FallDown, Agent.StateMachine.CurrentState);
        Assert.True(Agent.IsDead);
        Assert.False(_scene.Parent.IsFollowing);
        // The last argument is an absolute tolerance: the amplitude may be up to 0.5 away from the
        // intensity, or from zero when no shake was asked for.
        Assert.Equal(shake ? Agent.deathShakeInfo.intensity : 0f, _scene.Noise.amplitudeGain, 0.5f);
        Assert.All(ConstraintWeights(), w => Assert.Equal(0f, w));
        // A fall zeroes the single constraints and leaves the rig at 1. A hit does the reverse, as
        // the death test below checks.
        Assert.Equal(1f, Agent.Rig.weight);
        Assert.True(Agent.HumanoidRagdollHandler.RagdollActiveness);
        Assert.False(Agent.CharacterAnimator.Enabled);
        Assert.Equal(forward * Agent.fallDownForwardForcePower, velocity);
        Assert.All(Agent.HumanoidRagdollHandler.RagdollInfos.Rigidbodies,
            b => Assert.Equal(slowMo ? RigidbodyInterpolation.Interpolate : RigidbodyInterpolation.None, b.Interpolation));
        Assert.All(Agent.Guns, AssertThrown);
        Assert.Equal(GameManager.GameStatus.Fail, GameManager.gameStatus);
    }

    [Fact]
    public void AFallWithAGivenDirectionPushesTheHipsThatWay()
    {
        // At unit length this is about (0.707, 0.707, 0), so the expected velocity is about (17.7,
        // 17.7, 0) and its length shows the force alone.
        var direction = Vector3.Normalize(new Vector3(1f, 1f, 0f));
        var velocity = Vector3.Zero;
        _scene.During(() =>
        {
            Agent.FallDown(new PlayerFallDownState.FallDownInfo { rbForceDir = direction });
            velocity = Agent.HumanoidRagdollHandler.HipsRigidbody.Velocity;
        });

        Assert.Equal(direction * 25f, velocity);
    }

    [Fact]
    public void TheRunFailsOnceTwoSecondsOfRealTimeAfterAFallEvenInSlowMotionAndALaterHitIsRefused()
    {
        var fellAt = 0;
        _scene.During(() =>
        {
            fellAt = Time.FrameCount;
            Agent.FallDown(new PlayerFallDownState.FallDownInfo { slowMo = false });
        });
        // Slowed only after the fall. The 2.1 seconds stepped below are then about 0.21 s of
        // scaled time, so a fail timer running on scaled time would not have expired.
        Time.TimeScale = 0.1f;
        var hit = new DamageInfo { killer = Agent.Transform, forcePower = 10f };
        _scene.During(() => Agent.Damage(hit));
        _scene.Seconds(1.9f);
        Assert.Empty(_scene.FailedAt);

        _scene.Seconds(0.2f);

        var failed = Assert.Single(_scene.FailedAt);
        Assert.InRange(failed - fellAt, 119, 121);
        Assert.Equal(PlayerStateId.FallDown, Agent.StateMachine.CurrentState);
        // The refused hit does not change the current state, yet its DamageInfo is still stored in
        // the death state.
        var kept = Agent.StateMachine.GetState<PlayerDeathState>()!.DamageInfo!;
        Assert.Equal((Agent.Transform, 10f), (kept.killer!, kept.forcePower));
    }

    /// <summary>
    /// 0.25 is one over RiderScene.DeathSlowMoSlowness, which is 4; without slow motion the scale
    /// has to stay at 1.
    /// </summary>
    [Theory]
    [InlineData(true, 0.25f)]
    [InlineData(false, 1f)]
    public void OnlyASlowMotionFallPlaysTheDeathSlowMotionTimedFromTheDeathDelay(bool slowMo, float expectedScale)
    {
        _scene.During(() => Agent.FallDown(new PlayerFallDownState.FallDownInfo { shake = false, slowMo = slowMo }));

        // The slow motion starts half-way through the one-second death delay and eases in over half a second.
        _scene.Seconds(0.45f);
        Assert.Equal(1f, Time.TimeScale);
        // Brings the total to 1.15 s, past the end of the ease at about 1.0 s.
        _scene.Seconds(0.7f);
        Assert.Equal(expectedScale, Time.TimeScale, 0.01f);
    }

    [Fact]
    public void DeathShakesStopsTheWholeRigButKeepsTheConstraintWeightsAndPushesTheHipsAlongTheHit()
    {
        AimEverything();
        var bullet = new GameObject("Bullet");
        // A yaw of 90 degrees turns the bullet's forward to +X, so with useMyForward and a force
        // of 50 the hips should move at (50, 0, 0).
        bullet.Transform.Rotation = Rotations.FromEuler(0f, 90f, 0f);
        var hit = new DamageInfo { killer = bullet.Transform, forcePower = 50f, useMyForward = true };
        var velocity = Vector3.Zero;
        // A call due in five seconds and bound to the agent's transform; finding it inactive after
        // one frame shows that death cancels what is pending on that target.
        var pending = Skyrail.Engine.Tweening.Tweens.DelayedCall(5f, null).SetTarget(Agent.Transform);
        _scene.During(() =>
        {
            Agent.Damage(hit);
            velocity = Agent.HumanoidRagdollHandler.HipsRigidbody.Velocity;
        });

        Assert.Equal(PlayerStateId.Death, Agent.StateMachine.CurrentState);
        Assert.Equal(Agent.deathShakeInfo.intensity, _scene.Noise.amplitudeGain, 0.5f);
        Assert.Equal(0f, Agent.Rig.weight);
        Assert.All(ConstraintWeights(), w => Assert.Equal(1f, w));
        Assert.All(Agent.HumanoidRagdollHandler.RagdollInfos.Joints, j => Assert.True(j.enableProjection));
        Assert.All(Agent.HumanoidRagdollHandler.RagdollInfos.Rigidbodies, b => Assert.Equal(RigidbodyInterpolation.Interpolate, b.Interpolation));
        Assert.False(pending.IsActive());
        Assert.True(Agent.HumanoidRagdollHandler.RagdollActiveness);
        Near.Equal(new Vector3(50f, 0f, 0f), velocity, 1e-4f);
        Assert.All(Agent.Guns, AssertThrown);
    }

    /// <summary>
    /// 60 frames are the ordinary delay of one second, 30 the half second set by the barrel.
    /// </summary>
    [Theory]
    [InlineData(false, 60)]
    [InlineData(true, 30)]
    public void TheRunFailsOnceAfterTheDeathDelayShorterAfterRidingIntoARedBarrel(bool barrel, int expectedFrames)
    {
        var diedAt = 0;
        if (barrel)
        {
            // The barrel stands where the rider is: riding into it shortens the delay, and its blast kills.
            var barrelObject = EngineObject.Instantiate(Skyrail.Game.Scene.Level.BarrelTemplates.Barrel, Agent.Transform.Position, System.Numerics.Quaternion.Identity);
            var colliders = new List<BoxCollider>();
            barrelObject.GetComponents(colliders);
            // The barrel carries more than one box collider; the trigger is the one to hand to
            // OnTriggerEnter, which is called directly instead of waiting for physics to report
            // the contact.
            var collider = colliders.First(c => c.IsTrigger);
            _scene.During(() =>
            {
                diedAt = Time.FrameCount;
                Agent.OnTriggerEnter(collider);
            });
            Assert.Equal(0.5f, Agent.delayBeforeFail);
            Assert.True(Agent.IsDead);
            Assert.True(barrelObject.GetComponent<RedBarrel>()!.Exploded);
        }
        else
        {
            _scene.During(() =>
            {
                diedAt = Time.FrameCount;
                Agent.Damage(new DamageInfo { killer = Agent.Transform, forcePower = 5f });
                // A second hit in the same frame must not raise a second failure.
                Agent.Damage(new DamageInfo { killer = Agent.Transform, forcePower = 5f });
            });
        }

        // Runs well past both delays, so that a repeated notification would show up in FailedAt.
        _scene.Seconds(1.5f);

        var failed = Assert.Single(_scene.FailedAt);
        Assert.InRange(failed - diedAt, expectedFrames - 1, expectedFrames + 1);
    }
}
