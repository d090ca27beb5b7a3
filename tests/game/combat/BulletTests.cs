/*
 * Fires pooled bullets and real guns at boxes or an enemy placed high above the level, stepping
 * the game by hand and reading the results from a hit recorder and from how many pooled objects
 * are taken. The usual path is to start a run, place the target, step once, shoot, wait in real
 * seconds and then compare with counts taken before the shot. Time scale is changed in several
 * tests to tell what runs in real time from what slows with the world.
 */
using System.Numerics;
using OvrinTemplate;
using Skyrail.Engine.Animation;
using Skyrail.Engine.Core;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Combat;
using Skyrail.Game.Player;
using Skyrail.Game.Scene.Humanoids;
using Skyrail.Game.Texts;
using Skyrail.Tests.Game.Support;
using Xunit;

namespace Skyrail.Tests.Game.Combat;

/// <summary>Remembers every hit it takes, and where the bullet stood when the hit arrived.</summary>
internal sealed class HitRecorder : Behaviour, IDamageable
{
    /// <summary>
    /// Room for 64 entries is reserved up front, so that recording hits does not grow the lists
    /// while a test measures allocations.
    /// </summary>
    public readonly List<DamageInfo> Hits = new(64);
    public readonly List<Vector3> KillerPositions = new(64);

    public void Damage(DamageInfo damageInfo)
    {
        // A bullet fills one record for all its hits: a hit kept is a copy.
        var kept = new DamageInfo();
        kept.CopyFrom(damageInfo);
        Hits.Add(kept);
        // The position is read during the call, since the bullet's transform may change
        // afterwards. The killer must be set.
        KillerPositions.Add(damageInfo.killer!.Position);
    }
}

/// <summary>
/// Bullets and guns in the game scene, far above the level: each bullet's swept segment finds thin
/// limbs at any speed and frame rate, triggers never stop a shot, and bullets, trails and effects go
/// back to their pools.
/// </summary>
public class BulletTests
{
    /// <summary>High above the level's city, where nothing else stands.</summary>
    private static readonly Vector3 Range = new(0f, 1000f, 0f);

    private static Pooler RiderBullets => PoolerHandler.GetPooler(HumanoidGuns.RiderBulletPoolerTag)!;

    /// <summary>
    /// Counts the pool's objects now in use. Tests compare two counts rather than expect a fixed
    /// number.
    /// </summary>
    private static int Taken(Pooler pooler)
    {
        var taken = 0;
        foreach (var p in pooler.pooledObjects)
        {
            taken += p.ImTaken ? 1 : 0;
        }

        return taken;
    }

    /// <summary>
    /// Launches a rider bullet without a gun. It is placed and turned before Shot, and the reverse
    /// of its flight is passed as the surface normal. The two points must differ, or the direction
    /// is not a number.
    /// </summary>
    private static Bullet Fire(Vector3 from, Vector3 to, float? speed = null)
    {
        var bullet = RiderBullets.GetObject<Bullet>()!;
        if (speed is { } s)
        {
            bullet.moveSpeed = s;
        }

        var dir = Vector3.Normalize(to - from);
        bullet.Transform.Position = from;
        bullet.Transform.Rotation = Rotations.LookRotation(dir);
        bullet.Shot(null, -dir);
        return bullet;
    }

    /// <summary>
    /// With damageable false the recorder returned is null, and the box acts as a plain wall.
    /// </summary>
    private static (GameObject Target, HitRecorder Recorder) Box(Vector3 at, Vector3 size, bool damageable = true)
    {
        var box = new GameObject("Target Box");
        box.Transform.Position = at;
        box.AddComponent<BoxCollider>().Size = size;
        return (box, damageable ? box.AddComponent<HitRecorder>() : null!);
    }

