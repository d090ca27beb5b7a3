/*
 * Checks what AppOptions.Parse makes of command lines, without starting the program. The two
 * tables feed the theories through OptionNames, BadValues and Pairs, which pass on only strings,
 * and each test looks up its full row again by those names. Lines that must fail go through
 * Refused, which checks the general shape of a refusal and returns the error text for closer
 * checks. Tests with inline data cover what the tables do not: range ends, misspellings, needed
 * companions, showcase lookup, help and defaults. One test compares the tables with the program's
 * own lists, so an option or conflict added without a row fails there.
 */
using Skyrail.App;
using Xunit;

namespace Skyrail.Tests.App;

/// <summary>
/// The options parser, called directly. <see cref="Cases"/> holds a row for every option of the program
/// and <see cref="RefusedPairs"/> every pair that cannot go together: a new option or conflict joins them,
/// and the checks below run it through a missing value, a repetition and its bad values.
/// </summary>
public class AppOptionsTests
{
    /// <summary>
    /// One option: a command line on which it is accepted (with what it needs beside it), a check of
    /// the options read from that line, and values it must refuse (a switch refuses any value).
    /// </summary>
    internal sealed record Case(string Name, string[] Accepted, Func<AppOptions, bool> Read, string[] BadValues);

    /// <summary>
    /// Order matters within an accepted line: what an option needs comes before it, and the option,
    /// with its value if it takes one, comes last. The tests reuse everything before the name as
    /// context and everything from the name on as the part to repeat. Several bad values sit just
    /// past a limit or are near misses: 1000000 is one above the highest level, 2147483648 one
    /// above the largest int, and 0x6e is hexadecimal for 110, a showcase number that is accepted
    /// only in decimal.
    /// </summary>
    internal static readonly Case[] Cases =
    [
        new("--level", ["--level", "47"], o => o.Level == 47,
            ["abc", "0", "-1", "1000000", "2147483648", "3.5", "", " "]),
        new("--data-dir", ["--data-dir", "/tmp/skyrail data"], o => o.DataDir == "/tmp/skyrail data",
            ["", "  ", "a\0b", "\0b"]),
        new("--content", ["--content", ContentFolder], o => o.ContentDir == ContentFolder,
            ["", " ", "a\0b", "/no/such/skyrail/content", AppContext.BaseDirectory, typeof(AppOptions).Assembly.Location]),
        new("--watch", ["--level", "2", "--watch"], o => o.Watch && o.Level == 2, ["on"]),
        new("--stage", ["--level", "3", "--stage", "2"], o => o.Stage == 2 && o.Level == 3,
            ["0", "-1", "41", "two", "1.5", ""]),
        new("--play", ["--validate-levels", "--play"], o => o.Play && o.ValidateLevels, ["3"]),
        new("--headless", ["--headless"], o => o.Headless, ["1"]),
        new("--frames", ["--frames", "300"], o => o.Frames == 300,
            ["0", "-3", "ten", "1e3", "99999999999"]),
        new("--screenshot", ["--screenshot", "shots/Out.PNG"], o => o.Screenshot == "shots/Out.PNG",
            ["", " ", "a\0b", "shot.txt", "shot", ".png", "shots/", "png"]),
        new("--at", ["--screenshot", "aim.png", "--script", "ride", "--at", "aim"], o => o.At == RunMoment.Aim && o.Screenshot == "aim.png",
            ["", "Aim", "aim ", "shot", "end", "1"]),
        new("--seed", ["--seed", "-7"], o => o.Seed == -7,
            ["1.5", "x", "4294967296"]),
        new("--script", ["--script", "game"], o => o.Script == "game",
            ["dance", "", "GAME ", "Shoot", "shoot ", "IDLE", "idle2", "Crash", "crashed"]),
        new("--autoplay", ["--level", "5", "--autoplay"], o => o.Autoplay && o.Script == "autoplay" && o.Level == 5, ["yes"]),
        new("--scene", ["--scene", "lineup"], o => o.Scene?.Name == "lineup",
            ["abc", "-1", "5", "", "110.0", "0x6e"]),
        new("--demo", ["--demo"], o => o.Demo, ["yes"]),
        new("--demo-buildings", ["--demo", "--demo-buildings", "0"], o => o.DemoBuildings == 0,
            ["-1", "5001", "many"]),
        new("--demo-panini", ["--demo", "--demo-panini", "0.25"], o => o.DemoPanini == 0.25f,
            ["2", "-0.1", "NaN", "Infinity", "half"]),
        new("--demo-effects", ["--demo", "--demo-effects"], o => o.DemoEffects, ["on"]),
        new("--validate-levels", ["--validate-levels"], o => o.ValidateLevels, ["all"]),
        new("--map", ["--screenshot", "map.png", "--map", "20"], o => o.Map == 20 && o.Screenshot == "map.png",
            ["0", "-2", "abc", "1000000", "2.5", ""]),
        new("--bench-window", ["--bench-window", "fall"], o => o.BenchWindow == "fall" && o.Scene?.Name == "fall",
            ["", "stage", "-1", "109"]),
        new("--stress-enemies", ["--bench-window", "stress", "--stress-enemies", "80"], o => o.StressEnemies == 80 && o.Scene?.Name == "stress",
            ["3", "201", "-20", "forty", "40.5", ""]),
        new("--record", ["--record", "runs/level 2.rep"], o => o.Record == "runs/level 2.rep",
            ["", " ", "a\0b", "/tmp", ".", "runs/"]),
        new("--replay", ["--replay", "runs/level 2.rep"], o => o.Replay == "runs/level 2.rep",
            ["", " ", "a\0b", "/tmp", "..", "runs/"]),
        new("--verbose", ["--headless", "--verbose"], o => o.Verbose && o.Headless, ["1"]),
    ];

