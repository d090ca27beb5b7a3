using System.Globalization;
using Skyrail.Engine.Resources;

namespace Skyrail.Game.Flow;

/// <summary>
/// Checks every level record under the content folder as the game would load it: read against its
/// shape, its values checked, then the rules of the ride. One line per record, "Levels/N: ok" or
/// "Levels/N: field: problem", then the shop's record as one more line ("Shop/Skates: ok"); needs no
/// display and touches no settings.
/// </summary>
public static class LevelValidation
{
    /// <summary>Writes one line per record to <paramref name="output"/>; returns 0 when every record is sound, 1 otherwise.</summary>
    public static int ValidateAll(TextWriter output)
    {
        var folder = Path.Combine(Resources.ContentRoot, "Levels");
        var numbers = new List<int>();
        if (Directory.Exists(folder))
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*.json"))
            {
                if (int.TryParse(Path.GetFileNameWithoutExtension(file), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
                {
                    numbers.Add(n);
                }
            }
        }

        if (numbers.Count == 0)
        {
            output.WriteLine($"Levels: no level records in \"{folder}\"");
            return 1;
        }

        numbers.Sort();
        var failed = 0;
        foreach (var n in numbers)
        {
            var line = Validate(n);
            output.WriteLine(line);
            if (!line.EndsWith(": ok", StringComparison.Ordinal))
            {
                failed++;
            }
        }

        // The shop's record is checked with the levels: it is read as they are.
        var shop = Economy.SkateShopInfo.ValidateLine();
        output.WriteLine(shop);
        if (!shop.EndsWith(": ok", StringComparison.Ordinal))
        {
            failed++;
        }

        return failed == 0 ? 0 : 1;
    }

    /// <summary>The line for record <paramref name="number"/>.</summary>
    public static string Validate(int number)
    {
        var path = LevelInfo.PathOf(number);
        if (!Resources.TryLoad<LevelInfo>(path, out var level, out var error))
        {
            return $"{path}: {Plain(error, path)}";
        }

        if (error is not null)
        {
            return $"{path}: {Plain(error, path)}";
        }

        if (level!.recordNumber != number)
        {
            return $"{path}: recordNumber: {level.recordNumber} differs from the file's number {number}";
        }

        var problems = LevelCheck.Check(level.Content);
        return problems.Count == 0 ? $"{path}: ok" : $"{path}: {string.Join("; ", problems)}";
    }

    // The loader's message without its "Resource ... (file), field " lead, one line.
    internal static string Plain(string? error, string path)
    {
        var text = (error ?? "could not be read").ReplaceLineEndings("; ");
        var field = text.IndexOf(", field ", StringComparison.Ordinal);
        return field >= 0 && text.StartsWith("Resource \"" + path, StringComparison.Ordinal) ? text[(field + ", field ".Length)..] : text;
    }
}
