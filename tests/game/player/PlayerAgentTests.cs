/*
 * Drives the rider's agent through game events, trigger contacts and direct calls, then checks its
 * state, guns, aim weights and rigidbodies. xUnit builds a new instance of the class for each test
 * case, so each case starts from a fresh scene. Events are raised inside the scene's During
 * callback, and values that a later frame could change are read in that same callback. For
 * contacts, boxes are placed ahead on the road and the track parent is moved into them step by
 * step.
 */
using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Economy;
using Skyrail.Game.Enemies;
using Skyrail.Game.Flow;
using Skyrail.Game.Player;
using Skyrail.Game.Scene.Humanoids;
using Xunit;

namespace Skyrail.Tests.Game.Player;

public class PlayerAgentTests
{
    /// <summary>
    /// Replaces the pickup's own reaction with a counter, so a test can tell one collection from
    /// none or from a repeat.
    /// </summary>
    private sealed class CountingCollectable : Collectable
    {
        public int collected;

        public override void Collected() => collected++;
    }

    private readonly RiderScene _scene = RiderScene.Start();

    private PlayerAgent Agent => _scene.Agent;

    /// <summary>A trigger box tagged <paramref name="tag"/> on the road 3 m ahead of the rider.</summary>
    private static BoxCollider Trigger(string tag, float z = 3f)
    {
        var go = new GameObject($"{tag} Trigger") { Tag = tag };
        go.Transform.Position = new Vector3(0f, 0.5f, z);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 1f, 0.5f);
        box.IsTrigger = true;
        return box;
    }

    /// <summary>Rides the track parent forward at 6 m/s for <paramref name="seconds"/>.</summary>
    private void RideForward(float seconds)
    {
        // Rounds up to whole frames of 0.1 m each: 0.3 seconds gives 18 frames and 1.8 m.
        var frames = (int)MathF.Ceiling(seconds * 60f);
        for (var i = 0; i < frames; i++)
        {
            // The parent is moved by hand before each step, so the distance ridden does not depend
            // on the game's own speed handling.
            _scene.Parent.Transform.Position += new Vector3(0f, 0f, 0.1f);
            _scene.Host.Step();
        }
    }

    [Fact]
    public void AtSceneStartTheRiderPublishesItselfEntersItsStartingStateWithTheAimOffAndItsGunsSpareItsBody()
    {
        Assert.Same(Agent, GameManager.playerAgent);
        Assert.Equal(PlayerStateId.Idle, Agent.StateMachine.CurrentState);
        Assert.Equal(2, Agent.Guns.Length);
        Assert.All(Agent.Guns, g => Assert.Same(Agent.Transform, g.NotShootableTransform));
        // Shifting 1 by the layer's index gives that layer's bit, which must be clear in the mask
        // for the gun to pass over the rider's own body.
        Assert.All(Agent.Guns, g => Assert.False((g.hittableLayerMask & (1 << LayerMask.NameToLayer("Player"))) != 0));
        Assert.Equal(0f, Agent.spineAim.weight);
        Assert.Same(Agent.ArmsAimTarget, Agent.armsAimMultiAimConstraint.GetSource(0));
    }

    [Fact]
    public void TheRunStartTheStageEndAndTheJumpsSwitchTheRiderAndALandingSetsTheLandTrigger()
    {
        _scene.During(() => GameManager.instance!.StartGame());
        Assert.Equal(PlayerStateId.Moving, Agent.StateMachine.CurrentState);

        var land = false;
        _scene.During(() => _scene.Parent.RaiseJumpBeginOrEnd(true));
        Assert.Equal(PlayerStateId.Shooting, Agent.StateMachine.CurrentState);
        // The end of a stage takes the rider out of shooting without a landing. The next jump puts
        // it back, so that the landing below has a shooting state to leave.
        _scene.During(() => StageManager.instance!.onStageEnded.Invoke());
        Assert.Equal(PlayerStateId.Moving, Agent.StateMachine.CurrentState);
        _scene.During(() => _scene.Parent.RaiseJumpBeginOrEnd(true));
        _scene.During(() =>
        {
            _scene.Parent.RaiseJumpBeginOrEnd(false);
            // Read in the same callback as the landing, before a later frame can use up the
            // trigger.
            land = Agent.CharacterAnimator.GetBool(HumanoidRiderAnimations.Land);
        });

        Assert.Equal(PlayerStateId.Moving, Agent.StateMachine.CurrentState);
        Assert.True(land);
    }

    [Fact]
    public void TheRunStartSetsTheMoveTriggerThatTakesTheRiderFromItsIdleToRiding()
    {
        _scene.During(() => GameManager.instance!.StartGame());
        _scene.Seconds(0.5f);

        Assert.True(Agent.CharacterAnimator.GetCurrentAnimatorStateInfo(0).IsName(HumanoidRiderAnimations.RidingState));
    }

    [Fact]
    public void ALandingRefusedBecauseTheRiderDiedInTheAirSetsNoLandTrigger()
    {
        _scene.During(() => _scene.Parent.RaiseJumpBeginOrEnd(true));
        // Starts as true so that the final check passes only if the callback really read false
        // from the animator.
        var land = true;
        _scene.During(() =>
        {
            // The fall comes before the landing event, so the landing meets a rider that is
            // already down and must not pull it back to Moving.
            Agent.FallDown(new PlayerFallDownState.FallDownInfo());
            _scene.Parent.RaiseJumpBeginOrEnd(false);
            land = Agent.CharacterAnimator.GetBool(HumanoidRiderAnimations.Land);
        });

        Assert.Equal(PlayerStateId.FallDown, Agent.StateMachine.CurrentState);
        Assert.False(land);
    }

    [Fact]
    public void RidingIntoAnObstacleMakesTheRiderFallWithAShakeButNoSlowMotion()
    {
        // The box is centred at 3 m and is 0.5 m deep, so its near face is at 2.75 m. The first
        // ride moves the parent 1.8 m and stops short; the second brings it to 3.6 m, through the
        // box.
        Trigger(PlayerAgent.ObstacleTag);
        _scene.During(() => GameManager.instance!.StartGame());
        RideForward(0.3f);
        Assert.Equal(PlayerStateId.Moving, Agent.StateMachine.CurrentState);

        RideForward(0.3f);

        Assert.Equal(PlayerStateId.FallDown, Agent.StateMachine.CurrentState);
        Assert.True(_scene.Noise.amplitudeGain > 0f);
        Assert.All(Agent.HumanoidRagdollHandler.RagdollInfos.Rigidbodies, b => Assert.Equal(RigidbodyInterpolation.None, b.Interpolation));
        // Long enough for a slow motion to have started and eased in, had this fall asked for one.
        _scene.Seconds(1.2f);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void PickupsAreCollectedWhileAliveAndContactsAreIgnoredOnceDead()
    {
        var first = Trigger(PlayerAgent.CollectableTag, 1f).GameObject.AddComponent<CountingCollectable>();
        // An untagged trigger between the pickups: riding through it must leave the state as it
        // was.
        Trigger("Untagged", 2f);
        var second = Trigger(PlayerAgent.CollectableTag, 4f).GameObject.AddComponent<CountingCollectable>();
        RideForward(0.4f);
        Assert.Equal(1, first.collected);
        Assert.Equal(PlayerStateId.Idle, Agent.StateMachine.CurrentState);

        _scene.During(() => Agent.Damage(new Skyrail.Game.Combat.DamageInfo { killer = Agent.Transform, forcePower = 1f }));
        // Going back to the start sends the dead rider through the first box again, and its count
        // must stay at one.
        _scene.Parent.Transform.Position = Vector3.Zero;
        RideForward(0.6f);

        Assert.Equal(1, first.collected);
        Assert.Equal(0, second.collected);
    }

    public static TheoryData<PlayerAgent.Constraints, bool, bool> ConstraintFlags() => new()
    {
        { PlayerAgent.Constraints.None, false, false },
        { PlayerAgent.Constraints.Arms, true, false },
        { PlayerAgent.Constraints.Spine, false, true },
        { PlayerAgent.Constraints.Default, true, true },
    };

    [Theory]
    [MemberData(nameof(ConstraintFlags))]
    public void ConstraintWeightsChangeForTheFlagsGiven(PlayerAgent.Constraints constraints, bool arms, bool spine)
    {
        Agent.ChangeConstraintWeights(0.7f, constraints);

        // Joins the arm constraints, the arms' multi-aim constraints and the single arms' aim into
        // one list, because the Arms flag has to move them together. A group whose flag is missing
        // keeps its starting weight of 0.
        var armWeights = Agent.armConstraints.Select(c => c.weight)
            .Concat(Agent.ArmsMultiAimConstraints.Select(c => c.weight))
            .Append(Agent.armsAimMultiAimConstraint.weight);
        Assert.Equal(4, Agent.ArmsMultiAimConstraints.Count + Agent.armConstraints.Length);
        Assert.All(armWeights, w => Assert.Equal(arms ? 0.7f : 0f, w));
        Assert.Equal(spine ? 0.7f : 0f, Agent.spineAim.weight);
    }

    [Fact]
    public void TheWeightTweenRunsInRealTimeThroughSlowMotionFromTheFirstArmsWeight()
    {
        // Only the arms go to 0.5, and the spine stays at 0. The tween takes its start from the
        // first arms weight for both groups, so the spine's first value is seen at 0.5 or just
        // above, not near 0.
        Agent.ChangeConstraintWeights(0.5f, PlayerAgent.Constraints.Arms);
        Time.TimeScale = 0.1f;
        var seen = new List<float>();
        _scene.During(() => Agent.ChangeConstraintWeightsTween(1f, PlayerAgent.Constraints.Default, 0.5f).OnUpdate(() => seen.Add(Agent.spineAim.weight)));
        Assert.InRange(seen[0], 0.5f, 0.6f);

        // At a time scale of 0.1 these 0.52 seconds are only 0.052 seconds of game time. Reaching
        // the full weight therefore shows that the half-second tween runs on real time.
        _scene.Seconds(0.52f);

        Assert.Equal(1f, Agent.spineAim.weight);
        Assert.Equal(1f, Agent.armConstraints[1].weight);
    }

    [Fact]
    public void AWonRunSwitchesTheBodiesToInterpolatedMotion()
    {
        _scene.During(() => GameManager.Success(0.1f));
        _scene.Seconds(0.3f);

        Assert.All(Agent.HumanoidRagdollHandler.RagdollInfos.Rigidbodies, b => Assert.Equal(RigidbodyInterpolation.Interpolate, b.Interpolation));
    }
}