    /// <summary>The shipped content folder beside the tests: it holds Levels/.</summary>
    private static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Pairs of options that are refused together, each given on a line that would otherwise work.</summary>
    internal static readonly (string First, string Second, string[] Args)[] RefusedPairs =
    [
        ("--headless", "--screenshot", ["--headless", "--screenshot", "x.png"]),
        ("--at", "--frames", ["--screenshot", "x.png", "--at", "win", "--frames", "60"]),
        ("--at", "--scene", ["--screenshot", "x.png", "--scene", "fall", "--at", "kill"]),
        ("--at", "--demo", ["--demo", "--screenshot", "x.png", "--at", "fail"]),
        ("--at", "--map", ["--screenshot", "x.png", "--map", "1", "--at", "aim"]),
        ("--headless", "--bench-window", ["--headless", "--bench-window", "game"]),
        ("--bench-window", "--screenshot", ["--bench-window", "game", "--screenshot", "x.png"]),
        ("--bench-window", "--scene", ["--bench-window", "game", "--scene", "fall"]),
        ("--bench-window", "--script", ["--bench-window", "lineup", "--script", "game"]),
        ("--bench-window", "--demo", ["--demo", "--bench-window", "game"]),
        ("--scene", "--demo", ["--scene", "fall", "--demo"]),
        ("--autoplay", "--script", ["--autoplay", "--script", "ride"]),
        ("--autoplay", "--scene", ["--scene", "fall", "--autoplay"]),
        ("--autoplay", "--demo", ["--demo", "--autoplay"]),
        ("--autoplay", "--bench-window", ["--bench-window", "game", "--autoplay"]),
        ("--autoplay", "--validate-levels", ["--autoplay", "--validate-levels"]),
        ("--script", "--scene", ["--script", "game", "--scene", "hit"]),
        ("--script", "--demo", ["--demo", "--script", "fail"]),
        ("--level", "--scene", ["--scene", "aim", "--level", "3"]),
        ("--level", "--demo", ["--level", "3", "--demo"]),
        ("--validate-levels", "--screenshot", ["--validate-levels", "--screenshot", "x.png"]),
        ("--validate-levels", "--bench-window", ["--bench-window", "game", "--validate-levels"]),
        ("--validate-levels", "--script", ["--validate-levels", "--script", "ride"]),
        ("--validate-levels", "--scene", ["--scene", "fall", "--validate-levels"]),
        ("--map", "--level", ["--screenshot", "m.png", "--map", "1", "--level", "2"]),
        ("--map", "--frames", ["--frames", "9", "--screenshot", "m.png", "--map", "1"]),
        ("--map", "--script", ["--screenshot", "m.png", "--map", "1", "--script", "game"]),
        ("--map", "--autoplay", ["--autoplay", "--screenshot", "m.png", "--map", "1"]),
        ("--map", "--scene", ["--screenshot", "m.png", "--map", "1", "--scene", "fall"]),
        ("--map", "--demo", ["--screenshot", "m.png", "--demo", "--map", "1"]),
        ("--map", "--bench-window", ["--bench-window", "game", "--map", "1"]),
        ("--map", "--validate-levels", ["--map", "1", "--validate-levels"]),
        ("--watch", "--scene", ["--scene", "fall", "--watch"]),
        ("--watch", "--demo", ["--watch", "--demo"]),
        ("--watch", "--bench-window", ["--bench-window", "game", "--watch"]),
        ("--watch", "--validate-levels", ["--watch", "--validate-levels"]),
        ("--watch", "--map", ["--map", "1", "--screenshot", "x.png", "--watch"]),
        ("--record", "--replay", ["--record", "a.rep", "--replay", "b.rep"]),
        ("--stage", "--scene", ["--scene", "fall", "--stage", "2"]),
        ("--stage", "--demo", ["--stage", "2", "--demo"]),
        ("--stage", "--map", ["--screenshot", "m.png", "--map", "1", "--stage", "2"]),
        ("--stage", "--validate-levels", ["--validate-levels", "--stage", "2"]),
        ("--stage", "--record", ["--record", "a.rep", "--stage", "2"]),
        ("--stage", "--replay", ["--stage", "2", "--replay", "a.rep"]),
        ("--record", "--scene", ["--scene", "fall", "--record", "a.rep"]),
        ("--record", "--demo", ["--record", "a.rep", "--demo"]),
        ("--record", "--bench-window", ["--bench-window", "game", "--record", "a.rep"]),
        ("--record", "--validate-levels", ["--validate-levels", "--record", "a.rep"]),
        ("--replay", "--seed", ["--replay", "a.rep", "--seed", "3"]),
        ("--replay", "--level", ["--level", "2", "--replay", "a.rep"]),
        ("--replay", "--script", ["--replay", "a.rep", "--script", "ride"]),
        ("--replay", "--frames", ["--frames", "10", "--replay", "a.rep"]),
        ("--replay", "--data-dir", ["--replay", "a.rep", "--data-dir", "/tmp/d"]),
        ("--replay", "--scene", ["--replay", "a.rep", "--scene", "fall"]),
        ("--replay", "--demo", ["--demo", "--replay", "a.rep"]),
        ("--replay", "--screenshot", ["--replay", "a.rep", "--screenshot", "x.png"]),
        ("--replay", "--bench-window", ["--bench-window", "game", "--replay", "a.rep"]),
        ("--replay", "--validate-levels", ["--replay", "a.rep", "--validate-levels"]),
        ("--replay", "--autoplay", ["--autoplay", "--replay", "a.rep"]),
        ("--record", "--map", ["--screenshot", "m.png", "--map", "1", "--record", "a.rep"]),
        ("--replay", "--map", ["--map", "1", "--replay", "a.rep"]),
        ("--replay", "--watch", ["--watch", "--replay", "a.rep"]),
    ];

