using Skyrail.Engine.Scenes;
using Skyrail.Game;
using Skyrail.Game.Combat;
using Skyrail.Game.Enemies;
using Skyrail.Tests.Game.Support;
using Xunit;

namespace Skyrail.Tests.Game.Scene;

/// <summary>
/// The events of combat in the real game scene allocate nothing of ours once it has loaded: an enemy
/// starting to aim (its marker taken from the pool and shown), and a hit on a dead body (its push and
/// blood), but for the hit's own record.
/// </summary>
public class CombatAllocationTests
{
    private static long Bytes(Action action)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static (GameRun Run, List<EnemyAgent> Enemies) Level2()
    {
        var run = GameRun.Start(settings: static () => GameEntry.StartLevel = 2);
        run.Wait(3f);
        var enemies = new List<EnemyAgent>();
        EngineObject.FindObjectsOfType(enemies);
        Assert.True(enemies.Count >= 3, "record 2 has fewer than three enemies");
        return (run, enemies);
    }

    [Fact]
    public void EnemiesStartingToAimAllocateNothing()
    {
        var (run, enemies) = Level2();
        for (var i = 0; i < 3; i++)
        {
            var enemy = enemies[i];
            Assert.Equal(0, Bytes(() =>
            {
                enemy.Trigger();
                run.Host.StepFrames(2);
            }));
            Assert.True(enemy.IsTriggered);
        }
    }

    [Fact]
    public void AHitOnADeadBodyAllocatesOnlyItsRecord()
    {
        var (run, enemies) = Level2();
        var enemy = enemies[0];
        enemy.Die();
        run.Host.StepFrames(5);
        for (var i = 0; i < 3; i++)
        {
            // The record is made outside the measure: it is the one thing a hit may allocate.
            var hit = new DamageInfo { killer = enemy.Transform, hitPart = enemy.Transform, forcePower = 5f, useMyForward = true };
            Assert.Equal(0, Bytes(() =>
            {
                enemy.Damage(hit);
                run.Host.StepFrames(2);
            }));
        }

        Assert.True(enemy.IsDead);
    }
}
