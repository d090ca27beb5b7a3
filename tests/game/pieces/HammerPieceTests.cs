/*
 * Follows the hammer from its JSON record to its effect on a rider. The first theory writes a
 * record to a content folder and reads the level check's verdict; the other tests build a level
 * through RideRun and step it, looking at the swing, the map's bar and whether the rider falls.
 * Expected offsets come from HammerPiece's own functions and constants, so a change of swing angle
 * or head size carries through to them, while the distances and time limits of the rides are fixed
 * here.
 */
using System.Numerics;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Flow;
using Skyrail.Game.Pieces;
using Skyrail.Game.Player;
using Skyrail.Tests.Game.Support;
using Skyrail.Tests.Game.Track;
using Xunit;

namespace Skyrail.Tests.Game.Pieces;

/// <summary>The swinging hammer: its rules, its swing, its head that fells the rider, and the stretch the map and the autoplay keep off.</summary>
public class HammerPieceTests
{
    /// <summary>
    /// Centred on their x, the two barriers cover -3 to -1 and 1 to 3, leaving a gap of 2 m in the
    /// middle. A hammer at 60 m and x 0 swings through that gap; one at 70 m is clear of them.
    /// </summary>
    private const string Barriers = """ "obstacles": [{ "distance": 60, "x": -2, "width": 2 }, { "distance": 61, "x": 2, "width": 2 }] """;

