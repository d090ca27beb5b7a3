using Skyrail.Engine.Core;
using Skyrail.Engine.Host;
using Skyrail.Engine.Resources;

namespace Skyrail.Game.Flow;

/// <summary>
/// Loads level records as the game plays them: read, their values checked, then the rules of the ride
/// (<see cref="LevelCheck"/>). A record that cannot be played is reported once and another is shown.
/// </summary>
public static class LevelLoader
{
    // Records whose problems have been reported: each is reported once, not at every scene load.
    private static readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    static LevelLoader()
    {
        Host.AddResetHook(static () => _reported.Clear());
    }

    /// <summary>
    /// The level record <paramref name="record"/>, clamped into 1..<paramref name="maxLevel"/>. A record that
    /// cannot be played is reported once (naming it) and record 1 is shown instead; when not even record 1
    /// loads, a plain built-in level is.
    /// </summary>
    public static LevelInfo Playable(int record, int maxLevel)
    {
        var number = record < 1 ? 1 : record > maxLevel ? maxLevel : record;
        if (TryLoad(number, out var level, out var error))
        {
            return level!;
        }

        string? firstError = null;
        if (number != 1 && TryLoad(1, out var first, out firstError))
        {
            ReportOnce(LevelInfo.PathOf(number), error + " Showing level record 1 instead.");
            return first!;
        }

        ReportOnce(LevelInfo.PathOf(number), error + " Showing a plain built-in level instead.");
        if (number != 1)
        {
            ReportOnce(LevelInfo.PathOf(1), firstError!);
        }

        return LevelInfo.Fallback;
    }

    /// <summary>
    /// The level record <paramref name="number"/> as the game plays it, without any fallback: false with
    /// the reasons (one per line, naming the file, the field and the line) when it cannot be read, holds a
    /// value its own checks would replace, or breaks a rule of the ride: the verdict of --validate-levels.
    /// </summary>
    public static bool TryLoad(int number, out LevelInfo? level, out string? error)
    {
        var verdict = LevelVerdict.Of(number);
        level = verdict.Level;
        error = verdict.Report;
        return verdict.Playable;
    }

    /// <summary>Writes the problems of the record at <paramref name="path"/>, one line each, the first time only.</summary>
    internal static void ReportOnce(string path, string message)
    {
        if (!_reported.Add(path))
        {
            return;
        }

        foreach (var line in message.Split('\n'))
        {
            Log.Error(line);
        }
    }
}
