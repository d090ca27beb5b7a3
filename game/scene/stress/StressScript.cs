using System.Numerics;
using Skyrail.Engine.Animation;
using Skyrail.Engine.Core;
using Skyrail.Engine.Effects;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Tweening;
using OvrinTemplate;
using Skyrail.Game.Automation;
using Skyrail.Game.Combat;
using Skyrail.Game.Flow;
using Skyrail.Game.Player;
using Skyrail.Game.Scene.Humanoids;

namespace Skyrail.Game.Scene.Stress;

/// <summary>
/// Plays the stress scene: taps the menu's start button as a player would, and while the level's rider
/// rides by itself keeps the standing enemies in a group on the road ahead of it, shoots one dead every
/// <see cref="StressDesign.KillEvery"/> seconds and stands it up again <see cref="StressDesign.DeadSeconds"/>
/// later, keeps <see cref="StressDesign.Bullets"/> real bullets in flight (pooled, fired by a pistol of
/// the rider's kind held at the rider's right hand, each flying through the gap in the middle of the
/// group into the road there, where it leaves its surface-hit puff), sparkles at the coins and fires the
/// effects. The group's kills are the script's own: an enemy's death is for good, and these stand again.
/// Allocates nothing once started.
/// </summary>
public sealed class StressScript : Behaviour
{
    /// <summary>One stage's road, straight along +Z: where it starts and ends, and its height.</summary>
    public readonly record struct Road(float From, float To, float Height);

    public Road[] roads = [];
    public HumanoidRagdollHandler[] enemies = [];
    public Transform[] coins = [];

    /// <summary>The pistol that fires the bullets; the script keeps it in the rider's right hand.</summary>
    public Gun? gun;

    public ParticleSystem blood = null!;
    public ParticleSystem coinSparkle = null!;

    private PlayerAgent? _rider;
    private Transform? _hand;
    private double _nextShot;
    private Vector3 _groupAt;
    private double _now;
    private double _nextKill;
    private double _nextSparkle;
    private int _killIndex;
    private int _sparkleIndex;

    // Per enemy: when it stands again (0 while standing), its head, and its bones' pose as built.
    private double[] _deadUntil = [];
    private Transform[] _heads = [];
    private Vector3[][] _boneLocalPositions = [];
    private Quaternion[][] _boneLocalRotations = [];

    /// <summary>Enemies lying dead just now.</summary>
    public int DeadCount
    {
        get
        {
            var dead = 0;
            for (var i = 0; i < _deadUntil.Length; i++)
            {
                dead += _deadUntil[i] > 0d ? 1 : 0;
            }

            return dead;
        }
    }

    /// <summary>Where the group of standing enemies stands: its middle's front row.</summary>
    public Vector3 GroupAt => _groupAt;

    /// <summary>Whether the scripted tap on the menu's start button has been made.</summary>
    public bool Started { get; private set; }

    protected override void OnStart()
    {
        if (roads.Length == 0)
        {
            roads = [new Road(0f, LevelContent.DefaultRoadLength, 0f)];
        }

        _rider = GameManager.playerAgent ?? EngineObject.FindObjectOfType<PlayerAgent>();
        _hand = _rider?.Transform.FindDeep(HumanoidBones.RightHand) ?? _rider?.Transform;
        if (gun != null && _rider != null)
        {
            gun.SetNotShootable(_rider.Transform);
            PrimeBullets(gun, _rider.Transform);
        }

        // Each bullet in the air waits on its own life tween, and each that hit on its trail's shrink.
        Tweens.SetCapacity(4000, 1000);

        _deadUntil = new double[enemies.Length];
        _heads = new Transform[enemies.Length];
        _boneLocalPositions = new Vector3[enemies.Length][];
        _boneLocalRotations = new Quaternion[enemies.Length][];
        for (var i = 0; i < enemies.Length; i++)
        {
            var enemy = enemies[i];
            _heads[i] = enemy.Transform.FindDeep(HumanoidBones.Head) ?? enemy.Transform;
            var bones = enemy.bones;
            _boneLocalPositions[i] = new Vector3[bones.Count];
            _boneLocalRotations[i] = new Quaternion[bones.Count];
            for (var b = 0; b < bones.Count; b++)
            {
                _boneLocalPositions[i][b] = bones[b].LocalPosition;
                _boneLocalRotations[i][b] = bones[b].LocalRotation;
            }

            enemy.GetComponent<Animator>()?.Play(i % 2 == 0 ? HumanoidEnemyAnimations.Idle0State : HumanoidEnemyAnimations.Idle1State, 0, i * 0.13f % 1f);
        }

        _groupAt = GroupAhead(RiderAt().Z);
        PlaceGroup();

        _now = Time.UnscaledTime;
        _nextShot = _now;
        _nextKill = _now + StressDesign.KillEvery;
        _nextSparkle = _now;
        blood.Play();
        coinSparkle.Play();
        // The menu's start button is tapped as a player would; the rider then rides by itself.
        StartRoutine(ScriptedRun.TapStartWhenMenuShows(StressDesign.StartDelay, () => Started = true));
    }

