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
/// of the climb (or moved across the take-off frame), at the slowest and the fastest speed. Every
/// take-off that plays a trick must also give the slow motion and the shoulder view and land on the next road.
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

    public static TheoryData<int, float, float, float> Cases()
    {
        var data = new TheoryData<int, float, float, float>();
        // Sideways place (m), speed (0 slowest, 1 fastest), and the share of the climb at which the held
        // finger lifts (-1: it moves sideways across the take-off instead, lifted after it; -2: it steers
        // all the way from the road onto the ramp, lifted halfway up).
        for (var track = 0; track < Tracks.Length; track++)
        {
            foreach (var x in new[] { -2.4f, -1.2f, 0f, 1.2f, 2.4f })
            {
                foreach (var speed in new[] { 0f, 1f })
                {
                    foreach (var lift in new[] { 0f, 0.5f, 0.95f, -1f, -2f })
                    {
                        data.Add(track, x, speed, lift);
                    }
                }
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_take_off_that_plays_a_trick_gives_the_slow_motion_and_the_shoulder_view_and_lands(int track, float x, float speed, float lift)
    {
        using var ride = Level(Tracks[track]);
        var range = Parent.speedRange;
        var v = range.X + (range.Y - range.X) * speed;
        ride.Until(() => Parent.FollowSpeed >= range.X - 0.01f, 5f);

        // To the sideways place, with a drag.
        for (var i = 0; i < 6 && MathF.Abs(RiderX - x) > 0.2f; i++)
        {
            var handler = Agent.PlayerMoveHandler;
            var metresPerViewport = handler.movingInputSpeed * 2f * handler.playerMaxLocalX;
            ride.Drag(new Vector2(0.5f, 0.4f), Math.Clamp((x - RiderX) / metresPerViewport, -0.45f, 0.45f), 0.3f, eachFrame: () => Parent.FollowSpeed = v);
            ride.Seconds(0.2f);
        }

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
        for (var t = 0f; t < 60f && !landed && !Agent.IsDead; t += Frame)
        {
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

            ride.Run.Host.Step(Frame);
            tricked |= Agent.PlayerTrickHandler.IsPlaying;
            slowed |= Time.TimeScale < 0.2f;
            shoulder |= VirtualCameraManager.CurrentVirtualCameraInfo?.virtualCameraPos == VirtualCameraPos.Shoulder;
            landed = tricked && Parent.IsFollowing && !Parent.CurrentSplineIsRamp && Parent.Transform.Position.Z > NextRoad[track];
        }

        if (down)
        {
            ScriptedTouches.Release(finger, 0);
        }

        var seen = $"track {track}, at x {x}, speed {v}, lift {lift}: trick {tricked}, slow motion {slowed}, shoulder view {shoulder}, landed {landed}, state {Agent.StateMachine.CurrentState}, parent at {Parent.Transform.Position}";
        Assert.True(tricked, "no take-off " + seen);
        Assert.True(slowed && shoulder && landed, seen);
    }
}
