using System.Globalization;
using Skyrail.Engine.Resources;

namespace Skyrail.Game.Flow;

/// <summary>
/// Checks the game's records under the content folder as the game reads them, giving the game's own
/// verdict (<see cref="LevelVerdict"/>): "Game Info" first, then every level record ("Levels/N: ok" or
/// "Levels/N: field: problem (line L); ..."), each record that "Game Info" counts but the folder lacks
/// and each one numbered above its maxLevel (the game never plays those), every environment record,
/// then the shop's record ("Shop/Skates: ok"). Warnings follow their record's line, one line each. A
/// fault of the check itself is one line naming its record, never a crash. Needs no display and
/// touches no settings.
/// </summary>
public static class LevelValidation
{
    public const string EnvironmentsFolder = "Environments";

    /// <summary>
    /// Writes one line per record to <paramref name="output"/>; returns 0 when every record is sound, 1
    /// otherwise. <paramref name="playable"/>, when given, gets the number of each level record the game
    /// would play as it is (sound, and numbered within maxLevel).
    /// </summary>
    public static int ValidateAll(TextWriter output, List<int>? playable = null)
    {
        var failed = 0;
        void Write(string line, IReadOnlyList<string>? warnings = null)
        {
            output.WriteLine(line);
            if (!line.EndsWith(": ok", StringComparison.Ordinal))
            {
                failed++;
            }

            foreach (var warning in warnings ?? [])
            {
                output.WriteLine("  warning: " + LevelVerdict.Plain(warning));
            }
        }

        var maxLevel = GameInfo.DefaultMaxLevel;
        Write(Guarded(GameInfo.ResourcePath, () => GameInfoLine(out maxLevel)));
        var folder = Path.Combine(Resources.ContentRoot, "Levels");
        var numbers = RecordNumbers(folder);
        if (numbers.Count == 0)
        {
            output.WriteLine($"Levels: no level records in \"{folder}\"");
            return 1;
        }

        for (var n = 1; n <= maxLevel && n <= numbers[^1] + 1; n++)
        {
            if (numbers.BinarySearch(n) < 0)
            {
                Write($"{LevelInfo.PathOf(n)}: missing: \"{GameInfo.ResourcePath}\" counts {maxLevel} level records, so the game asks for this one and shows another");
            }
        }

        foreach (var n in numbers)
        {
            var verdict = (LevelVerdict?)null;
            var line = Guarded(LevelInfo.PathOf(n), () => Validate(n, out verdict));
            if (n > maxLevel)
            {
                var above = $"numbered above maxLevel {maxLevel} of \"{GameInfo.ResourcePath}\", so the game never plays it (raise maxLevel to {n} to play it)";
                line = line.EndsWith(": ok", StringComparison.Ordinal) ? line[..^"ok".Length] + above : line + "; " + above;
            }

            Write(line, verdict?.Warnings);
            if (n <= maxLevel && verdict is { Playable: true })
            {
                playable?.Add(n);
            }
        }

        foreach (var environment in RecordNames(Path.Combine(Resources.ContentRoot, EnvironmentsFolder)))
        {
            var path = EnvironmentsFolder + "/" + environment;
            Write(Guarded(path, () => RecordLine<EnvironmentInfo>(path)));
        }

        // The shop's record is checked with the levels: it is read as they are.
        Write(Guarded(Economy.SkateShopInfo.ResourcePath, Economy.SkateShopInfo.ValidateLine));
        return failed == 0 ? 0 : 1;
    }

    /// <summary>The line for record <paramref name="number"/>.</summary>
    public static string Validate(int number) => Validate(number, out _);

    private static string Validate(int number, out LevelVerdict verdict)
    {
        verdict = LevelVerdict.Of(number);
        return verdict.Playable ? $"{verdict.Path}: ok" : $"{verdict.Path}: {string.Join("; ", verdict.Problems)}";
    }

    /// <summary>The line for "Game Info", and the maxLevel the game runs with (its default when the record is refused).</summary>
    public static string GameInfoLine(out int maxLevel)
    {
        maxLevel = GameInfo.DefaultMaxLevel;
        if (!Resources.TryLoad<GameInfo>(GameInfo.ResourcePath, out var info, out var error) || error is not null)
        {
            return $"{GameInfo.ResourcePath}: {Plain(error)}; the game carries on with {GameInfo.DefaultMaxLevel} level records";
        }

        maxLevel = info!.maxLevel;
        return $"{GameInfo.ResourcePath}: ok";
    }

    /// <summary>The line for the record at <paramref name="path"/> read as a <typeparamref name="T"/>: "path: ok" or "path: field: problem; ...".</summary>
    internal static string RecordLine<T>(string path)
        where T : class =>
        Resources.TryLoad<T>(path, out _, out var error) && error is null ? $"{path}: ok" : $"{path}: {Plain(error)}";

    // A fault of the check itself is one line naming the record, and the next record is checked.
    private static string Guarded(string path, Func<string> check)
    {
        try
        {
            return check();
        }
        catch (Exception e)
        {
            return $"{path}: the check itself failed on this record ({e.GetType().Name}: {e.Message})";
        }
    }

    private static List<int> RecordNumbers(string folder)
    {
        var numbers = new List<int>();
        foreach (var name in RecordNames(folder))
        {
            if (int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
            {
                numbers.Add(n);
            }
        }

        numbers.Sort();
        return numbers;
    }

    private static List<string> RecordNames(string folder)
    {
        var names = new List<string>();
        if (Directory.Exists(folder))
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*" + Resources.FileExtension))
            {
                names.Add(Path.GetFileNameWithoutExtension(file));
            }
        }

        names.Sort(StringComparer.Ordinal);
        return names;
    }

    // The loader's message without its lead naming the resource and its file, one line.
    private static string Plain(string? error)
    {
        if (error is null)
        {
            return "could not be read";
        }

        var lines = error.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            lines[i] = LevelVerdict.Plain(lines[i]);
        }

        return string.Join("; ", lines);
    }
}
