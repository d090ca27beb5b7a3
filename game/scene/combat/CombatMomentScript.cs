using System.Numerics;
using OvrinTemplate;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Automation;
using Skyrail.Game.Combat;
using Skyrail.Game.Enemies;
using Skyrail.Game.Flow;
using Skyrail.Game.Player;
using Skyrail.Game.Scene.Humanoids;

namespace Skyrail.Game.Scene.Combat;

/// <summary>
/// Plays the combat moment: taps START as a player would, lets the rider ride onto the ramp and jump,
/// and as soon as it aims holds it in mid-air (slow motion stays on). Then a barrel behind the wave
/// blows up and six of the wave's enemies lie dead, the others keep aiming, the rider's pistols keep <see cref="BulletsInFlight"/>
/// bullets in the air past the wave, and every half second of real time one dead body is hit again,
/// which pushes it and spills blood. Allocates nothing once the moment holds.
/// </summary>
public sealed class CombatMomentScript : Behaviour
{
    public const int BulletsInFlight = 30;
    public const int Dead = 6;
    public const float HitDeadEvery = 0.5f;

    private readonly DamageInfo _hit = new() { forcePower = 12f, useMyForward = true };
    private PlayerAgent? _rider;
    private Pooler? _bullets;
    private int _shot;
    private int _nextDead;
    private double _nextHit;
    private readonly List<EnemyAgent> _dead = new(Dead);

    /// <summary>Whether the moment holds: the rider aims in mid-air, the dead are down, the bullets fly.</summary>
    public bool Holding { get; private set; }

    protected override void OnStart() => StartRoutine(ScriptedRun.TapStartWhenMenuShows(0.3f));

    protected override void OnUpdate()
    {
        _rider ??= GameManager.playerAgent;
        if (_rider == null || _rider.IsDead)
        {
            return;
        }

        if (!Holding)
        {
            if (_rider.StateMachine.GetCurrent<PlayerShootingState>() is { CanControlAim: true })
            {
                Hold();
            }

            return;
        }

        KeepBulletsFlying();
        if (Time.UnscaledTime >= _nextHit && _dead.Count > 0)
        {
            _nextHit = Time.UnscaledTime + HitDeadEvery;
            HitDead(_dead[_nextDead++ % _dead.Count]);
        }
    }

    private void Hold()
    {
        _rider!.PlayerParent.Pause();
        _bullets = PoolerHandler.GetPooler(HumanoidGuns.RiderBulletPoolerTag);
        var wave = StageManager.instance?.CurrentStage?.CurrentMiniStageInfo;
        // The barrel behind the back row goes off first; then the back rows fall until six lie dead, and
        // the front ones go on aiming in plain view.
        var barrel = FindObjectOfType<RedBarrel>();
        if (barrel != null)
        {
            barrel.Explode();
        }

        if (wave != null)
        {
            var enemies = wave.EnemyAgents;
            for (var i = enemies.Count - 1; i >= 0 && _dead.Count < Dead; i--)
            {
                if (!enemies[i].IsDead)
                {
                    HitDead(enemies[i]);
                }

                _dead.Add(enemies[i]);
            }
        }

        _nextHit = Time.UnscaledTime + HitDeadEvery;
        Holding = true;
    }

    /// <summary>
    /// A hit as a bullet from the rider makes it: at the chest, flying away from the rider, so the body
    /// nearest the chest is pushed along the flight and the blood sprays there.
    /// </summary>
    private void HitDead(EnemyAgent enemy)
    {
        _shotAt ??= new GameObject("Combat Moment Shot").Transform;
        var chest = enemy.Transform.FindDeep(HumanoidBones.Chest) ?? enemy.Transform;
        var flight = chest.Position - _rider!.Transform.Position;
        _shotAt.Position = chest.Position;
        if (flight.LengthSquared() > 1e-6f)
        {
            _shotAt.Rotation = Rotations.LookRotation(Vector3.Normalize(flight));
        }

        _hit.killer = _shotAt;
        _hit.hitPart = chest;
        enemy.Damage(_hit);
    }

    private Transform? _shotAt;

    private void KeepBulletsFlying()
    {
        if (_bullets == null)
        {
            return;
        }

        var flying = 0;
        var pooled = _bullets.pooledObjects;
        for (var i = 0; i < pooled.Count; i++)
        {
            flying += pooled[i].ImTaken ? 1 : 0;
        }

        // Each volley is one shot of both pistols, high over the wave so that no living enemy is hit.
        if (flying + _rider!.Guns.Length > BulletsInFlight)
        {
            return;
        }

        var ahead = _rider.Transform.Position + new Vector3(0f, 0f, 60f);
        var angle = _shot++ * 2.399963f;
        var point = ahead + new Vector3(MathF.Sin(angle) * 12f, 18f + 4f * MathF.Cos(angle * 3f), 0f);
        foreach (var gun in _rider.Guns)
        {
            gun.SetCanShoot(1);
        }

        _rider.ShootGuns(point);
    }
}
