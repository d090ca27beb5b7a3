using System.Numerics;
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Core;
using Skyrail.Engine.Input;
using Skyrail.Game.Cameras;
using Skyrail.Game.Player;
using Xunit;
using static Skyrail.Tests.Game.Track.RideRun;

namespace Skyrail.Tests.Game.Track;

/// <summary>
/// Take-offs played through the touch input, headless: the rider steered to a sideways place before the
/// ramp with a drag, the finger then put down on the road and held onto the ramp, and lifted at a moment
/// of the climb (or moved across the take-off frame), at the slowest and the fastest speed, on even frames
/// or with one long frame (a hitch) as the skates come up to the ramp's foot. Every take-off that plays a
/// trick must also give the slow motion and the shoulder view and land on the next road; a ramp that only
/// one skate reaches is not taken, whatever the frames.
/// </summary>
public class TakeOffTests
{
    // A ramp like level 1's first (6 m wide, 12 m long, 3 m high) on a straight road that runs 38 m past
    // its lip; and level 1's own roads and ramp (an S-bend, the lip 6 m before the road's end), without
    // its barriers. Waves that never shoot, so every jump lands.
    private static readonly string[] Tracks =
    [
        """
        [{ "road": { "points": [[0, 6, 0], [0, 6, 100], [0, 6, 200]] },
           "ramps": [{ "distance": 150, "x": 0, "width": 6, "length": 12, "height": 3,
                       "miniStages": [{ "shootPlayerAfterElapsed": 1, "holder": { "distance": 30 }, "enemies": [[-2, 0, 0], [2, 0, 2]] }] }] },
         { "road": { "points": [[0, 6, 225], [0, 6, 300], [0, 6, 380]] } }]
        """,
        """
        [{ "road": { "points": [[0, 6, 0], [0, 6, 70], [3, 6, 140], [-3, 6, 220], [0, 6, 300], [0, 6, 340]] },
           "ramps": [{ "distance": 322, "x": 0, "width": 6, "length": 12, "height": 3,
                       "miniStages": [{ "shootPlayerAfterElapsed": 1, "holder": { "distance": 30 }, "enemies": [[-2, 0, 0], [2, 0, 2]] }] }] },
         { "road": { "points": [[0, 6, 378], [0, 6, 440], [0, 6, 500]] } }]
        """,
    ];

    private static readonly float[] Feet = [150f, 322f];

    private static readonly float[] NextRoad = [225f, 378f];

    // A hitch (a first-use compile, a collection, a busy machine): one frame of this many seconds, begun
    // as the rider comes within HitchBefore metres of the ramp's foot.
    private const float Hitch = 0.2f;
    private const float HitchBefore = 1.5f;