    /// <summary>
    /// Checks before each step and once more after the last, so a condition met by the final frame
    /// still counts and one already true costs no step.
    /// </summary>
    private static bool StepUntil(GameRun run, Func<bool> done, int maxFrames, float frameSeconds = 1f / 60f)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done())
            {
                return true;
            }

            run.Host.Step(frameSeconds);
        }

        return done();
    }

    /// <summary>
    /// The fast rows make one frame's travel longer than the whole 12 unit flight: 400 at 30 frames
    /// per second moves 13.3 a frame, and at 20 it moves 20. A check of the bullet's position at
    /// frame ends alone would miss the limb.
    /// </summary>
    public static TheoryData<string, float, float, float> SweptHits => new()
    {
        // Part, bullet speed (the rider's is the fastest in the game; 400 is far past it), frames per second, time scale.
        { HumanoidBones.LeftLowerArm, GunEffects.EnemyBulletSpeed, 60f, 1f },
        { HumanoidBones.LeftLowerArm, GunEffects.RiderBulletSpeed, 30f, 1f },
        { HumanoidBones.LeftLowerArm, GunEffects.RiderBulletSpeed, 144f, 0.1f },
        { HumanoidBones.LeftLowerArm, 400f, 30f, 1f },
        { HumanoidBones.Head, GunEffects.RiderBulletSpeed, 60f, 0.1f },
        { HumanoidBones.Head, GunEffects.RiderBulletSpeed, 30f, 1f },
        { HumanoidBones.Head, 400f, 20f, 1f },
    };

    [Theory]
    [MemberData(nameof(SweptHits))]
    public void A_bullet_stops_at_a_thin_limb_at_any_speed_and_frame_rate_in_real_time(string part, float speed, float fps, float timeScale)
    {
        var run = GameRun.Start();
        var enemy = EngineObject.Instantiate(HumanoidTemplates.Enemy, Range, Quaternion.Identity);
        var animators = new List<Animator>();
        enemy.GetComponentsInChildren(animators, true);
        foreach (var animator in animators)
        {
            // Stopped animators keep the limb where its centre is measured; a moving pose could
            // carry it out of the bullet's line.
            animator.Enabled = false;
        }

        run.Host.Step();
        var bone = enemy.Transform.FindDeep(part)!;
        var collider = bone.GetComponent<Collider>()!;
        // The recorder sits on the chosen bone itself, so its hits are those delivered to this
        // part.
        var recorder = bone.GameObject.AddComponent<HitRecorder>();
        var centre = collider.Bounds.Center;

        // From the side, so the bullet crosses the limb's thinnest width.
        const float distance = 12f;
        var from = centre + new Vector3(-distance, 0f, 0f);
        Time.TimeScale = timeScale;
        var texts = RequestTextManager.Instance!.RequestTexts.Count;
        var bullet = Fire(from, centre, speed);

        var realSecondsToReach = distance / speed;
        // The frame budget ignores the time scale, which is what proves that bullets fly in real
        // time. At speed 400 and 30 frames per second, 12 / 400 * 30 is 0.9, rounded up to 1, plus
        // 2 spare frames gives 3.
        var frames = (int)MathF.Ceiling(realSecondsToReach * fps) + 2;
        Assert.True(StepUntil(run, () => recorder.Hits.Count > 0, frames, 1f / fps), $"no hit within {frames} frames");
        // One more frame gives a bullet that failed to stop the chance to hit again, which Single
        // would then report.
        run.Host.Step(1f / fps);

        var hit = Assert.Single(recorder.Hits);
        Assert.Same(bone, hit.hitPart);
        Assert.Same(bullet.Transform, hit.killer);
        Assert.True(hit.useMyForward);
        // The bullet flies along +X, so the push must be that axis times its force.
        Assert.True(Vector3.Distance(Vector3.UnitX * bullet.forcePower, hit.GetHitDirectionPower) < 1e-3f, $"push {hit.GetHitDirectionPower}");

        // When the damage arrived the bullet stood on the limb, not up to a frame's travel past it.
        var at = recorder.KillerPositions[0];
        // The closest point of a collider to a spot on or inside it is the spot itself, so a
        // distance near zero means the bullet was touching the limb.
        Assert.True(Vector3.Distance(collider.ClosestPoint(at), at) < 1e-3f, $"the bullet stood off the limb at {at}");
        Assert.True(at.X <= centre.X, $"the bullet stood past the limb's centre at {at}");

        // A hit on the head adds one request text; a hit on the arm adds none.
        var headshots = RequestTextManager.Instance.RequestTexts.Count - texts;
        Assert.Equal(part == HumanoidBones.Head ? 1 : 0, headshots);
    }

    /// <summary>
    /// What stands halfway between gun and target: a trigger volume, a solid wall, or a solid part
    /// of the shooter on the shooter's own layer.
    /// </summary>
    public enum Between
    {
        Trigger,
        Wall,
        ShootersOwnBody,
    }

    /// <summary>
    /// The same obstacle is put to both the aim ray and the bullet that follows, as the two must
    /// agree: a ray that passes while the bullet stops would aim at something the shot cannot
    /// reach.
    /// </summary>
    [Theory]
    [InlineData(Between.Trigger, true)]
    [InlineData(Between.ShootersOwnBody, true)]
    [InlineData(Between.Wall, false)]
    public void Only_solid_things_of_others_stop_the_aim_ray_and_the_bullet(Between between, bool targetHit)
    {
        const int shooterLayer = 9;
        var run = GameRun.Start();
        var shooter = new GameObject("Shooter");
        shooter.Transform.Position = Range;
        var gun = EngineObject.Instantiate(HumanoidGuns.Deagle, shooter.Transform).GetComponent<Gun>()!;
        gun.SetNotShootable(shooter.Transform);
        // Clears only bit 9 of the mask, so the gun ignores the shooter's layer and still hits the
        // others it could hit before.
        gun.hittableLayerMask &= ~(1 << shooterLayer);
        var (_, recorder) = Box(Range + new Vector3(0f, 0f, 10f), new Vector3(2f, 2f, 1f));

        var obstacle = new GameObject("Obstacle");
        obstacle.Transform.Position = Range + new Vector3(0f, 0f, 5f);
        var box = obstacle.AddComponent<BoxCollider>();
        box.Size = new Vector3(3f, 3f, 0.2f);
        box.IsTrigger = between == Between.Trigger;
        if (between == Between.ShootersOwnBody)
        {
            obstacle.Layer = shooterLayer;
            obstacle.Transform.SetParent(shooter.Transform, true);
        }

        run.Host.Step();

        var muzzle = gun.shootPoint!.Position;
        // The ray is handed over directly, starting one unit behind the muzzle and running
        // straight along +Z through the obstacle to the target.
        var aimed = gun.TryGetShootingPoint(Vector2.Zero, out var normal, out var point, new Ray(muzzle - new Vector3(0f, 0f, 1f), Vector3.UnitZ));
        Assert.True(aimed);
        // These are the near faces: the target is centred at 10 and 1 deep, giving 10 - 0.5 = 9.5;
        // the obstacle is centred at 5 and 0.2 deep, giving 5 - 0.1 = 4.9.
        var expectedZ = Range.Z + (targetHit ? 9.5f : 4.9f);
        Assert.Equal(expectedZ, point!.Value.Z, 3);
        Assert.Equal(-Vector3.UnitZ, normal);

        var hits = PoolerHandler.GetPooler(GunEffects.SurfaceHitPoolerTag)!;
        var puffsBefore = Taken(hits);
        gun.Shoot(point, normal);
        run.Wait(0.3f);

        Assert.Equal(targetHit ? 1 : 0, recorder.Hits.Count);
        // A surface puff appears only for the wall. The damageable target takes its hit without
        // one, so exactly one of the two counts rises.
        Assert.Equal(targetHit ? 0 : 1, Taken(hits) - puffsBefore);
    }

    /// <summary>
    /// Runs the same slanted shot with and without a normal. Without one, the puff falls back to
    /// the reverse of the bullet's flight.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_surface_hit_puff_stands_off_the_wall_along_the_normal_the_gun_handed_over(bool withNormal)
    {
        var run = GameRun.Start();
        var gun = EngineObject.Instantiate(HumanoidGuns.Deagle, Range, Quaternion.Identity).GetComponent<Gun>()!;
        Box(Range + new Vector3(0f, 0f, 10f), new Vector3(20f, 20f, 1f), damageable: false);
        run.Host.Step();
        var puffs = PoolerHandler.GetPooler(GunEffects.SurfaceHitPoolerTag)!;

        // At a slant, so the reverse of the flight and the wall's normal differ.
        var muzzle = gun.shootPoint!.Position;
        // The Z is that of the wall's near face, 10 - 0.5, so the target lies exactly on the
        // surface the bullet meets.
        var target = new Vector3(muzzle.X + 4f, muzzle.Y, Range.Z + 9.5f);
        var dir = Vector3.Normalize(target - muzzle);
        var normal = -Vector3.UnitZ;
        gun.Shoot(target, withNormal ? normal : null);
        // Long enough for the bullet to land, yet short enough that the puff has not gone back to
        // its pool.
        run.Wait(0.25f);

        var puff = Assert.Single(puffs.pooledObjects, p => p.ImTaken);
        var handed = withNormal ? normal : -dir;
        // The puff stands 0.95 from the hit point along the handed direction and faces the same
        // way.
        var expected = target + handed * 0.95f;
        Assert.True(Vector3.Distance(expected, puff.Transform.Position) < 1e-2f, $"puff at {puff.Transform.Position}, expected {expected}");
        Assert.True(Vector3.Distance(handed, puff.Transform.Forward) < 1e-3f, $"puff faces {puff.Transform.Forward}");
        Assert.Equal(new Vector3(0.5f), puff.Transform.LocalScale);
    }

    [Fact]
    public void A_tap_on_empty_sky_aims_along_the_ray_with_no_normal()
    {
        var run = GameRun.Start();
        var gun = EngineObject.Instantiate(HumanoidGuns.Deagle, Range, Quaternion.Identity).GetComponent<Gun>()!;
        run.Host.Step();
        var ray = new Ray(Range, new Vector3(0f, 1f, 1f));

        // Empty sky still counts as a valid aim: the call succeeds with a point at the gun's
        // fallback distance, and only the normal is missing.
        Assert.True(gun.TryGetShootingPoint(Vector2.Zero, out var normal, out var point, ray));
        Assert.Null(normal);
        Assert.True(Vector3.Distance(ray.GetPoint(gun.getRayPointIfNoHitDistance), point!.Value) < 1e-3f);
        // This variant has no way to return a missing normal, so it gives the zero vector instead.
        Assert.Equal(ray.GetPoint(gun.getRayPointIfNoHitDistance), gun.GetShootingPoint(out var zero, ray));
        Assert.Equal(Vector3.Zero, zero);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.1f)]
    public void A_gun_fires_once_until_its_recoil_re_arms_it(float timeScale)
    {
        var run = GameRun.Start();
        var gun = EngineObject.Instantiate(HumanoidGuns.Deagle, Range, Quaternion.Identity).GetComponent<Gun>()!;
        run.Host.Step();
        Time.TimeScale = timeScale;
        var target = Range + new Vector3(0f, 0f, 30f);

        var before = Taken(RiderBullets);
        gun.Shoot(target);
        gun.Shoot(target);
        // The second Shoot does nothing, because the first disarmed the gun: only one bullet has
        // left the pool.
        Assert.Equal(before + 1, Taken(RiderBullets));
        // A disarmed gun also refuses to aim, leaving both the normal and the point null.
        Assert.False(gun.TryGetShootingPoint(Vector2.Zero, out var normal, out var point, new Ray(Range, Vector3.UnitZ)));
        Assert.Null(normal);
        Assert.Null(point);

        // The recoil runs in real time: its event re-arms the gun at the same real moment in slow motion.
        run.Wait(HumanoidGuns.PistolReArmTime - 0.05f);
        Assert.False(gun.CanShoot);
        run.Wait(0.1f);
        Assert.True(gun.CanShoot);
        gun.Shoot(target);
        // The count of two relies on the first bullet still being in flight when the second
        // leaves.
        Assert.Equal(before + 2, Taken(RiderBullets));
    }

    /// <summary>
    /// Follows one bullet that hits a wall and one that hits nothing, since they return by
    /// different ways: the first after its trail has shrunk, the second when its time without a hit
    /// runs out.
    /// </summary>
    [Fact]
    public void Bullets_their_trails_and_the_surface_hits_go_back_to_their_pools()
    {
        var run = GameRun.Start();
        Box(Range + new Vector3(0f, 0f, 10f), new Vector3(4f, 4f, 1f), damageable: false);
        run.Host.Step();
        var puffs = PoolerHandler.GetPooler(GunEffects.SurfaceHitPoolerTag)!;
        var free = Taken(RiderBullets);
        var freePuffs = Taken(puffs);

        // In slow motion: a bullet's life and its trail's shrink are counted in real seconds.
        Time.TimeScale = 0.1f;
        var wallBullet = Fire(Range, Range + new Vector3(0f, 0f, 10f));
        var skyBullet = Fire(Range, Range + new Vector3(0f, 10f, 0f));
        run.Wait(0.2f);
        Assert.True(wallBullet.HasHit);
        // After a hit the bullet is scaled to nothing but stays taken, so its trail can finish
        // shrinking.
        Assert.Equal(Vector3.Zero, wallBullet.Transform.LocalScale);
        Assert.Equal(freePuffs + 1, Taken(puffs));
        Assert.True(skyBullet.Trail!.PointCount > 0);

        run.Wait(Bullet.TrailShrinkDuration);
        Assert.False(wallBullet.GetComponent<Poolable>()!.ImTaken);
        Assert.False(wallBullet.GameObject.ActiveSelf);
        // The scale must be restored on return, or the next shot to reuse this bullet would be
        // invisible.
        Assert.Equal(Vector3.One, wallBullet.Transform.LocalScale);
        Assert.Equal(0, wallBullet.Trail!.PointCount);

        // With T for TrailShrinkDuration, the checks fall at resetAfterIfNoHit + T - 0.4 and + T -
        // 0.1 after the shot. They bracket the return only while T lies between 0.1 and 0.4 s, so
        // changing that duration means changing these waits.
        run.Wait(skyBullet.resetAfterIfNoHit - 0.6f);
        Assert.True(skyBullet.GetComponent<Poolable>()!.ImTaken);
        run.Wait(0.3f);
        Assert.False(skyBullet.GetComponent<Poolable>()!.ImTaken);
        Assert.Equal(Vector3.One, skyBullet.Transform.LocalScale);
        Assert.Equal(0, skyBullet.Trail!.PointCount);
        Assert.Equal(free, Taken(RiderBullets));

        // The puff lives in the world's slowed time; back at normal speed it ends and goes home.
        Time.TimeScale = 1f;
        run.Wait(1f);
        Assert.Equal(freePuffs, Taken(puffs));
    }

    /// <summary>
    /// Measures the bytes allocated by a volley after an identical one has warmed everything up.
    /// The allowance is one damage record per hit, which is what the recorder's own copies take.
    /// </summary>
    [Fact]
    public void Steady_firing_allocates_nothing_but_each_hits_damage_record()
    {
        var run = GameRun.Start();
        var gun = EngineObject.Instantiate(HumanoidGuns.Deagle, Range, Quaternion.Identity).GetComponent<Gun>()!;
        var (_, recorder) = Box(Range + new Vector3(0f, 0f, 8f), new Vector3(2f, 2f, 1f));
        Box(Range + new Vector3(0f, 0f, -8f), new Vector3(2f, 2f, 1f), damageable: false);
        run.Host.Step();
        var ahead = Range + new Vector3(0f, 0f, 8f);
        var behind = Range + new Vector3(0f, 0f, -8f);
        var sky = Range + new Vector3(0f, 30f, 0.1f);

        void Volley(int shots)
        {
            for (var i = 0; i < shots; i++)
            {
                // Re-arms the gun by hand, so the volley need not wait for the recoil.
                gun.SetCanShoot(1);
                // Targets rotate, so 30 shots send 10 each to the recorder, the plain wall and the
                // sky, covering the three ways a bullet can end.
                gun.Shoot((i % 3) switch { 0 => ahead, 1 => behind, _ => sky });
                run.Host.Step();
                run.Host.Step();
            }

            // Lets the last bullets land, so their hits and costs fall inside the same volley.
            run.Wait(0.5f);
        }

        // The same volley first: the pools and the tween storage reach the sizes that this firing needs.
        Volley(30);
        // Bullets, trails and puffs of the first volley must be back in their pools, or the
        // measured one would have to create more.
        run.Wait(5f);
        var hitsBefore = recorder.Hits.Count;
        // Measured before the counter is read, so that its own allocation stays out of the result.
        var recordSize = DamageInfoSize();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Volley(30);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var hits = recorder.Hits.Count - hitsBefore;

        Assert.Equal(10, hits);
        Assert.True(allocated <= hits * recordSize, $"{allocated} B for {hits} hits of {recordSize} B");
    }

    /// <summary>
    /// Finds the size of a record by allocating one and reading the thread's counter on both sides.
    /// KeepAlive uses the object, so the allocation cannot be optimized away.
    /// </summary>
    private static long DamageInfoSize()
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var info = new DamageInfo();
        var size = GC.GetAllocatedBytesForCurrentThread() - before;
        GC.KeepAlive(info);
        return size;
    }
}