    /// <summary>
    /// Only the name travels as theory data, since a row also holds a delegate; the tests get the
    /// row back through CaseOf.
    /// </summary>
    public static TheoryData<string> OptionNames()
    {
        var data = new TheoryData<string>();
        foreach (var c in Cases)
        {
            data.Add(c.Name);
        }

        return data;
    }

    /// <summary>
    /// Flattens the table to one test case per option and bad value, so a failure points at the
    /// exact value.
    /// </summary>
    public static TheoryData<string, string> BadValues()
    {
        var data = new TheoryData<string, string>();
        foreach (var c in Cases)
        {
            foreach (var value in c.BadValues)
            {
                data.Add(c.Name, value);
            }
        }

        return data;
    }

    /// <summary>
    /// Leaves out the command line, which the test finds again by the two names in the same order.
    /// </summary>
    public static TheoryData<string, string> Pairs()
    {
        var data = new TheoryData<string, string>();
        foreach (var (first, second, _) in RefusedPairs)
        {
            data.Add(first, second);
        }

        return data;
    }

    /// <summary>
    /// Returns the first row with that name, so names must be unique in the table. The
    /// null-forgiving mark relies on the name coming from a row or having been checked against the
    /// table.
    /// </summary>
    private static Case CaseOf(string name) => Array.Find(Cases, c => c.Name == name)!;

