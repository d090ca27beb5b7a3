/*
 * Checks how the resource loader reads the stages of a level from JSON and how it reports what it
 * cannot read. The first three tests replace pieces of one sound text, write the result as
 * Levels/4 under a fixture's root and load it as a StagedLevel while a capture collects the log. A
 * bad value costs the whole record, which loads as null, while a null in an optional field or an
 * unknown field name does not. The last test puts the shipped records through the same loader.
 */
using Skyrail.Engine.Core;
using Skyrail.Engine.Resources;
using Skyrail.Game.Flow;
using Skyrail.Tests.Game.Support;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Game.Flow;

/// <summary>
/// In each test TestHost.Create comes first and the log capture is opened just before the loading,
/// so that it holds only what the loading reports.
/// </summary>
public class LevelRecordReadingTests
{
    /// <summary>The stage part of a level record, read on its own.</summary>
    public sealed class StagedLevel
    {
        public List<StageRecord> stages = [];
        public StageTiming stageTiming = new();
    }

    private const string Sound = """
        {
          "stageTiming": { "delayBeforeEnemiesTriggerRange": [0.2, 0.5] },
          "stages": [
            {
              "road": { "points": [[0, 0, 0], [0, 0, 80]], "yFollowOffset": 0.5 },
              "speedLanes": [{ "from": 10, "to": 30, "x": -2 }],
              "obstacles": [{ "distance": 40, "x": 2 }],
              "coinStacks": [{ "from": 5, "to": 25, "x": -2, "count": 6 }],
              "ramps": [{ "distance": 60, "miniStages": [{ "holder": { "distance": 20 }, "enemies": [[-2, 0, 0], [2, 0, 1]] }] }]
            },
            {
              "road": { "points": [[0, -2, 100], [0, -2, 180]], "afterJumpEvaluateVal": [0.05, 0.1] },
              "redBarrels": [{ "distance": 30, "x": 1 }],
              "ramps": [{ "distance": 60, "isLongRamp": true, "miniStages": [{ "holder": { "distance": 20 }, "enemies": [[0, 0, 0]] }] }]
            },
            {
              "road": { "points": [[0, -4, 200], [0, -4, 260]] },
              "shootingTargets": [{ "distance": 20, "facing": 90 }],
              "ramps": [{ "distance": 30 }]
            }
          ]
        }
        """;

