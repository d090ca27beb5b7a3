using Skyrail.Engine.Scenes;
using Skyrail.Game.Flow;

namespace Skyrail.Game.Scene;

/// <summary>
/// Builds the game scene: the managers (game, time, environment, pools), the camera and light, the UI
/// and its panels, the city scenery and the finish area. The game manager creates the level's own
/// content when it is created.
/// </summary>
public static class GameSceneBuilder
{
    public static void Register() => SceneManager.Register(GameEntry.MainSceneIndex, "Game", Build);

    private static void Build()
    {
        BuildManagers();
        BuildEnvironment();
    }

    private static void BuildManagers()
    {
        var managers = new GameObject("Managers");

        var game = managers.AddComponent<GameManager>();
        game.defaultDelayBeforeEnd = GameSceneDesign.DelayBeforeEnd;
        game.targetFps = GameSceneDesign.TargetFps;
        game.successSlowMotionSlowness = GameSceneDesign.SuccessSlowMotionSlowness;

        var time = managers.AddComponent<TimeManager>();
        time.changeSlowMoDuration = GameSceneDesign.ChangeSlowMoDuration;
        time.changeSlowMoEase = GameSceneDesign.ChangeSlowMoEase;
        time.playerDeathWhenToPlaySlowMo = GameSceneDesign.PlayerDeathWhenToPlaySlowMo;
        time.playerDeathSlowMoSlowness = GameSceneDesign.PlayerDeathSlowMoSlowness;
    }

    private static void BuildEnvironment()
    {
        var root = new GameObject("Environment");
        var environment = root.AddComponent<EnvironmentManager>();

        var cities = new GameObject("Cities");
        cities.Transform.SetParent(root.Transform, false);
        environment.citiesParent = cities;

        var finish = new GameObject("Finish Area");
        finish.Transform.SetParent(root.Transform, false);
        environment.finishArea = finish;
    }
}
