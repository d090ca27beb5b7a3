using System.Text.Json.Serialization;
using Skyrail.Engine.Resources;

namespace Skyrail.Game.Flow;

/// <summary>
/// One level record ("Levels/" + its number): the environment it is shown in and the content created
/// in the scene when it loads. The environment may be written as the resource path of an environment
/// record (as the shipped records do) or inline.
/// </summary>
public sealed class LevelInfo : IValidatedRecord
{
    public const string ResourcePathPrefix = "Levels/";

    /// <summary>The record's own number, shown in the scenery of the placeholder levels.</summary>
    public int recordNumber;

    /// <summary>The look of this level: sky, city colour, fog colour.</summary>
    [JsonConverter(typeof(RecordReferenceConverter<EnvironmentInfo>))]
    public EnvironmentInfo? environmentInfo;

    /// <summary>The level's content; one copy is created at the world origin when the scene loads.</summary>
    public LevelContent? levelPf;

    /// <summary>The environment, or the default one when the record names none.</summary>
    [JsonIgnore]
    public EnvironmentInfo Environment => environmentInfo ?? EnvironmentInfo.Fallback;

    /// <summary>The content, or an empty road when the record has none.</summary>
    [JsonIgnore]
    public LevelContent Content => levelPf ??= new LevelContent();

    /// <summary>The record the game runs with when not even record 1 can be loaded.</summary>
    public static LevelInfo Fallback { get; } = new() { recordNumber = 1, levelPf = new LevelContent() };

    /// <summary>The record number in a resource path "Levels/N"; null for any other path.</summary>
    public static int? NumberOfPath(string resourcePath) =>
        resourcePath.StartsWith(ResourcePathPrefix, StringComparison.Ordinal)
        && int.TryParse(resourcePath.AsSpan(ResourcePathPrefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)
            ? n
            : null;

    public static string PathOf(int recordNumber) => ResourcePathPrefix + recordNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// This record as a level that starts at stage <paramref name="stage"/> (from 1; past the last, the
    /// last): the earlier stages left out, the rest as they are. <paramref name="started"/> is the stage it starts at.
    /// </summary>
    public LevelInfo FromStage(int stage, out int started)
    {
        var stages = Content.Stages;
        started = Math.Clamp(stage, 1, Math.Max(1, stages.Count));
        if (started == 1)
        {
            return this;
        }

        var tail = new List<StageRecord>(stages.Count - started + 1);
        for (var i = started - 1; i < stages.Count; i++)
        {
            tail.Add(stages[i]);
        }

        return new LevelInfo
        {
            recordNumber = recordNumber,
            environmentInfo = environmentInfo,
            levelPf = new LevelContent { stages = tail, stageTiming = Content.stageTiming },
        };
    }

    public void Validate(RecordErrors errors)
    {
        if (NumberOfPath(errors.ResourcePath) is { } fileNumber && recordNumber != fileNumber)
        {
            // The game finds a record by its file name; a different number inside it is a slip.
            errors.Warn(nameof(recordNumber), $"{recordNumber} differs from the number of the file \"{errors.ResourcePath}\"; the level is shown as record {fileNumber}");
            recordNumber = fileNumber;
        }

        if (environmentInfo is null)
        {
            errors.Add(nameof(environmentInfo), "missing; using the default environment");
        }
        else
        {
            // Written in place, the environment is checked here; named by path, it was checked when it
            // loaded and a second check finds nothing.
            errors.Check(nameof(environmentInfo), environmentInfo);
        }

        if (levelPf is null)
        {
            errors.Add(nameof(levelPf), "missing; using a plain road");
            levelPf = new LevelContent();
        }
        else
        {
            levelPf.Validate(nameof(levelPf), errors);
        }
    }
}
