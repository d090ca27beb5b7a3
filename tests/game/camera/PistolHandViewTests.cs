/*
 * Plays a one-wave level until the rider can aim, then checks the pistol hand by projecting its
 * mesh vertices through its own lens camera. The tests share a small level and the helpers that
 * measure the drawn box and send taps. Each test first rides to the aiming moment, since the hand
 * and its box exist only then. From there they check when the hand appears and goes, that it
 * turns, kicks and stays in its corner, and that a tap over it aims into the world.
 */
using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Input;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Cameras;
using Skyrail.Game.Enemies;
using Skyrail.Game.Flow;
using Skyrail.Game.Player;
using Skyrail.Game.Scene.Humanoids;
using Skyrail.Tests.Game.Track;
using Xunit;
using static Skyrail.Tests.Game.Track.RideRun;
using EngineCamera = Skyrail.Engine.Cameras.Camera;

namespace Skyrail.Tests.Game.Cameras;

/// <summary>
/// The rider's pistol hand over the shoulder view, in the real game scene: when it shows, where it is
/// drawn wherever the rider aims and as it kicks, and that taps pass through it.
/// </summary>
public class PistolHandViewTests
{
    /// <summary>
    /// The ramp at distance 100 holds a single mini stage with two enemies, 2.5 to either side, so
    /// the shooting ends as soon as both are dead.
    /// </summary>
    private static readonly string OneWave = $"[{Road(0, 120, """
        "ramps": [{ "distance": 100, "x": 0, "width": 6, "length": 10, "height": 3, "miniStages": [{ "holder": { "distance": 10 }, "enemies": [[-2.5, 0, 0], [2.5, 0, 0]] }] }]
        """)}, {Road(150, 300)}]";

    private static PistolHandView Hand => EngineObject.FindObjectOfType<PistolHandView>()!;

    /// <summary>
    /// May be null, and the property patterns used on it are then false, so "is { TrickEnded: true
    /// }" fails both during the trick and outside the shooting state.
    /// </summary>
    private static PlayerShootingState? Shooting => Agent.StateMachine.GetCurrent<PlayerShootingState>();

    /// <summary>What the hand's lens draws now (min x, min y, max x, max y across the view, clipped to it), from the parts' vertices; none when it draws nothing.</summary>
    internal static Vector4? DrawnBox(PistolHandView hand)
    {
        var lens = hand.lens!;
        if (!lens.IsActiveAndEnabled)
        {
            return null;
        }

        // The bounds start inverted, so the first vertex in front of the lens sets both corners.
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        var parts = new List<MeshRenderer>();
        lens.GetComponentsInChildren(parts);
        foreach (var renderer in parts)
        {
            // The hand's parts belong to the lens alone: on a layer the main camera also draws,
            // they would appear a second time as objects in the world.
            Assert.True(lens.Draws(renderer.GameObject.Layer) && !EngineCamera.Main!.Draws(renderer.GameObject.Layer), $"{renderer.GameObject.Name} is on a layer the main camera draws");
            var m = renderer.Transform.LocalToWorldMatrix;
            foreach (var p in renderer.Mesh!.Positions)
            {
                var v = lens.WorldToViewportPoint(Vector3.Transform(p, m));
                // A vertex nearer than the near plane is not drawn, and its projected position
                // would be meaningless, so it must not stretch the box.
                if (v.Z > lens.nearClipPlane)
                {
                    lo = Vector2.Min(lo, new Vector2(v.X, v.Y));
                    hi = Vector2.Max(hi, new Vector2(v.X, v.Y));
                }
            }
        }

        // Clipping keeps what lies off screen out of the area: parts reaching from x 0.7 to 1.2
        // count as 0.7 to 1.
        return new Vector4(MathF.Max(0f, lo.X), MathF.Max(0f, lo.Y), MathF.Min(1f, hi.X), MathF.Min(1f, hi.Y));
    }

    /// <summary>
    /// Text for failure messages: each part's leftmost x and highest y, neither clipped to the view
    /// nor filtered by the near plane, to show which part left the corner.
    /// </summary>
    private static string Parts(PistolHandView hand)
    {
        var lens = hand.lens!;
        var parts = new List<MeshRenderer>();
        lens.GetComponentsInChildren(parts);
        var text = new System.Text.StringBuilder();
        foreach (var renderer in parts)
        {
            var lo = new Vector2(float.MaxValue);
            var m = renderer.Transform.LocalToWorldMatrix;
            foreach (var p in renderer.Mesh!.Positions)
            {
                var v = lens.WorldToViewportPoint(Vector3.Transform(p, m));
                // Y is negated so that one Min finds the smallest x and the largest y. Heights 0.2
                // and 0.3 become -0.2 and -0.3, the minimum is -0.3, and the sign is turned back
                // when printed.
                lo = Vector2.Min(lo, new Vector2(v.X, -v.Y));
            }

            text.Append($"{renderer.GameObject.Name} x>={lo.X:F2} y<={-lo.Y:F2}; ");
        }

        return text.ToString();
    }

    /// <summary>
    /// Holds the box against three limits: the corner the view itself declares, with a small
    /// tolerance for rounding, a share of the view, and the view's centre.
    /// </summary>
    private static void AssertInItsCorner(Vector4 box, string when)
    {
        var allowed = PistolHandView.ScreenBox;
        Assert.True(box.X >= allowed.X - 1e-4f && box.Y >= allowed.Y - 1e-4f && box.Z <= allowed.Z + 1e-4f && box.W <= allowed.W + 1e-4f,
            $"{when}: the hand is drawn over {box}, outside its corner {allowed}");
        var area = (box.Z - box.X) * (box.W - box.Y);
        // A box 0.4 wide and 0.4 high covers 0.16 and passes; 0.5 by 0.35 covers 0.175 and fails.
        Assert.True(area <= 1f / 6f, $"{when}: the hand covers {area:P1} of the view");
        // The centre is covered only if the box spans 0.5 on both axes, so crossing a single
        // midline is allowed.
        Assert.False(box.X < 0.5f && box.Z > 0.5f && box.Y < 0.5f && box.W > 0.5f, $"{when}: the hand covers the middle of the view");
    }

    /// <summary>
    /// Takes a spot in view coordinates (0..1) and scales it to pixels. Press and release are each
    /// followed by a step, so the game sees them in separate frames; two frames have passed on
    /// return.
    /// </summary>
    private static void Tap(RideRun ride, Vector2 viewport)
    {
        var at = new Vector2(viewport.X * Screen.Width, viewport.Y * Screen.Height);
        ScriptedTouches.Press(at);
        ride.Run.Host.Step(Frame);
        ScriptedTouches.Release(at, 0);
        ride.Run.Host.Step(Frame);
    }

    [Fact]
    public void The_hand_shows_from_the_end_of_the_trick_while_the_rider_aims_and_at_no_other_moment()
    {
        using var ride = Level(OneWave);
        var hand = Hand;
        var sawTrick = false;
        var shownBefore = new List<string>();
        // The callback watches the ride up to the aim and notes the state whenever the hand shows
        // without a finished trick. Collecting names rather than a flag lets the failed assertion
        // tell in which state it happened.
        Assert.True(ride.Until(() => Shooting is { CanControlAim: true }, 30f, eachFrame: () =>
        {
            sawTrick |= Shooting is { TrickEnded: false };
            if (hand.Shown && !(Shooting is { TrickEnded: true }))
            {
                shownBefore.Add($"{Agent.StateMachine.CurrentState}");
            }
        }), "the rider never came to aim");
        // Without this the check below could pass on a ride that skipped the trick, which is the
        // very moment the hand must stay hidden.
        Assert.True(sawTrick, "no trick was seen");
        Assert.Empty(shownBefore);
        Assert.True(hand.Shown && DrawnBox(hand) is not null, "the hand does not show while the rider aims");

        // It wears the rider's own sleeve and glove, and the cuff the skate's look.
        var rider = Agent.Transform;
        // Reference equality is meant: the hand draws with the same material object as the rider's
        // own forearm, not with one that merely looks alike.
        Assert.Same(rider.FindDeep(HumanoidBones.RightLowerArm)!.Find("Forearm")!.GameObject.GetComponent<MeshRenderer>()!.DrawMaterial, hand.sleeve!.SharedMaterial);
        Assert.Same(rider.FindDeep(HumanoidBones.RightHand)!.Find("Hand")!.GameObject.GetComponent<MeshRenderer>()!.DrawMaterial, hand.glove!.SharedMaterial);
        var deck = rider.FindDeep(HumanoidTemplates.RightSkateName)!.Find("Deck")!.GameObject.GetComponent<MeshRenderer>()!.DrawMaterial!;
        Assert.Same(deck, hand.cuff!.SharedMaterial);
        // Sharing the deck's material proves the skate's look only if that material carries a
        // texture.
        Assert.NotNull(deck.GetTexture(Skyrail.Game.Economy.Skate.BaseMapProperty));

        // The wave falls, the stage ends and the rider rides on: the hand is gone at once.
        foreach (var enemy in StageManager.instance!.CurrentStage!.CurrentMiniStageInfo!.EnemyAgents)
        {
            enemy.Die();
        }

        Assert.True(ride.Until(() => Agent.StateMachine.CurrentState != PlayerStateId.Shooting, 5f), "the shooting never ended");
        // One frame is all the hand gets to vanish after the state changes.
        ride.Run.Host.Step(Frame);
        Assert.False(hand.Shown);
        Assert.Null(DrawnBox(hand));
        // A longer wait catches a hand that comes back while the rider rides on.
        ride.Seconds(2f);
        Assert.False(hand.Shown);
    }

    /// <summary>
    /// Spots tapped in turn, across the view (0..1, y up), and whether the pistol's turn reaches them (the
    /// corners lie beyond its limits: it turns toward them as far as it may); the middle last, where the
    /// wave is framed.
    /// </summary>
    private static readonly (Vector2 Spot, bool Reached)[] Spots =
    [
        (new(0.06f, 0.94f), false), (new(0.94f, 0.94f), false), (new(0.06f, 0.06f), false), (new(0.94f, 0.45f), false),
        (new(0.35f, 0.55f), true), (new(0.5f, 0.62f), true), (new(0.5f, 0.5f), true),
    ];

    [Fact]
    public void Wherever_the_rider_aims_the_hand_turns_toward_it_kicks_on_each_shot_and_stays_in_its_corner()
    {
        // The spots are tapped in one continuous ride, so each turn starts from where the previous
        // one left the hand.
        using var ride = Level(OneWave);
        Assert.True(ride.Until(() => Shooting is { CanControlAim: true }, 30f), "the rider never came to aim");
        var hand = Hand;
        var lens = hand.lens!;
        // The first frames of aiming are checked one by one, because the hand is still moving into
        // place and could leave its corner on the way.
        for (var i = 0; i < 30; i++)
        {
            ride.Run.Host.Step(Frame);
            AssertInItsCorner(DrawnBox(hand)!.Value, $"rising, frame {i}");
        }

        foreach (var (spot, reached) in Spots)
        {
            // Shots are summed over the guns, so the count rises whichever of them answers the
            // tap.
            var shots = 0;
            foreach (var gun in Agent.Guns)
            {
                shots += gun.ShotsFired;
            }

            Tap(ride, spot);
            var kicked = 0f;
            for (var t = 0f; t < 0.4f && hand.Shown; t += Frame)
            {
                ride.Run.Host.Step(Frame);
                // The peak is kept, because the kick is at its strongest for only part of the
                // watched time.
                kicked = MathF.Max(kicked, hand.Kick);
                AssertInItsCorner(DrawnBox(hand)!.Value, $"aiming at {spot}, {t:F2} s after the tap (turned {hand.Turn:F1}, kick {hand.Kick:F2}; {Parts(hand)})");
            }

            // With the hand gone there is no turn or kick left to judge, so the checks for this
            // spot and the spots after it are skipped.
            if (!hand.Shown)
            {
                break;
            }

            var fired = 0;
            foreach (var gun in Agent.Guns)
            {
                fired += gun.ShotsFired;
            }

            Assert.True(fired > shots, $"the tap at {spot} fired no shot");
            Assert.True(kicked > 0.5f, $"the shot at {spot} gave no kick ({kicked})");

            // The muzzle points at the tapped spot as the lens shows it, or as near as its turn allows.
            var grip = hand.pivot!;
            // The pistol's direction becomes a spot on screen by going aimDistance along the
            // pivot's forward and projecting that point through the lens.
            var pointed = lens.WorldToViewportPoint(grip.Position + grip.Forward * hand.aimDistance);
            // Directions are measured from (0.8, 0.2), low on the right of the view. For the spot
            // (0.06, 0.94) the offset is (-0.74, 0.74), which normalizes to about (-0.71, 0.71).
            var towards = Vector2.Normalize(spot - new Vector2(0.8f, 0.2f));
            var turned = Vector2.Normalize(new Vector2(pointed.X, pointed.Y) - new Vector2(0.8f, 0.2f));
            Assert.True(!reached || Vector2.Distance(new Vector2(pointed.X, pointed.Y), spot) < 0.04f,
                $"aimed at {spot}, the muzzle points at {pointed} (turned {hand.Turn:F1} degrees)");
            // This holds for the unreachable corners too: a dot product above 0.9 keeps the
            // pointed direction within about 26 degrees of the wanted one, measured in view
            // coordinates.
            Assert.True(Vector2.Dot(towards, turned) > 0.9f, $"aimed at {spot}, the muzzle points toward {pointed}");
        }
    }

    [Fact]
    public void A_tap_on_the_hand_shoots_past_it_into_the_world()
    {
        using var ride = Level(OneWave);
        Assert.True(ride.Until(() => Shooting is { CanControlAim: true }, 30f), "the rider never came to aim");
        // Gives the hand time to rise, so the box measured next is where it rests when tapped.
        ride.Seconds(0.3f);
        var hand = Hand;
        var box = DrawnBox(hand)!.Value;
        var onHand = new Vector2((box.X + box.Z) * 0.5f, (box.Y + box.W) * 0.5f);
        Tap(ride, onHand);
        ride.Seconds(0.2f);

        // The arms swing to the point the tap aimed at: on the road, metres away, not on the hand a step from the camera.
        var camera = EngineCamera.Main!.Transform.Position;
        var aimed = Agent.ArmsAimTarget.Position;
        Assert.True(Vector3.Distance(camera, aimed) > 5f, $"the tap on the hand aimed {Vector3.Distance(camera, aimed):F2} m from the camera");
        var parts = new List<Skyrail.Engine.Physics.Collider>();
        hand.GetComponentsInChildren(parts);
        // The hand carries no colliders, so an aim ray has nothing to strike there.
        Assert.Empty(parts);
    }
}
