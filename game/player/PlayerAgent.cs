using System.Numerics;
using OvrinTemplate.Extensions;
using Skyrail.Engine.Animation;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Rigging;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Tweening;
using Skyrail.Game.Cameras;
using Skyrail.Game.Combat;
using Skyrail.Game.Economy;
using Skyrail.Game.Enemies;
using Skyrail.Game.Flow;
using Skyrail.Game.Track;

namespace Skyrail.Game.Player;

/// <summary>
/// The rider: the root component of the humanoid on the skates, a child of the track-following
/// <see cref="Track.PlayerParent"/>. Holds the rider's other components and its state machine with the
/// five states, the tuning the states read, the animation parameters, the aim constraints of the spine
/// and the arms, the guns, and the reactions to pickups and obstacles. A bullet or an explosion that
/// reaches the rider kills it.
/// </summary>
public class PlayerAgent : Behaviour, IDamageable, ITriggerEnterHandler
{
    /// <summary>Which aim constraints an operation touches.</summary>
    [Flags]
    public enum Constraints
    {
        None = 0,
        Arms = 1,
        Spine = 2,
        Default = 3,
    }

    public const string CollectableTag = "Collectable";
    public const string ObstacleTag = "Obstacle";

    public PlayerStateMachine StateMachine { get; private set; } = null!;

    public PlayerInput PlayerInputHelper { get; private set; } = null!;

    public PlayerParent PlayerParent { get; private set; } = null!;

    public PlayerTrickHandler PlayerTrickHandler { get; private set; } = null!;

    public PlayerEffectsHandler PlayerEffectsHandler { get; private set; } = null!;

    public PlayerSpeedHandler PlayerSpeedHandler { get; private set; } = null!;

    public PlayerMoveHandler PlayerMoveHandler { get; private set; } = null!;

    public PlayerPostPHandler PlayerPostPHandler { get; private set; } = null!;

    public PlayerSkatesManager PlayerSkatesManager { get; private set; } = null!;

    /// <summary>The rig that carries the aim and reach constraints.</summary>
    public Rig Rig { get; private set; } = null!;

    public HumanoidRagdollHandler HumanoidRagdollHandler { get; private set; } = null!;

    public Animator CharacterAnimator { get; private set; } = null!;

    /// <summary>The state entered when the scene starts.</summary>
    public PlayerStateId startingState = PlayerStateId.Idle;

    /// <summary>Turns the upper spine toward its first source object, the spine target.</summary>
    public MultiAimConstraint spineAim = null!;

    public float shootingBeginSlowMoDuration = 1f;

    public float spineAimSmoothTime = 0.1f;

    /// <summary>Height added to the enemies' centre for the spine target.</summary>
    public float spineAimYOffset = 2f;

    /// <summary>The time scale of a shooting jump becomes 1 / this.</summary>
    public float slowMotionSlowness = 10f;

    /// <summary>Duration of the aim weight tweens, the post-processing tweens and the blend to the shoulder view.</summary>
    public float toArmsDuration;

    public EaseSelection toArmsEase = new();

    /// <summary>The arms' reach constraints; each one's object also carries an aim constraint.</summary>
    public TwoBoneIKConstraint[] armConstraints = [];

    /// <summary>Aims the arms (and so the guns); its first source object is <see cref="ArmsAimTarget"/>.</summary>
    public MultiAimConstraint armsAimMultiAimConstraint = null!;

    public float armsRotateDuration = 0.075f;

    public EaseSelection armsRotateEase = new(Ease.InOutQuart);

    /// <summary>Fraction of a jump after which steering is allowed again.</summary>
    public float whenToEnableMovingWhileJump = 0.95f;

    /// <summary>The float parameter "MovementBlend": how much of the riding motion plays.</summary>
    public readonly int movementBlendId = Animator.StringToHash("MovementBlend");

    private readonly int _rotationBlendId = Animator.StringToHash("RotationBlend");
    private readonly int _moveId = Animator.StringToHash("Move");
    private readonly int _landId = Animator.StringToHash("Land");
    private readonly List<MultiAimConstraint> _armsMultiAimConstraints = new(2);

    /// <summary>Speed in units per second given to the hips when the rider falls down.</summary>
    public float fallDownForwardForcePower = 25f;

    public float delayBeforeFallDownFail = 2f;

    /// <summary>Real seconds the camera turns after the body of a rider who fell off a road's end or beside a ramp: until the panel.</summary>
    public float fallFollowSeconds = 2f;

    /// <summary>Seconds between death and the end of the run; also times the death slow motion.</summary>
    public float delayBeforeFail = 1f;

    /// <summary>Replaces <see cref="delayBeforeFail"/> when the rider rides into a red barrel.</summary>
    public float explosionDeathDelayBeforeFail = 0.5f;

