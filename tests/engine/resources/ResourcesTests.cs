/*
 * Tests the static Resources loader from end to end: reading JSON records, caching, log messages,
 * path and link checks, validation and records that load other records. A typical test writes a
 * file with Write, starts a log capture, calls Load and then checks both the returned record and
 * the exact log entries. The nested record types supply the fields whose names, types and limits
 * appear in the expected messages. ContentRoot and the cache are static, so the constructor sets
 * the root after creating a host, and Dispose resets the loader before deleting the folder.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Skyrail.Engine.Core;
using Skyrail.Engine.Resources;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Engine.Resources;

public sealed class ResourcesTests : IDisposable
{
    /// <summary>
    /// A new instance is built for each test case, so each gets its own folder. Some tests also
    /// create siblings named after it, such as the "-outside" folder, which the unique name keeps
    /// apart too.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "skyrail-content-" + Guid.NewGuid().ToString("N"));

    public ResourcesTests()
    {
        // Must come before ContentRoot is set: creating a host restores the default content folder
        // and empties the cache.
        TestHost.Create();
        Directory.CreateDirectory(_root);
        Skyrail.Engine.Resources.Resources.ContentRoot = _root;
    }

    /// <summary>
    /// Records must give these by exact name. The numbers are refused, even 1, which is the value
    /// of Hard, and so are "hard" and "Easy, Hard".
    /// </summary>
    public enum Difficulty
    {
        Easy = 0,
        Hard = 1,
    }

    /// <summary>
    /// The field names and their order are part of the expected messages: the warning for an
    /// unknown field with no near match lists them as declared here. Renaming, adding or moving a
    /// field means updating that row.
    /// </summary>
    public sealed class LevelRecord
    {
        /// <summary>
        /// Leaving this field out fails the load; the other fields here keep their initial values
        /// when absent.
        /// </summary>
        [JsonRequired]
        public string name = "";
        public int coinCount;
        public Vector2 speedRange;
        public Vector3 finishOffset;
        public Color skyColor = Color.White;
        public Difficulty difficulty;

        /// <summary>
        /// A fourth entry would pass the limit. The five-entry row expects the whole record to be
        /// refused, not the list cut to three.
        /// </summary>
        [MaxEntries(3)]
        public List<StageRecord> stages = new();
    }

    public sealed class StageRecord
    {
        /// <summary>
        /// The C# required modifier makes the JSON reader demand this field, as JsonRequired does
        /// for name, and the error carries the entry's path, such as stages[0].waves.
        /// </summary>
        public required int waves;
        public float delay;
        /// <summary>
        /// Nullable, so that the enum name check is also tried through Nullable: 7 in the second
        /// entry must be reported as stages[1].difficulty.
        /// </summary>
        public Difficulty? difficulty;
    }

    /// <summary>
    /// Covers both ways a rule can end: slowness is reported and repaired, while lives is reported
    /// and left alone. Either way the load still returns the record.
    /// </summary>
    public sealed class CheckedRecord : IValidatedRecord
    {
        public float slowness = 10f;
        public int lives = 1;

        public void Validate(RecordErrors errors)
        {
            if (slowness < 1f)
            {
                errors.Add(nameof(slowness), "must be at least 1");
                slowness = 1f;
            }

            if (lives <= 0)
            {
                errors.Add(nameof(lives), "must be positive");
            }
        }
    }

    /// <summary>A record that names another record by path, loaded while it is read.</summary>
    public sealed class LinkRecord
    {
        [JsonConverter(typeof(LinkConverter))]
        public LinkRecord? next;
    }

    public sealed class LinkConverter : JsonConverter<LinkRecord>
    {
        /// <summary>
        /// Reads the string as a resource path and loads that record while the outer load is still
        /// running. A failed inner load is rethrown as a JsonException, so the outer record fails
        /// too instead of silently holding null.
        /// </summary>
        public override LinkRecord? Read(ref System.Text.Json.Utf8JsonReader reader, Type typeToConvert, System.Text.Json.JsonSerializerOptions options)
        {
            var path = reader.GetString()!;
            return Skyrail.Engine.Resources.Resources.TryLoad<LinkRecord>(path, out var record, out var error)
                ? record
                : throw new System.Text.Json.JsonException(error);
        }

        /// <summary>
        /// These records are only read in the tests, so writing one is an error.
        /// </summary>
        public override void Write(System.Text.Json.Utf8JsonWriter writer, LinkRecord value, System.Text.Json.JsonSerializerOptions options) =>
            throw new NotSupportedException();
    }

    public void Dispose()
    {
        // Clears the loader's static state first, so that no root or cached record from this
        // folder carries over into the next test.
        Skyrail.Engine.Resources.Resources.Reset();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Takes the same path that Load takes, without the extension, and creates any folders in
    /// between. An existing file is overwritten, which the cache tests use to change a record
    /// behind the loader's back.
    /// </summary>
    private void Write(string resourcePath, string json)
    {
        var file = Path.Combine(_root, resourcePath + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    private static T? Load<T>(string path)
        where T : class => Skyrail.Engine.Resources.Resources.Load<T>(path);

    [Fact]
    public void A_good_record_loads_with_its_fields_values_and_enums()
    {
        // Also shows what the reader tolerates: a comment, a comma after the last stage, vectors
        // as a list or as named parts, and a part left out. The missing "y" becomes 0, and a
        // colour of six hex digits gets alpha 1.
        Write("Levels/3", """
            {
              // designers may comment
              "name": "Dunes",
              "coinCount": 40,
              "speedRange": [8, 14.5],
              "finishOffset": { "x": 1, "z": -2 },
              "skyColor": "#336699",
              "difficulty": "Hard",
              "stages": [ { "waves": 2, "delay": 0.5 }, { "waves": 3 }, ],
            }
            """);
        using var log = Log.Capture();

        var level = Load<LevelRecord>("Levels/3");

        Assert.Empty(log.Lines);
        Assert.NotNull(level);
        Assert.Equal("Dunes", level.name);
        Assert.Equal(40, level.coinCount);
        Assert.Equal(new Vector2(8f, 14.5f), level.speedRange);
        Assert.Equal(new Vector3(1f, 0f, -2f), level.finishOffset);
        // Hex 33 is 51, and 51 / 255 is 0.2; the comparison is to five decimals because the
        // channel is a float.
        Assert.Equal(0x33 / 255f, level.skyColor.R, 5);
        Assert.Equal(1f, level.skyColor.A);
        Assert.Equal(Difficulty.Hard, level.difficulty);
        Assert.Equal([2, 3], level.stages.Select(s => s.waves));
        Assert.Equal(0.5f, level.stages[0].delay);
    }

    [Fact]
    public void Loaded_records_are_cached_until_the_cache_is_cleared()
    {
        Write("Game Info", """{ "name": "first" }""");
        var first = Load<LevelRecord>("Game Info");
        // The file now differs from the cached record, so getting the same instance back proves
        // that the second load did not use the new text.
        Write("Game Info", """{ "name": "second" }""");

        Assert.Same(first, Load<LevelRecord>("Game Info"));

        Skyrail.Engine.Resources.Resources.ClearCache();
        Assert.Equal("second", Load<LevelRecord>("Game Info")!.name);
    }

    [Fact]
    public void A_new_host_starts_from_the_default_content_folder_with_an_empty_cache()
    {
        Write("Game Info", """{ "name": "temp" }""");
        Assert.NotNull(Load<LevelRecord>("Game Info"));

        // Stands for a restart in the same process. The root has to be set again afterwards,
        // because the files of this test are in the temporary folder and not in the default one.
        TestHost.Create();

        Assert.Equal(Skyrail.Engine.Resources.Resources.DefaultContentRoot, Skyrail.Engine.Resources.Resources.ContentRoot);
        Skyrail.Engine.Resources.Resources.ContentRoot = _root;
        // A cache that outlived the new host would still answer "temp" for this path.
        Write("Game Info", """{ "name": "changed" }""");
        Assert.Equal("changed", Load<LevelRecord>("Game Info")!.name);
    }

    [Fact]
    public void A_missing_record_is_reported_once_with_its_path()
    {
        using var log = Log.Capture();

        Assert.Null(Load<LevelRecord>("Levels/9"));
        // The failure is remembered like a success: the second call returns null again but adds no
        // log line.
        Assert.Null(Load<LevelRecord>("Levels/9"));

        var error = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("\"Levels/9\"", error.Message);
        Assert.Contains("not found", error.Message);
        Assert.False(Skyrail.Engine.Resources.Resources.TryLoad<LevelRecord>("Levels/9", out var record, out var reason));
        Assert.Null(record);
        // TryLoad hands back the very text that was logged, so a caller can show the reason
        // without reading the log.
        Assert.Equal(error.Message, reason);
    }

    /// <summary>
    /// Each row holds the file's text and the fragments its single log line must contain. The
    /// fragments are looked for separately, so their order in a row does not matter. Rows with \n
    /// in the text put the fault on a later line to prove that lines are counted from 1.
    /// </summary>
    public static TheoryData<string, string[]> MalformedRecords => new()
    {
        // Broken syntax: the line of the fault, and what is wrong there in plain words.
        { "{\n  \"name\": \"a\",\n  \"coinCount\": ,\n}", ["line 3", "unexpected \",\" where a value should be"] },
        { "", ["holds no record"] },
        { "  // only a comment\n", ["holds no record"] },
        { "{ \"name\": \"a\",\n  \"coinCount\": 3", ["line 2", "ends before every { and [ is closed"] },
        { "{ \"name\": \"a\", ", ["ends too early"] },
        { "{ \"name\": \"a }", ["ends inside text in quotes"] },
        { "{ \"name\": \"a\" \"coinCount\": 1 }", ["expected a comma"] },
        { "{ \"name\": \"a\" } x", ["after the end of the record"] },
        { "{ \"name\": tru }", ["expected true"] },
        // A field of the wrong type: the field, its line, what it takes and what the file holds.
        { "{\n  \"name\": \"a\",\n  \"coinCount\": \"many\"\n}", ["line 3", "field \"coinCount\"", "expected a whole number from -2147483648 to 2147483647, found \"many\""] },
        { "{ \"name\": \"a\", \"coinCount\": 1.5 }", ["field \"coinCount\"", "found 1.5"] },
        { "{ \"name\": \"a\", \"coinCount\": 3000000000 }", ["field \"coinCount\"", "found 3000000000"] },
        { "{\n  \"name\": \"a\",\n  \"stages\": [ { \"waves\": 1 },\n    { \"waves\": 2.5 } ]\n}", ["line 4", "field \"stages[1].waves\""] },
        { "{ \"name\": \"a\", \"stages\": { \"waves\": 1 } }", ["field \"stages\"", "expected a list in [ ], found a group of fields { }"] },
        { "{ \"name\": [\"a\"] }", ["field \"name\"", "expected text in double quotes, found a list [ ]"] },
        { "{ \"name\": \"a\", \"difficulty\": \"Impossible\" }", ["field \"difficulty\"", "expected one of \"Easy\", \"Hard\", found \"Impossible\""] },
        { "{ \"name\": \"a\", \"difficulty\": 1 }", ["field \"difficulty\"", "expected one of \"Easy\", \"Hard\", found 1"] },
        { "{ \"name\": \"a\", \"difficulty\": \"hard\" }", ["field \"difficulty\"", "found \"hard\""] },
        { "{ \"name\": \"a\", \"difficulty\": \"Easy, Hard\" }", ["field \"difficulty\""] },
        { "{ \"name\": \"a\", \"stages\": [ { \"waves\": 1, \"difficulty\": \"Easy\" }, { \"waves\": 2, \"difficulty\": 7 } ] }", ["field \"stages[1].difficulty\"", "expected one of \"Easy\", \"Hard\", found 7"] },
        { "{ \"name\": \"a\", \"speedRange\": [1] }", ["field \"speedRange\"", "Too few numbers"] },
        { "{ \"name\": \"a\", \"speedRange\": \"fast\" }", ["field \"speedRange\"", "found \"fast\""] },
        { "{ \"name\": \"a\", \"speedRange\": [1, 1e39] }", ["field \"speedRange\"", "expected a number from -3.4e38 to 3.4e38, found 1e39"] },
        { "{ \"name\": \"a\", \"stages\": [ { \"waves\": 1, \"delay\": -1e39 } ] }", ["field \"stages[0].delay\"", "expected a number from -3.4e38 to 3.4e38, found -1e39"] },
        // Null where the record type declares a value.
        { "{ \"name\": null }", ["field \"name\"", "expected text in double quotes, found null"] },
        { "{ \"name\": \"a\", \"stages\": null }", ["field \"stages\"", "expected a list in [ ], found null"] },
        { "{ \"name\": \"a\", \"skyColor\": null }", ["field \"skyColor\"", "found null"] },
        { "{ \"name\": \"a\", \"skyColor\": \"blue\" }", ["field \"skyColor\"", "\"blue\" is not a colour"] },
        // A required field left out: the field is named.
        { "{ \"coinCount\": 3 }", ["field \"name\"", "missing"] },
        // An entry of a list is checked like a field: null is no entry, and a list holds no more than its limit.
        { "{\n  \"name\": \"a\",\n  \"stages\": [ { \"waves\": 1 },\n    null ]\n}", ["line 4", "field \"stages[1]\"", "missing (the entry is null)"] },
        { "{ \"name\": \"a\", \"stages\": [ { \"waves\": 1 }, { \"waves\": 1 }, { \"waves\": 1 }, { \"waves\": 1 }, { \"waves\": 1 } ] }", ["field \"stages\"", "holds 5 entries; at most 3 fit here"] },
        { "{\n  \"name\": \"a\",\n  \"stages\": [ { \"delay\": 1 } ]\n}", ["field \"stages[0].waves\"", "line 3"] },
        // Not an object at all.
        { "[1, 2]", ["line 1", "expected a group of fields in { }, found a list [ ]"] },
        { "null", ["holds null instead of a record"] },
    };

    /// <summary>Words of the reader and the runtime that a designer reading the log has no use for.</summary>
    private static readonly string[] _internals =
        ["System.", "Skyrail.", "isFinalBlock", "JSON", "could not be converted", "StartObject", "StartArray", "EndObject", "PropertyName", "LineNumber", "BytePosition", "Path: $"];

    [Fact]
    public void A_record_file_past_the_size_limit_is_refused_unread_and_one_at_the_limit_is_read()
    {
        // Padding of spaces inside the record: only the size differs between the two files.
        static string Padded(long size) => "{ \"name\": \"a\"" + new string(' ', (int)size - 14) + "}";
        // The fixed text is 14 characters: 13 up to the closing quote of "a" and one for the last
        // brace. It is all ASCII, so characters equal bytes and the file is exactly the size asked
        // for. With a limit of 1,048,576, this file is one byte over.
        Write("Levels/4", Padded(Skyrail.Engine.Resources.Resources.MaxRecordBytes + 1));
        Write("Levels/5", Padded(Skyrail.Engine.Resources.Resources.MaxRecordBytes));
        using var log = Log.Capture();

        Assert.Null(Load<LevelRecord>("Levels/4"));
        // One byte less and the same record loads, which shows that the limit itself is allowed
        // and that the padding is not what failed.
        Assert.NotNull(Load<LevelRecord>("Levels/5"));

        var error = Assert.Single(log.Entries);
        Assert.Contains("\"Levels/4\"", error.Message);
        Assert.Contains("is 1,048,577 bytes; a record file may hold at most 1,048,576 bytes", error.Message);
    }

    [Theory]
    [MemberData(nameof(MalformedRecords))]
    public void A_malformed_record_gives_one_line_naming_path_field_and_line(string json, string[] mentions)
    {
        Write("Levels/4", json);
        using var log = Log.Capture();

        Assert.Null(Load<LevelRecord>("Levels/4"));

        // One fault must give one entry, with no follow-up message from a later stage of the load.
        var error = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("\"Levels/4\"", error.Message);
        Assert.DoesNotContain("\n", error.Message);
        // This is how a line of a .NET stack trace starts, so its absence shows that no exception
        // dump reached the log.
        Assert.DoesNotContain("   at ", error.Message);
        foreach (var mention in mentions)
        {
            Assert.Contains(mention, error.Message);
        }

        foreach (var word in _internals)
        {
            Assert.DoesNotContain(word, error.Message);
        }
    }

    [Fact]
    public void Every_value_of_the_wrong_kind_is_reported_by_its_path_and_line_before_any_is_used()
    {
        Write("Levels/4", """
            {
              "name": 5,
              "stages": [
                { "waves": 1 },
                { "waves": "two" },
                { "waves": 3, "delay": true }
              ]
            }
            """);
        using var log = Log.Capture();

        Assert.Null(Load<LevelRecord>("Levels/4"));

        Assert.Collection(
            log.Lines,
            line => Assert.Contains("line 2, field \"name\": expected text in double quotes, found 5", line),
            line => Assert.Contains("line 5, field \"stages[1].waves\"", line),
            line => Assert.Contains("line 6, field \"stages[2].delay\": expected a number, found true", line));
        Assert.All(log.Entries, e => Assert.Equal(LogLevel.Error, e.Level));
    }

    /// <summary>
    /// The rows cover wrong case, swapped letters, a nested field, and a name like no other, which
    /// gets the list of known fields instead of a guess.
    /// </summary>
    public static TheoryData<string, string, string> MisspeltFields => new()
    {
        // The record, the field as the warning names it, what it suggests.
        { """{ "name": "a", "CoinCount": 3 }""", "\"CoinCount\"", "did you mean \"coinCount\"?" },
        { """{ "name": "a", "speedRnage": [1, 2] }""", "\"speedRnage\"", "did you mean \"speedRange\"?" },
        { """{ "name": "a", "stages": [ { "waves": 1, "dealy": 2 } ] }""", "\"stages[0].dealy\"", "did you mean \"delay\"?" },
        { """{ "name": "a", "zebra": 1 }""", "\"zebra\"", "the known fields here are name, coinCount, speedRange, finishOffset, skyColor, difficulty, stages" },
    };

    [Theory]
    [MemberData(nameof(MisspeltFields))]
    public void A_field_the_record_does_not_have_is_warned_once_with_the_nearest_name_and_the_record_is_used(string json, string field, string suggestion)
    {
        Write("Levels/6", json);
        using var log = Log.Capture();

        var first = Load<LevelRecord>("Levels/6");
        // The second load is answered from the cache, so the warning is not repeated.
        var again = Load<LevelRecord>("Levels/6");

        Assert.NotNull(first);
        Assert.Same(first, again);
        // An unknown field is only a warning: the rest of the record is read and usable.
        Assert.Equal("a", first.name);
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("\"Levels/6\"", warning.Message);
        Assert.Contains("line 1", warning.Message);
        Assert.Contains("unknown field " + field, warning.Message);
        Assert.Contains(suggestion, warning.Message);
    }

    [Fact]
    public void A_misspelt_field_repeated_in_every_entry_of_a_list_is_one_warning_and_a_doubled_field_is_another()
    {
        Write("Levels/6", """
            {
              "name": "a",
              "coinCount": 1,
              "coinCount": 2,
              "stages": [ { "waves": 1, "Delay": 1 }, { "waves": 2, "Delay": 2 }, { "waves": 3, "Delay": 3 } ]
            }
            """);
        using var log = Log.Capture();

        var level = Load<LevelRecord>("Levels/6");

        Assert.Equal(2, level!.coinCount);
        // "Delay" is not matched to delay, so the values 1, 2 and 3 are dropped and the default 0
        // stays.
        Assert.Equal([0f, 0f, 0f], level.stages.Select(s => s.delay));
        // The repeated misspelling is folded into one line that names the first place, stages[0],
        // and gives the count.
        Assert.Collection(
            log.Lines,
            line => Assert.Contains("line 4: field \"coinCount\" is given twice; the last one is used", line),
            line =>
            {
                Assert.Contains("line 5: unknown field \"stages[0].Delay\"; did you mean \"delay\"?", line);
                Assert.Contains("appears 3 times", line);
            });
    }

    [Fact]
    public void A_folder_in_place_of_a_record_file_is_reported_as_a_folder()
    {
        // The folder carries the full file name, extension included, so it sits exactly where the
        // loader looks for the record.
        Directory.CreateDirectory(Path.Combine(_root, "Game Info.json"));
        using var log = Log.Capture();

        Assert.Null(Load<LevelRecord>("Game Info"));

        var error = Assert.Single(log.Lines);
        Assert.Contains("\"Game Info\"", error);
        Assert.Contains("is a folder, not a record file", error);
        // Opening a folder as a file makes .NET complain of denied access, which would send a
        // designer looking at permissions.
        Assert.DoesNotContain("denied", error);
    }

    public static TheoryData<string, string> ControlCharacters => new()
    {
        // A record whose text reaches a log line, and the escape that line shows instead.
        { "{ \"name\": \"a\", \"coinCount\": \"x\\u0000y\" }", "x\\u0000y" },
        { "{ \"name\": \"a\", \"na\\nme\\u001b[31m\": 1 }", "na\\u000Ame\\u001B[31m" },
        { "{ \"name\": \"a\", \"difficulty\": \"\\u202Eevil\" }", "\\u202Eevil" },
    };

    [Theory]
    [MemberData(nameof(ControlCharacters))]
    public void Control_characters_from_a_record_are_escaped_in_its_log_lines(string json, string escaped)
    {
        Write("Levels/8", json);
        using var log = Log.Capture();

        Load<LevelRecord>("Levels/8");

        var line = Assert.Single(log.Lines);
        Assert.Contains(escaped, line);
        // U+202E, which reverses text direction, is a format character and not a control
        // character, so char.IsControl misses it and it is tested by value.
        Assert.DoesNotContain(line, c => char.IsControl(c) || c == '\u202E');
    }

    /// <summary>
    /// Covers climbing from the root, climbing after a valid folder, the same with backslashes,
    /// rooted paths in both styles, and an empty path.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("Levels/../../outside")]
    [InlineData("Levels\\..\\..\\outside")]
    [InlineData("/etc/passwd")]
    [InlineData("\\outside")]
    [InlineData("")]
    public void A_path_leaving_the_content_folder_is_refused_without_loading(string path)
    {
        // A readable record just outside the root, which an escaping path would reach.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_root)!, "outside.json"), """{ "name": "x" }""");
        // The file lies beside the content folder, where Dispose does not reach, so it is removed
        // here even when an assertion fails.
        try
        {
            using var log = Log.Capture();

            Assert.Null(Load<LevelRecord>(path));

            var error = Assert.Single(log.Lines);
            Assert.Contains("nothing loaded", error);
        }
        finally
        {
            File.Delete(Path.Combine(Path.GetDirectoryName(_root)!, "outside.json"));
        }
    }

    public static TheoryData<string, string, bool> Links => new()
    {
        // A link made under the content folder, where it points ({outside} is a folder beside the
        // content folder, {root} the content folder, a relative target counts from the link's folder),
        // and whether "Levels/7" loads through it.
        { "Levels/7.json", "{outside}/7.json", false },
        { "Levels", "{outside}", false },
        { "Levels/7.json", "../../{outsideName}/7.json", false },
        { "Levels/7.json", "{root}/inside/7.json", true },
        { "Levels", "{root}/inside", true },
        { "Levels/7.json", "../inside/7.json", true },
        { "Levels/7.json", "{root}/Levels/7.json", false },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void A_symbolic_link_is_followed_before_the_content_check(string link, string target, bool loads)
    {
        // The name begins with the full text of the content folder's own path. A check that
        // compared prefixes without a separator after the root would take this folder for part of
        // the content.
        var outside = _root + "-outside";
        Directory.CreateDirectory(outside);
        try
        {
            File.WriteAllText(Path.Combine(outside, "7.json"), """{ "name": "outside" }""");
            // Both targets are readable records with different names, so the result shows which
            // file was reached and a refusal cannot be blamed on a missing file.
            Write("inside/7", """{ "name": "inside" }""");
            var at = Path.Combine(_root, link);
            // Creates the folder that will hold the link and not the link's own place, which must
            // stay free. For "Levels" that is the content folder itself.
            Directory.CreateDirectory(Path.GetDirectoryName(at)!);
            // From Levels, "../../" climbs to the parent of the content folder, so the relative
            // row needs just the folder's name, while the other rows take full paths.
            var to = target
                .Replace("{outsideName}", Path.GetFileName(outside), StringComparison.Ordinal)
                .Replace("{outside}", outside, StringComparison.Ordinal)
                .Replace("{root}", _root, StringComparison.Ordinal);
            // File and folder links are made by separate calls because Windows keeps them as
            // different kinds.
            if (link.EndsWith(".json", StringComparison.Ordinal))
            {
                File.CreateSymbolicLink(at, to);
            }
            else
            {
                Directory.CreateSymbolicLink(at, to);
            }

            using var log = Log.Capture();

            var record = Load<LevelRecord>("Levels/7");

            if (loads)
            {
                Assert.Equal("inside", record?.name);
                Assert.Empty(log.Lines);
            }
            else
            {
                // The link that points to itself ends here as well: it must be refused with one
                // line, not followed without end.
                Assert.Null(record);
                var error = Assert.Single(log.Lines);
                Assert.Contains("\"Levels/7\"", error);
                Assert.Contains("nothing loaded", error);
            }
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }

    [Fact]
    public void A_content_folder_reached_through_a_link_serves_its_records()
    {
        // Written through the real folder before the alias exists. Once links are followed, the
        // record's path lies under the real root and not under the alias, and it must still count
        // as inside.
        Write("Levels/7", """{ "name": "linked" }""");
        var alias = _root + "-alias";
        Directory.CreateSymbolicLink(alias, _root);
        try
        {
            Skyrail.Engine.Resources.Resources.ContentRoot = alias;
            using var log = Log.Capture();

            Assert.Equal("linked", Load<LevelRecord>("Levels/7")?.name);
            Assert.Empty(log.Lines);
        }
        finally
        {
            // Deletes the link alone; the files behind it stay for Dispose to remove.
            Directory.Delete(alias);
        }
    }

    [Fact]
    public void Validation_problems_are_reported_with_the_path_and_the_repaired_record_is_kept()
    {
        Write("Game Info", """{ "slowness": 0.5, "lives": 0 }""");
        using var log = Log.Capture();

        var record = Load<CheckedRecord>("Game Info");
        // Loads again to show that validation problems are logged once, although the record is
        // kept.
        Load<CheckedRecord>("Game Info");

        Assert.NotNull(record);
        Assert.Equal(1f, record.slowness);
        // One line per problem, in the order Validate added them: slowness first, then lives.
        Assert.Collection(
            log.Lines,
            line => Assert.Contains("\"Game Info\"", line, StringComparison.Ordinal),
            line => Assert.Contains("field lives: must be positive", line, StringComparison.Ordinal));
        Assert.Contains("field slowness: must be at least 1", log.Lines[0]);
        // A record with broken rules still counts as loaded, so TryLoad is true and yet gives an
        // error text, one line per problem, even for a cached record. Callers can't take true to
        // mean that there were no problems.
        Assert.True(Skyrail.Engine.Resources.Resources.TryLoad<CheckedRecord>("Game Info", out _, out var problems));
        Assert.Equal(2, problems!.Split('\n').Length);
    }

    [Fact]
    public void Records_that_refer_to_each_other_in_a_cycle_fail_instead_of_recursing()
    {
        // A and B name each other, while C and D form a chain that ends because D names nothing.
        // The chain shows that nested loading works and that it is the cycle that fails.
        Write("Links/A", """{ "next": "Links/B" }""");
        Write("Links/B", """{ "next": "Links/A" }""");
        Write("Links/C", """{ "next": "Links/D" }""");
        Write("Links/D", "{}");
        using var log = Log.Capture();

        Assert.NotNull(Load<LinkRecord>("Links/C")!.next);
        // Loading A reads B, whose link asks for A while A is still being read. That request
        // fails, the converter throws, B fails and then A fails, leaving a single log line.
        Assert.Null(Load<LinkRecord>("Links/A"));

        var error = Assert.Single(log.Lines);
        Assert.Contains("\"Links/A\" refers back to itself", error);
    }

    [Fact]
    public void Field_names_are_exact()
    {
        // "Name" and "CoinCount" differ from the real fields in case alone. A reader that ignored
        // case would set coinCount to 9 instead of leaving it at 0.
        Write("Levels/5", """{ "Name": "wrong case", "name": "right", "CoinCount": 9 }""");

        var level = Load<LevelRecord>("Levels/5");

        Assert.Equal("right", level!.name);
        Assert.Equal(0, level.coinCount);
    }
}