    protected override void OnUpdate()
    {
        _now = Time.UnscaledTime;
        var riderZ = RiderAt().Z;
        if (riderZ > _groupAt.Z - StressDesign.EnemyGroupPassed)
        {
            _groupAt = GroupAhead(riderZ);
        }

        PlaceGroup();
        KillAndStand();
        FlyBullets();
        SparkleCoins();
    }

    private Vector3 RiderAt() => _rider != null ? _rider.Transform.Position : new Vector3(0f, roads[0].Height, roads[0].From);

    /// <summary>
    /// Where the group stands next: <see cref="StressDesign.EnemyGroupAhead"/> ahead of <paramref name="riderZ"/>
    /// on the road there, or a little way into the next road when that spot is over a gap, or at the end of the last road.
    /// </summary>
    private Vector3 GroupAhead(float riderZ)
    {
        var z = riderZ + StressDesign.EnemyGroupAhead;
        var depth = GroupDepth;
        for (var i = 0; i < roads.Length; i++)
        {
            var road = roads[i];
            if (z < road.From)
            {
                return new Vector3(0f, road.Height, road.From + StressDesign.EnemyGroupPassed * 2f);
            }

            if (z + depth <= road.To)
            {
                return new Vector3(0f, road.Height, z);
            }
        }

        var last = roads[^1];
        return new Vector3(0f, last.Height, MathF.Max(last.From, last.To - depth));
    }

    /// <summary>How deep the group stands, front row to back row.</summary>
    private float GroupDepth => (enemies.Length / StressDesign.EnemiesPerRow) * StressDesign.EnemyRowSpacing;

    private Vector3 Slot(int i)
    {
        var columns = StressDesign.EnemyColumns;
        var row = i / columns.Length;
        return _groupAt + new Vector3(columns[i % columns.Length] + (row & 1) * 0.3f, 0f, row * StressDesign.EnemyRowSpacing);
    }

    private void PlaceGroup()
    {
        for (var i = 0; i < enemies.Length; i++)
        {
            if (_deadUntil[i] == 0d)
            {
                var slot = Slot(i);
                var t = enemies[i].Transform;
                if (t.Position != slot)
                {
                    t.Position = slot;
                }
            }
        }
    }

    private void KillAndStand()
    {
        for (var i = 0; i < enemies.Length; i++)
        {
            if (_deadUntil[i] > 0d && _now >= _deadUntil[i])
            {
                Stand(i);
            }
        }

        if (_now < _nextKill || enemies.Length == 0)
        {
            return;
        }

        _nextKill += StressDesign.KillEvery;
        for (var tries = 0; tries < enemies.Length; tries++)
        {
            var i = _killIndex;
            _killIndex = (_killIndex + 1) % enemies.Length;
            if (_deadUntil[i] == 0d)
            {
                Kill(i);
                return;
            }
        }
    }

