/*
 * Runs the game on a small level with the debug overlay toggled on, and reads the overlay's label
 * back as text. Each test loads OneWave halted at the menu, lets a chosen stretch of time pass,
 * then compares the printed figures with what that stretch must have produced. The overlay is
 * toggled before the time passes, so there are frames to report.
 */
using Skyrail.Engine.Core;
using Skyrail.Engine.Host;
using Skyrail.Game.Flow;
using Skyrail.Game.Player;
using Skyrail.Game.Scene.UI;
using Skyrail.Tests.Game.Support;
using Xunit;
using static Skyrail.Tests.Game.Track.RideRun;

namespace Skyrail.Tests.Game.Scene;

public class DebugOverlayTests
{
    private static readonly string OneWave = $"[{Road(0, 120, """
        "ramps": [{ "distance": 100, "x": 0, "width": 6, "length": 10, "height": 3,
                    "miniStages": [{ "holder": { "distance": 20 }, "enemies": [[3.5, 0, 0]] },
                                   { "holder": { "distance": 30 }, "enemies": [[-3.5, 0, 0]] }] }]
        """)}, {Road(150, 300)}]";

    private static string Shown => DebugOverlay.instance!.label!.Text;

    [Fact]
    public void F1_shows_the_figures_of_the_run_and_they_follow_it_while_paused_and_across_a_reload()
    {
        using var ride = Level(OneWave, start: false);
        Assert.False(Ui.Shown("Debug Overlay"));
        DebugOverlay.Toggle();
        ride.Seconds(1.5f);
        Assert.True(Ui.Shown("Debug Overlay"));
        Assert.Contains("fps 60.0   frame 16.7 ms (mean 16.7, worst 16.7)", Shown);
        // The line break straight after the word rules out the "(paused)" suffix expected further
        // down.
        Assert.Contains("status Menu\n", Shown);
        Assert.Contains("rider Idle", Shown);
        Assert.Contains("stage 1/2", Shown);

        Ui.Tap(ride.Run, "Menu Panel/Start Button");
        Assert.True(ride.Until(() => Agent.StateMachine.CurrentState == PlayerStateId.Shooting && StageManager.CurrentStage!.CurrentMiniStageInfo != null, 20f));
        ride.Seconds(0.1f);
        Assert.Contains("status Play\n", Shown);
        Assert.Contains("rider Shooting", Shown);
        Assert.Contains("wave 1/2", Shown);
        // [1-9]\d* demands a figure above zero, while particles and the pooled copies in use may
        // be 0 at this moment.
        Assert.Matches(@"tweens [1-9]\d*   bodies [1-9]\d*   particles \d+   pooled \d+/[1-9]\d*", Shown);

        // Paused frames are measured and shown too, at the time they really take.
        PauseManager.EscapePressed();
        // A step of 1/30 s is 33.3 ms, so the figures must leave 16.7 although the game is paused.
        ride.Seconds(1.2f, 1f / 30f);
        Assert.Contains("status Play (paused)", Shown);
        Assert.Contains("fps 30.0   frame 33.3 ms", Shown);
        PauseManager.EscapePressed();

        // It stays shown in the next scene, and F1 again hides it.
        GameManager.instance!.RestartLevel();
        ride.Run.StepThroughReload();
        Assert.True(Ui.Shown("Debug Overlay"));
        DebugOverlay.Toggle();
        Assert.False(Ui.Shown("Debug Overlay"));
    }

    [Fact]
    public void The_bytes_allocated_in_a_frame_are_counted()
    {
        using var ride = Level(OneWave, start: false);
        DebugOverlay.Toggle();
        ride.Seconds(1f);
        new Skyrail.Engine.Scenes.GameObject("Waste").AddComponent<WasteBehaviour>();
        ride.Seconds(0.2f);
        // The array takes 100,000 bytes plus its header; the extra 4096 leaves room for that and
        // for the frame's other allocations.
        Assert.InRange(DebugOverlay.instance!.Stats.LastBytes, WasteBehaviour.Bytes, WasteBehaviour.Bytes + 4096);
    }

    private sealed class WasteBehaviour : Skyrail.Engine.Scenes.Behaviour
    {
        public const int Bytes = 100_000;

        public static byte[]? Kept;

        protected override void OnUpdate() => Kept = new byte[Bytes];
    }

    /// <summary>
    /// Lets StageManager.CurrentStage above read the live instance, since the simple name means
    /// this property inside the class.
    /// </summary>
    private static Skyrail.Game.Enemies.StageManager StageManager => Skyrail.Game.Enemies.StageManager.instance!;
}
