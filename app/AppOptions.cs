using System.Globalization;
using System.Reflection;
using System.Text;
using Skyrail.Game.Automation;
using Skyrail.Game.Scene;
using Skyrail.Showcases;

namespace Skyrail.App;

/// <summary>
/// The program's command-line options, read from a table (<see cref="Table"/>: one row per option) and
/// checked against the pairs that cannot go together (<see cref="Conflicts"/>) and the options that only
/// apply beside another (<see cref="Needs"/>). Anything wrong is one line for standard error, never an
/// exception: a new option is a row in the table, with its conflicts a row each below it.
/// </summary>
internal sealed record AppOptions
{
    public const int DefaultFrames = 60;
    public const int DefaultDemoBuildings = 120;
    public const int MaxLevel = 999_999;
    public const int MaxDemoBuildings = 5000;
    public const int MaxStressEnemies = 200;

    /// <summary>
    /// Null when --level was not given. A number set by Parse lies between 1 and MaxLevel.
    /// </summary>
    public int? Level { get; init; }
    /// <summary>
    /// Kept as typed, unlike ContentDir: the parser checks that it can be a path, not that the
    /// folder exists, and a relative value still depends on the working folder when it is used.
    /// </summary>
    public string? DataDir { get; init; }

    /// <summary>The content folder the records are read from (--content, a full path); none for the copy beside the program.</summary>
    public string? ContentDir { get; init; }

    /// <summary>Reload the scene when the running level's record or its environment changes on disk.</summary>
    public bool Watch { get; init; }

    /// <summary>Start the run at this stage's road (--stage), the earlier stages left out.</summary>
    public int? Stage { get; init; }

    /// <summary>With --validate-levels, also play each record's autoplay on three seeds (--play).</summary>
    public bool Play { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }

    /// <summary>The moment of the run whose picture --screenshot saves, instead of the picture after --frames.</summary>
    public RunMoment? At { get; init; }
    public int? Seed { get; init; }
    public int DemoBuildings { get; init; } = DefaultDemoBuildings;
    public float DemoPanini { get; init; }
    public bool DemoEffects { get; init; }

    /// <summary>Standing enemies in the stress scene's group (--stress-enemies), for rows of how its cost scales.</summary>
    public int StressEnemies { get; init; } = Skyrail.Game.Scene.Stress.StressDesign.Enemies;
    /// <summary>The scene measured by --bench-window (a row of <see cref="Bench.BenchScenes"/>, or a showcase's name).</summary>
    public string? BenchWindow { get; init; }
    /// <summary>
    /// Set by --script, and also by --autoplay, which stores its own script name here. HeadlessRun
    /// therefore takes the same script path for both and looks at Autoplay only where the two
    /// differ.
    /// </summary>
    public string? Script { get; init; }

    /// <summary>The autoplay plays the run (headless: to its end, whatever --frames says).</summary>
    public bool Autoplay { get; init; }

    /// <summary>Draw the map of this level record into the --screenshot picture, instead of running the game.</summary>
    public int? Map { get; init; }
    /// <summary>Where to record the run's inputs (--record).</summary>
    public string? Record { get; init; }

    /// <summary>A recorded run to play back (--replay).</summary>
    public string? Replay { get; init; }

    /// <summary>Check every level record and print one line for each, instead of running the game.</summary>
    public bool ValidateLevels { get; init; }

    /// <summary>Print the analytics lines on the terminal too (they always go to the log in the data folder).</summary>
    public bool Verbose { get; init; }

    /// <summary>The showcase scene to show instead of the game (--scene, or --demo for the render test scene).</summary>
    public ShowcaseCatalog.Entry? Scene { get; init; }

    /// <summary>True when the render test scene is shown.</summary>
    public bool Demo => Scene?.BuildIndex == Showcases.Render.DemoScene.BuildIndex;

    /// <summary>
    /// One option: its name, the name of its value in the help (null for a switch), what it does, and how
    /// its value goes into the options (a switch is handed an empty value). <see cref="Read"/> returns the
    /// new options, or null with the reason the value is refused in <c>error</c>.
    /// </summary>
    internal sealed record Option(string Name, string? Value, string Description, Reader Read)
    {
        /// <summary>
        /// Decides in Parse whether an argument may carry a value: a switch refuses "=value" and
        /// never takes the next argument, so whatever follows it is read as a new option.
        /// </summary>
        public bool IsSwitch => Value is null;
    }

