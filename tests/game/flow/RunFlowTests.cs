/*
 * Plays runs from the fade-in to the reload through the real panels and buttons, and checks at
 * each stage which panel shows, what progress is stored and how the time scale stands. Most tests
 * start a run, wait out the fade so that the menu can be tapped, and then step time in amounts
 * taken from the scene's design constants. The remaining tests set a slow time scale to prove that
 * the fade and the kill images follow real time.
 */
using OvrinTemplate;
using Skyrail.Engine.Core;
using Skyrail.Engine.Tweening;
using Skyrail.Engine.UI;
using Skyrail.Game.Flow;
using Skyrail.Game.Scene;
using Skyrail.Tests.Game.Support;
using Xunit;
using static Skyrail.Game.Flow.GameManager;

namespace Skyrail.Tests.Game.Flow;

/// <summary>Whole runs through the UI: fade in, menu, start by a tap, the end panels, and the reload into the next record.</summary>
public class RunFlowTests
{
    /// <summary>
    /// The panels that exclude one another. The coin area is left out because it is shown together
    /// with the success panel.
    /// </summary>
    private static readonly string[] Panels = ["Menu Panel", "Game Panel", "Success Panel", "Fail Panel"];

    /// <summary>
    /// Returns the one panel on screen, or null when none shows, as during a fade. It fails the
    /// test itself if two show at once, so each call also checks that the panels exclude one
    /// another.
    /// </summary>
    private static string? VisiblePanel()
    {
        string? shown = null;
        foreach (var panel in Panels)
        {
            if (Ui.Shown(panel))
            {
                Assert.Null(shown);
                shown = panel;
            }
        }

        return shown;
    }

    private static void AssertLevelTexts(int level)
    {
        var texts = UIManager.instance!.levelTexts;
        Assert.Equal(4, texts.Length);
        Assert.All(texts, t => Assert.Equal("Level " + level, t.Text));
    }

    [Fact]
    public void A_won_run_from_the_menu_to_the_next_record()
    {
        var run = GameRun.Start();

        // Fading in from black: no panel yet.
        Assert.Null(VisiblePanel());
        Assert.True(Ui.FadeAlpha > 0.8f);
        run.Wait(GameSceneDesign.FadeDuration);
        Assert.Equal("Menu Panel", VisiblePanel());
        Assert.Equal(0f, Ui.FadeAlpha, 4);
        AssertLevelTexts(1);

        Ui.Tap(run, "Menu Panel/Start Button");
        Assert.Equal(GameStatus.Play, gameStatus);
        Assert.Equal("Game Panel", VisiblePanel());
        Assert.False(Ui.Shown("Coin Area"));

        // The run ends in a win; the panel waits for the real-time delay.
        Success();
        // Stops 0.05 seconds short of the delay; the next wait of 0.1 ends 0.05 seconds after it.
        // The two checks thus pin the panel's appearance to that window.
        run.Wait(GameSceneDesign.DelayBeforeEnd - 0.05f);
        Assert.Equal("Game Panel", VisiblePanel());
        run.Wait(0.1f);
        Assert.Equal("Success Panel", VisiblePanel());
        Assert.True(Ui.Shown("Coin Area"));
        Assert.True(UIManager.instance!.confetti!.IsPlaying);
        // The progress is already stored when the success panel shows, before Next is tapped.
        Assert.Equal((2, 2), (GameRun.StoredRecord, GameRun.StoredLevel));

        // Next: a fade to black under the success slow motion, then the scene reloads into record 2.
        Ui.Tap(run, "Success Panel/Next Button");
        Assert.True(Time.TimeScale < 1f);
        run.Wait(GameSceneDesign.FadeDuration);
        // Extra frames after the fade let the reload take place before the new scene is examined.
        run.Host.StepFrames(2);
        Assert.Equal(2, CurrentLevelInfo!.recordNumber);
        Assert.Equal(GameStatus.Menu, gameStatus);
        // The slow motion of the win must not carry over into the new scene.
        Assert.Equal(1f, Time.TimeScale);
        Assert.Null(VisiblePanel());
        run.Wait(GameSceneDesign.FadeDuration);
        Assert.Equal("Menu Panel", VisiblePanel());
        AssertLevelTexts(2);
    }

