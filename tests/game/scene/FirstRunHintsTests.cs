using System.Numerics;
using Skyrail.Engine.Storage;
using Skyrail.Engine.UI;
using Skyrail.Game.Flow;
using Skyrail.Game.Player;
using Skyrail.Game.Scene;
using Skyrail.Game.Scene.UI;
using Skyrail.Tests.Game.Support;
using Skyrail.Tests.Game.Track;
using Xunit;

namespace Skyrail.Tests.Game.Scene;

/// <summary>
/// The first run teaches: the steering hint from the start until the player has steered, the tapping
/// hint at the first shooting moment until the first enemy falls, neither catching a tap, each stored
/// as done and never shown again.
/// </summary>
public class FirstRunHintsTests
{
    private const string Wave = """ "miniStages": [{ "holder": { "distance": 40 }, "enemies": [[3, 0, 0], [-3, 0, 0]] }] """;

    private static readonly string OneJump =
        $$"""[{ "road": { "points": [[0, 6, 0], [0, 6, 120]] }, "ramps": [{ "distance": 100, "width": 6, {{Wave}} }] }, { "road": { "points": [[0, 6, 150], [0, 6, 300]] } }]""";

    private static bool Shown(string name) => Ui.Shown(name);

    /// <summary>No UI element that takes taps lies anywhere under the hint.</summary>
    private static void TapsPassThrough(string name)
    {
        var rect = RectTransform.Of(Ui.Find(name)).ScreenRect;
        foreach (var point in new[] { rect.Center, rect.Min + new Vector2(4f, 4f), rect.Max - new Vector2(4f, 4f) })
        {
            Assert.False(UIRaycaster.IsOverUI(point), $"{name} catches a tap at {point}");
        }
    }

    [Fact]
    public void A_first_run_shows_each_hint_until_it_is_done_and_a_later_run_shows_none()
    {
        using var ride = RideRun.Level(OneJump, start: false);
        ride.Seconds(GameSceneDesign.FadeDuration);
        Assert.False(Shown(FirstRunHints.SteerName));
        Ui.Tap(ride.Run, "Menu Panel/Start Button");
        ride.Seconds(0.5f);
        Assert.True(Shown(FirstRunHints.SteerName));
        Assert.False(Shown(FirstRunHints.TapName));
        TapsPassThrough(FirstRunHints.SteerName);

        // A small wiggle is not yet steering; a drag across a tenth of the screen is.
        ride.Drag(new Vector2(0.5f, 0.3f), 0.01f, 0.1f);
        ride.Seconds(0.1f);
        Assert.True(Shown(FirstRunHints.SteerName));
        ride.Drag(new Vector2(0.5f, 0.3f), -0.1f, 0.3f);
        ride.Seconds(0.1f);
        Assert.False(Shown(FirstRunHints.SteerName));
        Assert.Equal(1, Settings.GetInt(PlayerSettings.SteerHintDone.Key));

        // The first shooting moment: the tapping hint until an enemy falls.
        Assert.True(ride.Until(() => RideRun.Agent.StateMachine.CurrentState == PlayerStateId.Shooting, 15f));
        // It comes with the wave's trigger, after the trick.
        Assert.True(ride.Until(() => Shown(FirstRunHints.TapName), 3f));
        TapsPassThrough(FirstRunHints.TapName);
        Assert.Equal(0, Settings.GetInt(PlayerSettings.TapHintDone.Key));
        ride.Shoot();
        Assert.True(ride.Until(() => !Shown(FirstRunHints.TapName), 10f));
        Assert.Equal(1, Settings.GetInt(PlayerSettings.TapHintDone.Key));
    }

    [Fact]
    public void With_both_hints_done_a_run_shows_neither()
    {
        using var ride = RideRun.Level(OneJump, settings: static () =>
        {
            PlayerSettings.Set(PlayerSettings.SteerHintDone, 1);
            PlayerSettings.Set(PlayerSettings.TapHintDone, 1);
        });
        Assert.False(ride.Until(() => Shown(FirstRunHints.SteerName) || Shown(FirstRunHints.TapName), 12f));
    }
}
