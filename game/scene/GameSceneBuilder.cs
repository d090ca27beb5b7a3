using Skyrail.Engine.Scenes;

namespace Skyrail.Game.Scene;

/// <summary>Builds the game scene: managers, camera, light, UI, pools and the level's scenery.</summary>
public static class GameSceneBuilder
{
    public static void Register() => SceneManager.Register(GameEntry.MainSceneIndex, "Game", Build);

    private static void Build()
    {
        // Filled in as the game's managers arrive.
        _ = new GameObject("Game");
    }
}