    /// <summary>
    /// The readers in this class leave the record they are handed unchanged and return a "with"
    /// copy. An out parameter must be assigned on every path, so they set the error to an empty
    /// string on success; Parse looks at it only when the result is null.
    /// </summary>
    internal delegate AppOptions? Reader(AppOptions options, string value, out string error);

    /// <summary>Two options that cannot be given together, and why.</summary>
    internal sealed record Conflict(string First, string Second, string Why);

    /// <summary>An option that only means something beside another.</summary>
    internal sealed record Need(string Option, string Requires, Func<AppOptions, bool> Met);

    /// <summary>How a parse ended: options to run with, a line of help text to print, or an error.</summary>
    internal sealed record ParseResult(AppOptions? Options, string? Text, string? Error)
    {
        /// <summary>The exit code when the program should not run: 2 after an error, 0 after the help or the version.</summary>
        public int ExitCode => Error is not null ? 2 : 0;
    }

    public static IReadOnlyList<Option> Table { get; } =
    [
        new("--level", "N", $"Play level record N (1 to {MaxLevel:N0}) in the first scene; the stored progress is kept.",
            (AppOptions o, string v, out string e) => Whole("--level", v, 1, MaxLevel, out var n, out e) ? o with { Level = n } : null),
        new("--data-dir", "DIR", "Keep the settings in DIR.",
            (AppOptions o, string v, out string e) => Path("--data-dir", v, out e) ? o with { DataDir = v } : null),
        new("--content", "DIR", "Read the records from the content folder DIR, a whole copy of content/ (Game Info, Levels/, Environments/, Shop/), instead of the copy beside the program; --validate-levels and --map read it too.",
            (AppOptions o, string v, out string e) => ContentFolder("--content", v, out var full, out e) ? o with { ContentDir = full } : null),
        new("--watch", null, "Reload the scene a moment after the running level's record or its environment record changes on disk; a broken save keeps the level on screen and shows its problem until it is fixed.",
            (AppOptions o, string _, out string e) => Ok(o with { Watch = true }, out e)),
        new("--stage", "K", $"Start the run at stage K's road (1 to {Skyrail.Game.Flow.LevelLimits.Stages}), the earlier stages left out and the run's coins from 0; under --watch a reload comes back to stage K and rides on without a tap. A run started past stage 1 stores no progress.",
            (AppOptions o, string v, out string e) => Whole("--stage", v, 1, Skyrail.Game.Flow.LevelLimits.Stages, out var n, out e) ? o with { Stage = n } : null),
        new("--headless", null, "Run without a window for --frames frames of 1/60 s.",
            (AppOptions o, string _, out string e) => Ok(o with { Headless = true }, out e)),
        new("--frames", "N", $"Frames to run (default {DefaultFrames}).",
            (AppOptions o, string v, out string e) => Whole("--frames", v, 1, int.MaxValue, out var n, out e) ? o with { Frames = n } : null),
        new("--screenshot", "FILE", "Render --frames frames, save the window as a PNG to FILE (ending in .png) and exit.",
            (AppOptions o, string v, out string e) => PngPath("--screenshot", v, out e) ? o with { Screenshot = v } : null),
        new("--at", "MOMENT", $"Save the --screenshot picture at a moment of the run instead of after --frames: {string.Join(", ", RunMomentWatch.Names)} (aim: the first frame a tap can shoot; kill: the frame after the first kill; fail, win: a second after the run's end); with a script or the autoplay it plays until then.",
            (AppOptions o, string v, out string e) => ReadMoment(o, v, out e)),
        new("--seed", "N", "Seed of the shared random source.",
            (AppOptions o, string v, out string e) => Whole("--seed", v, int.MinValue, int.MaxValue, out var n, out e) ? o with { Seed = n } : null),
        new("--script", "NAME", $"Play a scripted run once, for pictures and checks: {string.Join(", ", ScriptedRun.Names)}.",
            (AppOptions o, string v, out string e) => ReadScript(o, v, out e)),
        new("--autoplay", null, "Play the run as a person would, through the touch screen; headless, play it to its end, print one \"autoplay record=N result=won|lost ...\" line and exit 0 only when it was won.",
            (AppOptions o, string _, out string e) => Ok(o with { Autoplay = true, Script = ScriptedRun.AutoPlay }, out e)),
        new("--scene", "NAME", "Show a showcase scene instead of the game, by name or number (listed below).",
            (AppOptions o, string v, out string e) => ReadScene(o, v, out e)),
        new("--demo", null, "Show the render test scene instead of the game (the same as --scene demo).",
            (AppOptions o, string _, out string e) => Ok(o with { Scene = ShowcaseCatalog.Find("demo") }, out e)),
        new("--demo-buildings", "N", $"Buildings in the render test scene, 0 to {MaxDemoBuildings} (default {DefaultDemoBuildings}).",
            (AppOptions o, string v, out string e) => Whole("--demo-buildings", v, 0, MaxDemoBuildings, out var n, out e) ? o with { DemoBuildings = n } : null),
        new("--demo-panini", "D", "Panini projection distance (0 to 1) in the render test scene.",
            (AppOptions o, string v, out string e) => Fraction("--demo-panini", v, out var d, out e) ? o with { DemoPanini = d } : null),
        new("--demo-effects", null, "Add the particle and trail showcase to the render test scene.",
            (AppOptions o, string _, out string e) => Ok(o with { DemoEffects = true }, out e)),
        new("--validate-levels", null, "Check every level record under content/, print one line for each and exit 1 when any fails.",
            (AppOptions o, string _, out string e) => Ok(o with { ValidateLevels = true }, out e)),
        new("--play", null, $"With --validate-levels: also play each sound record's autoplay headless on {LevelPlaytest.Seeds.Length} seeds and report each run it loses (\"Levels/N: lost on seed S at 41.2 s (cause)\").",
            (AppOptions o, string _, out string e) => Ok(o with { Play = true }, out e)),
        new("--map", "N", "Draw a map of level record N seen from above and from the side (roads, ramps and their jumps at the lowest and highest speed, landing ranges, lanes, barriers, coins, barrels, each wave's enemies) into the --screenshot picture and exit.",
            (AppOptions o, string v, out string e) => Whole("--map", v, 1, MaxLevel, out var n, out e) ? o with { Map = n } : null),
        new("--bench-window", "NAME", $"Load NAME ({Bench.BenchScenes.Names()}), play its covered first frames (loading) and 3 s of warm-up, then measure our frames and raw raylib replaying our draws, 10 s each, in turns of half a second; print one line of figures and exit.",
            (AppOptions o, string v, out string e) => Bench.BenchScenes.Read(o, v, out e)),
        new("--stress-enemies", "N", $"Standing enemies in the stress scene's group, {Skyrail.Game.Scene.Stress.StressDesign.EnemiesPerRow} to {MaxStressEnemies} (default {Skyrail.Game.Scene.Stress.StressDesign.Enemies}), to measure how its cost grows with them.",
            (AppOptions o, string v, out string e) => Whole("--stress-enemies", v, Skyrail.Game.Scene.Stress.StressDesign.EnemiesPerRow, MaxStressEnemies, out var n, out e) ? o with { StressEnemies = n } : null),
        new("--record", "FILE", "Record the run's inputs to FILE as the run goes (flushed every second and at each run's end, so a killed run keeps what was flushed) and print the final state's hash.",
            (AppOptions o, string v, out string e) => FilePath("--record", v, out e) ? o with { Record = v } : null),
        new("--replay", "FILE", "Play back a run recorded with --record (headless or in the window) and print the final state's hash; a recording cut short plays to its last written frame.",
            (AppOptions o, string v, out string e) => FilePath("--replay", v, out e) ? o with { Replay = v } : null),
        new("--verbose", null, "Print the analytics lines on the terminal too; they always go to the log in the data folder (skyrail.log).",
            (AppOptions o, string _, out string e) => Ok(o with { Verbose = true }, out e)),
    ];

