using System.Numerics;
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Core;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Resources;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Storage;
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
    public void TheDeadTumbleWithinBudgetAndNoneIsHeldInMidAirInView()
    {
        var host = TestHost.Create();
        Settings.Reset();
        Resources.ContentRoot = Resources.DefaultContentRoot;
        StressSceneBuilder.Register();
        host.LoadScene(StressSceneBuilder.BuildIndex);
        var script = EngineObject.FindObjectOfType<StressScript>()!;
        var handlers = script.enemies;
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
                    Assert.True(hips.Y < 0.6f, $"{enemy.GameObject.Name} frozen in view with its hips {hips.Y:0.00} m up at {Time.UnscaledTime:0.00} s");
                }
            }
        }

        // One shot every 1.5 s, each dead for 9 s: six at a time, the budget's six simulated at most.
        Assert.InRange(mostDead, 5, 7);
        Assert.InRange(mostSimulated, 1, RagdollBudget.MaxSimulated);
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
        Assert.DoesNotContain(humanoids, h => h.GameObject.Name.StartsWith(HumanoidEnemyDesign.TemplateName, StringComparison.Ordinal));
        Assert.Equal(0, RagdollBudget.TrackedCount);
        var guns = new List<Skyrail.Game.Combat.Gun>();
        EngineObject.FindObjectsOfType(guns, includeInactive: true);
        var trails = new List<Skyrail.Engine.Effects.TrailRenderer>();
        EngineObject.FindObjectsOfType(trails, includeInactive: true);
        var left = new List<string>();
        foreach (var c in guns)
        {
            if (c.GetComponentInParent<PlayerAgent>() == null)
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
