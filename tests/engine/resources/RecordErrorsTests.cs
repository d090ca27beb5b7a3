/*
 * Checks how rules written in a record's Validate method are reported when records nest in lists
 * and fields. CheckList and Check lead from Level to Stage, Ramp and Lane, so one load validates
 * the whole tree and names problems by paths such as stages[1].ramps[0].length. The load tests
 * write Levels/3.json into a temporary content folder and compare the captured log, while the last
 * test drives RecordErrors directly. The constructor points the static Resources class at that
 * folder and Dispose undoes it.
 */
using Skyrail.Engine.Core;
using Skyrail.Engine.Resources;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Engine.Resources;

public sealed class RecordErrorsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fresh Guid keeps one case's records
    /// away from the next.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "skyrail-checks-" + Guid.NewGuid().ToString("N"));

    public RecordErrorsTests()
    {
        // The host comes first because creating one puts ContentRoot back to its default; a root
        // set earlier would be lost.
        TestHost.Create();
        Directory.CreateDirectory(Path.Combine(_root, "Levels"));
        Skyrail.Engine.Resources.Resources.ContentRoot = _root;
    }

    public void Dispose()
    {
        Skyrail.Engine.Resources.Resources.Reset();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>A level whose rules are written as its entries' own checks, the way the game's records write them.</summary>
    public sealed class Level : IValidatedRecord
    {
        public List<Stage> stages = [];
        public float speed = 10f;

        public void Validate(RecordErrors errors)
        {
            // CheckList returns the list to keep, so its result must be assigned back. It also
            // runs the entries' own Validate, which is why no stage is validated by hand here; an
            // empty list breaks minCount.
            stages = errors.CheckList(nameof(stages), stages, minCount: 1);
            // The last argument is the fallback: a speed of 0 lies outside 1 to 50 and becomes 10.
            speed = errors.CheckRange(nameof(speed), speed, 1f, 50f, 10f);
        }
    }

    public sealed class Stage : IValidatedRecord
    {
        public List<Ramp> ramps = [];
        public Lane? lane;

        public void Validate(RecordErrors errors)
        {
            ramps = errors.CheckList(nameof(ramps), ramps);
            errors.Check(nameof(lane), lane);
        }
    }

    public sealed class Ramp : IValidatedRecord
    {
        public bool isLongRamp;
        public float length = 12f;

        public void Validate(RecordErrors errors)
        {
            // Runs before the range check can replace length, so the message quotes the loaded
            // value. A long ramp that gives no length keeps the default 12, which is inside 4 to
            // 40 yet under 16.
            if (isLongRamp && length < 16f)
            {
                errors.Add(nameof(isLongRamp), $"a long ramp is at least 16 metres long; this one is {length}");
            }

            length = errors.CheckRange(nameof(length), length, 4f, 40f, 12f);
        }
    }

    public sealed class Lane : IValidatedRecord
    {
        public float width = 1.6f;

        public void Validate(RecordErrors errors)
        {
            if (width > 4f)
            {
                // A warning leaves the width as it is and puts nothing in TryLoad's error text.
                errors.Warn(nameof(width), "wider than a lane usually is");
            }
        }
    }

    private static readonly string Stage0 = """{ "ramps": [ { "length": 12 } ] }""";
    private static readonly string Stage1 = """{ "ramps": [ { "length": 12 }, { "length": 20, "isLongRamp": true } ] }""";

    /// <summary>
    /// Each row is the tail of a record, the stages list followed by speed, which the test wraps in
    /// braces under "stages".
    /// </summary>
    public static TheoryData<string, string[]> Broken => new()
    {
        // The stages, the speed, and the one line each problem gives, in order.
        { $$"""[ {{Stage0}}, {{Stage1}}, { "ramps": [ { "isLongRamp": true } ] } ], "speed": 10""", ["field stages[2].ramps[0].isLongRamp: a long ramp is at least 16 metres long; this one is 12"] },
        { $$"""[ {{Stage0}}, { "ramps": [ { "length": 2 }, { "length": 80 } ] } ], "speed": 10""", ["field stages[1].ramps[0].length: 2 is outside 4 to 40; using 12", "field stages[1].ramps[1].length: 80 is outside 4 to 40; using 12"] },
        { """[ ], "speed": 10""", ["field stages: has 0 usable entries; at least 1 entry is needed"] },
        // After a list, the next field is named from the record's top again.
        { $$"""[ { "ramps": [ { "length": 1 } ] } ], "speed": 0""", ["field stages[0].ramps[0].length: 1 is outside 4 to 40; using 12", "field speed: 0 is outside 1 to 50; using 10"] },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_rule_broken_in_a_nested_list_is_named_by_its_path_and_the_rest_of_the_record_is_kept(string stagesAndSpeed, string[] problems)
    {
        File.WriteAllText(Path.Combine(_root, "Levels/3.json"), "{ \"stages\": " + stagesAndSpeed + " }");
        using var log = Log.Capture();

        var level = Skyrail.Engine.Resources.Resources.Load<Level>("Levels/3");

        Assert.NotNull(level);
        Assert.DoesNotContain(level.stages, s => s is null);
        Assert.All(level.stages, s => Assert.DoesNotContain(s.ramps, r => r is null || r.length is < 4f or > 40f));
        Assert.InRange(level.speed, 1f, 50f);
        Assert.Equal(problems.Length, log.Lines.Count);
        for (var i = 0; i < problems.Length; i++)
        {
            Assert.Contains("\"Levels/3\"", log.Lines[i]);
            Assert.EndsWith(problems[i], log.Lines[i]);
            Assert.Equal(LogLevel.Error, log.Entries[i].Level);
        }
    }

    [Fact]
    public void A_warning_inside_a_nested_record_is_named_by_its_path_and_the_record_loads_clean()
    {
        File.WriteAllText(Path.Combine(_root, "Levels/3.json"), $$"""{ "stages": [ {{Stage0}}, { "lane": { "width": 6 } } ] }""");
        using var log = Log.Capture();

        Assert.True(Skyrail.Engine.Resources.Resources.TryLoad<Level>("Levels/3", out var level, out var error));

        Assert.Null(error);
        Assert.Equal(6f, level!.stages[1].lane!.width);
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.EndsWith("field stages[1].lane.width: wider than a lane usually is", warning.Message);
    }

    [Fact]
    public void A_report_gives_the_line_of_its_field_or_of_the_entry_that_leaves_the_field_out()
    {
        File.WriteAllText(Path.Combine(_root, "Levels/3.json"), """
            {
              "speed": 90,
              "stages": [
                { "ramps": [ { "length": 12 } ] },
                { "lane": { "width": 6 },
                  "ramps": [
                    { "isLongRamp": true },
                    { "length": 2 }
                  ] }
              ]
            }
            """);
        using var log = Log.Capture();

        Skyrail.Engine.Resources.Resources.Load<Level>("Levels/3");

        Assert.Collection(
            log.Lines,
            line => Assert.Contains("at line 5, field stages[1].lane.width: wider", line),
            line => Assert.Contains("at line 7, field stages[1].ramps[0].isLongRamp: a long ramp", line),
            line => Assert.Contains("at line 8, field stages[1].ramps[1].length: 2 is outside", line),
            line => Assert.Contains("at line 2, field speed: 90 is outside", line));
    }

    [Fact]
    public void Checks_made_outside_a_load_name_fields_from_the_scope_they_are_made_in()
    {
        var errors = new RecordErrors();
        var stages = new List<Stage> { new(), new() { ramps = [new() { isLongRamp = true }] } };

        // The name is put in front of paths until the scope is disposed, so recordNumber, added
        // after the block, has no prefix.
        using (errors.Within("levelPf"))
        {
            errors.CheckList("stages", stages);
            errors.Add("roadLength", "too short");
        }

        errors.Add("recordNumber", "odd");

        Assert.Equal(
            ["levelPf.stages[1].ramps[0].isLongRamp: a long ramp is at least 16 metres long; this one is 12", "levelPf.roadLength: too short", "recordNumber: odd"],
            errors.Messages);
        // An empty scope shows that Within and the nested CheckList calls took back the names they
        // added.
        Assert.Equal("", errors.Scope);
    }
}
