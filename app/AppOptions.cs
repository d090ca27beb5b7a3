using System.CommandLine;
using System.Globalization;
using Skyrail.Game.Scene;
using Skyrail.Showcases.Humanoids;

namespace Skyrail.App;

/// <summary>The program's command-line options.</summary>
internal sealed record AppOptions
{
    public const int DefaultFrames = 60;
    public const int DefaultBenchFrames = 600;
    public const int DefaultDemoBuildings = 120;

    public int? Level { get; init; }
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public int? Seed { get; init; }
    public bool Demo { get; init; }
    public int DemoBuildings { get; init; } = DefaultDemoBuildings;
    public float DemoPanini { get; init; }
    public bool DemoEffects { get; init; }
    public bool BenchRaw { get; init; }
    public string? Script { get; init; }
    public int? Scene { get; init; }

    /// <summary>
    /// Parses <paramref name="args"/>. Returns null with the exit code to leave with when the program
    /// should not run: 2 after a one-line error on standard error, 0 after help or the version.
    /// </summary>
    public static AppOptions? Parse(string[] args, out int exitCode)
    {
        var level = Whole("--level", "Start at this level record (1 or more).", 1, int.MaxValue);
        var dataDir = Text("--data-dir", "Folder of the settings file.", "DIR");
        var headless = new Option<bool>("--headless") { Description = "Run without a window for --frames frames of 1/60 s." };
        var frames = Whole("--frames", $"Frames to run (default {DefaultFrames}; {DefaultBenchFrames} per phase with --bench-raw).", 1, int.MaxValue);
        var screenshot = Text("--screenshot", "Render --frames frames, save the window as a PNG to FILE and exit.", "FILE");
        var seed = Whole("--seed", "Seed of the shared random source.", int.MinValue, int.MaxValue);
        var demo = new Option<bool>("--demo") { Description = "Show the render test scene instead of the game." };
        var demoBuildings = Whole("--demo-buildings", $"Buildings in the render test scene (default {DefaultDemoBuildings}).", 0, 5000);
        var demoPanini = Fraction("--demo-panini", "Panini projection distance (0..1) in the render test scene.");
        var demoEffects = new Option<bool>("--demo-effects") { Description = "Add the particle and trail showcase to the render test scene." };
        var script = new Option<string?>("--script")
        {
            Description = $"Play a scripted run once ({string.Join(", ", ScriptedRun.Names)}), for pictures and checks.",
            HelpName = "NAME",
        };
        var scene = Whole("--scene", $"Show a test scene of the humanoids instead of the game ({string.Join(", ", HumanoidShowcases.BuildIndices)}).", 0, int.MaxValue);
        var benchRaw = new Option<bool>("--bench-raw") { Description = "Measure frames per second of the renderer against raw raylib drawing the same meshes." };

        var root = new RootCommand("Skyrail") { level, dataDir, headless, frames, screenshot, seed, demo, demoBuildings, demoPanini, demoEffects, benchRaw, script, scene };
        root.Validators.Add(r =>
        {
            var isHeadless = r.GetValue(headless);
            if (isHeadless && r.GetValue(screenshot) is not null)
            {
                r.AddError("--screenshot needs a window; it cannot be combined with --headless.");
            }

            if (isHeadless && r.GetValue(benchRaw))
            {
                r.AddError("--bench-raw measures the window; it cannot be combined with --headless.");
            }

            if (r.GetValue(script) is { } name && !ScriptedRun.Names.Contains(name))
            {
                r.AddError($"--script must be one of {string.Join(", ", ScriptedRun.Names)}, not '{name}'.");
            }

            if (r.GetValue(scene) is { } index && !HumanoidShowcases.BuildIndices.Contains(index))
            {
                r.AddError($"--scene must be one of {string.Join(", ", HumanoidShowcases.BuildIndices)}, not {index}.");
            }

            if (r.GetValue(benchRaw) && r.GetValue(screenshot) is not null)
            {
                r.AddError("--bench-raw and --screenshot cannot be combined.");
            }
        });

        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            var message = result.Errors[0].Message.ReplaceLineEndings(" ").Trim();
            Console.Error.WriteLine($"Skyrail: {message}");
            exitCode = 2;
            return null;
        }

        if (result.Action is not null)
        {
            // --help or --version.
            exitCode = result.Invoke();
            return null;
        }

        exitCode = 0;
        return new AppOptions
        {
            Level = result.GetValue(level),
            DataDir = result.GetValue(dataDir),
            Headless = result.GetValue(headless),
            Frames = result.GetValue(frames),
            Screenshot = result.GetValue(screenshot),
            Seed = result.GetValue(seed),
            Demo = result.GetValue(demo),
            DemoBuildings = result.GetValue(demoBuildings) ?? DefaultDemoBuildings,
            DemoPanini = result.GetValue(demoPanini) ?? 0f,
            DemoEffects = result.GetValue(demoEffects),
            BenchRaw = result.GetValue(benchRaw),
            Script = result.GetValue(script),
            Scene = result.GetValue(scene),
        };
    }

    /// <summary>An option taking a whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    private static Option<int?> Whole(string name, string description, int min, int max) => new(name)
    {
        Description = description,
        HelpName = "N",
        CustomParser = r =>
        {
            var token = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (!int.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            {
                r.AddError($"{name} needs a whole number, not '{token}'.");
                return null;
            }

            if (value < min || value > max)
            {
                r.AddError(max == int.MaxValue ? $"{name} must be {min} or more, not {value}." : $"{name} must be from {min} to {max}, not {value}.");
                return null;
            }

            return value;
        },
    };

    /// <summary>An option taking a number from 0 to 1.</summary>
    private static Option<float?> Fraction(string name, string description) => new(name)
    {
        Description = description,
        HelpName = "D",
        CustomParser = r =>
        {
            var token = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (!float.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !(value >= 0f && value <= 1f))
            {
                r.AddError($"{name} needs a number from 0 to 1, not '{token}'.");
                return null;
            }

            return value;
        },
    };

    /// <summary>An option taking a non-empty path.</summary>
    private static Option<string?> Text(string name, string description, string helpName) => new(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = r =>
        {
            var token = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (string.IsNullOrWhiteSpace(token) || token.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
            {
                r.AddError($"{name} needs a path, not '{token}'.");
                return null;
            }

            return token;
        },
    };
}
