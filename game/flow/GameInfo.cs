using Skyrail.Engine.Resources;

namespace Skyrail.Game.Flow;

/// <summary>The game record ("Game Info"): how many level records there are, numbered 1 to <see cref="maxLevel"/>.</summary>
public sealed class GameInfo : IValidatedRecord
{
    public const string ResourcePath = "Game Info";
    public const int DefaultMaxLevel = 20;

    public int maxLevel = DefaultMaxLevel;

    /// <summary>The record the game runs with when "Game Info" cannot be loaded.</summary>
    public static GameInfo Fallback { get; } = new();

    public void Validate(RecordErrors errors)
    {
        if (maxLevel < 1)
        {
            errors.Add(nameof(maxLevel), $"{maxLevel} is not a number of level records (at least 1); using {DefaultMaxLevel}");
            maxLevel = DefaultMaxLevel;
        }
    }
}