    [Fact]
    public void A_lost_run_keeps_the_progress_and_retry_plays_the_record_again()
    {
        // Record and level are given different numbers, so a mix-up of the two would show in the
        // texts or in the stored pair.
        var run = GameRun.Start(settings: () => GameRun.Store(6, 12));
        run.Wait(GameSceneDesign.FadeDuration);
        AssertLevelTexts(12);
        Ui.Tap(run, "Menu Panel/Start Button");

        Fail();
        run.Wait(0.6f);
        Assert.Equal("Fail Panel", VisiblePanel());
        Assert.False(Ui.Shown("Coin Area"));
        Assert.False(UIManager.instance!.confetti!.IsPlaying);

        Ui.Tap(run, "Fail Panel/Restart Button");
        run.Wait(GameSceneDesign.FadeDuration);
        run.Host.StepFrames(2);
        Assert.Equal(6, CurrentLevelInfo!.recordNumber);
        Assert.Equal((6, 12), (GameRun.StoredRecord, GameRun.StoredLevel));
        run.Wait(GameSceneDesign.FadeDuration);
        AssertLevelTexts(12);
    }

    [Fact]
    public void A_tap_beside_the_start_button_does_not_start_the_run()
    {
        var run = GameRun.Start();
        run.Wait(GameSceneDesign.FadeDuration);
        // The rectangle is read after the fade, once the menu is on screen, and the tap lands 40
        // units beyond its upper Y edge at the button's horizontal centre.
        var button = RectTransform.Of(Ui.Find("Menu Panel/Start Button")).ScreenRect;

        Skyrail.Engine.Input.ScriptedTouches.Tap(new System.Numerics.Vector2(button.Center.X, button.YMax + 40f));
        run.Host.StepFrames(2);

        Assert.Equal(GameStatus.Menu, gameStatus);
        Assert.Equal("Menu Panel", VisiblePanel());
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.1f)]
    public void The_fade_runs_in_real_time_whatever_the_time_scale(float timeScale)
    {
        var run = GameRun.Start();
        run.Wait(GameSceneDesign.FadeDuration);
        Time.TimeScale = timeScale;

        UIManager.instance!.NextLevelButton();
        Assert.Equal(0f, Ui.FadeAlpha);
        run.Wait(GameSceneDesign.FadeDuration / 2f);
        // Half the duration has passed, so the alpha must equal the ease at 0.5 for both scales. A
        // fade in scaled time would have covered only 5% of its duration at a scale of 0.1.
        Assert.Equal(EaseFunctions.Evaluate(GameSceneDesign.FadeEase, 0.5f), Ui.FadeAlpha, 2);
        // Waits for the other half plus one frame at 60 per second, and the scene must load
        // exactly once in that time.
        Assert.Equal(1, SceneLoadsSince(run, () => run.Wait(GameSceneDesign.FadeDuration / 2f + 1f / 60f)));
    }

    [Fact]
    public void Each_kill_shows_its_own_image_which_goes_back_to_its_pool_after_its_display()
    {
        var run = GameRun.Start();
        var pooler = PoolerHandler.GetPooler(GameSceneDesign.KilledImagePoolerTag)!;
        var ui = UIManager.instance!;

        ui.PlayKilledImage();
        ui.PlayKilledImage();
        // Two kills in a row must take two separate images, each centred under the UI manager.
        var taken = pooler.pooledObjects.FindAll(p => p.ImTaken);
        Assert.Equal(2, taken.Count);
        Assert.All(taken, p =>
        {
            Assert.Same(ui.Transform, p.Transform.Parent);
            Assert.Equal(System.Numerics.Vector2.Zero, RectTransform.Of(p.GameObject).AnchoredPosition);
        });

        // The display runs in real time, so slow motion does not hold the images on screen.
        Time.TimeScale = 0.1f;
        // At a scale of 0.1 only 0.12 scaled seconds pass here, so images timed in scaled time
        // would still be taken.
        run.Wait(1.2f);
        Assert.All(pooler.pooledObjects, p => Assert.False(p.ImTaken));
    }

    /// <summary>
    /// Counts the loads as a difference, because the counter is static and may not start at zero.
    /// </summary>
    private static int SceneLoadsSince(GameRun run, Action steps)
    {
        var before = Skyrail.Engine.Scenes.SceneManager.LoadCount;
        steps();
        return Skyrail.Engine.Scenes.SceneManager.LoadCount - before;
    }
}
