using System.Numerics;
using Skyrail.Engine.Physics;
using Skyrail.Game.Cameras;
using Skyrail.Game.Flow;

namespace Skyrail.Game.Player;

/// <summary>
/// The rider fell off its skates: the track stops, the body becomes a ragdoll pushed at the hips, the
/// guns fly off and the run fails after <see cref="PlayerAgent.delayBeforeFallDownFail"/>. Terminal.
/// </summary>
public sealed class PlayerFallDownState : PlayerState
{
    /// <summary>How the rider falls, filled by whoever makes it fall.</summary>
    public sealed class FallDownInfo
    {
        /// <summary>Shake the camera with the agent's <see cref="PlayerAgent.deathShakeInfo"/>.</summary>
        public bool shake = true;

        /// <summary>Direction of the push given to the hips; absent: the agent's forward direction.</summary>
        public Vector3? rbForceDir;

        /// <summary>Switch the bodies to interpolated motion and, for a fall that fails the run, play the death slow motion.</summary>
        public bool slowMo = true;

        /// <summary>The fall fails the run. A rider who falls at the finish of a won level does not.</summary>
        public bool fail = true;

        /// <summary>What the run's loss is put down to: a barrier, or a gap (a road's end, a missed ramp).</summary>
        public FailCause cause = FailCause.Barrier;
    }

    /// <summary>Set by <see cref="PlayerAgent.FallDown"/> just before the switch.</summary>
    public FallDownInfo fallDownInfo = new();

    public PlayerFallDownState(PlayerAgent playerAgent)
        : base(playerAgent)
    {
    }

    public override void Enter()
    {
        _playerAgent.PlayerParent.Pause();
        DoRagdoll();
    }

    public override void Update()
    {
    }

    public override void Exit()
    {
    }

    public override PlayerStateId GetId() => PlayerStateId.FallDown;

    private void DoRagdoll()
    {
        var agent = _playerAgent;
        var info = fallDownInfo;
        if (info.shake)
        {
            VirtualCameraManager.Shake(agent.deathShakeInfo, true);
        }

        agent.ChangeConstraintWeights(0f, PlayerAgent.Constraints.Default);
        if (info.slowMo)
        {
            agent.DoBoneRigidBodiesInterpolate(RigidbodyInterpolation.Interpolate);
            if (info.fail)
            {
                // Timed from the death delay, as a death's slow motion is.
                TimeManager.instance!.PlayPlayerDeathSlowMo(agent.delayBeforeFail);
            }
        }

        var ragdoll = agent.HumanoidRagdollHandler;
        ragdoll.OpenCloseRagdoll(true);
        var direction = info.rbForceDir ?? agent.Transform.Forward;
        ragdoll.HipsRigidbody.Velocity = direction * agent.fallDownForwardForcePower;
        if (info.fail && info.cause == FailCause.Gap)
        {
            // A fall into a gap: the camera follows the body down for a moment before the panel.
            VirtualCameraManager.FollowFall(ragdoll.HipsRigidbody.Transform, agent.fallFollowSeconds);
        }
        else if (info.fail && info.cause == FailCause.Barrier)
        {
            // A crash: the camera rises over the barrier and looks at the body lying behind it.
            VirtualCameraManager.FollowFall(ragdoll.HipsRigidbody.Transform, agent.fallFollowSeconds, VirtualCameraManager.CrashRise);
        }
        if (info.fail)
        {
            GameManager.Fail(agent.delayBeforeFallDownFail, cause: info.cause);
        }
        agent.LetGoWeapons();
    }
}
