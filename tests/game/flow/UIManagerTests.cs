/*
 * Checks how the UI manager switches elements on and off through its list of children, and what it
 * writes when an element is not in that list. Further tests cover the level texts, which are
 * filled in at scene start, and the notice shown when the settings cannot be saved. Each test
 * starts a run first, because the manager and its list come with the scene.
 */
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Storage;
using Skyrail.Engine.UI;
using Skyrail.Game.Flow;
using Skyrail.Tests.Game.Support;
using Xunit;

namespace Skyrail.Tests.Game.Flow;

public class UIManagerTests
{
    [Fact]
    public void OpenClose_switches_a_listed_element_by_name_or_by_object()
    {
        GameRun.Start();
        var coin = Ui.Find("Coin Area");

        UIManager.OpenClose("Coin Area", false);
        Assert.False(coin.ActiveSelf);
        UIManager.OpenClose(coin, true);
        Assert.True(coin.ActiveSelf);

        // Inactive elements were listed too.
        UIManager.OpenClose("Fail Panel", true);
        Assert.True(Ui.Shown("Fail Panel"));
    }

    [Fact]
    public void An_unknown_or_unlisted_name_writes_one_line_and_changes_nothing()
    {
        GameRun.Start();
        // Created after the manager built its list, so it exists under the manager's transform but
        // is not yet listed.
        var late = UIFactoryElement("Late Badge");

        using var log = Log.Capture();
        UIManager.OpenClose("Nowhere", true);
        UIManager.OpenClose("Late Badge", false);
        // Both failures write the same kind of line, in the order of the calls, and the unlisted
        // element stays active.
        Assert.Equal(["ui manager couldn't find = <color=green>Nowhere</color>", "ui manager couldn't find = <color=green>Late Badge</color>"], log.Lines);
        Assert.True(late.ActiveSelf);

        log.Clear();
        // The flag makes the manager refresh its list before the search, so the same name is now
        // found and no line is written.
        UIManager.OpenClose("Late Badge", false, updateChildsList: true);
        Assert.Empty(log.Lines);
        Assert.False(late.ActiveSelf);
    }

    [Fact]
    public void An_object_that_is_not_listed_is_named_in_the_line()
    {
        GameRun.Start();
        var stranger = new GameObject("Stranger");

        using var log = Log.Capture();
        UIManager.OpenClose(stranger, false);
        // The cast selects the overload that takes an object, since a bare null would fit the name
        // overload too. The line then has an empty name and nothing is thrown.
        UIManager.OpenClose((GameObject?)null, false);

        Assert.Equal(["ui manager couldn't find = <color=green>Stranger (GameObject)</color>", "ui manager couldn't find = <color=green></color>"], log.Lines);
        Assert.True(stranger.ActiveSelf);
    }

    [Fact]
    public void The_level_texts_are_set_once_when_the_scene_starts()
    {
        var run = GameRun.Start(settings: () => GameRun.Store(3, 12));
        Assert.All(UIManager.instance!.levelTexts, t => Assert.Equal("Level 12", t.Text));

        // Changes the stored level under a running scene; the texts must keep 12 until a scene
        // starts again.
        GameRun.Store(3, 40);
        run.Host.StepFrames(3);
        Assert.All(UIManager.instance!.levelTexts, t => Assert.Equal("Level 12", t.Text));
    }

    [Fact]
    public void A_settings_notice_is_one_line_on_the_first_menu_and_the_run_still_plays()
    {
        // A folder where the settings file should be: nothing may be destroyed, and the player is told.
        var dir = Path.Combine(Path.GetTempPath(), "skyrail-notice-" + Guid.NewGuid().ToString("N"));
        // Creating a directory under the file's own name makes the settings path unusable as a
        // file. The random part of the parent's name keeps parallel or repeated runs apart.
        Directory.CreateDirectory(Path.Combine(dir, Settings.FileName));
        try
        {
            using var log = new ErrorCapture();
            var run = GameRun.Start(dataDir: dir, settings: () => GameRun.Store(4, 9));
            run.Wait(1f);

            Assert.True(Ui.Shown("Menu Panel"));
            var notice = UIManager.instance!.Transform.Find("Menu Panel/Settings Notice");
            Assert.NotNull(notice);
            Assert.True(notice.GameObject.ActiveInHierarchy);
            var label = notice.GameObject.GetComponent<TextLabel>()!;
            Assert.Equal("Save file is a folder: this session won't be saved.", label.Text);
            Assert.False(label.enableWordWrapping);
            Assert.Contains("is a folder", log.Single());

            // The progress is kept in memory for the session, and the next menu says nothing more.
            Ui.Tap(run, "Menu Panel/Start Button");
            GameManager.Success();
            run.Wait(0.6f);
            // Called directly instead of tapping the button, so one step is enough to reach the
            // next menu without waiting for the fade.
            GameRun.Manager.NextLevel();
            run.Host.Step();
            // Level 9 was won, so the count is 10 although nothing could be written to disk.
            Assert.Equal(10, GameManager.CurrentLevelCount);
            Assert.Null(UIManager.instance!.Transform.Find("Menu Panel/Settings Notice"));
            // Still one error after the win and the reload, and the folder is still there: the
            // failed save is neither reported again nor forced through.
            Assert.Single(log.Errors);
            Assert.True(Directory.Exists(Path.Combine(dir, Settings.FileName)));
        }
        finally
        {
            // The settings are static, so they are reset before the folder they point to is
            // deleted.
            Settings.Reset();
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Adds a small element below the manager's transform without telling the manager about it.
    /// </summary>
    private static GameObject UIFactoryElement(string name)
    {
        var rect = Skyrail.Game.Scene.UI.UIFactory.Element(name, UIManager.instance!.Transform, new(0.5f, 0.5f), default, new(10f, 10f));
        return rect.GameObject;
    }
}
