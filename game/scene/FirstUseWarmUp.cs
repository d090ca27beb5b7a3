using System.Numerics;
using OvrinTemplate;
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Core;
using Skyrail.Engine.Effects;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Tweening;
using Skyrail.Game.Combat;
using Skyrail.Game.Enemies;
using Skyrail.Game.Flow;
using Skyrail.Game.Player;
using Skyrail.Game.Scene.Humanoids;
using Skyrail.Game.Scene.Level;

namespace Skyrail.Game.Scene;

/// <summary>
/// Runs the code of the first kill, blast and bullet once while the scene fades in from black, so that
/// none of them stalls a frame the first time it happens in play (code runs slowly the first time it is
/// called). At load the physics library runs once in a world of its own, and out of the camera's sight
/// (behind and far below it) a pistol of the rider's kind fires a pooled bullet into an enemy of no
/// wave, close enough for the bullet to hit on its first step (the frame after): the enemy dies through
/// its own death state (ragdoll pushed by the hit, rifle thrown, blood, kill image), and at the end of
/// that frame each kind of level piece fires its part of the warm-up beside the body (a red barrel blows
/// up and pushes it again: <see cref="LevelPiece.WarmUpAt"/>). Then, still in that frame,
/// every pooled copy the warm-up took goes back: the bullet, and whatever the death and the blast took
/// from the blood, blast and kill-image pools while they ran (nothing taken at another moment is
/// touched). The body tumbles on until the warm-up ends, well inside the fade; then the enemy, its
/// rifle, the gun and the pieces' parts are taken away. No stage hears of that enemy, so no kill is counted.
/// </summary>
public sealed class FirstUseWarmUp : Behaviour
{
    /// <summary>Frames of 1/60 s the warm-up lasts: well inside the scene's fade from black.</summary>
    public const int Frames = 24;

    /// <summary>How far behind and below the camera the warm-up happens.</summary>
    private const float Behind = 15f;

    private const float Below = 40f;

    /// <summary>From the pistol's hand to the enemy's chest: less than a bullet's first step.</summary>
    private const float ShotDistance = 1f;

    /// <summary>The frame by which the pieces' parts fire even if the bullet has not killed the enemy (a blast then does).</summary>
    private const int BlastBy = 3;

    /// <summary>The pools whose copies the warm-up's kill and blast take.</summary>
    private static readonly string[] PoolTags =
    [
        GameSceneDesign.KilledImagePoolerTag,
        EnemyPoolTemplates.BloodPoolerTag,
        BarrelTemplates.ExplosionPoolerTag,
        GunEffects.SurfaceHitPoolerTag,
    ];

    private readonly List<Poolable> _free = new(64);
    private readonly List<Poolable> _taken = new(8);
    private Action? _onDead;
    private GameObject? _ground;
    private GameObject? _hand;
    private Gun? _pistol;
    private EnemyAgent? _enemy;
    private Gun? _rifle;
    private readonly List<IPieceWarmUp> _pieces = new(4);
    private Bullet? _bullet;
    private Vector3 _at;
    private int _frame;
    private int _cover = SceneManager.NoCover;
    private bool _blasted;
    private bool _diedThisFrame;

    /// <summary>Where the warm-up happens (known once it started).</summary>
    public Vector3 Position => _at;

    /// <summary>The enemy shot in the warm-up, while it exists.</summary>
    public EnemyAgent? Enemy => _enemy;

    /// <summary>The bullet the warm-up fired, once fired.</summary>
    public Bullet? FiredBullet => _bullet;

    /// <summary>What killed the warm-up's enemy (the bullet, unless it missed and the blast did).</summary>
    public Transform? KilledBy { get; private set; }

    /// <summary>Whether the pieces' parts (the barrel's blast) have fired.</summary>
    public bool Blasted => _blasted;

    /// <summary>Adds the warm-up to the scene being built.</summary>
    public static void AddTo(Transform? parent = null)
    {
        var go = new GameObject("First Use Warm-Up");
        go.Transform.SetParent(parent, false);
        go.AddComponent<FirstUseWarmUp>();
    }