    /// <summary>Camera shake on death and on falling down.</summary>
    public ShakeInfo deathShakeInfo = new();

    /// <summary>"MovementBlend" saved when a shooting jump begins, restored when the rider is moving on a spline again.</summary>
    public float beforeJumpMovementBlend;

    private readonly Action<bool> _onJump;
    private readonly Action _onGameStarted;
    private readonly Action _onStageEnded;
    private readonly Action _onGameSuccess;

    public PlayerAgent()
    {
        _onJump = OnJump;
        _onGameStarted = () =>
        {
            StateMachine.ChangeState(PlayerStateId.Moving);
            CharacterAnimator.SetTrigger(_moveId);
        };
        _onStageEnded = () => StateMachine.ChangeState(PlayerStateId.Moving);
        _onGameSuccess = () => DoBoneRigidBodiesInterpolate(RigidbodyInterpolation.Interpolate);
    }

    /// <summary>The rider's guns, found when created; the first one also aims.</summary>
    public Gun[] Guns { get; private set; } = [];

    /// <summary>The point that the arms aim at: the first source object of <see cref="armsAimMultiAimConstraint"/>.</summary>
    public Transform ArmsAimTarget => armsAimMultiAimConstraint.GetSource(0)!;

    /// <summary>True in <see cref="PlayerStateId.FallDown"/> and <see cref="PlayerStateId.Death"/>.</summary>
    public bool IsDead => PlayerStateMachine.IsTerminal(StateMachine.CurrentState);

    /// <summary>The aim constraints on the objects of <see cref="armConstraints"/>, in the same order.</summary>
    public IReadOnlyList<MultiAimConstraint> ArmsMultiAimConstraints => _armsMultiAimConstraints;

    protected override void OnCreate()
    {
        GameManager.playerAgent = this;
        PlayerInputHelper = GetComponent<PlayerInput>()!;
        PlayerParent = GetComponentInParent<PlayerParent>(true)!;
        PlayerTrickHandler = GetComponent<PlayerTrickHandler>()!;
        PlayerEffectsHandler = GetComponent<PlayerEffectsHandler>()!;
        PlayerSpeedHandler = GetComponent<PlayerSpeedHandler>()!;
        PlayerMoveHandler = GetComponent<PlayerMoveHandler>()!;
        PlayerPostPHandler = GetComponent<PlayerPostPHandler>()!;
        PlayerSkatesManager = GetComponent<PlayerSkatesManager>()!;
        Rig = GetComponentInChildren<Rig>(true)!;
        HumanoidRagdollHandler = GetComponent<HumanoidRagdollHandler>()!;
        CharacterAnimator = GetComponent<Animator>()!;

        _armsMultiAimConstraints.Clear();
        foreach (var arm in armConstraints)
        {
            _armsMultiAimConstraints.Add(arm.GetComponent<MultiAimConstraint>()!);
        }

        var guns = new List<Gun>(2);
        GetComponentsInChildren(guns);
        Guns = [.. guns];

        StateMachine = new PlayerStateMachine(this);
        StateMachine.RegisterState(new PlayerIdleState(this));
        StateMachine.RegisterState(new PlayerMovingState(this));
        StateMachine.RegisterState(new PlayerShootingState(this));
        StateMachine.RegisterState(new PlayerFallDownState(this));
        StateMachine.RegisterState(new PlayerDeathState(this));
    }

    protected override void OnStart()
    {
        StateMachine.ChangeState(startingState);
        var game = GameManager.instance!;
        game.onGameStarted.AddListener(_onGameStarted);
        ChangeConstraintWeights(0f, Constraints.Default);
        foreach (var gun in Guns)
        {
            gun.SetNotShootable(Transform);
        }

        PlayerParent.onJumpBeginOrEnd += _onJump;
        StageManager.instance!.onStageEnded.AddListener(_onStageEnded);
        game.onGameSuccess.AddListener(_onGameSuccess);
    }

    protected override void OnUpdate() => StateMachine.Update();

    protected override void OnDestroy()
    {
        if (PlayerParent != null)
        {
            PlayerParent.onJumpBeginOrEnd -= _onJump;
        }
    }

    /// <summary>Sets constraint weights at once: the arms' reach and aim constraints, and the spine aim.</summary>
    public void ChangeConstraintWeights(float to, Constraints constraints)
    {
        if (constraints.IsFlagSet(Constraints.Arms))
        {
            foreach (var arm in armConstraints)
            {
                arm.weight = to;
            }

            foreach (var aim in _armsMultiAimConstraints)
            {
                aim.weight = to;
            }

            armsAimMultiAimConstraint.weight = to;
        }

        if (constraints.IsFlagSet(Constraints.Spine))
        {
            spineAim.weight = to;
        }
    }