    public static TheoryData<int, float, float, float, float> Cases()
    {
        var data = new TheoryData<int, float, float, float, float>();
        // Sideways place (m), speed (0 slowest, 1 fastest), the share of the climb at which the held
        // finger lifts (-1: it moves sideways across the take-off instead, lifted after it; -2: it steers
        // all the way from the road onto the ramp, lifted halfway up), and the hitch before the foot (0: none).
        for (var track = 0; track < Tracks.Length; track++)
        {
            foreach (var x in new[] { -2.4f, -1.2f, 0f, 1.2f, 2.4f })
            {
                foreach (var speed in new[] { 0f, 1f })
                {
                    foreach (var lift in new[] { 0f, 0.5f, 0.95f, -1f, -2f })
                    {
                        data.Add(track, x, speed, lift, 0f);
                    }

                    // The long frame carries the skates over the ramp's foot trigger, between two physics steps.
                    data.Add(track, x, speed, 0.5f, Hitch);
                }
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_take_off_that_plays_a_trick_gives_the_slow_motion_and_the_shoulder_view_and_lands(int track, float x, float speed, float lift, float hitch)
    {
        using var ride = Level(Tracks[track]);
        var v = SteerTo(ride, x, speed);

        // The finger goes down on the road 8 m before the ramp and stays down onto it.
        var foot = Feet[track];
        Assert.True(ride.Until(() => Parent.Transform.Position.Z > foot - 8f, 30f, eachFrame: () => Parent.FollowSpeed = v), "the rider never came near the ramp");
        var finger = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.4f);
        ScriptedTouches.Press(finger);
        var down = true;
        var tricked = false;
        var slowed = false;
        var shoulder = false;
        var landed = false;
        var climb = 0f;
        var hitched = hitch <= 0f;
        for (var t = 0f; t < 60f && !landed && !Agent.IsDead; t += Frame)
        {
            var frame = Frame;
            if (!hitched && Parent.Transform.Position.Z >= foot - HitchBefore)
            {
                hitched = true;
                frame = hitch;
            }

            if (Agent.StateMachine.CurrentState == PlayerStateId.Moving && Parent.IsFollowing)
            {
                Parent.FollowSpeed = v;
            }

            climb = Parent.CurrentSplineIsRamp ? (float)Parent.PathFollower!.Percent : climb;
            if (down && lift >= 0f && Parent.CurrentSplineIsRamp && climb >= lift)
            {
                ScriptedTouches.Release(finger, 0);
                down = false;
            }
            else if (down && lift == -2f)
            {
                // Steering on, towards the middle, at about 1.8 m/s until the finger lifts halfway up.
                finger.X += (x > 0f ? -1f : 1f) * Screen.Width * 0.001f;
                ScriptedTouches.Move(finger);
                if (Parent.CurrentSplineIsRamp && climb >= 0.5f)
                {
                    ScriptedTouches.Release(finger, 0);
                    down = false;
                }
            }
            else if (down && lift == -1f && (Parent.CurrentSplineIsRamp && climb > 0.8f || !Parent.IsFollowing))
            {
                // A drag that crosses the take-off frame: the finger moves on, and lifts a little after it.
                finger.X += Screen.Width * 0.01f;
                ScriptedTouches.Move(finger);
                if (!Parent.IsFollowing && Parent.JumpAirTimeElapsed > 0.02f)
                {
                    ScriptedTouches.Release(finger, 0);
                    down = false;
                }
            }

            ride.Run.Host.Step(frame);
            tricked |= Agent.PlayerTrickHandler.IsPlaying;
            slowed |= Time.TimeScale < 0.2f;
            shoulder |= VirtualCameraManager.CurrentVirtualCameraInfo?.virtualCameraPos == VirtualCameraPos.Shoulder;
            landed = tricked && Parent.IsFollowing && !Parent.CurrentSplineIsRamp && Parent.Transform.Position.Z > NextRoad[track];
        }

        if (down)
        {
            ScriptedTouches.Release(finger, 0);
        }

        var seen = $"track {track}, at x {x}, speed {v}, lift {lift}, hitch {hitch}: trick {tricked}, slow motion {slowed}, shoulder view {shoulder}, landed {landed}, state {Agent.StateMachine.CurrentState}, parent at {Parent.Transform.Position}";
        Assert.True(tricked, "no take-off " + seen);
        Assert.True(slowed && shoulder && landed, seen);
    }

    [Theory]
    [InlineData(0f)]
    // Long enough to carry the skate over the foot trigger; and short enough that it lands inside it, where
    // the physics step's own report must not count it a second time.
    [InlineData(Hitch)]
    [InlineData(0.1f)]
    public void A_ramp_that_only_one_skate_reaches_is_not_taken_whatever_the_frames(float hitch)
    {
        // The rider at the right edge of its reach, 3 m, at the slowest speed: its left skate on the ramp's
        // right edge, its right one beside it.
        using var ride = Level(Tracks[0]);
        var v = SteerTo(ride, 3.5f, 0f);
        Assert.True(ride.Until(() => Parent.Transform.Position.Z > Feet[0] - 8f, 30f, eachFrame: () => Parent.FollowSpeed = v), "the rider never came near the ramp");
        var hitched = hitch <= 0f;
        var tricked = false;
        for (var t = 0f; t < 5f && !Agent.IsDead; t += Frame)
        {
            var frame = Frame;
            if (!hitched && Parent.Transform.Position.Z >= Feet[0] - HitchBefore)
            {
                hitched = true;
                frame = hitch;
            }

            if (Parent.IsFollowing)
            {
                Parent.FollowSpeed = v;
            }

            ride.Run.Host.Step(frame);
            tricked |= Agent.PlayerTrickHandler.IsPlaying;
        }

        var skates = Agent.PlayerSkatesManager.Skates;
        var seen = $"speed {v}, hitch {hitch}: rider at x {RiderX}, skates at x {skates[0].Transform.Position.X} and {skates[1].Transform.Position.X}, ramp count {Agent.PlayerSkatesManager.RampCount}, on the ramp {Parent.CurrentSplineIsRamp}, trick {tricked}, state {Agent.StateMachine.CurrentState}";
        Assert.True(Agent.StateMachine.CurrentState == PlayerStateId.FallDown && !tricked && !Parent.CurrentSplineIsRamp, seen);
        Assert.Equal(1, Agent.PlayerSkatesManager.RampCount);
    }

    // Rides up to the bottom of the speed range, then drags the rider to the sideways place x (m); the
    // speed to hold from then on (0 the slowest, 1 the fastest).
    private static float SteerTo(RideRun ride, float x, float speed)
    {
        var range = Parent.speedRange;
        var v = range.X + (range.Y - range.X) * speed;
        ride.Until(() => Parent.FollowSpeed >= range.X - 0.01f, 5f);
        for (var i = 0; i < 6 && MathF.Abs(RiderX - x) > 0.2f; i++)
        {
            var handler = Agent.PlayerMoveHandler;
            var metresPerViewport = handler.movingInputSpeed * 2f * handler.playerMaxLocalX;
            ride.Drag(new Vector2(0.5f, 0.4f), Math.Clamp((x - RiderX) / metresPerViewport, -0.45f, 0.45f), 0.3f, eachFrame: () => Parent.FollowSpeed = v);
            ride.Seconds(0.2f);
        }

        return v;
    }
}
