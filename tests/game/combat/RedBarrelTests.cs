/*
 * Sets off red barrels in a running rider scene and checks who is hurt and how hard. Barrel and
 * Box place the pieces, and the blast then runs inside scene.During. Target keeps a copy of each
 * record it gets, so a test can read the hits once the blast is over. Range and force are set by
 * the Barrel helper, while the cap is the template's own. The last test uses a built level and a
 * moving rider instead, and follows the blast to the recorded result and the fail panel.
 */
using System.Numerics;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Combat;
using Skyrail.Game.Enemies;
using Skyrail.Game.Flow;
using Skyrail.Game.Player;
using Skyrail.Game.Scene.Humanoids;
using Skyrail.Game.Scene.Level;
using Skyrail.Tests.Game.Player;
using Skyrail.Tests.Game.Track;
using Xunit;

namespace Skyrail.Tests.Game.Combat;

/// <summary>Red barrels: the blast's reach and push, its cap on damageable things, chains, and the rider riding into one.</summary>
public class RedBarrelTests
{
    /// <summary>A damageable box that keeps what hurt it.</summary>
    private sealed class Target : Behaviour, IDamageable
    {
        public readonly List<DamageInfo> Hits = [];

        // A dealer fills one record for all its hits: a hit kept is a copy.
        public void Damage(DamageInfo damageInfo)
        {
            var kept = new DamageInfo();
            kept.CopyFrom(damageInfo);
            Hits.Add(kept);
        }
    }

    /// <summary>
    /// The distances in the tests rest on these numbers: a barrel at x = 20 reaches from 15 to 25
    /// along the road, and its force runs from 30 at the centre down to 10 at the edge.
    /// </summary>
    private static RedBarrel Barrel(Vector3 at)
    {
        var barrel = EngineObject.Instantiate(BarrelTemplates.Barrel, at, Quaternion.Identity).GetComponent<RedBarrel>()!;
        barrel.explosionRange = 5f;
        barrel.explosionForceRange = new Vector2(10f, 30f);
        return barrel;
    }

    /// <summary>
    /// The colliders sit on children and the Target on their parent, so a blast has to go from the
    /// collider it finds up to the damageable thing. Parts are 0.25 wide and 0.3 apart, which
    /// leaves a gap of 0.05 between them.
    /// </summary>
    private static Target Box(Vector3 at, int colliders = 1)
    {
        var go = new GameObject("Target");
        go.Transform.Position = at;
        for (var i = 0; i < colliders; i++)
        {
            var part = new GameObject("Part " + i);
            part.Transform.SetParent(go.Transform, false);
            part.Transform.LocalPosition = new Vector3(0f, i * 0.3f, 0f);
            part.AddComponent<BoxCollider>().Size = new Vector3(0.25f, 0.25f, 0.25f);
        }

        return go.AddComponent<Target>();
    }

