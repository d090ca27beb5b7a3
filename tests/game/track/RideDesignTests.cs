using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Game.Player;
using Skyrail.Game.Track;
using Skyrail.Tests.Support;
using Xunit;
using static Skyrail.Tests.Game.Track.RideRun;

namespace Skyrail.Tests.Game.Track;

/// <summary>
/// The ride against the numbers it was designed to: how high a jump rises at each speed, how the lean
/// answers a steady drag, the rider camera turning with the road, a ramp taken off the centre line, and
/// what a jump does when the ride is paused or the rider is put back after it.
/// </summary>
public class RideDesignTests
{
    private static readonly Vector2 Middle = new(0.5f, 0.4f);

    // The rider's sideways range is 2 x 3 m, and the finger's movement counts five times: a drag across
    // this fraction of the screen moves the rider one metre.
    private const float ScreenPerMetre = 1f / 30f;

    private static string Jump(float rampX = 0f, float rampWidth = 6f) => $"[{Road(0, 120, $$"""
        "ramps": [{ "distance": 100, "x": {{rampX.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "width": {{rampWidth.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "length": 10, "height": 3,
                    "miniStages": [{ "holder": { "distance": 60 }, "enemies": [[3.5, 0, 0]] }] }]
        """)}, {Road(150, 300)}]";

    [Theory]
    // Follow speed at take-off, metres a second, and the height the arc's middle rises above the
    // middle of the line from take-off to landing: 3 m at the lowest speed, 7 m at the highest.
    [InlineData(14f, 3f)]
    [InlineData(19f, 5f)]
    [InlineData(24f, 7f)]
    public void A_jump_rises_by_the_designed_height_for_its_speed(float speed, float rise)
    {
        using var ride = Level(Jump());
        ride.Shoot();
        Assert.Equal(new Vector2(14f, 24f), Parent.speedRange);
        ride.Seconds(1.5f);
        Agent.PlayerSpeedHandler.speedDownSpeed = 0f;
        Parent.FollowSpeed = speed;

        Vector3 start = default, end = default;
        var takeOffSpeed = 0f;
        Parent.onJumpBeginOrEnd += up =>
        {
            if (up)
            {
                start = Parent.Transform.Position;
                takeOffSpeed = Parent.FollowSpeed;
            }
            else
            {
                end = Parent.Transform.Position;
            }
        };
        var path = new List<Vector3>();
        Assert.True(ride.Until(() => !Parent.IsFollowing, 12f), "the rider never flew");
        Assert.True(ride.Until(() => Parent.IsFollowing, 10f, eachFrame: () => path.Add(Parent.Transform.Position)), "the rider never landed");

        Assert.Equal(speed, takeOffSpeed, 0.01f);
        var mid = (start + end) * 0.5f + new Vector3(0f, rise, 0f);
        var nearest = path.Min(p => Vector3.Distance(p, mid));
        Assert.True(nearest < 0.3f, $"at {speed} m/s the arc passed {nearest} m from its midpoint {mid}; it rose to {path.Max(p => p.Y)} from {start.Y} and {end.Y}");
    }

    [Fact]
    public void The_lean_answers_a_steady_drag_as_a_critically_damped_spring()
    {
        using var ride = Level($"[{Road(0, 400)}]");
        ride.Seconds(1.5f);
        var handler = Agent.PlayerMoveHandler;
        Assert.Equal(0.5f, handler.RotationBlend, 1e-5f);

        // A steady drag: the same movement every frame, so the lean's target is one value.
        const float drag = 0.08f;
        const int steps = 30;
        var leans = new List<float>();
        ride.Drag(Middle, drag, steps * Frame, eachFrame: () => leans.Add(handler.RotationBlend - 0.5f));
        var target = drag / steps * handler.animRotationInputSpeed;

        // From rest: x(t) = target (1 - (1 + w t) e^(-w t)), w = 2 / smooth time; t counts from the
        // first frame that leaned.
        var first = leans.FindIndex(v => MathF.Abs(v) > 1e-7f);
        Assert.True(first >= 0, "the drag never leaned the rider");
        var omega = 2f / handler.rotationSmoothTime;
        for (var i = first; i < leans.Count && i < first + 20; i++)
        {
            var t = (i - first + 1) * Frame;
            var expected = target * (1f - (1f + omega * t) * MathF.Exp(-omega * t));
            Assert.True(MathF.Abs(leans[i] - expected) < 0.01f * target, $"frame {i - first}: lean {leans[i]}, the spring gives {expected} (target {target})");
        }
    }

    [Fact]
    public void The_rider_camera_turns_with_a_curving_road()
    {
        // A road that bends one way and then the other.
        using var ride = Level("""[{ "road": { "points": [[-6, 6, 0], [6, 6, 70], [-6, 6, 140], [-6, 6, 200]] } }]""");
        ride.Seconds(1.5f);
        var yaws = new List<float>();
        ride.Until(() => Parent.Transform.Position.Z > 150f, 15f, eachFrame: () =>
        {
            var forward = Parent.Transform.Forward;
            var roadYaw = MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);
            var euler = RiderCamera.Transform.EulerAngles;
            var cameraYaw = euler.Y > 180f ? euler.Y - 360f : euler.Y;
            Assert.True(MathF.Abs(cameraYaw - roadYaw) < 1f, $"at z {Parent.Transform.Position.Z} the camera looks along {cameraYaw} degrees, the road runs along {roadYaw}");
            Assert.Equal(Agent.PlayerMoveHandler.cameraFollowXRotOffset, euler.X, 0.5f);
            yaws.Add(cameraYaw);
        });

        Assert.True(yaws.Max() - yaws.Min() > 10f, $"the camera turned only from {yaws.Min()} to {yaws.Max()} degrees");
    }

    [Theory]
    // The ramp's centre and where the rider rides onto it, metres right of the road's centre line.
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1.5f)]
    [InlineData(1f, 2.5f)]
    public void A_ramp_taken_off_the_centre_line_keeps_the_rider_where_it_rode_onto_it(float rampX, float riderX)
    {
        using var ride = Level(Jump(rampX));
        ride.Seconds(1.5f);
        ride.Drag(Middle, riderX * ScreenPerMetre, 0.4f);
        Assert.Equal(riderX, RiderX, 0.05f);

        var before = Agent.Transform.Position;
        Assert.True(ride.Until(() => Parent.CurrentSplineIsRamp, 12f, eachFrame: () =>
        {
            if (!Parent.CurrentSplineIsRamp)
            {
                before = Agent.Transform.Position;
            }
        }), "the rider never took the ramp");

        // Sideways nothing moves: the track parent keeps to the road's centre line beside the ramp's.
        Assert.Equal(before.X, Agent.Transform.Position.X, 0.05f);
        Assert.Equal(riderX, RiderX, 0.05f);
        Assert.Equal(0f, Parent.Transform.Position.X, 0.05f);
    }

    [Fact]
    public void A_pause_in_the_air_holds_the_jump_where_it_is_and_it_never_lands()
    {
        using var ride = Level(Jump());
        Assert.True(ride.Until(() => !Parent.IsFollowing, 12f), "the rider never flew");
        Assert.True(ride.Until(() => Parent.JumpAirTimeElapsed > 0.3f, 10f), "the jump never got going");

        // What the stage manager does when an enemy shoots the rider in the air.
        FrameDriver.StepWith(ride.Run.Host, () => Parent.Pause());
        var held = Parent.Transform.Position;
        var elapsed = Parent.JumpAirTimeElapsed;
        var rotation = Parent.Transform.Rotation;
        ride.Seconds(4f);

        Assert.Equal(held, Parent.Transform.Position);
        Assert.Equal(rotation, Parent.Transform.Rotation);
        Assert.Equal(elapsed, Parent.JumpAirTimeElapsed);
        Assert.False(Parent.IsFollowing);
        Assert.Equal(1, Parent.CurrentSplineIndex);
    }

    [Fact]
    public void Late_in_a_jump_the_rider_is_put_back_where_it_rode_onto_the_ramp()
    {
        using var ride = Level(Jump(1f));
        ride.Shoot();
        ride.Seconds(1.5f);
        ride.Drag(Middle, ScreenPerMetre, 0.4f);
        Assert.True(ride.Until(() => !Parent.IsFollowing, 12f), "the rider never flew");
        Assert.Equal(1f, RiderX, 0.05f);

        // Something moves the rider sideways in the air (nothing in the game does before steering comes back).
        Assert.True(ride.Until(() => Parent.JumpAirTimeElapsed > 0.2f, 10f), "the jump never got going");
        FrameDriver.StepWith(ride.Run.Host, () =>
        {
            Agent.PlayerMoveHandler.InputInfo.SetForcedValue(new Vector2(0.2f, 0f));
            Agent.PlayerMoveHandler.Move();
        });
        Assert.True(RiderX > 1.5f, $"the rider was not moved: {RiderX}");

        var putBack = Agent.whenToEnableMovingWhileJump;
        Assert.True(ride.Until(() => Parent.JumpAirTimeElapsed >= putBack + 0.01f || Parent.IsFollowing, 20f), "the jump never came that far");
        Assert.Equal(1f, RiderX, 0.05f);
    }
}
