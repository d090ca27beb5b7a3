using System.Numerics;
using OvrinTemplate.Extensions;
using OvrinTemplate.Utilities;
using Skyrail.Engine.Core;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Tweening;
using Skyrail.Game.Combat;
using Skyrail.Game.Flow;

namespace Skyrail.Game.Enemies;

/// <summary>
/// Dead, for good: the gun is thrown, a kill image flashes, the body darkens and falls as a ragdoll
/// pushed along the hit, blood sprays from the hit, and after a while the body shrinks to nothing where
/// it lies. Every later hit pushes the nearest body part again and spills more blood.
/// </summary>
public sealed class EnemyDeathState : EnemyState
{
    private const float NoDirection = 0.00001f;

    private DamageInfo? _damageInfo;

    // The latest hit, copied: its dealer fills its own record again for its next hit.
    private readonly DamageInfo _lastHit = new();
    private Color[] _aliveColors = [];
    private Color[] _deadColors = [];
    private readonly Action<float> _setDarkness;
    private readonly Action _shrink;
    private readonly Action _stopBodies;

    public EnemyDeathState(EnemyAgent enemyAgent)
        : base(enemyAgent)
    {
        _setDarkness = SetDarkness;
        _shrink = Shrink;
        _stopBodies = StopBodies;
    }

    /// <summary>The latest hit.</summary>
    public DamageInfo? DamageInfo => _damageInfo;

    public override EnemyStateId GetId() => EnemyStateId.Death;

    public void SetDamageInfo(DamageInfo damageInfo)
    {
        _lastHit.CopyFrom(damageInfo);
        _damageInfo = _lastHit;
    }

    /// <summary>Sizes the darkening's colour lists to the body's materials ahead of the death, so that a kill allocates none.</summary>
    public void Prepare() => SizeColors(enemyAgent.skinnedMesh.Length);

    private void SizeColors(int count)
    {
        if (_aliveColors.Length != count)
        {
            _aliveColors = new Color[count];
            _deadColors = new Color[count];
        }
    }

    public override void Enter()
    {
        enemyAgent.onDead.Invoke();
        enemyAgent.LetGoWeapons();
        UIManager.instance?.PlayKilledImage();
        Darken();

        var ragdoll = enemyAgent.HumanoidRagdollHandler;
        if (ragdoll != null)
        {
            var (bodies, _, joints) = ragdoll.RagdollInfos;
            for (var i = 0; i < bodies.Count; i++)
            {
                bodies[i].Velocity = Vector3.Zero;
                bodies[i].Interpolation = RigidbodyInterpolation.Interpolate;
            }

            for (var i = 0; i < joints.Count; i++)
            {
                joints[i].enableProjection = true;
            }
        }

        ForceAndPlayBloodVfx();
        ragdoll?.OpenCloseRagdoll(true);
        Tweens.DelayedCall(enemyAgent.Variables.freezeAfter, _shrink).SetTarget(enemyAgent.Transform);
    }

    /// <summary>Pushes the body part nearest to the hit along the hit and plays blood there.</summary>
    public void ForceAndPlayBloodVfx()
    {
        var damage = _damageInfo;
        if (damage == null)
        {
            return;
        }

        ForceClosestRigidbody();
        var useForward = damage.useMyForward && damage.killer != null;
        var ragdoll = enemyAgent.HumanoidRagdollHandler;
        Vector3 at;
        if (useForward)
        {
            at = damage.killer!.Position;
        }
        else
        {
            at = ragdoll?.pelvis != null ? ragdoll.pelvis.Position : enemyAgent.Transform.Position;
        }

        var effect = ParticleUtilities.PlayParticle(enemyAgent.Variables.bloodVfxPoolerTag, enemyAgent.Transform, at, null, false);
        if (effect == null)
        {
            return;
        }

        if (useForward)
        {
            effect.Transform.Rotation = damage.killer!.Rotation;
        }
        else
        {
            var push = HitPush(damage);
            var length = push.Length();
            effect.Transform.Rotation = length <= NoDirection ? Quaternion.Identity : Rotations.LookRotation(push / length);
        }
    }