    /// <summary>
    /// A null problem means the record must pass; otherwise the text is what follows the stage's
    /// path in the verdict. The messages also pin the defaults of fields left out: x 0, a period of
    /// 3 s and phase 0.
    /// </summary>
    public static TheoryData<string, string, string?> Records() => new()
    {
        { "over the right half", """ "hammers": [{ "distance": 60, "x": 2, "period": 3 }] """, null },
        { "swinging through the gap between two barriers", $"{Barriers}, \"hammers\": [{{ \"distance\": 60, \"x\": 0 }}]", "hammers[0]: with the pieces beside it (a sliding target counts over its whole slide), it closes the road" },
        { "beside the same barriers, well past them", $"{Barriers}, \"hammers\": [{{ \"distance\": 70, \"x\": 0 }}]", null },
        { "swinging over the middle on its own, a gap left at either edge", """ "hammers": [{ "distance": 60, "x": 0 }] """, null },
        { "at the start, where the rider cannot steer yet", """ "hammers": [{ "distance": 20, "x": 2 }] """, "hammers[0]: 20 m into the first road" },
        { "off the road", """ "hammers": [{ "distance": 60, "x": 4.5 }] """, "hammers[0]: a hammer at 60 m and x 4.5 must hang over its road" },
        { "past the road's end", """ "hammers": [{ "distance": 260 }] """, "hammers[0]: a hammer at 260 m and x 0 must hang over its road" },
        { "too quick a swing", """ "hammers": [{ "distance": 60, "period": 0.5 }] """, "hammers[0]: a swing of 0.5 s from 0 of the way: the period must lie within 1.5..8 s" },
        { "a phase past one", """ "hammers": [{ "distance": 60, "phase": 1.5 }] """, "hammers[0]: a swing of 3 s from 1.5 of the way: the period must lie within 1.5..8 s and the phase within 0..1" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void The_check_refuses_a_hammer_that_is_off_its_road_swings_insanely_or_closes_the_road(string hammer, string fields, string? problem)
    {
        using var content = ContentFixture.WithLevels(1);
        content.Write("Levels/1", $"{{ \"recordNumber\": 1, \"environmentInfo\": \"Environments/Test\", \"levelPf\": {{ \"stages\": [{RideRun.Road(0, 200, fields)}] }} }}");
        // The root is static, so it is pointed at the fixture only for the check and put back
        // before the assertion, where a failing row would otherwise leave it changed for later
        // tests.
        Skyrail.Engine.Resources.Resources.ContentRoot = content.Root;
        var line = LevelValidation.Validate(1);
        Skyrail.Engine.Resources.Resources.ContentRoot = Skyrail.Engine.Resources.Resources.DefaultContentRoot;

        // A sound record must give exactly the ok line, so any extra text fails it; a refusal only
        // has to contain the expected part.
        Assert.True(problem is null ? line == "Levels/1: ok" : line.Contains("levelPf.stages[0]." + problem, StringComparison.Ordinal), $"{hammer}: {line}");
    }

    [Fact]
    public void It_swings_its_head_across_in_scaled_time_and_the_map_and_the_autoplay_see_the_whole_stretch()
    {
        // The ride is left unstarted, so the hammer must swing even before the rider sets off.
        using var ride = RideRun.Level($"[{RideRun.Road(0, 200, """ "hammers": [{ "distance": 60, "x": 1, "period": 2, "phase": 0.25 }] """)}]", start: false);
        var hammer = GameObject.Find("Level")!.Transform.FindDeep("Stage 0 Hammer 0")!;
        var swing = hammer.GameObject.GetComponent<HammerPiece.Swing>()!;
        var head = hammer.FindDeep("Head")!;
        // The same tag as a barrier's collider carries.
        Assert.Equal(PlayerAgent.ObstacleTag, head.GameObject.Tag);

        float min = float.MaxValue, max = float.MinValue;
        // Four seconds at a period of 2 s make two full swings, so both extremes are passed
        // whatever the phase.
        for (var t = 0f; t < 4f; t += 1f / 30f)
        {
            ride.Run.Host.Step(1f / 30f);
            // Measured in the hammer's own space, so its place at x 1 drops out and only the swing
            // remains.
            var across = hammer.InverseTransformPoint(head.Position).X;
            // The angle must follow from the scaled time, period and phase alone, so it cannot
            // drift with the number of frames.
            Assert.Equal(HammerPiece.HeadOffset(HammerPiece.AngleAt(Skyrail.Engine.Core.Time.ScaledTime, 2f, 0.25f)), across, 0.01f);
            min = MathF.Min(min, across);
            max = MathF.Max(max, across);
        }

        // Looser than the check on each frame, because a step of 1/30 s can pass over the exact
        // turning point.
        Assert.Equal(-HammerPiece.HeadOffset(HammerPiece.SwingDegrees), min, 0.05f);
        Assert.Equal(HammerPiece.HeadOffset(HammerPiece.SwingDegrees), max, 0.05f);

        // The steering hand keeps off all of it; so does the map's bar.
        Assert.Equal(hammer.Position, swing.SweepCentre);
        // The offset is that of the head's centre, so half the head's width is added to reach its
        // outer edge.
        Assert.Equal(HammerPiece.HeadOffset(HammerPiece.SwingDegrees) + HammerPiece.HeadSize.X * 0.5f, swing.SweepHalfWidth, 0.001f);
        var bar = Assert.Single(LevelMap.Of(GameManager.CurrentLevelInfo!.Content).Bars);
        // The 1 is the hammer's x in the record, with the sweep's half width taken off to the left
        // and added to the right.
        Assert.Equal(1f - swing.SweepHalfWidth, bar.Left.X, 0.01f);
        Assert.Equal(1f + swing.SweepHalfWidth, bar.Right.X, 0.01f);

        // Swinging costs a frame nothing.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The counter takes in everything allocated on this thread, so the stepping helper must
        // allocate nothing either.
        ride.Seconds(2f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    public static TheoryData<string, float, bool> Meetings() => new()
    {
        // Where the head is held when the rider (on the centre line) comes by, and whether it falls.
        { "hanging straight down in the way", 0f, true },
        { "at the end of its swing", HammerPiece.SwingDegrees, false },
    };

    [Theory]
    [MemberData(nameof(Meetings))]
    public void Touching_the_head_fells_the_rider_and_passing_beside_it_does_not(string where, float angle, bool falls)
    {
        using var ride = RideRun.Level($"[{RideRun.Road(0, 300, """ "hammers": [{ "distance": 40, "x": 0 }] """)}]", start: false);
        var swing = EngineObject.FindObjectOfType<HammerPiece.Swing>()!;
        // With the component off, its update no longer turns the arm, and the angle set by hand
        // stays.
        swing.Enabled = false;
        // Turning about Z, the direction of the road, moves the head sideways across it; the angle
        // is given in degrees and needed in radians.
        swing.arm!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * Skyrail.Engine.Core.Rotations.Deg2Rad);
        ride.Run.Wait(Skyrail.Game.Scene.GameSceneDesign.FadeDuration);
        Ui.Tap(ride.Run, "Menu Panel/Start Button");

        var fell = ride.Until(() => RideRun.Agent.StateMachine.CurrentState == PlayerStateId.FallDown, 5f);

        Assert.True(fell == falls, $"{where}: fell {fell}");
        // Not falling would also be true of a rider who never got there, so he must be past 45 m,
        // 5 m beyond the hammer.
        Assert.True(falls || RideRun.Parent.Transform.Position.Z > 45f, $"{where}: the rider never passed the hammer");
    }

    /// <summary>
    /// The unsteered row shows that this hammer does fell a rider who keeps straight on; without
    /// it, the steered rows could pass with a hammer that is never in the way.
    /// </summary>
    public static TheoryData<float, bool, bool> Passes() => new()
    {
        // Where in its swing the hammer starts, whether the steering hand rides, and whether the rider falls.
        { 0f, false, true },
        { 0f, true, false },
        { 0.25f, true, false },
        { 0.5f, true, false },
        { 0.75f, true, false },
    };

    [Theory]
    [MemberData(nameof(Passes))]
    public void Riding_straight_the_swing_fells_the_rider_and_the_steering_hand_rides_past_it_whenever_it_comes(float phase, bool steered, bool falls)
    {
        // Over the middle and to the right: the hand must keep left of the whole swing, whatever its moment.
        using var ride = RideRun.Level($"[{RideRun.Road(0, 300, $$""" "hammers": [{ "distance": 80, "x": 1.5, "period": 2.6, "phase": {{phase.ToString(System.Globalization.CultureInfo.InvariantCulture)}} }] """)}]");
        if (steered)
        {
            new GameObject("Test Steering").AddComponent<Skyrail.Game.Automation.ScriptedSteering>();
        }

        // Ends at a fall or 15 m past the hammer at 80 m, whichever comes first, so the state is
        // read again below to tell which it was.
        ride.Until(() => RideRun.Agent.StateMachine.CurrentState == PlayerStateId.FallDown || RideRun.Parent.Transform.Position.Z > 95f, 20f);

        var fell = RideRun.Agent.StateMachine.CurrentState == PlayerStateId.FallDown;
        Assert.True(fell == falls, $"phase {phase}, steered {steered}: fell {fell} at z {RideRun.Parent.Transform.Position.Z:0.0}, x {RideRun.RiderX:0.00}");
    }
}
