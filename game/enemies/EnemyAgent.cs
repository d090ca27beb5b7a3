using OvrinTemplate;
using Skyrail.Engine.Animation;
using Skyrail.Engine.Core;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Rigging;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Combat;
using Skyrail.Game.Flow;
using Skyrail.Game.Player;

namespace Skyrail.Game.Enemies;

/// <summary>
/// An enemy of a wave: an animated body with a ragdoll, one gun and an aim constraint on its spine.
/// It stands idle until its wave triggers it, then turns and aims at the rider; the first hit kills it
/// (final), later hits only push the body and spill blood.
/// </summary>
public class EnemyAgent : Behaviour, IDamageable, IAnimatorIKHandler
{
    /// <summary>The animation layer of the idles.</summary>
    public const int BaseLayer = 0;

    public const string IdleStatePrefix = "Idle";

    /// <summary>How many idle animations there are ("Idle0", "Idle1").</summary>
    public const int IdleVariants = 2;

    private static readonly int[] IdleStateIds = BuildIdleStateIds();

    private static EnemyVariables? _defaultVariables;

    public EnemyStateMachine EnemyStateMachine { get; private set; } = null!;

    /// <summary>The body's paint materials (this enemy's own); they darken on death.</summary>
    public Material[] skinnedMesh = [];

    /// <summary>The shared tuning record; when unset, one record of defaults shared by all such enemies.</summary>
    public EnemyVariables? enemyVariables;

    private Animator? _animator;

    public HumanoidRagdollHandler? HumanoidRagdollHandler { get; private set; }

    /// <summary>Raised once, when the enemy dies.</summary>
    public readonly Notification onDead = new();

    /// <summary>Turns the spine; its first source is the point it aims at. Its weight is 0 while idle.</summary>
    public MultiAimConstraint? spineAimConstraint;

    public Gun? gun;

    private Bullet? _shotAtRider;
    private Poolable? _shotAtRiderPoolable;
    private Action? _onGameEnded;
    private GameManager? _subscribedGame;

    public bool IsDead => EnemyStateMachine.CurrentState == EnemyStateId.Death;

    /// <summary>Whether its wave has triggered it and it is still alive.</summary>
    public bool IsTriggered => EnemyStateMachine.CurrentState == EnemyStateId.Triggered;

    public Animator? Animator => _animator;

    /// <summary>The tuning in use: <see cref="enemyVariables"/>, or the shared defaults.</summary>
    public EnemyVariables Variables => enemyVariables ??= _defaultVariables ??= new EnemyVariables();

    protected override void OnCreate()
    {
        EnemyStateMachine = new EnemyStateMachine(this);
        EnemyStateMachine.RegisterState(new EnemyIdleState(this));
        EnemyStateMachine.RegisterState(new EnemyTriggeredState(this));
        EnemyStateMachine.RegisterState(new EnemyDeathState(this));
        _animator = GetComponent<Animator>();
        HumanoidRagdollHandler = GetComponent<HumanoidRagdollHandler>();
    }

    protected override void OnStart()
    {
        EnemyStateMachine.GetState<EnemyDeathState>()?.Prepare();
        if (_animator != null)
        {
            // One of the idles at a random phase, so that the enemies of a wave do not move in step.
            var idle = IdleStateIds[SharedRandom.Range(0, IdleVariants)];
            _animator.Play(idle, BaseLayer, SharedRandom.Value);
        }

        if (gun != null)
        {
            gun.SetNotShootable(Transform);
        }

        if (spineAimConstraint != null)
        {
            spineAimConstraint.weight = 0f;
        }

        var game = GameManager.instance;
        if (game != null)
        {
            _onGameEnded ??= OnGameEnded;
            game.onGameEnded.AddListener(_onGameEnded);
            _subscribedGame = game;
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribedGame != null && _onGameEnded != null)
        {
            _subscribedGame.onGameEnded.RemoveListener(_onGameEnded);
        }

        _subscribedGame = null;
    }

    protected override void OnUpdate()
    {
        WatchShotAtRider();
        EnemyStateMachine.Update();
    }

    public void OnAnimatorIK(int layerIndex) => EnemyStateMachine.OnAnimatorIK(layerIndex);

    /// <summary>A hit: the first one kills, each later one pushes the body and spills blood again.</summary>
    public void Damage(DamageInfo damageInfo)
    {
        var death = EnemyStateMachine.GetState<EnemyDeathState>();
        if (death == null)
        {
            return;
        }

        death.SetDamageInfo(damageInfo);
        EnemyStateMachine.ChangeState(EnemyStateId.Death, out var ok);
        if (!ok)
        {
            death.ForceAndPlayBloodVfx();
        }
    }

    /// <summary>Its wave calls this when its trigger delay has passed; a dead enemy ignores it.</summary>
    public void Trigger() => EnemyStateMachine.ChangeState(EnemyStateId.Triggered);

    /// <summary>
    /// Fires the gun at the rider's body; the gun decides whether it may fire. This shot is the rider's
    /// end: should the bullet miss or be stopped, the rider dies from it when its flight is over, and a
    /// gun that fires nothing kills the rider at once, so that a rider held in mid-air never hangs.
    /// </summary>
    public void ShootPlayer()
    {
        var rider = GameManager.playerAgent;
        var ragdoll = rider != null ? rider.HumanoidRagdollHandler : null;
        if (ragdoll == null)
        {
            return;
        }

        var bullet = gun != null ? gun.Shoot(ragdoll.CenterOfMass) : null;
        var poolable = bullet != null ? bullet.GetComponent<Poolable>() : null;
        if (bullet == null || poolable == null)
        {
            KillRider(gun != null && gun.shootPoint != null ? gun.shootPoint : Transform, 0f);
            return;
        }

        _shotAtRider = bullet;
        _shotAtRiderPoolable = poolable;
    }

    /// <summary>The bullet fired at the rider while it is in flight, or none.</summary>
    public Bullet? ShotAtRider => _shotAtRider;

    private void WatchShotAtRider()
    {
        if (_shotAtRider == null || (_shotAtRiderPoolable != null && _shotAtRiderPoolable.ImTaken))
        {
            return;
        }

        var bullet = _shotAtRider;
        _shotAtRider = null;
        _shotAtRiderPoolable = null;
        KillRider(bullet.Transform, bullet.forcePower);
    }

    // The record of an enemy's hit on the rider, or of a death without a hit: filled for each one and
    // copied by whoever keeps it.
    private static readonly DamageInfo SharedHit = new();

    private static void KillRider(Transform killer, float forcePower)
    {
        var rider = GameManager.playerAgent;
        if (rider == null || rider.IsDead)
        {
            return;
        }

        rider.Damage(SharedHit.Set(killer, forcePower, rider.HumanoidRagdollHandler.HipsRigidbody.Transform, useMyForward: true));
    }

    /// <summary>Throws the gun away.</summary>
    public void LetGoWeapons()
    {
        if (gun != null)
        {
            gun.Throw();
        }
    }

    /// <summary>Kills the enemy at once, as a hit with no push at its own position would.</summary>
    public void Die()
    {
        if (IsDead)
        {
            return;
        }

        Damage(SharedHit.Set(Transform, 0f, Transform, useMyForward: true));
    }

    private void OnGameEnded()
    {
        if (_animator != null)
        {
            _animator.updateMode = AnimatorUpdateMode.Normal;
        }
    }

    private static int[] BuildIdleStateIds()
    {
        var ids = new int[IdleVariants];
        for (var i = 0; i < ids.Length; i++)
        {
            ids[i] = Animator.StringToHash(IdleStatePrefix + i);
        }

        return ids;
    }
}
