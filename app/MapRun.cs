using Raylib_cs;
using Skyrail.App.Platform;
using Skyrail.App.Rendering;
using Skyrail.Engine.Resources;
using Skyrail.Game.Flow;

namespace Skyrail.App;

/// <summary>
/// --map N --screenshot FILE: reads level record N from the content folder (--content, or the copy beside
/// the program) as the game does, draws its map in a hidden window (into a picture of the map's own size)
/// and saves it. A record the game would refuse is not drawn: its reasons are printed, one line each as
/// --validate-levels gives them, and the exit code is 1, before any window opens.
/// </summary>
internal static class MapRun
{
    public static int Run(AppOptions options)
    {
        var number = options.Map!.Value;
        Resources.ContentRoot = options.ContentDir ?? Resources.DefaultContentRoot;
        var verdict = LevelVerdict.Of(number);
        var path = verdict.Path;
        if (verdict.Level is not { } level)
        {
            Console.Error.WriteLine($"Skyrail: the map of {path} is not drawn: the game refuses this record ({Resources.ContentRoot}):");
            foreach (var problem in verdict.Problems)
            {
                Console.Error.WriteLine($"{path}: {problem}");
            }

            return 1;
        }

        foreach (var warning in verdict.Warnings)
        {
            Console.WriteLine($"{path}: warning: {LevelVerdict.Plain(warning)}");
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
        DisplayProbe.LetGo();
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Skyrail: the window could not be opened.");
            return 1;
        }

        try
        {
            var title = new MapPicture.Title(number, level.Environment.name, 0);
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