    public static IReadOnlyList<Conflict> Conflicts { get; } =
    [
        new("--headless", "--screenshot", "a screenshot needs a window"),
        new("--at", "--frames", "the moment ends the run's frames"),
        new("--at", "--scene", "a moment is one of the game's run, not of a showcase"),
        new("--at", "--demo", "a moment is one of the game's run, not of the render test scene"),
        new("--at", "--map", "the map plays nothing"),
        new("--headless", "--bench-window", "the bench measures the window"),
        new("--bench-window", "--screenshot", "the bench and a screenshot each run the window their own way"),
        new("--bench-window", "--scene", "the bench loads the scene it is given"),
        new("--bench-window", "--script", "the bench plays the game its own way"),
        new("--bench-window", "--demo", "the bench loads the scene it is given"),
        new("--scene", "--demo", "--demo is the showcase --scene demo; give one of them"),
        new("--autoplay", "--script", "the autoplay is a script of its own"),
        new("--autoplay", "--scene", "the autoplay plays the game, not a showcase"),
        new("--autoplay", "--demo", "the autoplay plays the game, not the render test scene"),
        new("--autoplay", "--bench-window", "the bench plays the game its own way"),
        new("--autoplay", "--validate-levels", "checking the records plays nothing"),
        new("--script", "--scene", "a script plays the game, not a showcase"),
        new("--script", "--demo", "a script plays the game, not the render test scene"),
        new("--level", "--scene", "a level is played in the game, not in a showcase"),
        new("--level", "--demo", "a level is played in the game, not in the render test scene"),
        new("--validate-levels", "--screenshot", "checking the records opens no window"),
        new("--validate-levels", "--bench-window", "checking the records opens no window"),
        new("--validate-levels", "--script", "checking the records plays nothing"),
        new("--validate-levels", "--scene", "checking the records shows no scene"),
        new("--map", "--level", "the map names its own record"),
        new("--map", "--frames", "the map plays no frames"),
        new("--map", "--script", "the map plays nothing"),
        new("--map", "--autoplay", "the map plays nothing"),
        new("--map", "--scene", "the map shows no scene"),
        new("--map", "--demo", "the map shows no scene"),
        new("--map", "--bench-window", "the map plays nothing to measure"),
        new("--map", "--validate-levels", "the map checks its own record and prints its problems"),
        new("--watch", "--scene", "watching reloads the game's level, not a showcase"),
        new("--watch", "--demo", "watching reloads the game's level, not the render test scene"),
        new("--watch", "--bench-window", "the bench loads the scene it is given"),
        new("--watch", "--validate-levels", "checking the records plays nothing"),
        new("--watch", "--map", "the map shows no scene to reload"),
        new("--record", "--replay", "a replay plays a recording back; record the original run"),
        new("--record", "--scene", "a recording is of the game, not of a showcase"),
        new("--record", "--demo", "a recording is of the game, not of the render test scene"),
        new("--record", "--bench-window", "the bench plays the game its own way"),
        new("--record", "--validate-levels", "checking the records plays nothing"),
        new("--replay", "--seed", "the replay runs with the recorded seed"),
        new("--replay", "--level", "the replay plays the recorded level"),
        new("--replay", "--script", "the replay plays the recorded touches, not a script"),
        new("--replay", "--frames", "the replay plays the recorded frames"),
        new("--replay", "--data-dir", "a replay runs on the recorded settings and never writes any"),
        new("--replay", "--scene", "a replay is of the game, not of a showcase"),
        new("--replay", "--demo", "a replay is of the game, not of the render test scene"),
        new("--replay", "--screenshot", "a screenshot runs its own frames"),
        new("--replay", "--bench-window", "the bench plays the game its own way"),
        new("--replay", "--validate-levels", "checking the records plays nothing"),
        new("--replay", "--autoplay", "the replay plays the recorded touches, not the autoplay's"),
        new("--record", "--map", "the map plays nothing"),
        new("--replay", "--map", "the map plays nothing"),
        new("--replay", "--watch", "a reload the recording never had would take the replay elsewhere"),
        new("--stage", "--scene", "a stage is ridden in the game, not in a showcase"),
        new("--stage", "--demo", "a stage is ridden in the game, not in the render test scene"),
        new("--stage", "--map", "the map shows the whole record"),
        new("--stage", "--validate-levels", "checking the records plays nothing"),
        new("--stage", "--record", "a recording plays its level from the start"),
        new("--stage", "--replay", "the replay plays the recorded level from the start"),
    ];