    /// <summary>
    /// Parses a line that must fail and returns its error. A refusal carries no options, has exit
    /// code 2 and explains itself in a single line that is not blank, so each test that calls this
    /// checks those rules too.
    /// </summary>
    private static string Refused(params string[] args)
    {
        var result = AppOptions.Parse(args);
        // Checked first and with the arguments in the message, because a theory may try several
        // lines and the other assertions would not tell which one was accepted.
        Assert.True(result.Error is not null, $"[{string.Join(" ", args)}] was accepted");
        Assert.Null(result.Options);
        Assert.Equal(2, result.ExitCode);
        Assert.DoesNotContain('\n', result.Error);
        Assert.False(string.IsNullOrWhiteSpace(result.Error));
        return result.Error;
    }

    /// <summary>
    /// Guards the completeness of the tables: it walks the program's own lists and looks for each
    /// entry here, so the theories cannot silently pass over a new option or conflict.
    /// </summary>
    [Fact]
    public void EveryOptionOfTheProgramHasItsRowAndEveryConflictItsPair()
    {
        foreach (var option in AppOptions.Table)
        {
            Assert.True(Array.Exists(Cases, c => c.Name == option.Name), $"{option.Name} has no row in the cases");
            var accepted = CaseOf(option.Name).Accepted;
            // The position of the name shows whether the row treats it as a switch. In "--level 2
            // --watch" the name is at index 2 of 3 words, so it is last and must be a switch; in
            // "--level 47" it is at index 0 of 2, so a value must follow.
            var givenLast = Array.IndexOf(accepted, option.Name) == accepted.Length - 1;
            Assert.True(option.IsSwitch == givenLast, $"{option.Name}: a switch comes last on its accepted line, a value follows its option");
        }

        // A conflict has no direction here: a pair listed in either order covers it.
        foreach (var conflict in AppOptions.Conflicts)
        {
            Assert.True(
                Array.Exists(RefusedPairs, p => (p.First, p.Second) == (conflict.First, conflict.Second) || (p.First, p.Second) == (conflict.Second, conflict.First)),
                $"{conflict.First} with {conflict.Second} has no refused pair");
        }
    }

    /// <summary>
    /// Reads each accepted line twice where the option takes a value: as written, then with name
    /// and value joined by an equals sign. Both must give the same reading.
    /// </summary>
    [Theory]
    [MemberData(nameof(OptionNames))]
    public void AnOptionIsReadFromItsValueAndAfterAnEqualsSign(string name)
    {
        var c = CaseOf(name);
        var result = AppOptions.Parse(c.Accepted);
        Assert.True(result.Error is null, result.Error);
        Assert.True(c.Read(result.Options!), $"[{string.Join(" ", c.Accepted)}] read wrongly");

        // A switch is the last word of its line, so this condition leaves it out and only options
        // with a value are tried in the joined form.
        var at = Array.IndexOf(c.Accepted, name);
        if (at + 1 < c.Accepted.Length)
        {
            // Replaces two words by one and keeps the rest in place: "--level 3 --stage 2" becomes
            // "--level 3 --stage=2".
            var joined = c.Accepted[..at].Append($"{name}={c.Accepted[at + 1]}").Concat(c.Accepted[(at + 2)..]).ToArray();
            var equals = AppOptions.Parse(joined);
            Assert.True(equals.Error is null, equals.Error);
            Assert.True(c.Read(equals.Options!), $"[{string.Join(" ", joined)}] read wrongly");
        }
    }

    /// <summary>
    /// Tries each bad value behind the option's usual companions, so the refusal is down to the
    /// value and not to something missing beside it.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadValues))]
    public void ABadValueIsOneLineNamingTheOption(string name, string value)
    {
        var c = CaseOf(name);
        // For --stage this is "--level 3", which makes the tested line "--level 3 --stage 41", for
        // example.
        var context = c.Accepted[..Array.IndexOf(c.Accepted, name)];
        // A switch can only be given a value with an equals sign; as a separate word, the value
        // would be a stray argument and not belong to the switch.
        if (AppOptions.Find(name)!.IsSwitch)
        {
            Assert.Contains(name, Refused([.. context, $"{name}={value}"]));
            return;
        }

        // Both spellings must be refused alike, including values that begin with a dash, such as
        // -1.
        foreach (var error in new[] { Refused([.. context, name, value]), Refused([.. context, $"{name}={value}"]) })
        {
            Assert.Contains(name, error);
            // Some bad values contain a NUL character, which must not be copied raw into the
            // message.
            Assert.DoesNotContain('\0', error);
        }
    }

