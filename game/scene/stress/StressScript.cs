using System.Numerics;
using Skyrail.Engine.Animation;
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Core;
using Skyrail.Engine.Effects;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Player;
using Skyrail.Game.Scene.Humanoids;

namespace Skyrail.Game.Scene.Stress;

/// <summary>
/// Plays the stress scene until the track drives the rider: moves the rider along the road (back to
/// the start after the last stage) with the camera behind it, keeps the standing enemies in a group on
/// the stage ahead, shoots one dead every <see cref="StressDesign.KillEvery"/> seconds and stands it up
/// again <see cref="StressDesign.DeadSeconds"/> later, flies the bullets from the rider's gun to the
/// standing enemies, spins the coins and fires the effects. Allocates nothing once started.
/// </summary>
public sealed class StressScript : Behaviour
{
    public PlayerAgent rider = null!;
    public HumanoidRagdollHandler[] enemies = [];
    public Transform[] coins = [];
    public TrailRenderer[] bullets = [];
    public ParticleSystem muzzle = null!;
    public ParticleSystem blood = null!;
    public ParticleSystem coinSparkle = null!;

    private Transform _riderParent = null!;
    private Transform _gun = null!;
    private float _riderZ;
    private double _now;
    private double _nextKill;
    private double _nextSparkle;
    private int _killIndex;
    private int _sparkleIndex;
    private float _coinAngle;

    // Per enemy: when it stands again (0 while standing), its head, and its bones' pose as built.
    private double[] _deadUntil = [];
    private Transform[] _heads = [];
    private Vector3[][] _boneLocalPositions = [];
    private Quaternion[][] _boneLocalRotations = [];

    // Per bullet: where it flies from and to, and when it left.
    private Vector3[] _from = [];
    private Vector3[] _to = [];
    private double[] _fired = [];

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

    protected override void OnStart()
    {
        // The script places the camera behind its own rider: the level's camera director stands aside.
        var brain = Camera.Main?.GetComponent<CameraBrain>();
        if (brain != null)
        {
            brain.Enabled = false;
        }

        _riderParent = rider.Transform.Parent!;
        _gun = rider.Transform.FindDeep(HumanoidBones.RightHand) ?? rider.Transform;
        rider.SetAnimBlends(1f, 0.5f);
        rider.CharacterAnimator.SetTrigger(HumanoidRiderAnimations.Move);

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

        _from = new Vector3[bullets.Length];
        _to = new Vector3[bullets.Length];
        _fired = new double[bullets.Length];
        _now = Time.UnscaledTime;
        for (var i = 0; i < bullets.Length; i++)
        {
            // Spread over one flight, so that all are in the air at once.
            Fire(i, _now - StressDesign.BulletFlight * i / bullets.Length);
        }

        _nextKill = _now + StressDesign.KillEvery;
        _nextSparkle = _now;
        muzzle.Play();
        blood.Play();
        coinSparkle.Play();
        PlaceGroup();
    }

    protected override void OnUpdate()
    {
        _now = Time.UnscaledTime;
        var dt = Time.DeltaTime;
        _riderZ += StressDesign.RiderSpeed * dt;
        if (_riderZ > StressDesign.Stages * StressDesign.StageLength)
        {
            _riderZ = 0f;
        }

        _riderParent.Position = new Vector3(0f, 0f, _riderZ);
        PlaceGroup();
        KillAndStand();
        FlyBullets();
        SpinCoins(dt);
    }

    protected override void OnLateUpdate()
    {
        var camera = Camera.Main;
        if (camera is null)
        {
            return;
        }

        var at = _riderParent.Position;
        camera.Transform.Position = at + StressDesign.CameraOffset;
        camera.Transform.LookAt(at + StressDesign.CameraLookAhead);
    }

    /// <summary>Where the standing enemies' group is: on the stage the rider rides towards.</summary>
    private float GroupZ()
    {
        var length = StressDesign.StageLength;
        var stage = MathF.Floor((_riderZ + length * 0.4f) / length);
        return stage * length + length * 0.6f + 6f;
    }

    private Vector3 Slot(int i, float groupZ)
    {
        var row = i / StressDesign.EnemiesPerRow;
        var column = i % StressDesign.EnemiesPerRow - (StressDesign.EnemiesPerRow - 1) * 0.5f;
        return new Vector3(column * StressDesign.EnemySpacing + (row & 1) * 0.5f, 0f, groupZ + row * StressDesign.EnemyRowSpacing);
    }

    private void PlaceGroup()
    {
        var groupZ = GroupZ();
        for (var i = 0; i < enemies.Length; i++)
        {
            if (_deadUntil[i] == 0d)
            {
                var slot = Slot(i, groupZ);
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
        var push = (enemy.Transform.Position - _riderParent.Position) with { Y = 0f };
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
        enemy.Transform.Position = Slot(i, GroupZ());
    }

    private void FlyBullets()
    {
        var flight = StressDesign.BulletFlight;
        for (var i = 0; i < bullets.Length; i++)
        {
            var p = (float)((_now - _fired[i]) / flight);
            if (p >= 1f)
            {
                Burst(blood, _to[i], 3);
                Fire(i, _now);
                p = 0f;
            }

            bullets[i].Transform.Position = Vector3.Lerp(_from[i], _to[i], p);
        }
    }

    /// <summary>Sends bullet <paramref name="i"/> from the gun to a standing enemy's chest, as fired at <paramref name="at"/>.</summary>
    private void Fire(int i, double at)
    {
        var from = _gun.Position;
        var target = _riderParent.Position + new Vector3(0f, 1.2f, 20f);
        if (enemies.Length > 0)
        {
            var pick = SharedRandom.Range(0, enemies.Length);
            for (var k = 0; k < enemies.Length; k++)
            {
                var e = (pick + k) % enemies.Length;
                if (_deadUntil.Length == 0 || _deadUntil[e] == 0d)
                {
                    target = enemies[e].Transform.Position + new Vector3(SharedRandom.Range(-0.2f, 0.2f), SharedRandom.Range(1f, 1.5f), 0f);
                    break;
                }
            }
        }

        _from[i] = from;
        _to[i] = target;
        _fired[i] = at;
        var bullet = bullets[i];
        bullet.Transform.Position = from;
        if (target != from)
        {
            bullet.Transform.LookAt(target);
        }

        bullet.Clear();
        Burst(muzzle, from, 2);
    }

    private void SpinCoins(float dt)
    {
        _coinAngle = (_coinAngle + StressDesign.CoinSpin * dt) % 360f;
        for (var i = 0; i < coins.Length; i++)
        {
            coins[i].Rotation = Rotations.FromEuler(0f, _coinAngle + i * 7f, 0f);
        }

        if (_now < _nextSparkle || coins.Length == 0)
        {
            return;
        }

        // A pickup's sparkle at the next coin ahead of the rider.
        _nextSparkle += StressDesign.CoinSparkleEvery;
        for (var tries = 0; tries < coins.Length; tries++)
        {
            _sparkleIndex = (_sparkleIndex + 1) % coins.Length;
            var z = coins[_sparkleIndex].Position.Z - _riderZ;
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