    public static IReadOnlyList<Need> Needs { get; } =
    [
        new("--demo-buildings", "the render test scene (--demo)", static o => o.Demo),
        new("--demo-panini", "the render test scene (--demo)", static o => o.Demo),
        new("--demo-effects", "the render test scene (--demo)", static o => o.Demo),
        new("--map", "a picture (--screenshot FILE)", static o => o.Screenshot is not null),
        new("--at", "a picture (--screenshot FILE)", static o => o.Screenshot is not null),
        new("--play", "checking the records (--validate-levels)", static o => o.ValidateLevels),
        new("--stress-enemies", "the stress scene (--scene stress or --bench-window stress)", static o => o.Scene?.BuildIndex == Skyrail.Game.Scene.Stress.StressSceneBuilder.BuildIndex),
    ];

    /// <summary>
    /// Reads <paramref name="args"/>. An option's value follows it (<c>--level 3</c>) or its name after an
    /// equals sign (<c>--level=3</c>). Every option may be given once; <c>--help</c> (<c>-h</c>) and
    /// <c>--version</c> stand alone.
    /// </summary>
    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        foreach (var arg in args)
        {
            if (arg is "--help" or "-h" or "-?")
            {
                return new ParseResult(null, Help(), null);
            }

            if (arg == "--version")
            {
                return new ParseResult(null, Version(), null);
            }
        }

