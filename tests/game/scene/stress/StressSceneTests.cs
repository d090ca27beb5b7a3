using System.Numerics;
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Core;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Resources;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Storage;
using Skyrail.Game.Flow;
using Skyrail.Game.Player;
using Skyrail.Game.Scene;
using Skyrail.Game.Scene.Humanoids;
using Skyrail.Game.Scene.Stress;
using Skyrail.Tests.Game.Support;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Game.Scene.Stress;

public class StressSceneTests
{
    [Fact]
    public void TheStressLevelIsARecordThatKeepsTheRulesOfTheRide()
    {
        _ = TestHost.Create();
        Resources.ContentRoot = Resources.DefaultContentRoot;
        Assert.True(Resources.TryLoad<LevelInfo>(StressDesign.LevelPath, out var level, out var error), error);
        Assert.Null(error);
        Assert.Empty(LevelCheck.Check(level!.Content));
        Assert.Equal(5, level.Content.Stages.Count);
        Assert.NotNull(StressSceneBuilder.LoadLevel());
    }

    /// <summary>
    /// The run is started by a tap on the menu's start button, the level's rider then rides the stress
    /// level by itself with the camera following it, and the enemies' group keeps standing ahead of it
    /// on a road, past every jump, without the run ending.
    /// </summary>
    [Fact]
    public void TheLevelsRiderRidesTheStressLevelByItselfWithTheEnemiesAheadOfIt()
    {
        var host = TestHost.Create();
        Settings.Reset();
        Resources.ContentRoot = Resources.DefaultContentRoot;
        StressSceneBuilder.Register();
        host.LoadScene(StressSceneBuilder.BuildIndex);
        var script = EngineObject.FindObjectOfType<StressScript>()!;
        var rider = GameManager.playerAgent!;
        var riders = new List<PlayerAgent>();
        EngineObject.FindObjectsOfType(riders, includeInactive: true);
        Assert.Single(riders);
        Assert.True(Camera.Main!.GetComponent<CameraBrain>()!.Enabled);
        Assert.Equal(GameManager.GameStatus.Menu, GameManager.gameStatus);

        var roads = script.roads;
        var lastRoad = roads[^1];
        var lastZ = rider.Transform.Position.Z;
        var lastGameTime = Time.ScaledTime;
        for (var second = 1; second <= 50; second++)
        {
            host.StepSeconds(1f);
            var at = rider.Transform.Position;
            // Jumps run in slow motion: the rider moves on in game time.
            var gameSeconds = (float)(Time.ScaledTime - lastGameTime);
            lastGameTime = Time.ScaledTime;
            if (second >= 3)
            {
                Assert.True(script.Started);
                Assert.Equal(GameManager.GameStatus.Play, GameManager.gameStatus);
                Assert.True(at.Z > lastZ + 5f * gameSeconds, $"the rider stood still at {at} at {second} s");
            }

            lastZ = at.Z;
            var group = script.GroupAt;
            Assert.True(group.Z > at.Z, $"the group at {group} stands behind the rider at {at}");
            Assert.Contains(roads, r => group.Z >= r.From && group.Z <= r.To);

            // The camera stays behind the rider, looking its way.
            var camera = Camera.Main!.Transform;
            Assert.True(camera.Position.Z < at.Z && Vector3.Dot(camera.Forward, Vector3.UnitZ) > 0.5f, $"the camera at {camera.Position} looks {camera.Forward}, the rider at {at}");
        }

        // Every jump taken, and the last road still ahead.
        Assert.InRange(rider.Transform.Position.Z, lastRoad.From + 10f, lastRoad.To - 100f);
    }

    [Fact]
    public void TheDeadTumbleWithinBudgetAndNoneIsHeldInMidAirInView()
    {
        var host = TestHost.Create();
        Settings.Reset();
        Resources.ContentRoot = Resources.DefaultContentRoot;
        StressSceneBuilder.Register();
        host.LoadScene(StressSceneBuilder.BuildIndex);
        var script = EngineObject.FindObjectOfType<StressScript>()!;
        var handlers = script.enemies;
        var ground = script.roads[0].Height;
        Span<Plane> planes = stackalloc Plane[6];

        var mostDead = 0;
        var mostSimulated = 0;
        for (var frame = 0; frame < 20 * 60; frame++)
        {
            host.StepFrames(1);
            mostDead = Math.Max(mostDead, script.DeadCount);
            mostSimulated = Math.Max(mostSimulated, RagdollBudget.SimulatedCount);
            Camera.Main!.GetFrustumPlanes(planes);
            foreach (var enemy in handlers)
            {
                if (!enemy.IsFrozen)
                {
                    continue;
                }

                var hips = enemy.HipsRigidbody.Position;
                if (Camera.TestPlanesAabb(planes, new Bounds(hips, new Vector3(0.5f))))
                {
                    Assert.True(hips.Y - ground < 0.6f, $"{enemy.GameObject.Name} frozen in view with its hips {hips.Y - ground:0.00} m up at {Time.UnscaledTime:0.00} s");
                }
            }
        }

        // One shot every 1.5 s, each dead for 9 s: six at a time, the budget's six simulated at most, and
        // the level's own wave of two shot by the rider, which the budget lets fall before it freezes
        // anything (no ragdoll is frozen in mid-air in view).
        Assert.InRange(mostDead, 5, 7);
        Assert.InRange(mostSimulated, 1, RagdollBudget.MaxSimulated + 2);
    }

    [Fact]
    public void TheFirstUseWarmUpIsGoneBeforeTheFadeEnds()
    {
        var run = GameRun.Start(stepIntoMenu: false);
        run.Wait(FirstUseWarmUp.Frames / 60f - 0.1f);
        Assert.NotNull(EngineObject.FindObjectOfType<FirstUseWarmUp>());
        Assert.Equal(1, RagdollBudget.TrackedCount);

        run.Wait(GameSceneDesign.FadeDuration);
        Assert.Null(EngineObject.FindObjectOfType<FirstUseWarmUp>());
        var humanoids = new List<HumanoidRagdollHandler>();
        EngineObject.FindObjectsOfType(humanoids, includeInactive: true);
        // The level's own waves stand on; only the warm-up's enemies are gone.
        Assert.DoesNotContain(humanoids, h => h.GameObject.Name.StartsWith(HumanoidEnemyDesign.TemplateName, StringComparison.Ordinal)
            && h.GetComponentInParent<Skyrail.Game.Enemies.Stage>() == null);
        Assert.Equal(0, RagdollBudget.TrackedCount);
        var guns = new List<Skyrail.Game.Combat.Gun>();
        EngineObject.FindObjectsOfType(guns, includeInactive: true);
        var trails = new List<Skyrail.Engine.Effects.TrailRenderer>();
        EngineObject.FindObjectsOfType(trails, includeInactive: true);
        var left = new List<string>();
        foreach (var c in guns)
        {
            if (c.GetComponentInParent<PlayerAgent>() == null && c.GetComponentInParent<Skyrail.Game.Enemies.Stage>() == null)
            {
                left.Add(c.GameObject.Name);
            }
        }

        foreach (var c in trails)
        {
            if (c.GameObject.Name.StartsWith("Warm-Up", StringComparison.Ordinal))
            {
                left.Add(c.GameObject.Name);
            }
        }

        Assert.Empty(left);
    }
}