    protected override void OnStart()
    {
        // Until it is done the scene is still loading, for whoever watches.
        _cover = SceneManager.HoldCover();

        // Out of sight and out of hearing: its shot, hit and blast make no sound.
        Skyrail.Engine.Audio.Audio.Quiet = true;
        Physics.WarmUp();

        var eye = Camera.Main?.Transform;
        var flat = eye is null ? Vector3.UnitZ : new Vector3(eye.Forward.X, 0f, eye.Forward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        _at = (eye?.Position ?? Vector3.Zero) - flat * Behind - new Vector3(0f, Below, 0f);
        var facing = Rotations.LookRotation(flat);

        _ground = new GameObject("Warm-Up Ground");
        _ground.Transform.SetPositionAndRotation(_at - new Vector3(0f, 0.5f, 0f), facing);
        _ground.AddComponent<BoxCollider>().Size = new Vector3(8f, 1f, 8f);

        // The enemy faces the pistol, which stands in front of it at chest height.
        var enemy = EngineObject.Instantiate(HumanoidTemplates.Enemy, _at, Rotations.LookRotation(-flat));
        _enemy = enemy.GetComponent<EnemyAgent>();
        _rifle = _enemy?.gun;
        if (_enemy != null)
        {
            _onDead = OnEnemyDead;
            _enemy.onDead.AddListener(_onDead);
        }

        _hand = new GameObject("Warm-Up Hand");
        _hand.Transform.SetPositionAndRotation(_at + new Vector3(0f, 1.3f, 0f) - flat * ShotDistance, facing);
        _pistol = HumanoidGuns.Equip(HumanoidGuns.Deagle, _hand.Transform);
        _pistol.SetNotShootable(_hand.Transform);

        foreach (var kind in LevelPiece.Kinds)
        {
            if (kind.WarmUpAt(_at, facing) is { } part)
            {
                _pieces.Add(part);
            }
        }

        Shoot();
    }

    protected override void OnDestroy()
    {
        Skyrail.Engine.Audio.Audio.Quiet = false;
        SceneManager.ReleaseCover(ref _cover);
    }

    protected override void OnUpdate()
    {
        _frame++;
        if (_frame >= Frames)
        {
            Remove();
        }
    }

    protected override void OnLateUpdate()
    {
        if (_diedThisFrame)
        {
            // What the death took in this frame (its kill image and blood) was taken by the warm-up.
            _diedThisFrame = false;
            NoteTakenSinceFree();
        }

        if (!_blasted && _frame >= 1 && (_enemy == null || _enemy.IsDead || _frame >= BlastBy))
        {
            Blast();
            ReturnCopies();
        }
    }

    /// <summary>The pistol fires one pooled bullet at the enemy's chest.</summary>
    private void Shoot()
    {
        if (_pistol == null || _enemy == null)
        {
            return;
        }

        // The enemy was made this frame: its bodies are brought to where it stands before the bullet's test.
        Physics.SyncTransforms();
        var chest = _enemy.Transform.FindDeep(HumanoidBones.Chest)?.Position ?? _enemy.Transform.Position + new Vector3(0f, 1.3f, 0f);
        _bullet = _pistol.Shoot(chest);
        if (_bullet != null && _bullet.GetComponent<Poolable>() is { } poolable)
        {
            _taken.Add(poolable);
        }
    }

    /// <summary>Heard first thing in the enemy's death: the free copies now, to tell what the death takes.</summary>
    private void OnEnemyDead()
    {
        KilledBy = _enemy?.EnemyStateMachine.GetState<EnemyDeathState>()?.DamageInfo?.killer;
        RememberFreeCopies();
        _diedThisFrame = true;
    }

    /// <summary>The pieces' parts fire beside the body (an enemy the bullet missed is killed by the barrel's blast).</summary>
    private void Blast()
    {
        _blasted = true;
        if (_pieces.Count > 0)
        {
            RememberFreeCopies();
            foreach (var part in _pieces)
            {
                part.Fire();
            }

            NoteTakenSinceFree();
        }
    }

    private void RememberFreeCopies()
    {
        _free.Clear();
        foreach (var tag in PoolTags)
        {
            var pooler = PoolerHandler.GetPooler(tag);
            if (pooler == null)
            {
                continue;
            }

            foreach (var copy in pooler.pooledObjects)
            {
                if (copy != null && !copy.ImTaken)
                {
                    _free.Add(copy);
                }
            }
        }
    }

    /// <summary>Copies that were free at the last <see cref="RememberFreeCopies"/> and are taken now are the warm-up's.</summary>
    private void NoteTakenSinceFree()
    {
        foreach (var copy in _free)
        {
            if (copy != null && copy.ImTaken && !_taken.Contains(copy))
            {
                _taken.Add(copy);
            }
        }

        _free.Clear();
    }

    /// <summary>Every copy the warm-up took goes back, its effect, trail or tweens stopped.</summary>
    private void ReturnCopies()
    {
        foreach (var copy in _taken)
        {
            if (copy == null || !copy.ImTaken)
            {
                continue;
            }

            var bullet = copy.GetComponent<Bullet>();
            if (bullet != null)
            {
                Tweens.Kill(bullet);
                bullet.GetComponent<TrailRenderer>()?.Clear();
            }

            copy.GetComponent<ParticleSystem>()?.Clear();
            copy.ClearMe();
        }

        _taken.Clear();
    }

    private void Remove()
    {
        SceneManager.ReleaseCover(ref _cover);
        ReturnCopies();
        if (_enemy != null)
        {
            if (_onDead != null)
            {
                _enemy.onDead.RemoveListener(_onDead);
            }

            Tweens.Kill(_enemy.skinnedMesh);
            Tweens.Kill(_enemy.Transform);
        }

        if (_rifle != null)
        {
            Tweens.Kill(_rifle.Transform);
        }

        Destroy(_enemy?.GameObject);
        Destroy(_rifle?.GameObject);
        Destroy(_hand);
        foreach (var part in _pieces)
        {
            part.End();
        }

        _pieces.Clear();
        Destroy(_ground);
        Destroy(GameObject);
    }

    private static void Destroy(GameObject? go)
    {
        if (go != null)
        {
            EngineObject.Destroy(go);
        }
    }
}
