/*
 * Checks the blood effect that the rider's death takes from an object pool, and that the death
 * still goes through when there is no such pool. One test builds the pool while the scene starts,
 * kills the rider with a turned bullet, then filters the scene's particle systems down to the
 * effect's own. The other starts without a pool and reads the captured log.
 */
using System.Numerics;
using OvrinTemplate;
using Skyrail.Engine.Core;
using Skyrail.Engine.Effects;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Combat;
using Skyrail.Game.Player;
using Xunit;

namespace Skyrail.Tests.Game.Player;

public class PlayerDeathEffectTests
{
    /// <summary>
    /// Both the root and its child start on unscaled time, so finding them on scaled time later
    /// proves that the death switched the whole effect, not just its root.
    /// </summary>
    private static Template BloodTemplate() => new("Critical Blood", () =>
    {
        var root = new GameObject("Critical Blood");
        root.AddComponent<Poolable>();
        root.AddComponent<ParticleSystem>().useUnscaledTime = true;
        var spray = new GameObject("Spray");
        spray.Transform.SetParent(root.Transform, false);
        spray.AddComponent<ParticleSystem>().useUnscaledTime = true;
        return root;
    });

    private static void BuildPool()
    {
        var pools = new GameObject("Pools");
        pools.AddComponent<PoolerHandler>();
        var blood = new GameObject("Critical Blood Pool");
        blood.Transform.SetParent(pools.Transform, false);
        var pooler = blood.AddComponent<Pooler>();
        // The death state looks the pool up by this tag, so the two must match.
        pooler.poolerTag = PlayerDeathState.CriticalBloodPoolerTag;
        pooler.objectToPool = BloodTemplate();
        pooler.spawnAtAwake = 1;
    }

    [Fact]
    public void TheBloodPlaysAtTheCentreOfMassFacingTheHitAndSlowsWithTheGame()
    {
        var scene = RiderScene.Start(_ => BuildPool());
        var bullet = new GameObject("Bullet");
        // A yaw of -90 degrees turns the forward axis from +Z to -X, which is the direction
        // expected of the effect below.
        bullet.Transform.Rotation = Rotations.FromEuler(0f, -90f, 0f);
        var centre = Vector3.Zero;
        scene.During(() =>
        {
            // Taken just before the hit, because the centre of mass moves once the ragdoll is
            // loose.
            centre = scene.Ragdoll.CenterOfMass;
            scene.Agent.Damage(new DamageInfo { killer = bullet.Transform, forcePower = 20f });
        });

        var systems = new List<ParticleSystem>();
        EngineObject.FindObjectsOfType(systems);

        // The guns' own muzzle flashes and shells are not part of the death.
        systems.RemoveAll(s => s.GetComponentInParent<Gun>(true) != null);
        // Nor are the rider's own effects (wind lines, crack, the skates' flames and dust), which do not play.
        Assert.All(systems.FindAll(s => s.GetComponentInParent<PlayerAgent>(true) != null), s => Assert.False(s.IsPlaying));
        systems.RemoveAll(s => s.GetComponentInParent<PlayerAgent>(true) != null);
        var effect = Assert.Single(systems, s => s.GameObject.Name.StartsWith("Critical Blood", StringComparison.Ordinal));
        Assert.True(effect.IsPlaying);
        Near.Equal(centre, effect.Transform.Position, 1e-4f);
        Near.Equal(new Vector3(-1f, 0f, 0f), effect.Transform.Forward, 1e-4f);
        Assert.All(systems, s => Assert.False(s.useUnscaledTime));
        // The root and its spray, and nothing else: a second effect taken from the pool would
        // raise the count.
        Assert.Equal(2, systems.Count);
    }

    [Fact]
    public void WithoutABloodPoolTheDeathStillHappens()
    {
        var scene = RiderScene.Start();
        // Capturing starts after the scene is up, so the lines come from the death and not from
        // the setup.
        using var log = Log.Capture();
        scene.During(() => scene.Agent.Damage(new DamageInfo { killer = scene.Agent.Transform, forcePower = 20f }));

        Assert.Equal(PlayerStateId.Death, scene.Agent.StateMachine.CurrentState);
        Assert.True(scene.Ragdoll.RagdollActiveness);
        // The missing pool is reported by its tag in the log instead of stopping the death with an
        // exception.
        Assert.Contains(log.Lines, l => l.Contains(PlayerDeathState.CriticalBloodPoolerTag, StringComparison.Ordinal));
    }
}