    /// <summary>
    /// Covers three ways to leave a value out, then a repeated option. Switches skip the first part
    /// because they have no value to miss.
    /// </summary>
    [Theory]
    [MemberData(nameof(OptionNames))]
    public void AMissingValueOrARepetitionIsOneLineNamingTheOption(string name)
    {
        var c = CaseOf(name);
        var at = Array.IndexOf(c.Accepted, name);
        var context = c.Accepted[..at];
        // The option together with its value, if any, ready to be appended a second time.
        var given = c.Accepted[at..];
        if (!AppOptions.Find(name)!.IsSwitch)
        {
            Assert.Contains(name, Refused([.. context, name]));
            // The next option must not be swallowed as the value. For --seed itself the line
            // becomes "--seed --seed 1", which must be refused as well.
            Assert.Contains(name, Refused([.. context, name, "--seed", "1"]));
            // An equals sign with nothing after it counts as a missing value too.
            Assert.Contains(name, Refused([.. context, $"{name}="]));
        }

        // The repeated value is the same as the first, so even a harmless repetition is refused:
        // "--level 3 --stage 2 --stage 2". The companions occur once, which leaves the tested
        // option as the only one given twice.
        var twice = Refused([.. c.Accepted, .. given]);
        Assert.Contains(name, twice);
        Assert.Contains("more than once", twice);
    }

    /// <summary>
    /// Both names must appear in the error, whichever of the two comes first on the line.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pairs))]
    public void OptionsThatConflictAreRefusedNamingBoth(string first, string second)
    {
        // Array.Find gives a default tuple when nothing matches, but the names come from this same
        // array, so a row is found.
        var args = Array.Find(RefusedPairs, p => p.First == first && p.Second == second).Args;

        var error = Refused(args);

        Assert.Contains(first, error);
        Assert.Contains(second, error);
    }

    [Fact]
    public void AScreenshotIsNotWrittenOverAFolder()
    {
        // The folder's name ends in .png so that it passes the check on the file extension and the
        // refusal has to come from the folder being there. The GUID keeps runs from colliding.
        var folder = Path.Combine(Path.GetTempPath(), "skyrail-shot-" + Guid.NewGuid().ToString("N") + ".png");
        Directory.CreateDirectory(folder);
        try
        {
            Assert.Contains("folder", Refused("--screenshot", folder));
        }
        finally
        {
            // Runs even when the assertion throws. The delete is not recursive, so it would also
            // fail if anything had been put into the folder.
            Directory.Delete(folder);
        }
    }

    /// <summary>
    /// A null value marks a switch. Each option is refused alone and with another showcase, then
    /// accepted when the render scene is chosen through --scene, by its name or by its number 100.
    /// </summary>
    [Theory]
    [InlineData("--demo-buildings", "5")]
    [InlineData("--demo-panini", "0.5")]
    [InlineData("--demo-effects", null)]
    public void RenderSceneOptionsNeedTheRenderScene(string name, string? value)
    {
        // Keeps name and value as separate words, and a switch as a single word, so the same lines
        // can be built for both kinds.
        string[] alone = value is null ? [name] : [name, value];

        Assert.Contains(name, Refused(alone));
        Assert.Contains(name, Refused(["--scene", "lineup", .. alone]));
        Assert.Null(AppOptions.Parse(["--scene", "demo", .. alone]).Error);
        Assert.Null(AppOptions.Parse(["--scene", "100", .. alone]).Error);
    }

    /// <summary>
    /// Pins the wording of the refusal and shows that another run mode, --headless, does not
    /// satisfy the requirement. The last line puts --play first, the reverse of its table row, so
    /// order must not matter.
    /// </summary>
    [Fact]
    public void Playing_the_records_only_applies_to_checking_them()
    {
        Assert.Contains("--play only applies to checking the records (--validate-levels)", Refused("--play"));
        Assert.Contains("--play", Refused(["--headless", "--play"]));
        Assert.True(AppOptions.Parse(["--play", "--validate-levels"]).Options!.Play);
    }

