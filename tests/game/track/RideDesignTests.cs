using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Input;
using Skyrail.Game.Player;
using Skyrail.Game.Track;
using Skyrail.Tests.Support;
using Xunit;
using static Skyrail.Tests.Game.Track.RideRun;

namespace Skyrail.Tests.Game.Track;

/// <summary>
/// The ride against the numbers it was designed to: how high a jump rises at each speed, where it lands
/// and how the track parent turns in the air, how the lean answers a steady drag and holds at the road's
/// edge, the rider camera turning with the road, a ramp taken off the centre line, and what a jump does
/// when the ride is paused or the rider is put back after it.
/// </summary>
public class RideDesignTests
{
    private static readonly Vector2 Middle = new(0.5f, 0.4f);

    // The rider's sideways range is 2 x 3 m, and the finger's movement counts five times: a drag across
    // this fraction of the screen moves the rider one metre.
    private const float ScreenPerMetre = 1f / 30f;

    private static string Jump(float rampX = 0f, string? landingRoad = null) => $"[{Road(0, 120, $$"""
        "ramps": [{ "distance": 100, "x": {{rampX.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "width": 6, "length": 10, "height": 3,
                    "miniStages": [{ "holder": { "distance": 60 }, "enemies": [[3.5, 0, 0]] }] }]
        """)}, {landingRoad ?? Road(150, 300)}]";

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

        // The finger lifts: from the target, at rest, the lean springs back upright,
        // x(t) = target (1 + w t) e^(-w t), without passing it; the drag's last frame was the first without the finger.
        Assert.Equal(target, leans[^1], target * 0.01f);
        for (var r = 2; r <= 12; r++)
        {
            ride.Run.Host.Step(Frame);
            var t = r * Frame;
            var expected = target * (1f + omega * t) * MathF.Exp(-omega * t);
            var lean = handler.RotationBlend - 0.5f;
            Assert.True(MathF.Abs(lean - expected) < 0.01f * target, $"frame {r} after the release: lean {lean}, the spring gives {expected}");
            Assert.True(lean >= 0f, $"the lean passed upright: {lean}");
        }

        // The riding animation leans with it.
        Assert.Equal(handler.RotationBlend, Agent.CharacterAnimator.GetFloat("RotationBlend"), 1e-6f);
    }

    [Fact]
    public void Pushing_on_at_the_edge_of_the_road_holds_the_lean_and_pulling_back_leans_the_other_way()
    {
        using var ride = Level($"[{Road(0, 400)}]");
        ride.Seconds(1.5f);
        var handler = Agent.PlayerMoveHandler;
        var finger = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.4f);
        ScriptedTouches.Press(finger);
        ride.Run.Host.Step(Frame);
        void Move(float screens)
        {
            finger += new Vector2(screens * Screen.Width, 0f);
            ScriptedTouches.Move(finger);
            ride.Run.Host.Step(Frame);
        }

        // Out to the right edge in a quarter of a second...
        for (var i = 0; i < 15; i++)
        {
            Move(0.01f);
        }

        Assert.Equal(1f, handler.xPosNormalized);
        var held = handler.RotationBlend;
        Assert.True(held > 0.5f, $"the drag leaned {held}");

        // ...and on, faster: at the edge the lean keeps the value it had.
        for (var i = 0; i < 10; i++)
        {
            Move(0.03f);
            Assert.Equal(held, handler.RotationBlend);
        }

        // Back the other way: the lean springs past upright towards the left.
        for (var i = 0; i < 10; i++)
        {
            Move(-0.01f);
        }

        ScriptedTouches.Release(finger, 0);
        ride.Run.Host.Step(Frame);
        Assert.True(handler.RotationBlend < 0.5f, $"pulling back left the lean at {handler.RotationBlend}");
        Assert.True(handler.xPosNormalized < 1f);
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
    // The ramp's centre and where the rider rides onto it, metres right of the road's centre line; a
    // long ramp puts the track parent on its own centre line instead.
    [InlineData(1f, 1f, false)]
    [InlineData(-1f, -1.5f, false)]
    [InlineData(1f, 2.5f, false)]
    [InlineData(1f, 2f, true)]
    [InlineData(-1f, -0.5f, true)]
    public void A_ramp_taken_off_the_centre_line_keeps_the_rider_beside_it_and_the_landing_centres_the_track_parent(float rampX, float riderX, bool longRamp)
    {
        using var ride = Level(longRamp ? Jump(rampX).Replace("\"length\": 10,", "\"length\": 10, \"isLongRamp\": true,") : Jump(rampX));
        ride.Shoot();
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

        // The rider keeps its place across the track; a normal ramp leaves the track parent on the road's
        // centre line beside the ramp's, a long one moves it onto the ramp's, the rider with it.
        Assert.Equal(riderX, RiderX, 0.05f);
        Assert.Equal(longRamp ? rampX : 0f, Parent.Transform.Position.X, 0.05f);
        Assert.Equal(before.X + (longRamp ? rampX : 0f), Agent.Transform.Position.X, 0.05f);

        // After the landing the track parent rides the next road's centre line.
        Assert.True(ride.Until(() => Parent.CurrentSplineIndex == 2 && Parent.IsFollowing, 15f), "the rider never landed");
        ride.Seconds(0.2f);
        Assert.Equal(0f, Parent.Transform.Position.X, 0.05f);
    }

    [Fact]
    public void A_jump_lands_where_the_landing_roads_own_range_says()
    {
        // The rider's own range is 4 to 8 % of the road; this road asks for 15 %.
        using var ride = Level(Jump(0f, """{ "road": { "points": [[0, 6, 150], [0, 6, 300]], "afterJumpEvaluateVal": [0.15, 0.15] } }"""));
        ride.Shoot();
        var end = Vector3.Zero;
        Parent.onJumpBeginOrEnd += up => end = up ? end : Parent.Transform.Position;
        Assert.True(ride.Until(() => Parent.CurrentSplineIndex == 2 && Parent.IsFollowing, 20f), "the rider never landed");

        Assert.Equal(150f + 0.15f * 150f, end.Z, 0.5f);
    }

    [Fact]
    public void In_the_air_the_track_parent_turns_to_the_landing_roads_heading_by_the_designed_share_of_the_flight()
    {
        // Roads that head 10 degrees right and then 10 degrees left.
        const string stages = """
            [{ "road": { "points": [[-6, 6, 0], [6, 6, 68]] },
               "ramps": [{ "distance": 50, "width": 6, "miniStages": [{ "shootPlayerAfterElapsed": 0.95, "holder": { "distance": 30 }, "enemies": [[3, 0, 0]] }] }] },
             { "road": { "points": [[6, 6, 110], [-6, 6, 178]] } }]
            """;

        // Nobody shoots the wave: its shot, which holds the jump where it is, comes after the turn.
        using var ride = Level(stages);
        static float Yaw() => Rotations.ToEuler(Parent.Transform.Rotation).Y is var y && y > 180f ? y - 360f : Rotations.ToEuler(Parent.Transform.Rotation).Y;
        Assert.True(ride.Until(() => !Parent.IsFollowing, 12f), "the rider never flew");
        var takeOff = Yaw();
        var turnedBy = Parent.jumpRotationEndTime;
        Assert.True(ride.Until(() => Parent.JumpAirTimeElapsed >= turnedBy * 0.5f, 20f), "the jump never got half way through its turn");
        var halfWay = Yaw();
        Assert.True(ride.Until(() => Parent.JumpAirTimeElapsed >= turnedBy + 0.02f, 20f), "the jump never finished its turn");
        var turned = Yaw();

        var landing = MathF.Atan2(-12f, 68f) * (180f / MathF.PI);
        Assert.Equal(MathF.Atan2(12f, 68f) * (180f / MathF.PI), takeOff, 1f);
        Assert.Equal((takeOff + landing) * 0.5f, halfWay, 1.5f);
        Assert.Equal(landing, turned, 0.5f);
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
