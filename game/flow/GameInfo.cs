using Skyrail.Engine.Resources;

namespace Skyrail.Game.Flow;

/// <summary>The game record ("Game Info"): how many level records there are, numbered 1 to <see cref="maxLevel"/>.</summary>
public sealed class GameInfo : IValidatedRecord
{
    public const string ResourcePath = "Game Info";
    public const int DefaultMaxLevel = 20;

    /// <summary>The most level records a game may have; beyond it the stored progress could no longer count on.</summary>
    public const int MaxMaxLevel = 999_999;

    public int maxLevel = DefaultMaxLevel;

    /// <summary>The record the game runs with when "Game Info" cannot be loaded.</summary>
    public static GameInfo Fallback { get; } = new();

    public void Validate(RecordErrors errors)
    {
        if (maxLevel < 1 || maxLevel > MaxMaxLevel)
        {
            errors.Add(nameof(maxLevel), $"{maxLevel} is not a number of level records (1 to {MaxMaxLevel}); using {DefaultMaxLevel}");
            maxLevel = DefaultMaxLevel;
        }
    }
}
