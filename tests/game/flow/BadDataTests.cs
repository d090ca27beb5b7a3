/*
 * Starts the game on broken, missing or misleading records and on a damaged settings file, and
 * checks that the trouble is reported clearly while the game stays playable. A test prepares a
 * content folder with ContentFixture, opens an ErrorCapture and only then calls GameRun.Start,
 * because the messages come while records load. The callback given to Start stores the progress
 * that decides which record is asked for. Results are read from GameManager's static members,
 * imported by the using static line, and log.Single() both fetches the message and proves that
 * there was just one.
 */
using Skyrail.Engine.Storage;
using Skyrail.Game.Flow;
using Skyrail.Tests.Game.Support;
using Xunit;
using static Skyrail.Game.Flow.GameManager;

namespace Skyrail.Tests.Game.Flow;

public class BadDataTests
{
    /// <summary>
    /// The rows cover an empty file, a field of the wrong type, a path to an environment that does
    /// not exist, a number in place of a path, and a list in place of a record.
    /// </summary>
    public static TheoryData<string, string> BrokenLevels => new()
    {
        // What the record holds, and a piece of the one message it must give.
        { "", "line" },
        { "{ \"recordNumber\": 5, \"levelPf\": { \"roadLength\": \"long\" } }", "levelPf.roadLength" },
        { "{ \"recordNumber\": 5, \"environmentInfo\": \"Environments/Nowhere\" }", "Environments/Nowhere" },
        { "{ \"recordNumber\": 5, \"environmentInfo\": 12 }", "environmentInfo" },
        { "[1, 2]", "line 1" },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_malformed_level_record_gives_one_message_naming_it_and_the_menu_of_record_1(string json, string detail)
    {
        using var content = ContentFixture.WithLevels(6);
        content.Write("Levels/5", json);
        using var log = new ErrorCapture();

        // Record 5 is stored with level count 9 so that the two can be told apart: the record
        // shown falls back to 1, while the player's count must stay at 9.
        var run = GameRun.Start(content.Root, () => GameRun.Store(5, 9));

        var message = log.Single();
        Assert.Contains("\"Levels/5\"", message);
        Assert.True(message.Contains(detail, StringComparison.Ordinal), message);
        Assert.Contains("record 1", message);
        Assert.Equal(1, CurrentLevelInfo!.recordNumber);
        Assert.Equal(GameStatus.Menu, gameStatus);
        Assert.Equal(9, CurrentLevelCount);
    }

    [Fact]
    public void A_missing_level_record_is_named_once_and_record_1_is_played_at_every_load()
    {
        using var content = ContentFixture.WithLevels(6, skip: 4);
        using var log = new ErrorCapture();

        var run = GameRun.Start(content.Root, () => GameRun.Store(4, 4));
        Assert.Equal(1, CurrentLevelInfo!.recordNumber);
        // The restart asks for the missing record a second time. Since log.Single() is read only
        // afterwards, a message repeated at each load would fail the test.
        GameRun.Manager.RestartLevel();
        run.Host.Step();

        var message = log.Single();
        Assert.Contains("\"Levels/4\" not found", message);
        Assert.Contains("Showing level record 1 instead", message);
        Assert.Equal(1, CurrentLevelInfo!.recordNumber);
    }

    [Fact]
    public void Without_record_1_a_plain_built_in_level_is_shown()
    {
        using var content = ContentFixture.WithLevels(3, skip: 1);
        using var log = new ErrorCapture();

        GameRun.Start(content.Root);

        var message = log.Single();
        Assert.Contains("\"Levels/1\"", message);
        Assert.Contains("built-in", message);
        // The very same built-in instance is expected, and the level object checked next shows
        // that it was really built and not just chosen.
        Assert.Same(LevelInfo.Fallback, CurrentLevelInfo);
        Assert.NotNull(GameRun.Manager.LevelObject);
    }

    [Fact]
    public void Unsound_values_are_reported_one_line_each_and_the_record_is_not_played_with_values_it_does_not_hold()
    {
        using var content = ContentFixture.WithLevels(3);
        // Holds three separate faults: environmentInfo is left out, the road length is negative
        // and the width is too large. Each must get its own line, hence the count of 3.
        content.Write("Levels/2", "{ \"recordNumber\": 2, \"levelPf\": { \"roadLength\": -5, \"roadWidth\": 900 } }");
        using var log = new ErrorCapture();

        GameRun.Start(content.Root, () => GameRun.Store(2, 2));

        Assert.Equal(3, log.Errors.Count);
        Assert.All(log.Errors, m => Assert.Contains("\"Levels/2\"", m));
        Assert.Contains(log.Errors, m => m.Contains("environmentInfo"));
        Assert.Contains(log.Errors, m => m.Contains("levelPf.roadLength"));
        Assert.Contains(log.Errors, m => m.Contains("levelPf.roadWidth"));
        // The fallback is told at the end of the last line, so it does not add a fourth message.
        Assert.EndsWith("Showing level record 1 instead.", log.Errors[^1]);
        Assert.Equal(1, CurrentLevelInfo!.recordNumber);
    }

    /// <summary>
    /// A null means the file is deleted instead of written. 3000000000 is a whole number but
    /// exceeds the largest int, 2147483647. The last row holds an escaped NUL character, which the
    /// message must show in its escaped form; the raw character is among the words in _internals.
    /// </summary>
    public static TheoryData<string?, string> BrokenGameInfos => new()
    {
        { null, "not found" },
        { "{ \"maxLevel\": ", "line 1" },
        { "{ \"maxLevel\": \"twenty\" }", "maxLevel" },
        { "{ \"maxLevel\": 0 }", "maxLevel" },
        { "{ \"maxLevel\": 1.5 }", "expected a whole number" },
        { "{ \"maxLevel\": 3000000000 }", "found 3000000000" },
        { "5", "expected a group of fields in { }, found 5" },
        { "[1]", "found a list [ ]" },
        { "{ \"maxLevel\": 20 } }", "after the end of the record" },
        { "{ \"maxLevel\": \"a\\u0000b\" }", "\"a\\u0000b\"" },
    };

    /// <summary>Words of the runtime that a message about a record never shows.</summary>
    private static readonly string[] _internals = ["System.", "Skyrail.", "isFinalBlock", "JSON", "could not be converted", "\0"];

    [Theory]
    [MemberData(nameof(BrokenGameInfos))]
    public void A_missing_or_malformed_game_record_gives_one_message_and_twenty_records(string? json, string detail)
    {
        using var content = ContentFixture.WithLevels(20);
        if (json is null)
        {
            content.Delete("Game Info");
        }
        else
        {
            content.Write("Game Info", json);
        }

        using var log = new ErrorCapture();

        // Record 20 is the highest one that the default of twenty allows, so playing it shows that
        // the default is in use and not merely reported.
        var run = GameRun.Start(content.Root, () => GameRun.Store(20, 20));
        GameRun.Manager.RestartLevel();
        run.Host.Step();

        var message = log.Single();
        Assert.Contains("\"Game Info\"", message);
        Assert.True(message.Contains(detail, StringComparison.Ordinal), message);
        Assert.All(_internals, word => Assert.DoesNotContain(word, message));
        Assert.Equal(20, MaxLevel);
        Assert.Equal(20, CurrentLevelInfo!.recordNumber);
    }

    [Fact]
    public void A_folder_in_place_of_the_game_record_is_reported_as_a_folder_and_the_game_has_twenty_records()
    {
        using var content = ContentFixture.WithLevels(20);
        content.Delete("Game Info");
        // A folder takes the very name that the record's file would have, so the path exists but
        // cannot be read as a file.
        Directory.CreateDirectory(Path.Combine(content.Root, "Game Info.json"));
        using var log = new ErrorCapture();

        GameRun.Start(content.Root);

        var message = log.Single();
        Assert.Contains("\"Game Info\"", message);
        Assert.Contains("is a folder, not a record file", message);
        // Opening a folder as a file can fail with an access error, which would send a designer
        // looking for a permission problem.
        Assert.DoesNotContain("denied", message);
        Assert.Equal(20, MaxLevel);
    }

    public static TheoryData<string, string, string> MisleadingRecords => new()
    {
        // A record that loads but likely says something else than its designer meant: the file, its
        // contents, and the warning.
        { "Game Info", "{ \"MaxLevel\": 9 }", "unknown field \"MaxLevel\"; did you mean \"maxLevel\"?" },
        { "Levels/5", "{ \"recordNumber\": 7, \"environmentInfo\": \"Environments/Test\", \"levelPf\": {} }", "recordNumber: 7 differs from the number of the file \"Levels/5\"" },
        { "Levels/5", "{ \"recordNumber\": 5, \"environmentInfo\": \"Environments/Test\", \"levelPf\": { \"roadLenght\": 90 } }", "unknown field \"levelPf.roadLenght\"; did you mean \"roadLength\"?" },
    };

    [Theory]
    [MemberData(nameof(MisleadingRecords))]
    public void A_record_that_likely_means_something_else_is_warned_once_and_played_as_its_file_says(string resource, string json, string warning)
    {
        using var content = ContentFixture.WithLevels(20);
        content.Write(resource, json);
        using var log = new ErrorCapture();

        // Progress points at record 5, the file that two of the rows overwrite; the restart then
        // checks that the warning is not given again.
        var run = GameRun.Start(content.Root, () => GameRun.Store(5, 5));
        GameRun.Manager.RestartLevel();
        run.Host.Step();

        var message = log.Single();
        Assert.Contains($"\"{resource}\"", message);
        Assert.Contains(warning, message);
        // The misspelt "MaxLevel" with 9 must not take effect, so the limit stays at 20.
        Assert.Equal(20, MaxLevel);
        // The file's number wins over the one written inside it: Levels/5 is played as 5 even
        // though its text says 7.
        Assert.Equal(5, CurrentLevelInfo!.recordNumber);
        Assert.Equal(5, CurrentLevelCount);
    }

    [Fact]
    public void A_corrupt_settings_file_gives_one_message_and_a_fresh_start_that_still_stores_progress()
    {
        // A new Guid in the name keeps runs at the same time from sharing a settings folder.
        var dir = Path.Combine(Path.GetTempPath(), "skyrail-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The text breaks off before the value of next_level. The 7 ahead of the break is readable
        // but must not be used either, so the game starts at 1.
        File.WriteAllText(Path.Combine(dir, Settings.FileName), "{ \"next_levelSc\": 7, \"next_level\": ");
        try
        {
            using var log = new ErrorCapture();
            var run = GameRun.Start(dataDir: dir);

            var message = log.Single();
            Assert.Contains(Settings.FileName, message);
            Assert.Equal(1, CurrentLevelInfo!.recordNumber);
            Assert.Equal(1, CurrentLevelCount);

            GameRun.Manager.StartGame();
            Success();
            run.Wait(0.6f);
            // Opening the folder again reads the settings back from disk, so the 2 and 2 below
            // prove that the win was written to the file and not only held in memory.
            Settings.Open(dir);
            Assert.Equal((2, 2), (GameRun.StoredRecord, GameRun.StoredLevel));
        }
        finally
        {
            // Settings are static, so they are reset before the folder goes, and later tests do
            // not keep using a deleted path.
            Settings.Reset();
            Directory.Delete(dir, recursive: true);
        }
    }
}
