using Raylib_cs;
using Skyrail.App.Platform;
using Skyrail.App.Rendering;
using Skyrail.Engine.Resources;
using Skyrail.Game.Flow;

namespace Skyrail.App;

/// <summary>
/// --map N --screenshot FILE: reads level record N as the game does, draws its map in a hidden window
/// (into a picture of the map's own size) and saves it. A record that cannot be read gets its message and
/// exit code 1 before any window opens; a record that reads but breaks the ride's rules is still drawn,
/// its problems printed (as --validate-levels prints them) and counted in the map's title.
/// </summary>
internal static class MapRun
{
    public static int Run(AppOptions options)
    {
        var number = options.Map!.Value;
        Resources.ContentRoot = Resources.DefaultContentRoot;
        var path = LevelInfo.PathOf(number);
        if (!Resources.TryLoad<LevelInfo>(path, out var level, out var error))
        {
            Console.Error.WriteLine($"Skyrail: the map of {path} cannot be drawn: {(error ?? "it could not be read").ReplaceLineEndings("; ")}");
            return 1;
        }

        if (error is not null)
        {
            Console.Error.WriteLine($"Skyrail: {path} was read with fixes: {error.ReplaceLineEndings("; ")}");
        }

        var problems = LevelCheck.Check(level!.Content);
        foreach (var problem in problems)
        {
            Console.WriteLine($"{path}: {problem}");
        }

        var map = LevelMap.Of(level.Content);
        if (map.IsEmpty)
        {
            Console.Error.WriteLine($"Skyrail: the map of {path} cannot be drawn: none of its roads can be laid.");
            return 1;
        }

        if (DisplayProbe.WhyNoWindow() is { } why)
        {
            Console.Error.WriteLine($"Skyrail: no display to open a window on ({why}); run under xvfb-run.");
            return 1;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(WindowRun.DefaultWidth, WindowRun.DefaultHeight, WindowRun.Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Skyrail: the window could not be opened.");
            return 1;
        }

        try
        {
            var title = new MapPicture.Title(number, level.Environment.name, problems.Count);
            if (!MapPicture.Save(map, title, options.Screenshot!))
            {
                Console.Error.WriteLine($"Skyrail: the map could not be saved to {options.Screenshot}.");
                return 1;
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }

        Console.WriteLine($"Map of {path} saved to {options.Screenshot}");
        return 0;
    }
}
