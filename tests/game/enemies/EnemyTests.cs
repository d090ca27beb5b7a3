/*
 * Steps a real fixture level through time and checks how its enemies trigger, aim, shoot, die and
 * return what they took from the pools. A test builds a ride with Level, lets 0.1 s pass, acts on
 * an enemy directly (Trigger, Damage, Die, ShootPlayer) and advances with ride.Seconds or
 * ride.Until before it asserts. The helpers read shared static state such as
 * StageManager.instance, the pools and the rider Agent, so they only work while a ride exists.
 * Time.TimeScale is often lowered to tell real time from game time: ride.Seconds counts real
 * seconds, so 1 s at scale 0.1 is 0.1 s of game time.
 */
using System.Numerics;
using OvrinTemplate;
using OvrinTemplate.Extensions;
using Skyrail.Engine.Animation;
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Core;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Combat;
using Skyrail.Game.Enemies;
using Skyrail.Game.Flow;
using Skyrail.Game.Scene;
using Skyrail.Game.Scene.Humanoids;
using Skyrail.Tests.Support;
using Xunit;
using static Skyrail.Tests.Game.Track.RideRun;

namespace Skyrail.Tests.Game.Enemies;

/// <summary>
/// The enemies of a fixture level, built through the game's level path, with the rider waiting in the
/// menu at the start of the first road: triggering, aiming, hits and deaths, markers and kill images.
/// </summary>
public class EnemyTests
{
    /// <summary>Two waves on the second road, each of one enemy, off to the side of the track.</summary>
    private static readonly string TwoWaves = $"[{Road(0, 120, """
        "ramps": [{ "distance": 100, "x": 0, "width": 6, "length": 10, "height": 3,
                    "miniStages": [{ "holder": { "distance": 20 }, "enemies": [[3.5, 0, 0]] },
                                   { "holder": { "distance": 30 }, "enemies": [[-3.5, 0, 0]] }] }]
        """)}, {Road(150, 300)}]";

    /// <summary>
    /// Gives one enemy per wave in wave order, so index 0 is the enemy placed at 3.5 and index 1
    /// the one at -3.5. It takes only the first enemy under each holder, which is enough because
    /// each wave of TwoWaves has just one.
    /// </summary>
    private static EnemyAgent[] Enemies()
    {
        var stage = StageManager.instance!.Stages[0];
        var waves = stage.miniStageInfoTriggers[0].miniStageInfos;
        var result = new EnemyAgent[waves.Length];
        for (var i = 0; i < waves.Length; i++)
        {
            result[i] = waves[i].miniStageHolder!.GetComponentInChildren<EnemyAgent>()!;
        }

        return result;
    }

    /// <summary>
    /// Counts the objects of a pool that are out at this moment. The pool must already exist, so a
    /// level has to be built first.
    /// </summary>
    private static int Taken(string tag)
    {
        var count = 0;
        foreach (var p in PoolerHandler.GetPooler(tag)!.pooledObjects)
        {
            count += p.ImTaken ? 1 : 0;
        }

        return count;
    }

    /// <summary>
    /// Worked out anew at each read, so it follows the rider; keep a copy when a fixed point is
    /// needed.
    /// </summary>
    private static Vector3 RiderCentre => Agent.HumanoidRagdollHandler.CenterOfMass;

    /// <summary>
    /// The unsigned angle in degrees, 0 to 180, between the way a transform faces and the way to a
    /// point, both flattened to the ground. Facing +Z with the point along +X gives a dot of 0 and
    /// so 90. The clamp is needed because rounding can push the dot of two unit vectors just past
    /// 1, where Acos gives NaN.
    /// </summary>
    private static float YawTo(Transform from, Vector3 to)
    {
        var flat = (to - from.Position) with { Y = 0f };
        var forward = from.Forward with { Y = 0f };
        return MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(flat), Vector3.Normalize(forward)), -1f, 1f)) * 180f / MathF.PI;
    }

    /// <summary>
    /// Finds the head by the name of its collider's object, with case mattering. It throws instead
    /// of returning null, so a renamed body part fails the test here with a clear reason.
    /// </summary>
    private static Transform Head(EnemyAgent enemy)
    {
        foreach (var collider in enemy.HumanoidRagdollHandler!.RagdollInfos.Colliders)
        {
            if (collider.GameObject.Name.Contains("Head", StringComparison.Ordinal))
            {
                return collider.Transform;
            }
        }

        throw new InvalidOperationException("no head");
    }

    /// <summary>A bullet's hit: from <paramref name="from"/> along <paramref name="direction"/>, on <paramref name="part"/>.</summary>
    private static List<Rigidbody> Bodies(Component on)
    {
        var bodies = new List<Rigidbody>();
        on.GetComponents(bodies);
        return bodies;
    }

    /// <summary>
    /// The killer is a bare object that only lends its position and rotation. With useMyForward
    /// set, the push is that object's forward times the power, so the default gives 12 along the
    /// direction, whatever the length of the vector passed in.
    /// </summary>
    private static DamageInfo Shot(Vector3 from, Vector3 direction, Transform part, float power = 12f)
    {
        var bullet = new GameObject("Test Bullet");
        bullet.Transform.SetPositionAndRotation(from, Rotations.LookRotation(Vector3.Normalize(direction)));
        return new DamageInfo { killer = bullet.Transform, hitPart = part, forcePower = power, useMyForward = true };
    }

    [Fact]
    public void A_built_enemy_stands_idle_and_alive_in_one_of_its_idles_and_the_pools_are_free()
    {
        using var ride = Level(TwoWaves, start: false);
        ride.Seconds(0.1f);
        foreach (var enemy in Enemies())
        {
            Assert.False(enemy.IsDead);
            Assert.Equal(EnemyStateId.Idle, enemy.EnemyStateMachine.CurrentState);
            // A weight of 0 means the spine is left to the animation until the enemy is triggered.
            Assert.Equal(0f, enemy.spineAimConstraint!.weight);
            Assert.NotNull(enemy.gun);
            Assert.Same(enemy.Transform, enemy.gun!.NotShootableTransform);
            // Either idle is accepted here because the pick varies from enemy to enemy; the spread
            // between the two is checked over 24 enemies in the last test.
            var state = enemy.Animator!.GetCurrentAnimatorStateInfo(0);
            Assert.True(state.IsName(HumanoidEnemyAnimations.Idle0State) || state.IsName(HumanoidEnemyAnimations.Idle1State));
        }

        Assert.Equal(0, Taken(GameSceneDesign.KilledImagePoolerTag));
        Assert.Equal(0, Taken(EnemyPoolTemplates.MarkerPoolerTag));
    }

    [Fact]
    public void A_triggered_enemy_turns_and_aims_at_the_rider_in_real_time_under_slow_motion_with_a_marker_over_its_head()
    {
        using var ride = Level(TwoWaves, start: false);
        ride.Seconds(0.1f);
        var enemy = Enemies()[0];
        // Turned away from the rider, with a slight lean that the turn must keep.
        var away = enemy.Transform.Position - Agent.Transform.Position;
        enemy.Transform.Rotation = Rotations.LookRotation(Vector3.Normalize(away with { Y = 0f })) * Rotations.FromEuler(4f, 0f, -3f);
        // Read back through ClampEuler instead of using 4 and -3, so that the comparison after the
        // turn is between angles in the same form.
        var pitchRoll = enemy.Transform.Rotation.ClampEuler();
        // Guards the setup: the enemy must start well turned away, or ending within 2 degrees
        // would not prove that it turned.
        Assert.True(YawTo(enemy.Transform, Agent.Transform.Position) > 150f);

        // At this scale the 2 s waited below are only 0.2 s of game time, so a turn that ran on
        // game time would lag far behind.
        Time.TimeScale = 0.1f;
        enemy.Trigger();
        Assert.True(enemy.IsTriggered);
        var marker = enemy.EnemyStateMachine.GetState<EnemyTriggeredState>()!.EnemyTarget!;
        Assert.Equal(1, Taken(EnemyPoolTemplates.MarkerPoolerTag));
        // Being a child of the head lets the marker follow it through the animation, with only the
        // upward offset kept as its local position.
        Assert.Same(Head(enemy), marker.Transform.Parent);
        Assert.Equal(new Vector3(0f, marker.upMultiplier, 0f), marker.Transform.LocalPosition);

        ride.Seconds(enemy.Variables.toAimDuration + 0.05f);
        Assert.Equal(1f, enemy.spineAimConstraint!.weight, 1e-3f);
        ride.Seconds(2f);
        Assert.Equal(0.1f, Time.TimeScale, 1e-4f);
        Assert.True(YawTo(enemy.Transform, Agent.Transform.Position) < 2f, $"still {YawTo(enemy.Transform, Agent.Transform.Position)} degrees off");
        var euler = enemy.Transform.Rotation.ClampEuler();
        // The turn may change only the yaw. Half a degree is allowed on pitch and roll.
        Assert.Equal(pitchRoll.X, euler.X, 0.5f);
        Assert.Equal(pitchRoll.Z, euler.Z, 0.5f);
        var source = enemy.spineAimConstraint.GetSource(0)!;
        // The allowed miss grows with the distance, at 5 percent of it: an aim source for a rider
        // 20 units away may be 1 unit off.
        Assert.True(Vector3.Distance(source.Position, RiderCentre) < 0.05f * Vector3.Distance(enemy.Transform.Position, RiderCentre));

        // The marker faces the camera wherever the camera goes.
        var camera = Camera.Main!.Transform;
        camera.Position += new Vector3(20f, 5f, 0f);
        ride.Seconds(0.05f);
        // A dot above 0.999 means the marker looks within about 2.6 degrees of the camera's new
        // place.
        Assert.True(Vector3.Dot(marker.Transform.Forward, marker.Transform.Position.GetDir(camera.Position)) > 0.999f);
    }

    [Fact]
    public void A_triggered_enemy_turns_and_aims_as_far_in_the_same_time_at_any_frame_rate()
    {
        using var ride = Level(TwoWaves, start: false);
        ride.Seconds(0.1f);
        var enemy = Enemies()[0];
        enemy.Trigger();
        var source = enemy.spineAimConstraint!.GetSource(0)!;
        var toRider = Vector3.Normalize((Agent.Transform.Position - enemy.Transform.Position) with { Y = 0f });
        // The way to the rider turned by 150 degrees about the vertical, which gives each frame
        // rate the same starting pose.
        var facing = Rotations.LookRotation(Vector3.Transform(toRider, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 150f * MathF.PI / 180f)));
        var aimStart = enemy.Transform.Position + Vector3.Transform(toRider, facing) * 6f + Vector3.UnitY;

        // The same turn of about 150 degrees, 0.3 s long, at three frame rates: the body's turn, then the
        // aim's with the body already facing the rider (a turning body moves the aim's goal in its frame).
        var turned = new List<(float Yaw, float Aim)>();
        foreach (var fps in new[] { 30, 60, 120 })
        {
            // Gives 9, 18 and 36 frames, each adding up to the same 0.3 s.
            var frames = (int)(0.3f * fps);
            enemy.Transform.Rotation = facing;
            ride.Run.Host.StepFrames(frames, 1f / fps);
            var yaw = YawTo(enemy.Transform, Agent.Transform.Position);

            enemy.Transform.Rotation = Rotations.LookRotation(toRider);
            // This frame runs with the body already facing the rider. The source is moved only
            // after it, so the measured aim starts at aimStart at each rate and covers just the
            // frames stepped next.
            ride.Run.Host.StepFrames(1, 1f / fps);
            source.Position = aimStart;
            ride.Run.Host.StepFrames(frames, 1f / fps);
            var aimDir = Vector3.Normalize(source.Position - enemy.Transform.Position);
            var riderDir = Vector3.Normalize(RiderCentre - enemy.Transform.Position);
            turned.Add((yaw, MathF.Acos(Math.Clamp(Vector3.Dot(aimDir, riderDir), -1f, 1f)) * 180f / MathF.PI));
        }

        // The turn has to be still under way when it is measured. An enemy that had finished, or
        // had never moved, would give equal angles at all three rates and prove nothing.
        Assert.InRange(turned[0].Yaw, 20f, 140f);
        Assert.InRange(turned[0].Aim, 5f, 140f);
        foreach (var (yaw, aim) in turned)
        {
            // The run at 30 frames per second is the yardstick for the others. A turn that moved a
            // fixed share per frame would get further at 120 and fail here.
            Assert.True(MathF.Abs(yaw - turned[0].Yaw) < 0.3f && MathF.Abs(aim - turned[0].Aim) < 0.5f, "turned by frame rate 30/60/120: " + string.Join(", ", turned));
        }
    }

    [Fact]
    public void A_marker_on_a_scaled_head_keeps_its_own_size_and_hangs_higher_by_the_head_scale_and_goes_back_free()
    {
        using var ride = Level(TwoWaves, start: false);
        ride.Seconds(0.1f);
        var pooler = PoolerHandler.GetPooler(EnemyPoolTemplates.MarkerPoolerTag)!;
        var marker = pooler.GetObject<EnemyTarget>()!;
        // Taken before the marker gets a parent, since a child of a head scaled by 2 would
        // otherwise double in size.
        var size = marker.Transform.LossyScale;
        var head = new GameObject("Big Head");
        head.Transform.Position = new Vector3(1f, 2f, 3f);
        head.Transform.LocalScale = new Vector3(2f, 2f, 2f);

        marker.SetPosAndPlay(head.Transform);
        Assert.True(Vector3.Distance(size, marker.Transform.LossyScale) < 1e-4f);
        // The head is at height 2 with scale 2, so the offset counts double: an upMultiplier of
        // 0.5 would put the marker at 2 + 2 * 0.5 = 3.
        Assert.True(Vector3.Distance(new Vector3(1f, 2f + 2f * marker.upMultiplier, 3f), marker.Transform.Position) < 1e-4f);
        Assert.Equal(1, Taken(EnemyPoolTemplates.MarkerPoolerTag));

        marker.BackToPool();
        Assert.Equal(0, Taken(EnemyPoolTemplates.MarkerPoolerTag));
        // The marker must leave the head when it goes back, or it would share the fate of an
        // object that is no longer its concern.
        Assert.Same(pooler.Transform, marker.Transform.Parent);
        Assert.False(marker.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_hit_kills_an_enemy_once_it_drops_its_gun_and_falls_as_a_ragdoll_pushed_along_the_hit()
    {
        using var ride = Level(TwoWaves, start: false);
        ride.Seconds(0.1f);
        var enemy = Enemies()[0];
        enemy.Trigger();
        ride.Seconds(0.5f);
        var deaths = 0;
        var markerFreeAtDeath = false;
        // The pool is read inside the listener, because the order is what matters: a count taken
        // after Damage could not tell whether the marker went back before or after the event.
        enemy.onDead.AddListener(() =>
        {
            deaths++;
            markerFreeAtDeath = Taken(EnemyPoolTemplates.MarkerPoolerTag) == 0;
        });
        var ragdoll = enemy.HumanoidRagdollHandler!;
        var before = ragdoll.CenterOfMass;
        var head = Head(enemy);
        var sideways = Vector3.UnitX;
        // The shot starts one unit beside the head and flies along +X, so the expected push is
        // simply 12 on X.
        var hit = Shot(head.Position - sideways, sideways, head);
        // Single also checks that the gun carries exactly one body. The same instance must be
        // switched on by the throw, with no second one added.
        var heldBody = Assert.Single(Bodies(enemy.gun!));
        Assert.False(heldBody.Enabled, "a held gun's body is off");
        Assert.False(enemy.gun!.IsThrown);

        enemy.Damage(hit);
        Assert.True(enemy.IsDead);
        Assert.Equal(1, deaths);
        Assert.True(markerFreeAtDeath, "the marker goes back before the death is told");
        Assert.True(ragdoll.RagdollActiveness);
        Assert.True(enemy.gun!.IsThrown);
        Assert.Same(heldBody, Assert.Single(Bodies(enemy.gun)));
        Assert.True(heldBody.Enabled, "the thrown gun flies with the body it was built with");
        Assert.Null(enemy.gun.Transform.Parent);
        // Read before any time is stepped, while the velocity is still exactly the push and
        // neither gravity nor the joints have changed it.
        Assert.True(Vector3.Distance(sideways * hit.forcePower, ragdoll.GetClosestRigidBody(head.Position).Velocity) < 1e-3f);
        Assert.Equal(1, Taken(GameSceneDesign.KilledImagePoolerTag));
        Assert.Equal(1, Taken(EnemyPoolTemplates.BloodPoolerTag));

        // A second hit only pushes the body and spills blood; the enemy stays dead and is not told dead again.
        enemy.Damage(Shot(head.Position - sideways, sideways, head));
        // Triggering a dead enemy must have no effect; the checks below would show a second death
        // or a state other than Death.
        enemy.Trigger();
        Assert.Equal(1, deaths);
        Assert.Equal(EnemyStateId.Death, enemy.EnemyStateMachine.CurrentState);
        Assert.Equal(2, Taken(EnemyPoolTemplates.BloodPoolerTag));

        ride.Seconds(0.5f);
        var moved = ragdoll.CenterOfMass - before;
        Assert.True(moved.X > 0.2f, $"the body moved {moved} along the hit");

        // The kill image and the blood go back to their pools once they are over.
        ride.Seconds(2f);
        Assert.Equal(0, Taken(GameSceneDesign.KilledImagePoolerTag));
        Assert.Equal(0, Taken(EnemyPoolTemplates.BloodPoolerTag));
    }

    [Fact]
    public void A_dealer_that_fills_its_one_record_again_for_its_next_hit_leaves_the_kept_hit_as_it_was()
    {
        using var ride = Level(TwoWaves, start: false);
        ride.Seconds(0.1f);
        var enemies = Enemies();
        var (first, second) = (enemies[0], enemies[1]);
        // One record serves both hits on purpose. Its killer and power are overwritten by Set
        // below, so an enemy that held on to the record itself would see its own hit change.
        var record = Shot(Head(first).Position - Vector3.UnitX, Vector3.UnitX, Head(first));
        var firstKiller = record.killer!;
        var otherKiller = new GameObject("Other Bullet").Transform;

        first.Damage(record);
        second.Damage(record.Set(otherKiller, 3f, Head(second), useMyForward: false));

        var kept = first.EnemyStateMachine.GetState<EnemyDeathState>()!.DamageInfo!;
        // The first enemy must hold its own copy, still with power 12 and the first killer after
        // the record was filled with power 3 and the other.
        Assert.NotSame(record, kept);
        Assert.Same(firstKiller, kept.killer);
        Assert.Same(Head(first), kept.hitPart);
        Assert.Equal((12f, true), (kept.forcePower, kept.useMyForward));
        var secondKept = second.EnemyStateMachine.GetState<EnemyDeathState>()!.DamageInfo!;
        Assert.Equal((otherKiller, Head(second), 3f, false), (secondKept.killer!, secondKept.hitPart!, secondKept.forcePower, secondKept.useMyForward));
    }

    [Fact]
    public void A_bullet_from_the_riders_pistol_kills_an_enemy_and_pushes_its_body_along_the_flight()
    {
        using var ride = Level(TwoWaves, start: false);
        ride.Seconds(0.1f);
        var enemy = Enemies()[0];
        var deaths = 0;
        enemy.onDead.AddListener(() => deaths++);
        var gun = Agent.GetComponentInChildren<Deagle>()!;
        // The muzzle and the target are read before the shot, since both can move once time runs,
        // and they give the line the bullet is expected to fly.
        var from = gun.shootPoint!.Position;
        var chest = enemy.HumanoidRagdollHandler!.CenterOfMass;
        var flight = Vector3.Normalize(chest - from);

        gun.Shoot(chest);
        Assert.True(ride.Until(() => enemy.IsDead, 5f), "the bullet never reached the enemy");
        // The starting point is taken at the moment of death, so only movement caused by the hit
        // and the fall is measured.
        var fell = enemy.HumanoidRagdollHandler.CenterOfMass;
        ride.Seconds(0.3f);
        var moved = enemy.HumanoidRagdollHandler.CenterOfMass - fell;
        Assert.Equal(1, deaths);
        // Heights are dropped from both vectors so that a body merely sinking to the ground does
        // not count as being pushed.
        Assert.True(Vector3.Dot(moved with { Y = 0f }, flight with { Y = 0f }) > 0.1f, $"the body moved {moved} against a flight along {flight}");
        Assert.IsAssignableFrom<Bullet>(enemy.EnemyStateMachine.GetState<EnemyDeathState>()!.DamageInfo!.killer!.GetComponent<Bullet>());
    }

    [Fact]
    public void Blood_plays_at_a_bullet_along_its_flight_and_at_the_pelvis_along_a_blast()
    {
        using var ride = Level(TwoWaves, start: false);
        ride.Seconds(0.1f);
        var (shot, blasted) = (Enemies()[0], Enemies()[1]);
        var blood = PoolerHandler.GetPooler(EnemyPoolTemplates.BloodPoolerTag)!;

        // Returns the first taken blood in the pool's own order, not the newest by time, so it is
        // right only while a single one is out. The 2 s wait between the two hits below lets the
        // first go back.
        Transform Latest()
        {
            foreach (var p in blood.pooledObjects)
            {
                if (p.ImTaken)
                {
                    return p.Transform;
                }
            }

            throw new InvalidOperationException("no blood");
        }

        var head = Head(shot);
        var bullet = Shot(head.Position + new Vector3(0f, 0.3f, -1f), new Vector3(0f, -0.3f, 1f), head);
        shot.Damage(bullet);
        Assert.Equal(bullet.killer!.Position, Latest().Position);
        // A quaternion and its negative are the same rotation, so a dot near either 1 or -1 counts
        // as a match.
        Assert.True(Quaternion.Dot(bullet.killer.Rotation, Latest().Rotation) is > 0.9999f or < -0.9999f);
        ride.Seconds(2f);

        var barrel = new GameObject("Test Barrel");
        var pelvis = blasted.HumanoidRagdollHandler!.pelvis!;
        barrel.Transform.Position = pelvis.Position + new Vector3(-2f, 0f, 0f);
        var chest = blasted.HumanoidRagdollHandler.RagdollInfos.Colliders[1].Transform;
        var blast = new DamageInfo { killer = barrel.Transform, hitPart = chest, forcePower = 10f, useMyForward = false };
        // Read before the damage, while the body parts that the direction may depend on are still
        // where the blast met them.
        var push = blast.GetHitDirectionPower;
        blasted.Damage(blast);
        // The blast names another body part as hit, yet the blood is expected at the pelvis, and
        // not at the barrel two units away.
        Assert.Equal(pelvis.Position, Latest().Position);
        Assert.True(Vector3.Dot(Latest().Forward, Vector3.Normalize(push)) > 0.9999f);
    }

    /// <summary>
    /// Each row is the greyness set and the greyness expected to take effect: 3 is held to 1 and -2
    /// to 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(-2f, 0f)]
    public void A_dead_body_darkens_towards_opaque_black_by_its_greyness_within_0_and_1(float greyness, float used)
    {
        using var ride = Level(TwoWaves, start: false);
        ride.Seconds(0.1f);
        var enemy = Enemies()[0];
        enemy.enemyVariables = new EnemyVariables { deadColorGreyness = greyness };
        var alive = new Color[enemy.skinnedMesh.Length];
        for (var i = 0; i < alive.Length; i++)
        {
            alive[i] = enemy.skinnedMesh[i].Color;
        }

        // The wait below is the tween's length in real seconds, so the colours only arrive in time
        // if the tween ignores slow motion.
        Time.TimeScale = 0.1f;
        enemy.Die();
        ride.Seconds(enemy.Variables.deadColorTweenDuration + 0.05f);
        // Without this check an enemy with no meshes would skip the loop and pass.
        Assert.NotEmpty(alive);
        for (var i = 0; i < alive.Length; i++)
        {
            var a = alive[i];
            var c = enemy.skinnedMesh[i].Color;
            // A straight blend towards black with full alpha. With 0.5 used, a red of 0.8 becomes
            // 0.4 and an alpha of 0.6 becomes 0.6 + 0.4 * 0.5 = 0.8.
            Assert.Equal(a.R * (1f - used), c.R, 1e-4f);
            Assert.Equal(a.G * (1f - used), c.G, 1e-4f);
            Assert.Equal(a.B * (1f - used), c.B, 1e-4f);
            Assert.Equal(a.A + (1f - a.A) * used, c.A, 1e-4f);
        }
    }

    [Fact]
    public void A_dead_body_shrinks_away_after_its_wait_in_game_time_and_stays_in_the_level()
    {
        using var ride = Level(TwoWaves, start: false);
        ride.Seconds(0.1f);
        var enemy = Enemies()[0];
        enemy.enemyVariables = new EnemyVariables { freezeAfter = 0.3f };
        Time.TimeScale = 0.1f;
        enemy.Die();
        // 2.5 s at scale 0.1 is 0.25 s of game time, just short of the 0.3 s wait, so the body
        // must still be at full size.
        ride.Seconds(2.5f);
        Assert.Equal(Vector3.One, enemy.Transform.LocalScale);
        // The first 0.5 s completes the 0.3 s of game time, and the other 1.2 s leaves room for
        // the shrinking itself.
        ride.Seconds(0.5f + 1.2f);
        Assert.Equal(Vector3.Zero, enemy.Transform.LocalScale);
        // The body is scaled to nothing but neither destroyed nor switched off, and its rigid
        // bodies are kinematic so that physics no longer moves them.
        Assert.True(enemy.GameObject.ActiveInHierarchy);
        Assert.All(enemy.HumanoidRagdollHandler!.RagdollInfos.Rigidbodies, body => Assert.True(body.IsKinematic));
    }

    [Fact]
    public void A_wave_whose_enemy_died_before_it_started_ends_at_once_and_the_next_wave_still_counts_its_own()
    {
        using var ride = Level(TwoWaves, start: false);
        ride.Seconds(0.1f);
        var (first, second) = (Enemies()[0], Enemies()[1]);
        var waves = StageManager.instance!.Stages[0].miniStageInfoTriggers[0].miniStageInfos;
        first.Die();
        var ends = new int[2];
        waves[0].TriggerAndSubscribe(0f, () => ends[0]++);
        // The wave has to end inside the call itself, as no time is stepped in between. Waiting
        // for a death that has already happened would leave it open for good.
        Assert.Equal(1, ends[0]);

        // Starts after a delay of 0.2 s, which the 0.3 s stepped next covers.
        waves[1].TriggerAndSubscribe(0.2f, () => ends[1]++);
        ride.Seconds(0.3f);
        Assert.True(second.IsTriggered);
        Assert.Equal(0, ends[1]);
        second.Die();
        // The repeated call checks that one enemy cannot be counted off twice.
        second.Die();
        Assert.Equal(1, ends[1]);
        Assert.Equal(0, Taken(EnemyPoolTemplates.MarkerPoolerTag));
    }

    public static TheoryData<string> ShotsAtTheRider() => new() { "clear", "blocked", "unarmed" };

    [Theory]
    [MemberData(nameof(ShotsAtTheRider))]
    public void The_shot_at_the_rider_kills_it_whether_the_bullet_hits_is_stopped_or_is_never_fired(string shot)
    {
        // Here the ride is started, unlike in the other tests, because the loss, its result line
        // and the fail panel are checked too.
        using var ride = Level(TwoWaves);
        ride.Seconds(0.5f);
        var enemy = Enemies()[0];
        enemy.Trigger();
        ride.Seconds(1f);

        // As when a wave shoots: the rider is held still first.
        Assert.Equal(AnimatorUpdateMode.UnscaledTime, enemy.Animator!.updateMode);
        Parent.Pause();
        var muzzle = enemy.gun!.shootPoint!.Position;
        if (shot == "blocked")
        {
            var wall = new GameObject("Test Wall");
            // The wall stands 1.5 units from the muzzle, square to the line of fire, and is 4
            // units wide and high, so the bullet meets it long before the rider.
            wall.Transform.SetPositionAndRotation(muzzle + muzzle.GetDir(RiderCentre) * 1.5f, Rotations.LookRotation(muzzle.GetDir(RiderCentre)));
            wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 0.3f);
        }
        else if (shot == "unarmed")
        {
            enemy.gun.SetCanShoot(0);
        }

        enemy.ShootPlayer();
        if (shot == "unarmed")
        {
            // With no bullet to wait for, the death has to come from ShootPlayer itself, and the
            // rest of the test, which follows the bullet, is left out.
            Assert.True(Agent.IsDead, "a gun that fires nothing kills the rider at once");
            return;
        }

        var bullet = enemy.ShotAtRider!;
        Assert.NotNull(bullet);
        ride.Seconds(0.1f);
        // The rider is still alive shortly after the shot, which shows that the death waits for
        // the bullet.
        Assert.False(Agent.IsDead);
        Assert.True(ride.Until(() => Agent.IsDead, 8f), "the rider outlived the shot");
        // A hit kills the rider while the bullet is still out; a stopped bullet kills it once it is back in its pool.
        Assert.Equal(shot == "clear", bullet.GetComponent<Poolable>()!.ImTaken);
        ride.Seconds(1f);
        // The enemy lets go of the bullet once the shot is settled, since a pooled bullet can be
        // used again for another shot.
        Assert.Null(enemy.ShotAtRider);
        Assert.True(Agent.IsDead);

        // Until the game ends the enemies keep their pace in slow motion; from then on they follow game time.
        Assert.True(ride.Until(() => enemy.Animator!.updateMode == AnimatorUpdateMode.Normal, 10f), "the end of the game left the enemies on real time");

        // The loss is put down to the shot, in the result line and on the fail panel.
        Assert.True(ride.Until(() => Skyrail.Tests.Game.Support.Ui.Shown("Fail Panel"), 5f), "no fail panel");
        Assert.Equal("result=lost level=1 record=1 cause=shot", GameManager.LastResult);
        Assert.Equal("Shot down", UIManager.instance!.failCauseText!.Text);
    }

    [Fact]
    public void The_machine_keeps_the_first_state_of_an_id_finds_states_by_exact_class_and_never_leaves_death()
    {
        using var ride = Level(TwoWaves, start: false);
        ride.Seconds(0.1f);
        var enemy = Enemies()[0];
        var machine = enemy.EnemyStateMachine;
        var idle = machine.GetState<EnemyIdleState>();
        // A second state with the Idle id must be ignored and not replace the first.
        machine.RegisterState(new EnemyIdleState(enemy));
        Assert.Same(idle, machine.GetState<EnemyIdleState>());

        var lines = new List<string>();
        Action<LogLevel, string> listen = (_, line) => lines.Add(line);
        // Listeners are shared by the whole log, so this one is removed in the finally block even
        // when the assertion fails.
        Log.AddListener(listen);
        try
        {
            // LoudIdleState has the Idle id but was never registered, so a lookup by id would
            // wrongly find the idle state here; a lookup by class gives null and logs a line.
            Assert.Null(machine.GetState<LoudIdleState>());
        }
        finally
        {
            Log.RemoveListener(listen);
        }

        Assert.Contains("Couldn't find LoudIdleState in states", lines);

        machine.ChangeState(EnemyStateId.Death, out var died);
        Assert.True(died);
        // The out value tells whether the change took place. Death refuses to be left, so it is
        // false and the enemy stays dead.
        machine.ChangeState(EnemyStateId.Idle, out var left);
        Assert.False(left);
        Assert.True(enemy.IsDead);
    }

    [Fact]
    public void Enemies_start_in_both_idles_at_different_phases()
    {
        // The fixed seed makes the random picks the same in each run, so the ranges checked at the
        // end cannot fail by chance.
        TestHost.Create(seed: 7);
        var enemies = new List<Animator>();
        SceneManager.Register(0, "Enemies", () =>
        {
            for (var i = 0; i < 24; i++)
            {
                enemies.Add(EngineObject.Instantiate(HumanoidTemplates.Enemy, new Vector3(i * 2f, 0f, 0f), Quaternion.Identity).GetComponent<Animator>()!);
            }
        });
        SceneManager.LoadScene(0);
        Skyrail.Engine.Host.Host.Current!.Step();
        var first = 0;
        var phases = new HashSet<int>();
        foreach (var animator in enemies)
        {
            var state = animator.GetCurrentAnimatorStateInfo(0);
            first += state.IsName(HumanoidEnemyAnimations.Idle0State) ? 1 : 0;
            // Sorts the phase into ten buckets: a normalized time of 2.37 leaves 0.37 of the
            // current loop and lands in bucket 3.
            phases.Add((int)(state.NormalizedTime % 1f * 10f));
        }

        // Each idle must be played by at least a quarter of the 24 enemies, which rules out one
        // being picked nearly every time.
        Assert.InRange(first, 6, 18);
        Assert.True(phases.Count >= 5, $"{phases.Count} phases among {enemies.Count} enemies");
    }

    /// <summary>
    /// Exists only to share an id with the registered idle state while being another class.
    /// </summary>
    private sealed class LoudIdleState(EnemyAgent agent) : EnemyState(agent)
    {
        public override EnemyStateId GetId() => EnemyStateId.Idle;
    }
}
