using Skyrail.Engine.Scenes;
using Skyrail.Game.Flow;

namespace Skyrail.Game.Scene;

/// <summary>Turns a level record's content into the template that the game manager copies into the scene.</summary>
public static class LevelTemplate
{
    public static Template Create(LevelContent content) => new("Level", () => Build(content));

    private static GameObject Build(LevelContent content)
    {
        var root = new GameObject("Level");
        var road = new GameObject("Road");
        road.Transform.SetParent(root.Transform, false);
        return root;
    }
}
