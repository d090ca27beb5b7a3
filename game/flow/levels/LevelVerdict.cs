using System.Globalization;
using System.Text.RegularExpressions;
using Skyrail.Engine.Resources;

namespace Skyrail.Game.Flow;

/// <summary>
/// The one verdict on a level record, given alike to the game that plays it, to --validate-levels,
/// to --map and to the designers' reload: read against its shape, its values checked, then the rules
/// of the ride. A record is playable only when all of it is sound as written: a value that its own
/// checks would have replaced (a missing environment, a fog colour out of range, an environment record
/// that breaks its own rules) refuses it as surely as a broken ride does, so that what is played is
/// always what the file says. Nothing here throws: a fault of the check itself refuses the record with
/// one line naming it.
/// </summary>
public sealed partial class LevelVerdict
{
    private LevelVerdict(string path, LevelInfo? level, string? report, List<string> problems, List<string> warnings)
    {
        Path = path;
        Level = level;
        Report = report;
        Problems = problems;
        Warnings = warnings;
    }

    /// <summary>"Levels/N".</summary>
    public string Path { get; }

    /// <summary>The record to play; none when it is refused.</summary>
    public LevelInfo? Level { get; }

    public bool Playable => Level is not null;

    /// <summary>Why it is refused, one line each naming the file, the field and the line, as the game logs it; none when it is playable.</summary>
    public string? Report { get; }

    /// <summary>Why it is refused, each "field: problem (line N)" without the file's name, as --validate-levels prints them.</summary>
    public IReadOnlyList<string> Problems { get; }

    /// <summary>What its reading warned about (unknown fields with their nearest names), each naming the file, the field and the line.</summary>
    public IReadOnlyList<string> Warnings { get; }

    /// <summary>The verdict on level record <paramref name="number"/>.</summary>
    public static LevelVerdict Of(int number)
    {
        var path = LevelInfo.PathOf(number);
        var warnings = new List<string>();
        LevelInfo? level;
        string? error;
        try
        {
            Resources.TryLoad(path, out level, out error);
        }
        catch (Exception e)
        {
            return Failed(path, warnings, $"Resource \"{path}\" could not be read: the reading itself failed ({e.GetType().Name}: {e.Message}).");
        }

        Resources.GetWarnings<LevelInfo>(path, warnings);
        if (level is null || error is not null)
        {
            // Refused as written, also when its own checks could have mended it: nothing is played with a value the file does not hold.
            return Failed(path, warnings, error ?? $"Resource \"{path}\" could not be read.");
        }

        List<LevelCheck.Problem> rules;
        try
        {
            rules = LevelCheck.Check(level.Content);
        }
        catch (Exception e)
        {
            return Failed(path, warnings, $"Resource \"{path}\": the level check failed on this record ({e.GetType().Name}: {e.Message}).");
        }

        if (rules.Count == 0)
        {
            return new LevelVerdict(path, level, null, [], warnings);
        }

        var problems = new List<string>(rules.Count);
        var lines = new string[rules.Count];
        for (var i = 0; i < rules.Count; i++)
        {
            var line = Resources.LineOf<LevelInfo>(path, rules[i].Field)?.ToString(CultureInfo.InvariantCulture);
            lines[i] = line is null ? $"Resource \"{path}\", field {rules[i]}" : $"Resource \"{path}\" at line {line}, field {rules[i]}";
            problems.Add(line is null ? rules[i].ToString() : $"{rules[i]} (line {line})");
        }

        return new LevelVerdict(path, null, string.Join('\n', lines), problems, warnings);

        static LevelVerdict Failed(string path, List<string> warnings, string report)
        {
            var problems = new List<string>();
            foreach (var line in report.Split('\n'))
            {
                problems.Add(Plain(line));
            }

            return new LevelVerdict(path, null, report, problems, warnings);
        }
    }

    /// <summary>One line of the loader without its lead naming the resource and its file: "field: problem (line N)".</summary>
    public static string Plain(string line)
    {
        var lead = Lead().Match(line);
        var rest = lead.Success ? lead.Groups["rest"].Value : line;
        var field = FieldAtLine().Match(rest);
        if (field.Success)
        {
            return $"{field.Groups["field"].Value}: {field.Groups["text"].Value.TrimEnd('.')} (line {field.Groups["line"].Value})";
        }

        var named = FieldOnly().Match(rest);
        if (named.Success)
        {
            return $"{named.Groups["field"].Value}: {named.Groups["text"].Value.TrimEnd('.')}";
        }

        var at = AtLine().Match(rest);
        return at.Success ? $"{at.Groups["text"].Value.TrimEnd('.')} ({at.Groups["where"].Value})" : rest.TrimEnd('.');
    }

    [GeneratedRegex("^Resource \"[^\"]*\"(?: \\(.*?\\.json\\))?,? ?(?<rest>.*)$")]
    private static partial Regex Lead();

    [GeneratedRegex("^(?:is malformed )?at line (?<line>\\d+)[^,:]*, field \"?(?<field>[^\":]+)\"?: (?<text>.*)$")]
    private static partial Regex FieldAtLine();

    [GeneratedRegex("^field \"?(?<field>[^\":]+)\"?: (?<text>.*)$")]
    private static partial Regex FieldOnly();

    [GeneratedRegex("^(?:is malformed )?at (?<where>line \\d+[^:]*|unknown line): (?<text>.*)$")]
    private static partial Regex AtLine();
}
