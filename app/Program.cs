using Skyrail.Engine.Core;
using Skyrail.Engine.Host;
using Skyrail.Engine.Resources;
using Skyrail.Engine.Storage;
using Skyrail.Game;
using Skyrail.Showcases;
using Skyrail.Showcases.Render;

namespace Skyrail.App;

/// <summary>
/// The program: reads the options, starts the host and the game (or a showcase scene), then runs
/// the frame loop headless or in the window. Exit codes: 0 done, 1 could not run (no display, a failed
/// screenshot), 2 a bad option.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var parsed = AppOptions.Parse(args);
        if (parsed.Error is not null)
        {
            Console.Error.WriteLine($"Skyrail: {parsed.Error}");
            return parsed.ExitCode;
        }

        if (parsed.Options is not { } options)
        {
            Console.Write(parsed.Text);
            return parsed.ExitCode;
        }

        if (options.ValidateLevels)
        {
            Resources.ContentRoot = options.ContentDir ?? Resources.DefaultContentRoot;
            return Skyrail.Game.Flow.LevelValidation.ValidateAll(Console.Out);
        }

        if (options.Map is not null)
        {
            return MapRun.Run(options);
        }

        return options.Headless ? HeadlessRun.Run(options) : WindowRun.Run(options);
    }

    /// <summary>A fresh host with the options' seed (when none is given, a random one, or the default one for the autoplay so its runs repeat).</summary>
    internal static Host CreateHost(AppOptions options) =>
        Host.Create(new HostOptions { Seed = options.Seed ?? (options.Autoplay ? Skyrail.Engine.Core.SharedRandom.DefaultSeed : Environment.TickCount), LogToConsole = true });

    /// <summary>Opens the settings, points resources at the content folder and loads the first scene.</summary>
    internal static void Start(Host host, AppOptions options)
    {
        Settings.Open(options.DataDir);
        Resources.ContentRoot = options.ContentDir ?? Resources.DefaultContentRoot;
        if (!Directory.Exists(Resources.ContentRoot))
        {
            Log.Error($"The content folder \"{Resources.ContentRoot}\" is missing; the game runs without its records.");
        }

        GameEntry.StartLevel = options.Level;
        GameEntry.Script = options.Script;
        GameEntry.Watch = options.Watch;
        GameEntry.Register();
        Skyrail.Game.Scene.Sound.SoundPlayer.MakeSounds();
        if (options.Scene is { } showcase)
        {
            ShowcaseCatalog.Register(new DemoScene.Options(options.DemoBuildings, options.DemoPanini, options.DemoEffects));
            host.LoadScene(showcase.BuildIndex);
            return;
        }

        host.LoadScene(GameEntry.MainSceneIndex);
    }

    /// <summary>Tells the components the program ends and writes any settings not yet written.</summary>
    internal static void Stop(Host host)
    {
        host.Quit();
        Settings.Save();
    }
}