    /// <summary>Gives the body part nearest to the hit part the hit's velocity.</summary>
    internal void ForceClosestRigidbody()
    {
        var damage = _damageInfo;
        var ragdoll = enemyAgent.HumanoidRagdollHandler;
        if (damage?.hitPart == null || ragdoll == null || ragdoll.RagdollInfos.Rigidbodies.Count == 0)
        {
            return;
        }

        ragdoll.GetClosestRigidBody(damage.hitPart.Position).Velocity = HitPush(damage);
    }

    /// <summary>The hit's push, or none when the record cannot say (no killer, or a hit part without a collider).</summary>
    private static Vector3 HitPush(DamageInfo damage)
    {
        if (damage.killer == null)
        {
            return Vector3.Zero;
        }

        if (!damage.useMyForward && (damage.hitPart == null || damage.hitPart.GetComponent<Collider>() == null))
        {
            return Vector3.Zero;
        }

        return damage.GetHitDirectionPower;
    }

    private void Darken()
    {
        var materials = enemyAgent.skinnedMesh;
        if (materials.Length == 0)
        {
            return;
        }

        SizeColors(materials.Length);

        var k = Math.Clamp(enemyAgent.Variables.deadColorGreyness, 0f, 1f);
        for (var i = 0; i < materials.Length; i++)
        {
            var c = materials[i].Color;
            _aliveColors[i] = c;
            _deadColors[i] = new Color(c.R * (1f - k), c.G * (1f - k), c.B * (1f - k), c.A + (1f - c.A) * k);
        }

        Tweens.FromTo(0f, 1f, enemyAgent.Variables.deadColorTweenDuration, _setDarkness)
            .SetUpdate(true)
            .SetTarget(materials);
    }

    private void SetDarkness(float t)
    {
        var materials = enemyAgent.skinnedMesh;
        var n = Math.Min(materials.Length, _aliveColors.Length);
        for (var i = 0; i < n; i++)
        {
            var a = _aliveColors[i];
            var b = _deadColors[i];
            materials[i].Color = new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
        }
    }

    private void Shrink()
    {
        var variables = enemyAgent.Variables;
        var root = enemyAgent.Transform;
        var handler = enemyAgent.HumanoidRagdollHandler;
        if (handler != null)
        {
            // A body shrinking away touches nothing more: its bodies stop and its shapes leave the
            // world at once, rather than being rebuilt smaller every frame of the shrink.
            var (bodies, colliders, _) = handler.RagdollInfos;
            for (var i = 0; i < colliders.Count; i++)
            {
                colliders[i].Enabled = false;
            }

            for (var i = 0; i < bodies.Count; i++)
            {
                bodies[i].Enabled = false;
            }
        }

        root.TweenScale(Vector3.Zero, variables.frozenScaleDuration).SetEase(variables.frozenEase).SetTarget(root);
        var ragdoll = enemyAgent.HumanoidRagdollHandler;
        if (ragdoll == null || ragdoll.RagdollInfos.Rigidbodies.Count == 0)
        {
            return;
        }

        var centre = RigidbodyUtilities.GetRbsCenterOfMass(ragdoll.RagdollInfos.Rigidbodies);
        root.TweenMove(centre, variables.frozenScaleDuration).SetEase(variables.frozenEase).SetTarget(root).OnComplete(_stopBodies);
    }

    private void StopBodies()
    {
        var ragdoll = enemyAgent.HumanoidRagdollHandler;
        if (ragdoll == null)
        {
            return;
        }

        var bodies = ragdoll.RagdollInfos.Rigidbodies;
        for (var i = 0; i < bodies.Count; i++)
        {
            bodies[i].IsKinematic = true;
        }
    }
}
