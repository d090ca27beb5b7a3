using Skyrail.Engine.Scenes;
using Skyrail.Game.Flow;
using Skyrail.Game.Scene;
using Skyrail.Tests.Game.Support;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Game.Scene;

/// <summary>A scene's first frames, still being made ready under a cover, count as its loading.</summary>
public class SceneCoverTests
{
    [Fact]
    public void ACoverLastsUntilItsReleaseAndNoLongerThanItsScene()
    {
        TestHost.Create();
        var built = -1;
        SceneManager.Register(0, "Covered", () => built = SceneManager.HoldCover());
        SceneManager.Register(1, "Plain", static () => { });

        SceneManager.LoadScene(0);
        Assert.True(SceneManager.IsCovered, "a cover held while the scene was built ended with the build");
        var later = SceneManager.HoldCover();
        var stale = later;
        SceneManager.ReleaseCover(ref built);
        SceneManager.ReleaseCover(ref built);
        Assert.True(SceneManager.IsCovered, "one release ended two covers");
        SceneManager.ReleaseCover(ref later);
        Assert.False(SceneManager.IsCovered);

        // A cover of the scene before releases nothing of the next, and a new load drops the old ones.
        SceneManager.LoadScene(0);
        SceneManager.ReleaseCover(ref stale);
        Assert.True(SceneManager.IsCovered, "a cover of the scene before released the new scene's");
        SceneManager.HoldCover();
        SceneManager.LoadScene(1);
        Assert.False(SceneManager.IsCovered, "covers of the scene before outlived it");
    }

    /// <summary>
    /// The game scene is covered from its build until the fade from black shows the menu, and the
    /// first-use warm-up (a kill and a blast out of sight) ends inside that time; a replay of the level
    /// is covered again.
    /// </summary>
    [Fact]
    public void TheGameSceneIsCoveredUntilTheMenuShowsWithTheWarmUpDone()
    {
        var run = GameRun.Start(stepIntoMenu: false);
        Assert.True(SceneManager.IsCovered);
        var frames = 0;
        while (SceneManager.IsCovered && frames < 300)
        {
            run.Host.Step();
            frames++;
            if (SceneManager.IsCovered)
            {
                Assert.False(UIManager.instance!.menuPanel!.ActiveSelf, $"the menu showed under the cover at frame {frames}");
            }
        }

        Assert.False(SceneManager.IsCovered, "the cover never ended");
        Assert.True(UIManager.instance!.menuPanel!.ActiveSelf, "the cover ended before the menu showed");
        Assert.Null(EngineObject.FindObjectOfType<FirstUseWarmUp>());
        // About the fade's length at 60 frames a second.
        Assert.InRange(frames, (int)(GameSceneDesign.FadeDuration * 60f) - 2, (int)(GameSceneDesign.FadeDuration * 60f) + 4);

        GameRun.Manager.RestartLevel();
        run.StepThroughReload();
        Assert.True(SceneManager.IsCovered, "the reloaded level was not covered");
    }
}
