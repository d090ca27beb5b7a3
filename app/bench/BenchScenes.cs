using Skyrail.Game.Automation;
using Skyrail.Game.Scene;
using Skyrail.Showcases;

namespace Skyrail.App.Bench;

/// <summary>
/// The scenes --bench-window can load, by name: the rows below, then any showcase by its name or number.
/// A new scene to measure is one more row.
/// </summary>
internal static class BenchScenes
{
    /// <summary>One scene: its name, what it shows, and how the options load it.</summary>
    public sealed record Entry(string Name, string Shows, Func<AppOptions, AppOptions> Load);

    public static IReadOnlyList<Entry> Entries { get; } =
    [
        new("game", "the game scene, riding (the scripted run \"game\")", static o => o with { Script = "game" }),
        new("play", "the game scene played by the autoplay: riding, jumps, waves shot", static o => o with { Autoplay = true, Script = ScriptedRun.AutoPlay }),
    ];

    /// <summary>The names for the help text.</summary>
    public static string Names() => $"{string.Join(", ", Entries.Select(static e => e.Name))} or a showcase";

    /// <summary>The options with <paramref name="name"/>'s scene to measure; null with the reason when there is no such scene.</summary>
    public static AppOptions? Read(AppOptions options, string name, out string error)
    {
        error = "";
        var trimmed = name.Trim();
        foreach (var entry in Entries)
        {
            if (string.Equals(entry.Name, trimmed, StringComparison.OrdinalIgnoreCase))
            {
                return entry.Load(options with { BenchWindow = entry.Name });
            }
        }

        if (trimmed.Length > 0 && ShowcaseCatalog.Find(trimmed) is { } showcase)
        {
            return options with { BenchWindow = showcase.Name, Scene = showcase };
        }

        var names = string.Join(", ", Entries.Select(static e => e.Name).Concat(ShowcaseCatalog.Entries.Select(static e => e.Name)));
        error = $"--bench-window needs one of {names}, not '{name}'.";
        return null;
    }
}