        var options = new AppOptions();
        var given = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
            {
                return Fail(NotAnOption(arg));
            }

            var equals = arg.IndexOf('=');
            var name = equals < 0 ? arg : arg[..equals];
            var option = Find(name);
            if (option is null)
            {
                return Fail(Suggestion(name) is { } meant ? $"{name} is not an option; did you mean {meant}? See --help." : $"{name} is not an option; see --help.");
            }

            if (given.Contains(option.Name))
            {
                return Fail($"{option.Name} is given more than once; give it once.");
            }

            given.Add(option.Name);
            string value;
            if (option.IsSwitch)
            {
                if (equals >= 0)
                {
                    return Fail($"{option.Name} takes no value, not '{Shown(arg[(equals + 1)..])}'.");
                }

                value = "";
            }
            else if (equals >= 0)
            {
                value = arg[(equals + 1)..];
            }
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                value = args[++i];
            }
            else
            {
                return Fail($"{option.Name} needs a value ({option.Value}).");
            }

            var next = option.Read(options, value, out var error);
            if (next is null)
            {
                return Fail(error);
            }

            options = next;
        }

        foreach (var conflict in Conflicts)
        {
            if (given.Contains(conflict.First) && given.Contains(conflict.Second))
            {
                return Fail($"{conflict.First} and {conflict.Second} cannot be combined: {conflict.Why}.");
            }
        }

        foreach (var need in Needs)
        {
            if (given.Contains(need.Option) && !need.Met(options))
            {
                return Fail($"{need.Option} only applies to {need.Requires}.");
            }
        }

        return new ParseResult(options, null, null);
    }

    /// <summary>The option of that exact name, or null.</summary>
    internal static Option? Find(string name)
    {
        // The comparison is exact, case included, so "--Level" is not found here; Suggestion
        // ignores case and then offers --level.
        foreach (var option in Table)
        {
            if (option.Name == name)
            {
                return option;
            }
        }

        return null;
    }

    /// <summary>The widest line of the help, so it reads in a terminal of 100 columns.</summary>
    public const int HelpColumns = 100;

    /// <summary>The help: the usage line, then the options, the window's keys and the showcases, each with its meaning wrapped to <see cref="HelpColumns"/>.</summary>
    internal static string Help()
    {
        var text = new StringBuilder();
        text.Append("Skyrail: a 3D action game. Runs the game in a window unless told otherwise.\n");
        text.Append('\n');
        text.Append("Usage: Skyrail [options]\n");
        text.Append('\n');
        text.Append("Options:\n");
        var width = 0;
        foreach (var option in Table)
        {
            width = Math.Max(width, Usage(option).Length);
        }

        foreach (var option in Table)
        {
            HelpRow(text, Usage(option), option.Description, width);
        }

        foreach (var (usage, meaning) in Standalone)
        {
            HelpRow(text, usage, meaning, width);
        }

        text.Append('\n');
        text.Append("Keys in the window:\n");
        HelpRow(text, "M", "Mute or unmute the sound (kept in the settings, as the menu's SOUND button does); a short note says which.", width);
        HelpRow(text, "Esc", "Close the shop or the settings panel; else pause or resume the run (losing the window's focus pauses it too).", width);
        HelpRow(text, "Left/Right, A/D", "Steer while held, as a finger held and dragged sideways (at the settings' steering sensitivity).", width);
        HelpRow(text, "F1", "Show or hide the debug overlay (frame rate and times, allocations, counts, the run's state).", width);
        text.Append('\n');
        text.Append("Showcase scenes (--scene NAME, or its number):\n");
        foreach (var entry in ShowcaseCatalog.Entries)
        {
            HelpRow(text, $"{entry.Name} ({entry.BuildIndex})", entry.Shows, width);
        }

        return text.ToString();
    }

    /// <summary>The options that stand alone on the line, as the help shows them.</summary>
    internal static readonly (string Usage, string Meaning)[] Standalone =
    [
        ("--help, -h", "Show this help and exit."),
        ("--version", "Show the version and exit."),
    ];

    /// <summary>"  NAME   meaning", the meaning wrapped at word ends onto lines that start under its first word.</summary>
    private static void HelpRow(StringBuilder text, string usage, string meaning, int width)
    {
        var indent = 2 + width + 2;
        text.Append("  ").Append(usage.PadRight(width + 2));
        var column = indent;
        var first = true;
        foreach (var word in meaning.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!first && column + 1 + word.Length > HelpColumns)
            {
                text.Append('\n').Append(' ', indent);
                column = indent;
                first = true;
            }

            if (!first)
            {
                text.Append(' ');
                column++;
            }

            text.Append(word);
            column += word.Length;
            first = false;
        }

        text.Append('\n');
    }

    /// <summary>
    /// Gives "--level N" for an option with a value and the bare name for a switch. Help calls it
    /// for measuring and again for printing, so the column width always fits what is printed.
    /// </summary>
    private static string Usage(Option option) => option.IsSwitch ? option.Name : $"{option.Name} {option.Value}";

    private static string Version() => "Skyrail " + ProgramVersion + "\n";

    /// <summary>The program's version (with the commit it was built from, when known).</summary>
    internal static string ProgramVersion =>
        typeof(AppOptions).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>
    /// Sets only the error, which makes ExitCode 2; the help and version results carry only text
    /// and give 0.
    /// </summary>
    private static ParseResult Fail(string error) => new(null, null, error);

    /// <summary>
    /// Lets a switch's row stay a single expression: the lambda has to assign its out parameter as
    /// well as return the new record, and this does both.
    /// </summary>
    private static AppOptions Ok(AppOptions options, out string error)
    {
        error = "";
        return options;
    }

    /// <summary>What is wrong with an argument that is not written as an option.</summary>
    private static string NotAnOption(string arg)
    {
        // One dash followed by something else, such as "-level=3": the part before the equals sign
        // gets a second dash and is looked up, so the answer is "did you mean --level?". A lone
        // "-" fails the length test and is reported below as an unexpected argument.
        if (arg.Length > 1 && arg[0] == '-' && arg[1] != '-')
        {
            var name = arg.IndexOf('=') is var equals and >= 0 ? arg[..equals] : arg;
            return Find("-" + name) is { } meant
                ? $"{Shown(arg)} is not an option; did you mean {meant.Name}?"
                : $"{Shown(arg)} is not an option: options start with two dashes; see --help.";
        }

        return arg == "--"
            ? "-- is not an option; see --help."
            : $"unexpected argument '{Shown(arg)}': options start with two dashes; see --help.";
    }

    /// <summary>The option (or --help, --version) whose name is nearest to <paramref name="name"/>, when one is near; else null.</summary>
    private static string? Suggestion(string name)
    {
        string? best = null;
        var bestDistance = int.MaxValue;
        void Consider(string candidate)
        {
            var distance = Distance(name, candidate);
            if (distance < bestDistance)
            {
                best = candidate;
                bestDistance = distance;
            }
        }

        foreach (var option in Table)
        {
            Consider(option.Name);
        }

        Consider("--help");
        Consider("--version");
        return best is not null && bestDistance <= Math.Max(2, best.Length / 4) ? best : null;
    }

    /// <summary>Edit distance between two names (insertions, deletions, substitutions).</summary>
    private static int Distance(string a, string b)
    {
        // Two rows are enough, since each cell depends only on its left neighbour and on the row
        // above. previous[j] is the distance from the part of a handled so far to the first j
        // characters of b; for an empty start of a, that is j insertions.
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++)
        {
            previous[j] = j;
        }

        for (var i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                // Case does not count as a difference, so a name wrong only in its capitals has
                // distance 0 and is sure to be suggested.
                var cost = char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]) ? 0 : 1;
                // The three candidates are an insertion (left), a deletion (above) and a
                // substitution or match (diagonal), and the cheapest is kept.
                current[j] = Math.Min(Math.Min(current[j - 1] + 1, previous[j] + 1), previous[j - 1] + cost);
            }

            (previous, current) = (current, previous);
        }

        // The rows are swapped after each pass, so the last finished one is in previous, not
        // current. With an empty a the loop never runs and this is b's length.
        return previous[b.Length];
    }

    /// <summary>A value as it can be shown on one line: control characters escaped, long values cut.</summary>
    private static string Shown(string value)
    {
        var text = new StringBuilder();
        foreach (var c in value.Length > 60 ? value[..60] : value)
        {
            text.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString());
        }

        return value.Length > 60 ? text.Append("...").ToString() : text.ToString();
    }

    /// <summary>
    /// Both bounds are inclusive. Only an optional leading sign and digits are accepted, whatever
    /// the system's culture: "1,000", "1.5" and " 3" are refused.
    /// </summary>
    private static bool Whole(string name, string token, int min, int max, out int value, out string error)
    {
        error = "";
        if (!int.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
        {
            // The parse also fails on a proper number too large for an int. For such a token the
            // range is the useful answer: "--level 99999999999" gives "--level must be from 1 to
            // 999999, not 99999999999."
            error = IsDigits(token)
                ? $"{name} {Range(min, max)}, not {Shown(token)}."
                : $"{name} needs a whole number, not '{Shown(token)}'.";
            return false;
        }

        if (value < min || value > max)
        {
            error = $"{name} {Range(min, max)}, not {value}.";
            return false;
        }

        return true;
    }

    private static bool IsDigits(string token)
    {
        // Drops one sign at most, so "-" alone leaves nothing and "+-5" leaves a sign; neither
        // counts as a number.
        var digits = token.StartsWith('-') || token.StartsWith('+') ? token[1..] : token;
        if (digits.Length == 0)
        {
            return false;
        }

        foreach (var c in digits)
        {
            if (c is < '0' or > '9')
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// The order of the arms matters: the full int range would also match the second arm and read
    /// "must be -2147483648 or more". --seed uses the first arm, --frames the second, --level the
    /// third.
    /// </summary>
    private static string Range(int min, int max) => (min, max) switch
    {
        (int.MinValue, int.MaxValue) => "must be a whole number that fits in 32 bits",
        (_, int.MaxValue) => $"must be {min} or more",
        _ => $"must be from {min} to {max}",
    };

    private static bool Fraction(string name, string token, out float value, out string error)
    {
        error = "";
        // The range test is written as a negated "inside" test because "NaN" parses successfully
        // and every comparison with NaN is false; testing for below 0 or above 1 would let it
        // through. The decimal sign is a point in any culture, so "0,5" is refused.
        if (!float.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out value) || !(value >= 0f && value <= 1f))
        {
            error = $"{name} needs a number from 0 to 1, not '{Shown(token)}'.";
            return false;
        }

        return true;
    }

    /// <summary>
    /// Judges the text only and never touches the disk; ContentFolder, PngPath and FilePath call it
    /// first and add their own checks. Within this class the name Path means this method, which is
    /// why the framework's class is written out as System.IO.Path.
    /// </summary>
    private static bool Path(string name, string token, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(token) || token.IndexOfAny(System.IO.Path.GetInvalidPathChars()) >= 0)
        {
            error = token.Length == 0 ? $"{name} needs a path, not an empty value." : $"{name} needs a path, not '{Shown(token)}'.";
            return false;
        }

        return true;
    }

    /// <summary>
    /// A content folder: an existing folder holding Levels/. The value is a plain path (relative to the
    /// working folder; nothing in it is expanded); it is kept as a full path.
    /// </summary>
    private static bool ContentFolder(string name, string token, out string full, out string error)
    {
        // An out parameter must hold something before the early return. On failure its content
        // means nothing, because the --content row uses it only when this returns true.
        full = "";
        if (!Path(name, token, out error))
        {
            return false;
        }

        try
        {
            full = System.IO.Path.GetFullPath(token);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"{name} needs a path, not '{Shown(token)}'.";
            return false;
        }

        // Asked before the folder test, since Directory.Exists is also false for a file and the
        // message would then claim that an existing path does not exist.
        if (File.Exists(full))
        {
            error = $"{name} names a file, '{Shown(token)}'; give the content folder that holds Levels/.";
            return false;
        }

        if (!Directory.Exists(full))
        {
            error = $"{name} names no folder: '{Shown(token)}' does not exist.";
            return false;
        }

        if (!Directory.Exists(System.IO.Path.Combine(full, "Levels")))
        {
            error = $"{name} names '{Shown(token)}', which holds no Levels folder; give the content folder that holds Levels/.";
            return false;
        }

        return true;
    }

    /// <summary>A path for a PNG file: the picture is written by its extension, and a folder cannot be written over.</summary>
    private static bool PngPath(string name, string token, out string error)
    {
        if (!Path(name, token, out error))
        {
            return false;
        }

        if (!token.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || System.IO.Path.GetFileName(token).Length <= ".png".Length)
        {
            error = $"{name} needs a file name ending in .png, not '{Shown(token)}'.";
            return false;
        }

        if (Directory.Exists(token))
        {
            error = $"{name} names a folder, '{Shown(token)}'; give a file name ending in .png.";
            return false;
        }

        return RegularOrNothing(name, token, out error);
    }

    /// <summary>A path for a file read or written whole: a folder is refused (the name is used as given, never through a shell).</summary>
    private static bool FilePath(string name, string token, out string error)
    {
        if (!Path(name, token, out error))
        {
            return false;
        }

        if (Directory.Exists(token) || token.EndsWith('/') || token.EndsWith(System.IO.Path.DirectorySeparatorChar))
        {
            error = $"{name} names a folder, '{Shown(token)}'; give a file name.";
            return false;
        }

        return RegularOrNothing(name, token, out error);
    }

    /// <summary>Refuses a device, a FIFO or a socket: only a regular file is ever read whole or replaced.</summary>
    private static bool RegularOrNothing(string name, string token, out string error)
    {
        var kind = Skyrail.Engine.Core.FileKinds.Of(token);
        if (Skyrail.Engine.Core.FileKinds.IsSpecial(kind))
        {
            error = $"{name} names '{Shown(token)}', which is {Skyrail.Engine.Core.FileKinds.Describe(kind)}, not a regular file; give a file name.";
            return false;
        }

        error = "";
        return true;
    }

    private static AppOptions? ReadMoment(AppOptions options, string value, out string error)
    {
        if (RunMomentWatch.Find(value) is { } moment)
        {
            error = "";
            return options with { At = moment };
        }

        error = $"--at must be one of {string.Join(", ", RunMomentWatch.Names)}, not '{Shown(value)}'.";
        return null;
    }

    private static AppOptions? ReadScript(AppOptions options, string value, out string error)
    {
        // Names must match exactly, case included. The error repeats the full list, so adding a
        // name to ScriptedRun.Names updates the check, this message and the help together.
        foreach (var name in ScriptedRun.Names)
        {
            if (name == value)
            {
                error = "";
                return options with { Script = name };
            }
        }

        error = $"--script must be one of {string.Join(", ", ScriptedRun.Names)}, not '{Shown(value)}'.";
        return null;
    }

    private static AppOptions? ReadScene(AppOptions options, string value, out string error)
    {
        // The catalog does the lookup, and the whole entry is stored, so later code such as Demo
        // can compare its BuildIndex without searching again.
        if (ShowcaseCatalog.Find(value) is { } entry)
        {
            error = "";
            return options with { Scene = entry };
        }

        error = $"--scene must be one of {SceneNames()}, not '{Shown(value)}'.";
        return null;
    }

    /// <summary>"lineup (110), fall (111), ...": the showcases' names with their numbers.</summary>
    private static string SceneNames()
    {
        var names = new StringBuilder();
        foreach (var entry in ShowcaseCatalog.Entries)
        {
            // The separator goes before each entry except the first, recognised by the builder
            // still being empty, so nothing has to be trimmed at the end.
            names.Append(names.Length > 0 ? ", " : "").Append(entry.Name).Append(" (").Append(entry.BuildIndex).Append(')');
        }

        return names.ToString();
    }
}