    /// <summary>
    /// Tweens the weights from the first arm constraint's weight to <paramref name="to"/>, in real time
    /// when <paramref name="independentOfUpdate"/>. An earlier weight tween is not stopped.
    /// </summary>
    public Tween ChangeConstraintWeightsTween(float to, Constraints constraints, float? duration = null, EaseSelection? ease = null, bool independentOfUpdate = true)
    {
        var set = constraints switch
        {
            Constraints.Arms => _setArmsWeights ??= v => ChangeConstraintWeights(v, Constraints.Arms),
            Constraints.Spine => _setSpineWeights ??= v => ChangeConstraintWeights(v, Constraints.Spine),
            Constraints.Default => _setAllWeights ??= v => ChangeConstraintWeights(v, Constraints.Default),
            _ => v => ChangeConstraintWeights(v, constraints),
        };
        return Tweens.FromTo(armConstraints[0].weight, to, duration ?? toArmsDuration, set)
            .SetEase(ease ?? toArmsEase)
            .SetUpdate(independentOfUpdate);
    }

    // The weight setters of the tweens, made once for each set of constraints.
    private Action<float>? _setArmsWeights;
    private Action<float>? _setSpineWeights;
    private Action<float>? _setAllWeights;

    /// <summary>Fires every gun, in order, at the point (and with the surface normal) given.</summary>
    public void ShootGuns(Vector3? overridePoint = null, Vector3? overrideRayNormal = null)
    {
        foreach (var gun in Guns)
        {
            gun.Shoot(overridePoint, overrideRayNormal);
        }
    }

    /// <summary>Throws every gun away.</summary>
    public void LetGoWeapons()
    {
        foreach (var gun in Guns)
        {
            gun.Throw();
        }
    }

    /// <summary>A hit kills the rider; a hit after death changes nothing but the stored record.</summary>
    public void Damage(DamageInfo damageInfo)
    {
        StateMachine.GetState<PlayerDeathState>()!.SetDamageInfo(damageInfo);
        StateMachine.ChangeState(PlayerStateId.Death);
    }

    /// <summary>Sets "MovementBlend" and "RotationBlend", each only when given (0.5 is no lean).</summary>
    public void SetAnimBlends(float? movementBlend = null, float? rotationBlend = null)
    {
        if (movementBlend is { } movement)
        {
            CharacterAnimator.SetFloat(movementBlendId, movement);
        }

        if (rotationBlend is { } rotation)
        {
            CharacterAnimator.SetFloat(_rotationBlendId, rotation);
        }
    }

    /// <summary>Makes the rider fall as <paramref name="fallDownInfo"/> says; nothing once the rider is dead.</summary>
    public void FallDown(PlayerFallDownState.FallDownInfo fallDownInfo)
    {
        StateMachine.GetState<PlayerFallDownState>()!.fallDownInfo = fallDownInfo;
        StateMachine.ChangeState(PlayerStateId.FallDown);
    }

    /// <summary>Sets the interpolation mode of every body of the ragdoll.</summary>
    public void DoBoneRigidBodiesInterpolate(RigidbodyInterpolation rigidbodyInterpolation = RigidbodyInterpolation.Interpolate)
    {
        var bodies = HumanoidRagdollHandler.RagdollInfos.Rigidbodies;
        for (var i = 0; i < bodies.Count; i++)
        {
            bodies[i].Interpolation = rigidbodyInterpolation;
        }
    }

    /// <summary>Pickups and obstacles met by the rider's own collider; ignored once the rider is dead.</summary>
    public void OnTriggerEnter(Collider other)
    {
        if (IsDead)
        {
            return;
        }

        if (other.CompareTag(CollectableTag))
        {
            other.GetComponent<Collectable>()!.Collected();
        }

        if (other.CompareTag(ObstacleTag))
        {
            var barrel = other.GetComponent<RedBarrel>();
            if (barrel != null)
            {
                delayBeforeFail = explosionDeathDelayBeforeFail;
                barrel.Explode();
            }
            else
            {
                PlayerEffectsHandler.PlayCrackVFX(other);
                FallDown(new PlayerFallDownState.FallDownInfo { shake = true, rbForceDir = null, slowMo = false });
            }
        }
    }

    /// <summary>The jump notification of the track: true at take-off (shooting), false at landing (moving).</summary>
    private void OnJump(bool status)
    {
        StateMachine.ChangeState(status ? PlayerStateId.Shooting : PlayerStateId.Moving, out var accepted);
        if (accepted && !status)
        {
            PlayerEffectsHandler.PlayLandedVfx();
            GameManager.instance?.Sounds.Cue(GameSound.Landing);
            CharacterAnimator.SetTrigger(_landId);
            StageManager.instance?.RiderLanded();
        }
    }
}