    /// <summary>
    /// Indexes in the paths count from 0, so stages[2] is the third stage. The number 1e39 is valid
    /// JSON but beyond the largest float, about 3.4e38, and is refused instead of becoming
    /// infinity. Values are not converted either: 1 does not pass for true, and 2.5 is not cut to
    /// 2.
    /// </summary>
    public static TheoryData<string, string, string> BrokenLevels => new()
    {
        // What replaces a piece of the sound record, what it is replaced by, and what the message says.
        { "\"ramps\": [{ \"distance\": 30 }]", "\"ramps\": [{ \"distance\": 30, \"isLongRamp\": \"yes\" }]", "field \"stages[2].ramps[0].isLongRamp\": expected true or false, found \"yes\"" },
        { "\"isLongRamp\": true", "\"isLongRamp\": 1", "field \"stages[1].ramps[0].isLongRamp\": expected true or false, found 1" },
        { "\"ramps\": [{ \"distance\": 30 }]", "\"ramps\": { \"distance\": 30 }", "field \"stages[2].ramps\": expected a list in [ ], found a group of fields { }" },
        { "\"holder\": { \"distance\": 20 }, \"enemies\": [[0, 0, 0]]", "\"holder\": [20], \"enemies\": [[0, 0, 0]]", "field \"stages[1].ramps[0].miniStages[0].holder\": expected a group of fields in { }, found a list [ ]" },
        { "\"enemies\": [[0, 0, 0]]", "\"enemies\": [[0, 0, 0]], \"shootPlayerAfterElapsed\": \"late\"", "field \"stages[1].ramps[0].miniStages[0].shootPlayerAfterElapsed\": expected a number, found \"late\"" },
        { "[2, 0, 1]", "\"right\"", "field \"stages[0].ramps[0].miniStages[0].enemies[1]\"" },
        { "[0, 0, 80]", "[0, 80]", "field \"stages[0].road.points[1]\"" },
        { "[0.05, 0.1]", "[0.05]", "field \"stages[1].road.afterJumpEvaluateVal\"" },
        { "\"yFollowOffset\": 0.5", "\"yFollowOffset\": \"high\"", "field \"stages[0].road.yFollowOffset\": expected a number, found \"high\"" },
        { "\"count\": 6", "\"count\": 2.5", "field \"stages[0].coinStacks[0].count\": expected a whole number" },
        { "\"facing\": 90", "\"facing\": null", "field \"stages[2].shootingTargets[0].facing\": expected a number, found null" },
        { "[0.2, 0.5]", "\"0..1\"", "field \"stageTiming.delayBeforeEnemiesTriggerRange\"" },
        { "\"distance\": 40", "\"distance\": 1e39", "field \"stages[0].obstacles[0].distance\": expected a number from -3.4e38 to 3.4e38, found 1e39" },
        { "[2, 0, 1]", "[2, 0, -1e39]", "field \"stages[0].ramps[0].miniStages[0].enemies[1]\": expected a number from -3.4e38 to 3.4e38, found -1e39" },
        // A field written without "?" always holds a value: null is refused where the code counts on one.
        { "\"road\": { \"points\": [[0, -4, 200], [0, -4, 260]] }", "\"road\": null", "field \"stages[2].road\": expected a group of fields in { }, found null" },
        { "\"redBarrels\": [{ \"distance\": 30, \"x\": 1 }]", "\"redBarrels\": null", "field \"stages[1].redBarrels\": expected a list in [ ], found null" },
        { "\"enemies\": [[0, 0, 0]]", "\"enemies\": null", "field \"stages[1].ramps[0].miniStages[0].enemies\": expected a list in [ ], found null" },
        { "[2, 0, 1]", "null", "field \"stages[0].ramps[0].miniStages[0].enemies[1]\": expected a list of numbers [ ] or a group of fields { } named x, y, z, found null" },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_bad_value_deep_in_a_level_is_named_by_its_path(string piece, string replacement, string message)
    {
        TestHost.Create();
        using var content = new ContentFixture();
        Resources.ContentRoot = content.Root;
        // Replace leaves the text as it is when the piece is missing, and the sound record would
        // then load; this check shows a stale row for what it is.
        Assert.Contains(piece, Sound);
        content.Write("Levels/4", Sound.Replace(piece, replacement, StringComparison.Ordinal));
        using var log = new ErrorCapture();

        var level = Resources.Load<StagedLevel>("Levels/4");

        // A single line is expected, so one bad value must not set off complaints about the fields
        // around it.
        var line = log.Single();
        Assert.Null(level);
        Assert.Contains("\"Levels/4\"", line);
        Assert.Contains(message, line);
    }

    [Fact]
    public void A_sound_level_loads_with_optional_fields_left_out_or_null_and_a_misspelt_field_only_warned()
    {
        TestHost.Create();
        using var content = new ContentFixture();
        Resources.ContentRoot = content.Root;
        // The misspelling differs from the real name only in the case of one letter, so this also
        // shows that names are matched by case.
        content.Write("Levels/4", Sound
            .Replace("\"afterJumpEvaluateVal\": [0.05, 0.1]", "\"afterJumpEvaluateVal\": null", StringComparison.Ordinal)
            .Replace("\"isLongRamp\": true", "\"isLongramp\": true", StringComparison.Ordinal));
        using var log = new ErrorCapture();

        var level = Resources.Load<StagedLevel>("Levels/4");

        Assert.NotNull(level);
        Assert.Equal(3, level.stages.Count);
        // The null written here and the yFollowOffset left out of the same road both read as null.
        Assert.Null(level.stages[1].road.afterJumpEvaluateVal);
        Assert.Equal(0.5f, level.stages[0].road.yFollowOffset);
        Assert.Null(level.stages[1].road.yFollowOffset);
        Assert.Equal(new System.Numerics.Vector3(2, 0, 1), level.stages[0].ramps[0].miniStages[0].enemies[1]);
        // The file says true, but under the misspelt name, so the field keeps its default of
        // false.
        Assert.False(level.stages[1].ramps[0].isLongRamp);
        // The capture takes in warnings as well, and this must be the only entry although the
        // level loaded.
        var warning = log.Single();
        Assert.Contains("line 14: unknown field \"stages[1].ramps[0].isLongramp\"; did you mean \"isLongRamp\"?", warning);
    }

    [Fact]
    public void Every_bad_entry_of_a_level_is_named_in_file_order_before_the_record_is_refused()
    {
        TestHost.Create();
        using var content = new ContentFixture();
        Resources.ContentRoot = content.Root;
        // Five faults on five different lines: a point with two numbers, and four values of the
        // wrong kind. The quoted "true" is one of them, as text is not read as a boolean.
        content.Write("Levels/4", Sound
            .Replace("[0, 0, 80]", "[0, 80]", StringComparison.Ordinal)
            .Replace("\"count\": 6", "\"count\": \"six\"", StringComparison.Ordinal)
            .Replace("[2, 0, 1]", "\"ahead\"", StringComparison.Ordinal)
            .Replace("\"isLongRamp\": true", "\"isLongRamp\": \"true\"", StringComparison.Ordinal)
            .Replace("\"facing\": 90", "\"facing\": \"left\"", StringComparison.Ordinal));
        using var log = Log.Capture();

        Assert.Null(Resources.Load<StagedLevel>("Levels/4"));

        // Assert.Collection wants exactly one line per check, in this order, so a missing, extra
        // or swapped line fails. The reader therefore has to go on past each bad value before it
        // refuses the record.
        Assert.Collection(
            log.Lines,
            line => Assert.Contains("line 5, field \"stages[0].road.points[1]\"", line),
            line => Assert.Contains("line 8, field \"stages[0].coinStacks[0].count\"", line),
            line => Assert.Contains("line 9, field \"stages[0].ramps[0].miniStages[0].enemies[1]\"", line),
            line => Assert.Contains("line 14, field \"stages[1].ramps[0].isLongRamp\"", line),
            line => Assert.Contains("line 18, field \"stages[2].shootingTargets[0].facing\"", line));
        Assert.All(log.Entries, e => Assert.Equal(LogLevel.Error, e.Level));
    }

    [Fact]
    public void The_shipped_game_and_level_records_read_without_a_word()
    {
        TestHost.Create();
        using var log = new ErrorCapture();

        Assert.NotNull(Resources.Load<GameInfo>(GameInfo.ResourcePath));
        // Only files directly in the folder are listed; subfolders are not searched.
        var levels = Directory.GetFiles(Path.Combine(Resources.DefaultContentRoot, "Levels"), "*.json");
        foreach (var file in levels)
        {
            var path = LevelInfo.ResourcePathPrefix + Path.GetFileNameWithoutExtension(file);
            // The path is the failure message, so a record that does not load is named.
            Assert.True(Resources.Load<LevelInfo>(path) is not null, path);
        }

        // Without files the loop above would pass and prove nothing.
        Assert.NotEmpty(levels);
        Assert.Empty(log.Errors);
    }
}
