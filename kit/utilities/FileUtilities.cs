using Skyrail.Engine.Resources;
using Skyrail.Engine.Storage;
using Skyrail.Game.Flow;

namespace OvrinTemplate.Utilities;

/// <summary>
/// The kit's level lookup: which level record the stored progress names, and loading records by number.
/// The game plays its records through <see cref="LevelLoader"/>, which also checks them against the rules of the ride.
/// </summary>
public static class FileUtilities
{
    /// <summary>The level record that the stored "next_levelSc" names, clamped into 1..<paramref name="maxLevel"/>; none (reported) when it cannot be loaded.</summary>
    public static LevelInfo? GetCurrentLevelInfo(int maxLevel)
    {
        var stored = Settings.GetInt(GameManager.NextLevelScKey, 1);
        return GetLevelInfo(stored < 1 ? 1 : stored > maxLevel ? maxLevel : stored);
    }

    /// <summary>The level record "Levels/" + <paramref name="levelNum"/>, without clamping; none (reported) when it cannot be loaded.</summary>
    public static LevelInfo? GetLevelInfo(int levelNum) => Resources.Load<LevelInfo>(LevelInfo.PathOf(levelNum));
}
