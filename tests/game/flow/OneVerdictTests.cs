using Skyrail.Engine.Resources;
using Skyrail.Game.Flow;
using Skyrail.Tests.Game.Support;
using Xunit;

namespace Skyrail.Tests.Game.Flow;

/// <summary>
/// The checker and the game give one verdict on the same files. Each row changes one thing in a sound
/// record 2 of a small content folder (or in the folder's other records), then asks both: the checker's
/// line for the record, and the game scene started on it. A record the checker passes is played with no
/// error logged; a record it refuses is never played (the game shows record 1 and says so on screen).
/// A row fails where the two disagree, or where the verdict is not the row's.
/// </summary>
public sealed class OneVerdictTests
{
    /// <summary>A sound level of two stages, one jump, and one of every piece on the first road.</summary>
    private const string Sound = """
        {
          "recordNumber": 2,
          "environmentInfo": "Environments/Two",
          "levelPf": {
            "stages": [
              {
                "road": { "points": [[0, 6, 0], [0, 6, 120]] },
                "obstacles": [{ "distance": 30, "x": 2 }],
                "speedLanes": [{ "from": 10, "to": 40, "x": -2 }],
                "coinStacks": [{ "from": 10, "to": 40, "x": -2, "count": 6 }],
                "redBarrels": [{ "distance": 50, "x": 2 }],
                "shootingTargets": [{ "distance": 70, "x": 0 }],
                "ramps": [{ "distance": 100, "width": 6, "miniStages": [{ "holder": { "distance": 40 }, "enemies": [[3, 0, 0]] }] }]
              },
              { "road": { "points": [[0, 6, 150], [0, 6, 300]] } }
            ]
          }
        }
        """;

    private const string InlineEnvironment = """{ "name": "Inline", "skyBoxMat": { "topColor": "#102040", "horizonColor": "#C06040" }, "cityColor": "#336699", "verticalFogColor": [1, 0.5, 0.25, 1] }""";

    /// <summary>A change to the sound fixture: what it replaces and by what, in record 2 or in another record of the folder.</summary>
    public sealed record Change(string Record, string Piece, string Replacement);

    private static Change InLevel(string piece, string replacement) => new("Levels/2", piece, replacement);