    /// <summary>
    /// The stress scene can be chosen by --scene here or by --bench-window as in the table row;
    /// another benchmark does not count.
    /// </summary>
    [Fact]
    public void The_stress_scenes_enemies_are_only_scaled_in_the_stress_scene()
    {
        Assert.Contains("--stress-enemies", Refused("--stress-enemies", "40"));
        Assert.Contains("--stress-enemies", Refused(["--bench-window", "combat", "--stress-enemies", "40"]));
        Assert.Equal(40, AppOptions.Parse(["--scene", "stress", "--stress-enemies", "40"]).Options!.StressEnemies);
        // Without the option the stress scene gets its default of 20.
        Assert.Equal(20, AppOptions.Parse(["--scene", "stress"]).Options!.StressEnemies);
    }

    /// <summary>
    /// The refusal has to name --screenshot too, so that the user learns which option is missing.
    /// </summary>
    [Fact]
    public void A_map_is_only_drawn_into_a_picture()
    {
        var error = Refused("--map", "3");

        Assert.Contains("--map", error);
        Assert.Contains("--screenshot", error);
        Assert.Equal(3, AppOptions.Parse(["--map", "3", "--screenshot", "m.png"]).Options!.Map);
    }

    /// <summary>
    /// Each row gives a wrong argument and the option the error should suggest, or null when no
    /// suggestion may appear. The rows cover a wrong number of dashes, wrong case, swapped or
    /// missing letters, and words that resemble no option.
    /// </summary>
    [Theory]
    [InlineData("-headless", "--headless")]
    [InlineData("-scene", "--scene")]
    [InlineData("-level=3", "--level")]
    [InlineData("-x", null)]
    [InlineData("headless", null)]
    [InlineData("--", null)]
    [InlineData("---headless", "--headless")]
    [InlineData("--Headless", "--headless")]
    [InlineData("--scenes", "--scene")]
    [InlineData("--HELP", "--help")]
    [InlineData("--hepl", "--help")]
    [InlineData("--verison", "--version")]
    [InlineData("--levl", "--level")]
    [InlineData("--zzzzzz", null)]
    [InlineData("", null)]
    [InlineData("-", null)]
    [InlineData("--frobnicate", null)]
    [InlineData("--xyz=3", null)]
    [InlineData("--window", null)] // six edits from --bench-window, though the end of it
    public void AnythingNotWrittenAsAnOptionIsAnErrorNotHelp(string arg, string? meant)
    {
        // The words before it are valid, so the argument under test is the only cause of the
        // refusal.
        var error = Refused(["--frames", "5", arg]);

        // The empty argument is left out because every string contains the empty string, which
        // would make the check meaningless. For the rest, only the part before an equals sign has
        // to be quoted: "--xyz" for "--xyz=3".
        if (arg.Length > 0)
        {
            Assert.Contains(arg.Split('=')[0], error);
        }

        if (meant is not null)
        {
            Assert.Contains($"did you mean {meant}?", error);
        }
        else
        {
            // A name near no option gets no guess.
            Assert.DoesNotContain("did you mean", error);
        }

        // One stop ends each sentence: never "?;" or "..".
        Assert.DoesNotContain("?;", error);
        // An ellipsis is allowed, so it is removed before looking for a doubled stop.
        Assert.DoesNotContain("..", error.Replace("...", ""));
    }

