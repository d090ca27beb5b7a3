using System.Numerics;
using OvrinTemplate;
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Core;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Combat;
using Skyrail.Game.Enemies;
using Skyrail.Game.Scene;
using Skyrail.Game.Scene.Humanoids;
using Skyrail.Game.Scene.Level;
using Skyrail.Tests.Game.Support;
using Xunit;

namespace Skyrail.Tests.Game.Scene;

public class FirstUseWarmUpTests
{
    private static readonly string[] Pools =
    [
        HumanoidGuns.RiderBulletPoolerTag,
        GameSceneDesign.KilledImagePoolerTag,
        EnemyPoolTemplates.BloodPoolerTag,
        BarrelTemplates.ExplosionPoolerTag,
    ];

    /// <summary>
    /// Under the fade, out of the camera's sight, a pooled bullet from a real pistol kills an enemy of no
    /// wave through its death state, and a real barrel blows up beside the body, all within the first
    /// frames; between frames no pooled copy is ever out (the bullet, kill image, blood and blast went back
    /// within the frame that took them), the body tumbles as a ragdoll, and when the fade is over nothing
    /// of it is left: the level's own enemies all live and stand idle, and no ragdoll is tracked.
    /// </summary>
    [Fact]
    public void ARealShotKillAndBlastRunOutOfSightAndLeaveNoTrace()
    {
        var run = GameRun.Start(settings: static () => GameRun.Store(3, 3), stepIntoMenu: false);
        var levelEnemies = new List<EnemyAgent>();
        EngineObject.FindObjectsOfType(levelEnemies, includeInactive: true);
        Assert.NotEmpty(levelEnemies);
        run.Host.Step();
        var warmUp = EngineObject.FindObjectOfType<FirstUseWarmUp>()!;
        Assert.NotNull(warmUp);
        var enemy = warmUp.Enemy!;
        Assert.DoesNotContain(enemy, levelEnemies);
        var takenBefore = new int[Pools.Length];

        Span<Plane> planes = stackalloc Plane[6];
        var bullet = warmUp.FiredBullet;
        Assert.NotNull(bullet);
        Assert.Equal(HumanoidGuns.RiderBulletPoolerTag, bullet!.GetComponent<Poolable>()!.MyPooler!.poolerTag);
        run.Host.Step();
        Assert.True(enemy.IsDead, "the bullet did not kill the enemy on the frame after loading");
        Assert.Same(bullet.Transform, warmUp.KilledBy);
        Assert.True(warmUp.Blasted);
        var barrelsBlown = new List<RedBarrel>();
        EngineObject.FindObjectsOfType(barrelsBlown, includeInactive: true);
        Assert.Contains(barrelsBlown, b => b.Exploded);

        var fell = enemy.HumanoidRagdollHandler!.CenterOfMass;
        for (var frame = 0; frame < FirstUseWarmUp.Frames - 4; frame++)
        {
            Assert.Equal(takenBefore, Pools.Select(Taken).ToArray());
            Camera.Main!.GetFrustumPlanes(planes);
            Assert.False(Camera.TestPlanesAabb(planes, new Bounds(warmUp.Position, new Vector3(12f))), $"the warm-up is in sight at frame {frame}");
            run.Host.Step();
        }

        Assert.Equal(1, RagdollBudget.TrackedCount);
        Assert.True(Vector3.Distance(fell, enemy.HumanoidRagdollHandler.CenterOfMass) > 0.05f, "the body did not tumble");

        run.Wait(GameSceneDesign.FadeDuration);
        Assert.Null(EngineObject.FindObjectOfType<FirstUseWarmUp>());
        Assert.Equal(takenBefore, Pools.Select(Taken).ToArray());
        Assert.Equal(0, RagdollBudget.TrackedCount);
        Assert.All(levelEnemies, e => Assert.Equal(EnemyStateId.Idle, e.EnemyStateMachine.CurrentState));
        var barrels = new List<RedBarrel>();
        EngineObject.FindObjectsOfType(barrels, includeInactive: true);
        Assert.All(barrels, b => Assert.False(b.Exploded, "a level barrel went off"));
    }

    private static int Taken(string tag) => PoolerHandler.GetPooler(tag)!.pooledObjects.Count(p => p.ImTaken);
}
