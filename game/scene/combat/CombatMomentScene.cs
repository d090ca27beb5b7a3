using Skyrail.Engine.Core;
using Skyrail.Engine.Resources;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Flow;

namespace Skyrail.Game.Scene.Combat;

/// <summary>
/// The heaviest moment of combat, held still for measuring: the game scene building the combat
/// record (content/Combat) through the game's own level path; <see cref="CombatMomentScript"/> starts
/// the run, and once the rider aims in its jump holds it there with twelve enemies aiming, six dead
/// bodies, thirty of the rider's bullets in flight with their trails, and the muzzle and blood effects.
/// </summary>
public static class CombatMomentScene
{
    public const int BuildIndex = 160;

    public const string LevelPath = "Combat/Combat";

    public static void Register() => SceneManager.Register(BuildIndex, "Combat Moment", Build);

    /// <summary>The combat record, or null (the game's current level is built instead) when it cannot be read.</summary>
    public static LevelInfo? LoadLevel()
    {
        if (!Resources.TryLoad<LevelInfo>(LevelPath, out var level, out var error) || error is not null)
        {
            Log.Error($"{LevelPath}: {error ?? "could not be read"}; the combat moment rides the game's level instead.");
            return null;
        }

        return level;
    }

    private static void Build()
    {
        GameSceneBuilder.Build(LoadLevel());
        new GameObject("Combat Moment").AddComponent<CombatMomentScript>();
    }
}