    /// <summary>
    /// The counterpart of the bad values in the table: 999999 is accepted for --level where 1000000
    /// is refused, and 5000 for --demo-buildings where 5001 is. A changed limit needs both places
    /// updated.
    /// </summary>
    [Theory]
    [InlineData("--level", "1")]
    [InlineData("--level", "999999")]
    [InlineData("--frames", "1")]
    [InlineData("--frames", "2147483647")]
    [InlineData("--seed", "-2147483648")]
    [InlineData("--seed", "2147483647")]
    [InlineData("--demo-buildings", "5000")]
    [InlineData("--demo-panini", "0")]
    [InlineData("--demo-panini", "1")]
    [InlineData("--map", "1")]
    [InlineData("--map", "999999")]
    public void BothEndsOfAnOptionsRangeAreAccepted(string name, string value)
    {
        var c = CaseOf(name);
        var context = c.Accepted[..Array.IndexOf(c.Accepted, name)];

        var result = AppOptions.Parse([.. context, name, value]);

        Assert.True(result.Error is null, result.Error);
        // The last arm stands for --map, so a further option in the inline data needs an arm of
        // its own or it would be compared with Map.
        object? read = name switch
        {
            "--level" => result.Options!.Level,
            "--frames" => result.Options!.Frames,
            "--seed" => result.Options!.Seed,
            "--demo-buildings" => result.Options!.DemoBuildings,
            "--demo-panini" => result.Options!.DemoPanini,
            _ => result.Options!.Map,
        };
        // Compares as text, since the values are of different types; the invariant culture keeps
        // the result independent of the machine's settings.
        Assert.Equal(value, Convert.ToString(read, System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Names are matched without regard to case, as "LineUp" shows, while option names are not. A
    /// name and its number must lead to the same scene.
    /// </summary>
    [Theory]
    [InlineData("lineup", 110)]
    [InlineData("LineUp", 110)]
    [InlineData("110", 110)]
    [InlineData("fall", 111)]
    [InlineData("111", 111)]
    [InlineData("hit", 112)]
    [InlineData("aim", 113)]
    [InlineData("tricks", 114)]
    [InlineData("114", 114)]
    [InlineData("demo", 100)]
    [InlineData("effects", 101)]
    [InlineData("101", 101)]
    public void AShowcaseIsFoundByNameOrByNumber(string value, int buildIndex)
    {
        var result = AppOptions.Parse(["--headless", "--scene", value]);

        Assert.True(result.Error is null, result.Error);
        Assert.Equal(buildIndex, result.Options!.Scene!.BuildIndex);
    }

    /// <summary>
    /// Help is a success, with exit code 0 and no error, even when another argument on the line is
    /// bad: "--frames abc --help" still prints it.
    /// </summary>
    [Fact]
    public void TheHelpListsEveryOptionAndEveryShowcaseByName()
    {
        foreach (var args in new[] { new[] { "--help" }, ["-h"], ["--frames", "abc", "--help"] })
        {
            var result = AppOptions.Parse(args);
            Assert.Null(result.Error);
            Assert.Equal(0, result.ExitCode);
            // Options are read from the program's table, so a new one is covered at once; the
            // showcase names below are written out and need adding by hand.
            foreach (var option in AppOptions.Table)
            {
                Assert.Contains(option.Name, result.Text);
            }

            foreach (var scene in new[] { "lineup", "fall", "hit", "aim", "tricks", "demo", "effects" })
            {
                Assert.Contains(scene, result.Text);
            }

            // Splitting at line breaks lets the width limit be checked per line, and the message
            // shows the line that is too wide.
            foreach (var line in result.Text!.Split('\n'))
            {
                Assert.True(line.Length <= AppOptions.HelpColumns, $"wider than {AppOptions.HelpColumns} columns: \"{line}\"");
            }
        }

        // The window's keys, each on a line of its own under their heading.
        var help = AppOptions.Parse(["--help"]).Text!;
        // The position of the heading is kept so that the search for keys starts there and cannot
        // be satisfied by text further up.
        var keys = help.IndexOf("Keys in the window:", StringComparison.Ordinal);
        Assert.True(keys >= 0, "the help names no keys");
        foreach (var key in new[] { "M", "Esc", "F1", "Left/Right, A/D" })
        {
            // Requires a new line, two spaces, the key, at least one space and then some
            // description. The key goes into the pattern unescaped, so one with a special regex
            // character would have to be escaped.
            Assert.Matches($@"\n  {key} +\S", help[keys..]);
        }

        // The version text is exactly one line that is not empty, ending in a line break.
        var version = AppOptions.Parse(["--version"]);
        Assert.Equal(0, version.ExitCode);
        Assert.StartsWith("Skyrail ", version.Text);
        Assert.EndsWith("\n", version.Text);
        Assert.Single(version.Text!.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// An empty command line is valid and leaves every option at its default.
    /// </summary>
    [Fact]
    public void NoOptionsRunTheGameInTheWindowWithTheDefaults()
    {
        var options = AppOptions.Parse([]).Options!;

        // Two separate instances are compared, so this relies on AppOptions comparing by value.
        // The checks after it pin some defaults themselves, which this comparison alone would not
        // notice changing.
        Assert.Equal(new AppOptions(), options);
        Assert.False(options.Headless);
        Assert.Null(options.Scene);
        Assert.False(options.Demo);
    }
}