    private void Kill(int i)
    {
        var enemy = enemies[i];
        var head = _heads[i].Position;
        enemy.OpenCloseRagdoll(true);
        var push = (enemy.Transform.Position - RiderAt()) with { Y = 0f };
        push = push.LengthSquared() > 1e-6f ? Vector3.Normalize(push) * StressDesign.HitPush : Vector3.UnitZ * StressDesign.HitPush;
        enemy.GetClosestRigidBody(head).Velocity = push + new Vector3(0f, 2f, 0f);
        _deadUntil[i] = _now + StressDesign.DeadSeconds;
        Burst(blood, head, 12);
    }

    private void Stand(int i)
    {
        var enemy = enemies[i];
        enemy.OpenCloseRagdoll(false);
        var bones = enemy.bones;
        var positions = _boneLocalPositions[i];
        var rotations = _boneLocalRotations[i];
        for (var b = 0; b < bones.Count && b < positions.Length; b++)
        {
            bones[b].LocalPosition = positions[b];
            bones[b].LocalRotation = rotations[b];
        }

        _deadUntil[i] = 0d;
        enemy.Transform.Position = Slot(i);
    }

    /// <summary>
    /// Fires as many bullets as keep <see cref="StressDesign.Bullets"/> in the air: one every
    /// <see cref="StressDesign.BulletFlight"/> over that count, at most a few in one frame.
    /// </summary>
    private void FlyBullets()
    {
        if (gun == null)
        {
            return;
        }

        if (_hand != null)
        {
            gun.Transform.SetPositionAndRotation(_hand.Position, _rider != null ? _rider.Transform.Rotation : _hand.Rotation);
        }

        var every = StressDesign.BulletFlight / StressDesign.Bullets;
        for (var shots = 0; _now >= _nextShot && shots < 4; shots++)
        {
            _nextShot += every;
            gun.SetCanShoot(1);
            gun.Shoot(Target());
        }

        if (_now >= _nextShot)
        {
            _nextShot = _now + every;
        }
    }

    /// <summary>
    /// Every free bullet of the gun's pool is shot once, unseen, with the rider as the shooter and taken
    /// back at once: each then keeps room for the rider's parts that it passes through, which a copy
    /// otherwise makes on its first shot, in the middle of play.
    /// </summary>
    private static void PrimeBullets(Gun gun, Transform shooter)
    {
        var pooler = PoolerHandler.GetPooler(gun.bulletPoolerTag);
        if (pooler == null)
        {
            return;
        }

        foreach (var copy in pooler.pooledObjects)
        {
            var bullet = copy != null && !copy.ImTaken ? copy.GetComponent<Bullet>() : null;
            if (bullet == null)
            {
                continue;
            }

            bullet.Shot(shooter, Vector3.UnitZ);
            Tweens.Kill(bullet);
            bullet.GetComponent<TrailRenderer>()?.Clear();
            pooler.ClearObject(copy!);
        }
    }

    /// <summary>A point on the road inside the gap in the middle of the group, where no enemy stands.</summary>
    private Vector3 Target()
    {
        var depth = GroupDepth;
        var gap = StressDesign.EnemyColumns[StressDesign.EnemyColumns.Length / 2] * 0.4f;
        return _groupAt + new Vector3(SharedRandom.Range(-gap, gap), 0f, SharedRandom.Range(0f, depth));
    }

    /// <summary>The coins spin themselves; now and then a pickup's sparkle plays at the next one ahead.</summary>
    private void SparkleCoins()
    {
        if (_now < _nextSparkle || coins.Length == 0)
        {
            return;
        }

        // A pickup's sparkle at the next coin ahead of the rider.
        _nextSparkle += StressDesign.CoinSparkleEvery;
        for (var tries = 0; tries < coins.Length; tries++)
        {
            _sparkleIndex = (_sparkleIndex + 1) % coins.Length;
            var z = coins[_sparkleIndex].Position.Z - RiderAt().Z;
            if (z > 2f && z < 20f)
            {
                Burst(coinSparkle, coins[_sparkleIndex].Position, 8);
                return;
            }
        }
    }

    private static void Burst(ParticleSystem system, Vector3 at, int count)
    {
        system.Transform.Position = at;
        system.Emit(count);
    }
}