    public static TheoryData<string, Change?, string?> Cases() => new()
    {
        // The case, what it changes, and what the checker's line for the record holds (null: "ok").
        { "the sound record", null, null },
        { "a misspelt field, only warned about", InLevel("\"count\": 6", "\"count\": 6, \"widht\": 2"), null },
        { "an inline environment", InLevel("\"Environments/Two\"", InlineEnvironment), null },

        // Entries of lists are checked like any field.
        { "a null stage", InLevel("\"stages\": [", "\"stages\": [null, "), "levelPf.stages[0]: missing (the entry is null)" },
        { "a null barrier", InLevel("\"obstacles\": [", "\"obstacles\": [null, "), "levelPf.stages[0].obstacles[0]: missing (the entry is null)" },
        { "a null ramp", InLevel("\"ramps\": [", "\"ramps\": [null, "), "levelPf.stages[0].ramps[0]: missing" },
        { "a null wave", InLevel("\"miniStages\": [", "\"miniStages\": [null, "), "levelPf.stages[0].ramps[0].miniStages[0]: missing" },
        { "a null speed lane", InLevel("\"speedLanes\": [", "\"speedLanes\": [null, "), "levelPf.stages[0].speedLanes[0]: missing" },
        { "a null coin row", InLevel("\"coinStacks\": [", "\"coinStacks\": [null, "), "levelPf.stages[0].coinStacks[0]: missing" },
        { "a null barrel", InLevel("\"redBarrels\": [", "\"redBarrels\": [null, "), "levelPf.stages[0].redBarrels[0]: missing" },
        { "a null target", InLevel("\"shootingTargets\": [", "\"shootingTargets\": [null, "), "levelPf.stages[0].shootingTargets[0]: missing" },
        { "a barrier written as {}", InLevel("{ \"distance\": 30, \"x\": 2 }", "{}"), "levelPf.stages[0].obstacles[0].distance: missing" },
        { "a wave with no holder", InLevel("\"holder\": { \"distance\": 40 }, ", ""), "levelPf.stages[0].ramps[0].miniStages[0].holder: missing" },
        { "a road with no points", InLevel("\"road\": { \"points\": [[0, 6, 150], [0, 6, 300]] }", "\"road\": { \"width\": 8 }"), "levelPf.stages[1].road.points: missing" },

        // Sizes past their limits.
        { "too many barrels", InLevel("\"redBarrels\": [{ \"distance\": 50, \"x\": 2 }]", "\"redBarrels\": [" + string.Join(", ", Enumerable.Repeat("{ \"distance\": 50, \"x\": 2 }", LevelLimits.PiecesOfAKind + 1)) + "]"), $"levelPf.stages[0].redBarrels: holds {LevelLimits.PiecesOfAKind + 1} entries; at most {LevelLimits.PiecesOfAKind} fit here" },
        { "a record file too large", InLevel("\"recordNumber\": 2,", "\"recordNumber\": 2, " + new string(' ', (int)Skyrail.Engine.Resources.Resources.MaxRecordBytes)), "a record file may hold at most" },

        // Values the game would replace with its defaults refuse the record in both.
        { "no environment", InLevel("\"environmentInfo\": \"Environments/Two\",", ""), "environmentInfo: missing" },
        { "an inline environment with a null sky", InLevel("\"Environments/Two\"", InlineEnvironment.Replace("{ \"topColor\": \"#102040\", \"horizonColor\": \"#C06040\" }", "null")), "environmentInfo.skyBoxMat: missing" },
        { "an inline environment's city colour out of range", InLevel("\"Environments/Two\"", InlineEnvironment.Replace("\"#336699\"", "[2, 0, 0, 1]")), "environmentInfo.cityColor: [2, 0, 0, 1] is not a colour" },
        { "an environment's fog colour of -5", new("Environments/Two", "[1, 0.5, 0.25, 1]", "[-5, 0.5, 0.25, 1]"), "environmentInfo: " },
        { "an environment's fog colour of 1e6", new("Environments/Two", "[1, 0.5, 0.25, 1]", "[1e6, 0.5, 0.25, 1]"), "environmentInfo: " },
        { "an environment named by a level record", InLevel("\"Environments/Two\"", "\"Levels/1\""), "environmentInfo: " },
        { "a road length out of range", InLevel("\"stages\": [", "\"roadLength\": 5, \"stages\": ["), "levelPf.roadLength: 5 is outside" },

        // The rules of the ride.
        { "a wave without enemies", InLevel("[[3, 0, 0]]", "[]"), "levelPf.stages[0].ramps[0].miniStages[0].enemies: a wave needs at least one enemy (line 13)" },
        { "two stages with an empty ramp list", InLevel("\"ramps\": [{ \"distance\": 100, \"width\": 6, \"miniStages\": [{ \"holder\": { \"distance\": 40 }, \"enemies\": [[3, 0, 0]] }] }]", "\"ramps\": []"), "levelPf.stages[0].ramps: a stage before the last needs a ramp" },
        { "a ramp with no waves on the last stage", InLevel("{ \"points\": [[0, 6, 150], [0, 6, 300]] }", "{ \"points\": [[0, 6, 150], [0, 6, 300]] }, \"ramps\": [{ \"distance\": 120 }]"), "levelPf.stages[1].ramps[0]: a ramp on the last stage's road has no road to land on" },
        { "a barrier at the very start", InLevel("{ \"distance\": 30, \"x\": 2 }", "{ \"distance\": 0, \"x\": 0 }"), "levelPf.stages[0].obstacles[0]: 0 m into the first road" },
        { "a target sliding across the only way past a barrier", InLevel("{ \"distance\": 30, \"x\": 2 }", "{ \"distance\": 69, \"x\": 2.6, \"width\": 1.4 }, { \"distance\": 69, \"x\": -2.6, \"width\": 1.4 }"), "levelPf.stages[0].obstacles[0]: with the pieces beside it" },
        { "a road under the ground", InLevel("[[0, 6, 150], [0, 6, 300]]", "[[0, -1, 150], [0, -1, 300]]"), "under the ground" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_checker_and_the_game_give_one_verdict(string what, Change? change, string? refusal)
    {
        using var content = ContentFixture.WithLevels(3);
        content.Write("Levels/2", Sound);
        // Record 2's own environment, so that breaking it leaves record 1 to fall back on.
        content.Write("Environments/Two", File.ReadAllText(Path.Combine(content.Root, "Environments/Test.json")));
        if (change is not null)
        {
            var file = Path.Combine(content.Root, change.Record + ".json");
            var text = File.ReadAllText(file);
            Assert.True(text.Contains(change.Piece, StringComparison.Ordinal), $"{what}: the fixture {change.Record} holds no {change.Piece}");
            File.WriteAllText(file, text.Replace(change.Piece, change.Replacement, StringComparison.Ordinal));
        }

        var checker = CheckerLine(content, 2);
        var (played, errors, banner) = GameVerdict(content, 2);

        var said = $"{what}\nchecker: {checker}\ngame played record {played}; errors:\n{string.Join("\n", errors)}\nbanner: {banner}";
        var checkerPasses = checker == "Levels/2: ok";
        var gamePlays = played == 2 && errors.Count == 0;
        Assert.True(checkerPasses == gamePlays, "the checker and the game disagree: " + said);
        if (refusal is null)
        {
            Assert.True(checkerPasses, said);
            return;
        }

        Assert.True(!checkerPasses && checker.Contains(refusal, StringComparison.Ordinal), said);
        Assert.True(played == 1, said);
        Assert.True(banner is not null && banner.Contains("Levels/2", StringComparison.Ordinal) && banner.Contains("level record 1", StringComparison.Ordinal), said);
    }

    public static TheoryData<string, string?, string?> ShopCases() => new()
    {
        // The case, what replaces the shipped record's first "items": [ (null: nothing), and what the checker's line holds (null: "ok").
        { "the shipped shop", null, null },
        { "a null skate", "\"items\": [null, ", "items[0]: missing (the entry is null)" },
        { "a skate of no fields", "\"items\": [{}, ", "items[0]" },
        { "two skates of one key", "\"items\": [{ \"itemName\": \"Twin\", \"price\": 5, \"storageKey\": \"skate_twin\" }, { \"itemName\": \"Twin 2\", \"price\": 5, \"storageKey\": \"skate_twin\" }, ", "items[1].storageKey" },
    };

    /// <summary>The shop's record joins the one verdict: the checker passes it exactly when the game reads it without a word.</summary>
    [Theory]
    [MemberData(nameof(ShopCases))]
    public void The_checker_and_the_game_give_one_verdict_on_the_shop(string what, string? items, string? refusal)
    {
        using var content = ContentFixture.WithLevels(2);
        var file = Path.Combine(content.Root, Skyrail.Game.Economy.SkateShopInfo.ResourcePath + ".json");
        if (items is not null)
        {
            var text = File.ReadAllText(file);
            var at = text.IndexOf("\"items\": [", StringComparison.Ordinal);
            File.WriteAllText(file, text[..at] + items + text[(at + "\"items\": [".Length)..]);
        }

        var checker = CheckerLines(content, out _).Find(l => l.StartsWith("Shop/Skates: ", StringComparison.Ordinal)) ?? "(no line)";
        using var log = new ErrorCapture();
        GameRun.Start(content.Root);
        _ = Skyrail.Game.Economy.SkateShopInfo.Load();
        var said = log.Errors.FindAll(e => e.Contains("\"Shop/Skates\"", StringComparison.Ordinal));

        var message = $"{what}\nchecker: {checker}\ngame:\n{string.Join("\n", said)}";
        Assert.True((checker == "Shop/Skates: ok") == (said.Count == 0), "the checker and the game disagree: " + message);
        Assert.True(refusal is null ? checker == "Shop/Skates: ok" : checker.Contains(refusal, StringComparison.Ordinal), message);
    }

    [Fact]
    public void A_damaged_game_info_is_refused_by_both_and_the_game_says_it_carries_on_with_twenty()
    {
        using var content = ContentFixture.WithLevels(3);
        content.Write("Game Info", "{ \"maxLevel\": \"twenty\" }");

        var lines = CheckerLines(content, out var exit);
        using var log = new ErrorCapture();
        GameRun.Start(content.Root);

        Assert.Equal(1, exit);
        Assert.StartsWith("Game Info: maxLevel: expected a whole number", lines[0]);
        Assert.EndsWith("the game carries on with 20 level records", lines[0]);
        Assert.Contains(log.Errors, e => e.Contains("\"Game Info\"") && e.Contains("Carrying on with 20 level records"));
    }

    [Fact]
    public void A_record_above_max_level_is_reported_and_one_missing_below_it_too()
    {
        using var content = ContentFixture.WithLevels(3, skip: 2);
        content.WriteLevel(4);

        var lines = CheckerLines(content, out var exit);

        Assert.Equal(1, exit);
        Assert.Contains("Levels/2: missing: \"Game Info\" counts 3 level records, so the game asks for this one and shows another", lines);
        Assert.Contains("Levels/4: numbered above maxLevel 3 of \"Game Info\", so the game never plays it (raise maxLevel to 4 to play it)", lines);
        // The game's clamp stays: asked for record 4, it plays record 3.
        GameRun.Start(content.Root, () => GameRun.Store(4, 4));
        Assert.Equal(3, GameManager.CurrentLevelInfo!.recordNumber);
    }

    private static string CheckerLine(ContentFixture content, int number)
    {
        var prefix = LevelInfo.PathOf(number) + ": ";
        foreach (var line in CheckerLines(content, out _))
        {
            if (line.StartsWith(prefix, StringComparison.Ordinal))
            {
                return line;
            }
        }

        return "(no line)";
    }

    private static List<string> CheckerLines(ContentFixture content, out int exit)
    {
        Resources.ContentRoot = content.Root;
        var output = new StringWriter();
        try
        {
            exit = LevelValidation.ValidateAll(output);
        }
        finally
        {
            Resources.ContentRoot = Resources.DefaultContentRoot;
        }

        return [.. output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)];
    }

    /// <summary>The game scene started on record <paramref name="number"/>: the record it plays, the error lines it logs, the banner it shows.</summary>
    private static (int Played, List<string> Errors, string? Banner) GameVerdict(ContentFixture content, int number)
    {
        using var log = new ErrorCapture();
        GameRun.Start(content.Root, () => GameRun.Store(number, number));
        var errors = new List<string>();
        foreach (var line in log.Errors)
        {
            // Warnings (a misspelt field) are said, not held against the record.
            if (!line.Contains("unknown field", StringComparison.Ordinal))
            {
                errors.Add(line);
            }
        }

        return (GameManager.CurrentLevelInfo!.recordNumber, errors, Skyrail.Engine.Scenes.EngineObject.FindObjectOfType<RecordWatcher>()?.Shown);
    }
}
