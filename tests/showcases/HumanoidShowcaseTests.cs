/*
 * Loads humanoid showcase scenes, steps them for a set time and checks animator states, ragdoll
 * positions, constraint weights and thrown guns on the objects found there. Load prepares the host
 * and opens a log capture, which the caller has to dispose. The tests step the host inside a using
 * block on that capture, then look up scene objects through All. Where a scene event has a time
 * constant, the step length is built from it, so the test follows a change to the constant.
 */
using Skyrail.Engine.Animation;
using Skyrail.Engine.Core;
using Skyrail.Engine.Resources;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Storage;
using Skyrail.Game.Combat;
using Skyrail.Game.Player;
using Skyrail.Game.Scene.Humanoids;
using Skyrail.Showcases.Humanoids;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Game.Scene;

/// <summary>The showcase scenes run headless without a failure and show what they promise.</summary>
public class HumanoidShowcaseTests
{
    /// <summary>
    /// The order matters. Settings and the content root are static, so they are put back first to
    /// keep an earlier test from leaking in. The capture opens before registering and loading, so
    /// messages from those steps count in AssertNoErrors too. Register has to precede LoadScene,
    /// which looks the scene up by number.
    /// </summary>
    private static Skyrail.Engine.Host.Host Load(int scene, out LogCapture log)
    {
        var host = TestHost.Create();
        Settings.Reset();
        Resources.ContentRoot = Resources.DefaultContentRoot;
        log = Log.Capture();
        HumanoidShowcases.Register();
        host.LoadScene(scene);
        return host;
    }

    private static List<T> All<T>() where T : class
    {
        var found = new List<T>();
        EngineObject.FindObjectsOfType(found);
        return found;
    }

    /// <summary>
    /// A warning fails the test just as an error does.
    /// </summary>
    private static void AssertNoErrors(LogCapture log) =>
        Assert.DoesNotContain(log.Entries, e => e.Level is LogLevel.Error or LogLevel.Warning);

    [Fact]
    public void TheLineUpShowsTheRiderRidingAnIdleEnemyAndAnAimingOne()
    {
        var host = Load(HumanoidShowcases.LineUp, out var log);
        using (log)
        {
            host.StepSeconds(1.5f);
            AssertNoErrors(log);
        }

        var rider = Assert.Single(All<PlayerAgent>());
        Assert.True(rider.CharacterAnimator.GetCurrentAnimatorStateInfo(0).IsName(HumanoidRiderAnimations.RidingState));
        // The rider has a ragdoll handler as well, so handlers with a PlayerAgent beside them are
        // left out to get the enemies.
        var enemies = All<HumanoidRagdollHandler>().Where(h => h.GetComponent<PlayerAgent>() == null).Select(h => h.GetComponent<Animator>()!).ToList();
        Assert.Equal(2, enemies.Count);
        // The search order is not relied on. With exactly two enemies and one current state per
        // animator, the two checks together mean one idles and the other aims.
        Assert.Contains(enemies, a => a.GetCurrentAnimatorStateInfo(0).IsName(HumanoidEnemyAnimations.Idle1State));
        Assert.Contains(enemies, a => a.GetCurrentAnimatorStateInfo(0).IsName(HumanoidEnemyAnimations.AimState));
    }

    [Theory]
    [InlineData(HumanoidShowcases.LineUp)]
    [InlineData(HumanoidShowcases.RiderFalls)]
    public void TheShowcasesStandOnTheGamesOwnRoadAndHoldOneRider(int scene)
    {
        var host = Load(scene, out var log);
        using (log)
        {
            host.StepSeconds(0.5f);
        }

        // The road under the humanoids is the game's track, laid by its track builder; the scene's own
        // rider is the only one (the level path builds no second one here).
        var road = All<Skyrail.Engine.Rendering.MeshRenderer>().Where(r => r.GameObject.Name == Skyrail.Game.Scene.Track.RoadMesh.SurfacePart).ToList();
        Assert.NotEmpty(road);
        Assert.Single(All<PlayerAgent>());
    }

    [Fact]
    public void TheRiderFallsAsARagdollThatLandsOnTheGround()
    {
        var host = Load(HumanoidShowcases.RiderFalls, out var log);
        using (log)
        {
            // The two extra seconds give the ragdoll time to come down after the fall begins.
            host.StepSeconds(HumanoidShowcases.FallTime + 2f);
            AssertNoErrors(log);
        }

        var rider = Assert.Single(All<PlayerAgent>());
        Assert.Equal(PlayerStateId.FallDown, rider.StateMachine.CurrentState);
        // The lower bound rules out a body that dropped through the ground, the upper one a body
        // still upright. The Z range limits where along the road it may end up.
        Assert.InRange(rider.HumanoidRagdollHandler.CenterOfMass.Y, 0.02f, 0.5f);
        Assert.InRange(rider.HumanoidRagdollHandler.CenterOfMass.Z, 1f, 8f);
    }

    [Fact]
    public void TheShotEnemyDropsItsRifleAndFallsAsARagdoll()
    {
        var host = Load(HumanoidShowcases.EnemyHit, out var log);
        using (log)
        {
            host.StepSeconds(HumanoidShowcases.HitTime + 2f);
            AssertNoErrors(log);
        }

        // A rider would bring a ragdoll handler too, so a single one also means that this scene
        // holds the enemy alone.
        var enemy = Assert.Single(All<HumanoidRagdollHandler>());
        Assert.True(enemy.RagdollActiveness);
        Assert.InRange(enemy.CenterOfMass.Y, 0.02f, 0.5f);
        Assert.True(Assert.Single(All<Gun>()).IsThrown);
    }

    [Fact]
    public void TheAimingRiderHasItsConstraintsAtFullWeight()
    {
        var host = Load(HumanoidShowcases.RiderAims, out var log);
        using (log)
        {
            host.StepSeconds(1f);
            AssertNoErrors(log);
        }

        var rider = Assert.Single(All<PlayerAgent>());
        // The weights are compared with exactly 1, so any blend towards the aim has to be complete
        // within the one second stepped.
        Assert.Equal(1f, rider.spineAim.weight);
        Assert.All(rider.armConstraints, c => Assert.Equal(1f, c.weight));
    }

    [Fact]
    public void TheTrickShowPlaysEveryTrickInTurnAndRidesOnAfterwards()
    {
        var host = Load(HumanoidShowcases.RiderTricks, out var log);
        // Fetched before any step, so the rider has to exist as soon as LoadScene returns.
        var animator = Assert.Single(All<PlayerAgent>()).CharacterAnimator;
        var seen = new List<string>();
        using (log)
        {
            // Half a second into each trick.
            host.StepSeconds(HumanoidShowcases.TrickSpacing + 0.5f);
            // Samples fall at TrickSpacing + 0.5, then 2 × TrickSpacing + 0.5 and so on, so trick
            // i is expected to start at (i + 1) × TrickSpacing.
            for (var i = 0; i < HumanoidRiderAnimations.TrickStates.Length; i++)
            {
                // Adds the trick state current at this sample, or nothing if none is, so a
                // skipped, repeated or misplaced trick makes seen differ from TrickStates.
                seen.AddRange(HumanoidRiderAnimations.TrickStates.Where(s => animator.GetCurrentAnimatorStateInfo(0).IsName(s)));
                host.StepSeconds(HumanoidShowcases.TrickSpacing);
            }

            AssertNoErrors(log);
        }

        Assert.Equal(HumanoidRiderAnimations.TrickStates, seen);
        // The loop's last step has gone one spacing beyond the final sample, by which time the
        // rider must be back in the riding state.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(HumanoidRiderAnimations.RidingState));
    }
}
