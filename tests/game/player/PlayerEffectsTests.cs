using System.Numerics;
using Skyrail.Engine.Animation;
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Effects;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Combat;
using Skyrail.Game.Player;
using Skyrail.Game.Scene.Humanoids;
using Skyrail.Tests.Game.Track;
using Xunit;
using static Skyrail.Tests.Game.Track.RideRun;

namespace Skyrail.Tests.Game.Player;

/// <summary>
/// The rider's effects on fixture levels ridden through the game's level path: the wind lines with the
/// speed and the jumps, the rocket flames on speed lanes and how they go out, the landing dust, the
/// arms' carry layer in the air, and the crack at an obstacle.
/// </summary>
public class PlayerEffectsTests
{
    private static readonly string LaneToRamp = $"[{Road(0, 120, """
        "speedLanes": [{ "from": 30, "to": 112, "x": 0, "width": 3 }],
        "ramps": [{ "distance": 100, "x": 0, "width": 6, "length": 10, "height": 3,
                    "miniStages": [{ "holder": { "distance": 60 }, "enemies": [[3.5, 0, 0]] }] }]
        """)}, {Road(150, 400)}]";

    private static PlayerEffectsHandler Effects => Agent.PlayerEffectsHandler;

    private static ParticleSystem WindLines => Effects.windLines!;

    private static bool AnyFlame() => Array.Exists(Agent.PlayerSkatesManager.Skates, s => s.rocketVfx!.IsPlaying);

    private static bool AllFlames() => Array.TrueForAll(Agent.PlayerSkatesManager.Skates, s => s.rocketVfx!.IsPlaying);

    /// <summary>Holds the speed where it is set: no acceleration on or off the lanes.</summary>
    private static void HoldSpeed(float speed)
    {
        Agent.PlayerSpeedHandler.speedUpSpeed = 0f;
        Agent.PlayerSpeedHandler.speedDownSpeed = 0f;
        Parent.FollowSpeed = speed;
    }

    [Fact]
    public void The_wind_lines_play_from_the_threshold_speed_on_a_spline_and_stop_and_vanish_below_it()
    {
        using var ride = Level($"[{Road(0, 600)}]");
        Assert.True(ride.Until(() => Parent.IsMoreThanMinSpeed, 3f), "the starting speed-up never ended");
        HoldSpeed((Parent.speedRange.X + Parent.speedRange.Y) * 0.5f);
        var normalized = Parent.FollowSpeedNormalized;

        // (threshold, playing): exactly at the threshold the lines play.
        (float Threshold, bool Playing)[] cases = [(normalized, true), (normalized + 0.01f, false), (normalized - 0.01f, true), (1.01f, false)];
        foreach (var (threshold, playing) in cases)
        {
            Effects.speedNormalizedToPlayWindLines = threshold;
            ride.Seconds(0.5f);
            Assert.True(playing == WindLines.IsPlaying, $"threshold {threshold} at {normalized}: playing {WindLines.IsPlaying}");
            Assert.True(playing == WindLines.IsAlive(), $"threshold {threshold} at {normalized}: lines left alive {WindLines.IsAlive()}");
        }

        // Riding on in the moving state does not stop them.
        Effects.speedNormalizedToPlayWindLines = normalized;
        ride.Seconds(0.2f);
        Agent.StateMachine.ChangeState(PlayerStateId.Moving);
        Assert.True(WindLines.IsPlaying);
    }

    [Fact]
    public void A_jump_stops_the_wind_lines_and_a_move_in_the_air_keeps_them_off_then_the_landing_dusts_the_skates_and_the_arms_carry_again()
    {
        using var ride = Level(LaneToRamp);
        Effects.speedNormalizedToPlayWindLines = 0f;
        Assert.True(ride.Until(() => WindLines.IsPlaying, 4f), "the wind lines never started");
        var animator = Agent.CharacterAnimator;
        var arms = animator.GetLayerIndex(HumanoidRiderAnimations.UpperBodyLayer);
        Assert.True(animator.GetBool(HumanoidRiderAnimations.Carrying));
        Assert.True(ride.Until(() => animator.GetLayerWeight(arms) == 1f, 1f), $"the arms' layer is at {animator.GetLayerWeight(arms)} while riding");

        Assert.True(ride.Until(() => !Parent.IsFollowing, 12f), "the rider never flew");
        Assert.False(WindLines.IsPlaying);
        Assert.False(animator.GetBool(HumanoidRiderAnimations.Carrying));
        ride.Seconds(0.3f);
        Agent.StateMachine.ChangeState(PlayerStateId.Moving);
        ride.Seconds(0.1f);
        Assert.False(WindLines.IsPlaying);
        Assert.Equal(0f, animator.GetLayerWeight(arms), 3);
        Assert.All(Agent.PlayerSkatesManager.Skates, s => Assert.Equal(0, s.landingVfx!.ParticleCount));

        // The jump's slow motion lasts until the landing: no wave is fought once the state was left.
        Assert.True(ride.Until(() => Parent.IsFollowing, 40f), "the rider never landed");
        ride.Seconds(2f / 60f);
        Assert.True(WindLines.IsPlaying);
        Assert.True(animator.GetBool(HumanoidRiderAnimations.Carrying));
        Assert.All(Agent.PlayerSkatesManager.Skates, s => Assert.True(s.landingVfx!.ParticleCount > 0, $"{s.Name} kicked up no dust"));
        Assert.True(ride.Until(() => animator.GetLayerWeight(arms) == 1f, 1f), $"the arms' layer stayed at {animator.GetLayerWeight(arms)}");
    }

    public static TheoryData<string> FlameEndings() => ["jump", "barrier", "win", "death"];

    [Theory]
    [MemberData(nameof(FlameEndings))]
    public void The_rocket_flames_burn_on_a_lane_and_go_out_once_riding_on_it_ends(string ending)
    {
        var stages = ending switch
        {
            "jump" => LaneToRamp,
            "barrier" => $"[{Road(0, 300, """ "speedLanes": [{ "from": 20, "to": 200, "x": 0, "width": 3 }], "obstacles": [{ "distance": 70, "x": 0, "width": 3 }] """)}]",
            "win" => $"[{Road(0, 90, """ "speedLanes": [{ "from": 20, "to": 90, "x": 0, "width": 3 }] """)}]",
            _ => $"[{Road(0, 300, """ "speedLanes": [{ "from": 20, "to": 200, "x": 0, "width": 3 }] """)}]",
        };
        using var ride = Level(stages);
        Assert.False(AnyFlame());
        Assert.True(ride.Until(AllFlames, 4f), "the flames never lit on the lane");

        Func<bool> ended = ending switch
        {
            "jump" => () => !Parent.IsFollowing,
            "death" => () =>
            {
                Agent.Damage(new DamageInfo { killer = Agent.Transform, forcePower = 5f });
                return true;
            },
            _ => () => Agent.IsDead,
        };
        // The levels lay lanes on roads only, and a ramp lifts the skates off them before the take-off:
        // for the jump, the lane's report is kept on up the ramp, as a lane laid up to the ramp's lip would.
        Action keepOnLane = ending == "jump"
            ? () =>
            {
                if (Parent.IsFollowing && Parent.CurrentSplineIsRamp)
                {
                    Agent.PlayerSpeedHandler.OnSpeedLane(true, null);
                }
            }
            : () => { };
        Assert.True(ride.Until(ended, 12f, eachFrame: keepOnLane), $"the ride on the lane never ended by {ending}");
        Assert.True(Agent.PlayerSpeedHandler.OnLane, $"the rider left the lane before the {ending}");
        ride.Seconds(2f / 60f);
        Assert.False(AnyFlame(), $"a flame burns on after the {ending}");

        // Later in the flight, or long after the end.
        ride.Seconds(ending == "jump" ? 0.3f : 1f);
        Assert.False(AnyFlame(), $"a flame lit again after the {ending}");
        Assert.True(ending != "jump" || !Parent.IsFollowing, "the flight was too short to watch");
    }

    [Fact]
    public void The_crack_plays_on_the_obstacle_where_the_body_meets_it_pulled_towards_the_camera_from_there()
    {
        var scene = RiderScene.Start();
        var obstacle = new GameObject("Obstacle") { Tag = PlayerAgent.ObstacleTag };
        obstacle.Transform.Position = new Vector3(2.5f, 1f, 1.5f);
        var box = obstacle.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f, 2f, 1f);
        scene.Host.Step();

        var camera = Camera.Main!;
        camera.Transform.Position = new Vector3(-4f, 6f, -9f);
        var crack = scene.Agent.PlayerEffectsHandler.crackVFX!;
        // Wherever it played last: far beyond the obstacle, where a pull from there would point elsewhere.
        crack.Transform.Position = new Vector3(30f, -20f, 60f);

        scene.Agent.PlayerEffectsHandler.PlayCrackVFX(box);

        // The right hand's collider is the rider's part nearest to the box's centre; the crack sits on the
        // box's face towards it.
        var colliders = scene.Ragdoll.RagdollInfos.Colliders;
        var nearest = colliders.MinBy(c => Vector3.Distance(c.Transform.Position, obstacle.Transform.Position))!;
        Assert.Contains("Right", nearest.Name, StringComparison.Ordinal);
        var bounds = box.Bounds;
        var onFace = Vector3.Clamp(nearest.Transform.Position, bounds.Min, bounds.Max);
        Assert.Equal(bounds.Min.X, onFace.X, 4);
        var expected = onFace + Vector3.Normalize(camera.Transform.Position - onFace) * scene.Agent.PlayerEffectsHandler.crackVFXToCamMultiplier;
        Near.Equal(expected, crack.Transform.Position, 1e-4f);
        Assert.True(crack.IsPlaying);

        scene.Host.Step();
        Assert.True(crack.ParticleCount > 0);
    }

    [Fact]
    public void Riding_into_a_barrier_cracks_it_on_its_near_face()
    {
        using var ride = Level($"[{Road(0, 300, """ "obstacles": [{ "distance": 40, "x": 0, "width": 3 }] """)}]");
        Assert.True(ride.Until(() => Agent.StateMachine.CurrentState == PlayerStateId.FallDown, 6f), "the rider rode through the barrier");
        var crack = Effects.crackVFX!;
        Assert.True(crack.IsPlaying);
        var colliders = new List<Collider>();
        EngineObject.FindObjectsOfType(colliders);
        var barrier = colliders.First(c => c.CompareTag(PlayerAgent.ObstacleTag));
        var bounds = barrier.Bounds;
        // On the face towards the rider, pulled back along the road towards the camera behind it.
        var z = crack.Transform.Position.Z;
        Assert.InRange(z, bounds.Min.Z - Effects.crackVFXToCamMultiplier - 1e-3f, bounds.Min.Z);
        Assert.InRange(crack.Transform.Position.X, bounds.Min.X, bounds.Max.X);
    }
}