    [Fact]
    public void The_push_is_strongest_at_the_barrel_and_weakest_at_the_edge_and_each_thing_is_hurt_once()
    {
        var scene = RiderScene.Start();
        var barrel = Barrel(new Vector3(20f, 0f, 0f));
        // Three colliders on one Target: a blast that dealt damage per collider would leave three
        // hits here and fail Assert.Single.
        var near = Box(new Vector3(20f, 0f, 0f), colliders: 3);
        // This box spans 24.775 to 25.025 and so straddles the edge at 25, while the next one
        // starts at 25.875 and is clear of it.
        var edge = Box(new Vector3(24.9f, 0f, 0f));
        var outside = Box(new Vector3(26f, 0f, 0f));
        scene.Host.Step();

        scene.During(barrel.Explode);
        // The second call must do nothing, or the near and edge boxes would each hold two hits.
        scene.During(barrel.Explode);

        // Strength runs from the most at the barrel to the least at the blast's edge, by the distance to the part found.
        var hit = Assert.Single(near.Hits);
        var d = Vector3.Distance(barrel.Transform.Position, hit.hitPart!.Position);
        Assert.Equal(10f + 20f * (1f - d / 5f), hit.forcePower, 1e-3f);
        // Any of the three parts may be the one found. They lie 0, 0.3 and 0.6 from the barrel,
        // which gives 30, 28.8 and 27.6, so the bound of 25 holds for each.
        Assert.True(hit.forcePower > 25f);
        Assert.Same(barrel.Transform, hit.killer);
        Assert.False(hit.useMyForward);
        // At a distance of 4.9 the force is 10 + 20 * (1 - 0.98) = 10.4.
        Assert.InRange(Assert.Single(edge.Hits).forcePower, 10f, 10.5f);
        Assert.Empty(outside.Hits);
        Assert.False(barrel.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_cap_counts_damageable_things_so_three_enemies_in_range_all_die()
    {
        var scene = RiderScene.Start();
        var barrel = Barrel(new Vector3(20f, 0f, 0f));
        var enemies = new List<EnemyAgent>();
        for (var i = 0; i < 3; i++)
        {
            enemies.Add(EngineObject.Instantiate(HumanoidTemplates.Enemy, new Vector3(19f + i, 0f, 1.5f), Quaternion.Identity).GetComponent<EnemyAgent>()!);
        }

        // A humanoid has a dozen colliders: a cap on colliders would hurt one enemy and leave the others.
        scene.Seconds(0.2f);
        // The cap is not set by the test, so this makes sure that it leaves room for all three
        // enemies.
        Assert.True(barrel.maxOverlapSphereColliderCount >= 3);
        scene.During(barrel.Explode);

        Assert.All(enemies, e => Assert.True(e.IsDead, $"{e.Name} lives"));
    }

    [Fact]
    public void Eleven_things_in_range_with_a_cap_of_ten_leave_one_unhurt()
    {
        var scene = RiderScene.Start();
        var barrel = Barrel(new Vector3(20f, 0f, 0f));
        var boxes = new List<Target>();
        for (var i = 0; i < 11; i++)
        {
            // The farthest boxes are about 2.9 from the barrel, well inside its range of 5, so
            // only the cap can spare one. With one collider per box, colliders and things count
            // the same here.
            boxes.Add(Box(new Vector3(18f + i * 0.4f, 0.5f, 2f)));
        }

        scene.Host.Step();
        scene.During(barrel.Explode);

        // Which box is spared is left open, since only the numbers of hurt and unhurt boxes are
        // checked.
        Assert.Equal(10, boxes.Count(b => b.Hits.Count == 1));
        Assert.Equal(1, boxes.Count(b => b.Hits.Count == 0));
    }

    [Fact]
    public void Barrels_in_each_others_range_go_off_in_a_chain_in_the_same_frame()
    {
        var scene = RiderScene.Start();
        var first = Barrel(new Vector3(20f, 0f, 0f));
        var second = Barrel(new Vector3(23f, 0f, 0f));
        // The third barrel's centre is 6.5 from the first but 3.5 from the second, so the chain
        // has to pass through the second to get here.
        var third = Barrel(new Vector3(26.5f, 0f, 0f));
        var beyond = Barrel(new Vector3(40f, 0f, 0f));
        scene.Host.Step();

        // The chain starts through Damage and not Explode, with an empty record: being hurt at all
        // is enough to set a barrel off.
        scene.During(() => first.Damage(new DamageInfo()));

        Assert.True(first.Exploded && second.Exploded && third.Exploded);
        Assert.False(beyond.Exploded);
    }

    [Fact]
    public void A_rider_riding_into_a_barrel_is_blown_up_and_loses_the_run()
    {
        using var ride = RideRun.Level($"[{RideRun.Road(0, 300, """ "redBarrels": [{ "distance": 30, "x": 0 }] """)}]");
        // Fetched before the ride, because a barrel's object is switched off once it has exploded.
        var barrel = EngineObject.FindObjectOfType<RedBarrel>()!;
        Assert.True(ride.Until(() => barrel.Exploded, 6f), "the rider never met the barrel");
        Assert.True(RideRun.Agent.IsDead);
        ride.Seconds(5f);
        // The stored cause is the short word, and the panel below shows the player a sentence for
        // it. Both are checked, as either could change alone.
        Assert.Equal("result=lost level=1 record=1 cause=blast", GameManager.LastResult);
        Assert.True(Skyrail.Tests.Game.Support.Ui.Shown("Fail Panel"));
        Assert.Equal("Caught in a blast", UIManager.instance!.failCauseText!.Text);
    }
}
