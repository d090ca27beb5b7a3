using System.Numerics;
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Core;
using Skyrail.Engine.Resources;
using Skyrail.Game.Cameras;
using Skyrail.Game.Flow;
using Skyrail.Game.Player;
using Xunit;
using static Skyrail.Tests.Game.Track.RideRun;

namespace Skyrail.Tests.Game.Track;

/// <summary>
/// The level check plans each jump and the shoulder camera's view of it from the design values alone;
/// here a real jump of the game scene is flown beside the plan, and the two must agree.
/// </summary>
public class JumpViewTests
{
    // Roads that turn one way and then the other, so that the track parent turns in the air; the ramp
    // stands off the centre line, where the rider rides onto it beside its own.
    private const string Stages = """
        [{ "road": { "points": [[-6, 6, 0], [0, 6, 70], [6, 6, 140]] },
           "ramps": [{ "distance": 110, "x": 1, "width": 6, "miniStages": [{ "holder": { "distance": 30, "x": 1, "facing": 160 }, "enemies": [[-2, 0, 3]] }] }] },
         { "road": { "points": [[6, 6, 175], [0, 6, 275], [-6, 6, 375]], "afterJumpEvaluateVal": [0.05, 0.05] } }]
        """;

    [Fact]
    public void The_planned_jump_and_shoulder_view_match_the_scene_in_flight()
    {
        using var ride = Level(Stages);
        var content = Resources.Load<LevelInfo>("Levels/1")!.Content;
        Assert.True(ride.Until(() => Agent.StateMachine.CurrentState == PlayerStateId.Shooting, 20f), "the rider never jumped");

        // The slow motion the rider's jump runs under, started at take-off as the shooting state does.
        Assert.Equal(LevelCheck.RiderSlowness, Agent.slowMotionSlowness);
        Assert.Equal(LevelCheck.RiderSlowMoDuration, Agent.shootingBeginSlowMoDuration);
        if (Time.TimeScale >= 1f)
        {
            TimeManager.instance!.DoSlowMo(Agent.slowMotionSlowness, Agent.shootingBeginSlowMoDuration);
        }

        var flight = LevelCheck.PlanJump(content, 0, 0, 0.05f, Parent.FollowSpeed);
        Assert.Equal(flight.Arc.Start.X, Parent.Transform.Position.X, 0.3f);
        Assert.Equal(flight.Arc.Start.Y, Parent.Transform.Position.Y, 0.3f);
        Assert.Equal(flight.Arc.Start.Z, Parent.Transform.Position.Z, 0.6f);

        // Past the end of the longest trick, with the shoulder camera live and its blend done.
        var real = 0f;
        var (_, trickEnd) = LevelCheck.TrickEnd;
        ride.Until(() => real >= trickEnd, 5f, eachFrame: () => real += Frame);
        VirtualCameraManager.ChangeVirtualCamera(VirtualCameraPos.Shoulder, null, false, null);
        ride.Until(() => real >= trickEnd + 2f, 5f, eachFrame: () => real += Frame);
        Assert.Equal(PlayerStateId.Shooting, Agent.StateMachine.CurrentState);

        // The jump has come as far as the clock says for that much real time.
        var progress = Parent.JumpAirTimeElapsed;
        var planned = LevelCheck.JumpClock.GameSecondsAt(real) / flight.AirTime;
        Assert.InRange(progress, 0.1f, 0.9f);
        Assert.Equal(planned, progress, 0.02f);

        // The track parent is where the arc says, and the main camera sees what the plan sees.
        var at = flight.PositionAt(progress);
        Assert.True(Vector3.Distance(at, Parent.Transform.Position) < 0.3f, $"parent at {Parent.Transform.Position}, planned {at}");
        // The camera frames the wave's one enemy, as the check frames it.
        var plannedFeet = LevelCheck.EnemyFeet(content, 0, 0, 0, 0);
        var (position, rotation, fov) = LevelCheck.FramedPose(flight, progress, [plannedFeet]);
        var camera = Camera.Main!;
        Assert.True(Vector3.Distance(position, camera.Transform.Position) < 0.12f, $"camera at {camera.Transform.Position}, planned {position}");
        Assert.True(Rotations.Angle(rotation, camera.Transform.Rotation) < 1f, $"camera turned {camera.Transform.EulerAngles}, planned {Rotations.ToEuler(rotation)}");
        Assert.Equal(fov, camera.fieldOfView, 0.5f);
        Assert.True(fov < Skyrail.Game.Cameras.ShoulderView.FieldOfView, $"the lens stayed at {fov} degrees");

        // The enemy stands where the plan puts it, and lands on the same spot of the screen.
        var feet = Skyrail.Engine.Scenes.EngineObject.FindObjectOfType<Skyrail.Game.Enemies.EnemyAgent>()!.Transform.Position;
        Assert.True(Vector3.Distance(plannedFeet, feet) < 0.1f, $"the enemy stands at {feet}, planned {plannedFeet}");
        var enemy = feet + Vector3.UnitY;
        var seen = camera.WorldToViewportPoint(enemy);
        var plannedView = Skyrail.Game.Cameras.ShoulderView.ToViewport(position, rotation, fov, enemy);
        Assert.Equal(plannedView.X, seen.X, 0.01f);
        Assert.Equal(plannedView.Y, seen.Y, 0.01f);
    }
}
