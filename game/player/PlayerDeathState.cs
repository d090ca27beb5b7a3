using OvrinTemplate.Utilities;
using Skyrail.Engine.Core;
using Skyrail.Engine.Effects;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Tweening;
using Skyrail.Game.Cameras;
using Skyrail.Game.Combat;
using Skyrail.Game.Flow;

namespace Skyrail.Game.Player;

/// <summary>
/// The rider was shot or blown up: camera shake, constraints off, blood, a ragdoll pushed along the hit,
/// the guns thrown, the death slow motion and a failed run after <see cref="PlayerAgent.delayBeforeFail"/>. Terminal.
/// </summary>
public sealed class PlayerDeathState : PlayerState
{
    public const string CriticalBloodPoolerTag = "CriticalBlood";

    private readonly List<ParticleSystem> _effectSystems = new(4);
    private DamageInfo? _damageInfo;

    // The latest hit, copied: its dealer fills its own record again for its next hit.
    private readonly DamageInfo _lastHit = new();

    public PlayerDeathState(PlayerAgent playerAgent)
        : base(playerAgent)
    {
    }

    /// <summary>The hit that kills, stored for the next entry.</summary>
    public DamageInfo? DamageInfo => _damageInfo;

    public void SetDamageInfo(DamageInfo damageInfo)
    {
        _lastHit.CopyFrom(damageInfo);
        _damageInfo = _lastHit;
    }

    public override void Enter()
    {
        var agent = _playerAgent;
        var ragdoll = agent.HumanoidRagdollHandler;
        var damage = _damageInfo!;
        VirtualCameraManager.Shake(agent.deathShakeInfo, true);
        agent.Rig.weight = 0f;
        agent.DoBoneRigidBodiesInterpolate(RigidbodyInterpolation.Interpolate);
        var joints = ragdoll.RagdollInfos.Joints;
        for (var i = 0; i < joints.Count; i++)
        {
            joints[i].enableProjection = true;
        }

        Tweens.Kill(agent.Transform, false);
        PlayBlood(agent, ragdoll, damage);
        ragdoll.OpenCloseRagdoll(true);
        ragdoll.HipsRigidbody.Velocity = damage.GetHitDirectionPower;
        GameManager.Fail(agent.delayBeforeFail, cause: damage.killer != null && damage.killer.GetComponent<RedBarrel>() != null ? FailCause.Blast : FailCause.Shot);
        agent.LetGoWeapons();
        TimeManager.instance!.PlayPlayerDeathSlowMo(agent.delayBeforeFail);
    }

    public override void Update()
    {
    }

    public override void Exit()
    {
    }

    public override PlayerStateId GetId() => PlayerStateId.Death;

    /// <summary>The pooled blood burst at the body's centre of mass, facing along the hit, slowed by the death slow motion.</summary>
    private void PlayBlood(PlayerAgent agent, HumanoidRagdollHandler ragdoll, DamageInfo damage)
    {
        var effect = ParticleUtilities.PlayParticle(CriticalBloodPoolerTag, agent.Transform, ragdoll.CenterOfMass, null, false);
        if (effect == null)
        {
            return;
        }

        var system = effect!;
        system.Transform.Rotation = Rotations.LookRotation(damage.GetHitDirectionPower);
        system.GetComponentsInChildren(_effectSystems, true);
        for (var i = 0; i < _effectSystems.Count; i++)
        {
            _effectSystems[i].useUnscaledTime = false;
        }

        _effectSystems.Clear();
        Tweens.Kill(system, false);
    }
}
