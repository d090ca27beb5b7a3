using Skyrail.App.Replay;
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

        RunLog.Install(options.Verbose);
        ListenForStopSignals();
        try
        {
            return Run(options);
        }
        finally
        {
            RunLog.Close();
        }
    }

    private static int Run(AppOptions options)
    {
        if (options.ValidateLevels)
        {
            // Each record's line says what its reading found, warnings included: the log would say it twice.
            RunLog.Quiet();
            Resources.ContentRoot = options.ContentDir ?? Resources.DefaultContentRoot;
            var playable = new List<int>();
            var checkedCode = Skyrail.Game.Flow.LevelValidation.ValidateAll(Console.Out, playable);
            if (!options.Play)
            {
                return checkedCode;
            }

            var playedCode = LevelPlaytest.Run(Console.Out, playable, Resources.ContentRoot);
            return Math.Max(checkedCode, playedCode);
        }

        _replay = null;
        _recorder = null;
        _final = null;
        if (options.Replay is { } replayPath)
        {
            if (ReadReplay(replayPath, out var error) is not { } file)
            {
                Console.Error.WriteLine($"Skyrail: {error}");
                return 1;
            }

            _replay = new RunReplay(file);
            options = options with { Seed = file.Seed, Level = file.Level, Script = file.Script };
        }
        else if (options.Record is { } recordPath)
        {
            _recorder = RunRecorder.Open(recordPath, out var error);
            if (_recorder is null)
            {
                Console.Error.WriteLine($"Skyrail: {error}");
                return 1;
            }
        }

        if (options.Map is not null)
        {
            RunLog.NoFile();
            return MapRun.Run(options);
        }

        var exitCode = options.Headless ? HeadlessRun.Run(options) : WindowRun.Run(options);
        return EndRecordingOrReplay(exitCode);
    }

    /// <summary>
    /// True once SIGTERM or SIGINT asked the program to stop: the frame loops end at their next frame and
    /// the program leaves as after its last frame (settings written, the recording closed, the window's place
    /// kept). A second such signal ends it at once.
    /// </summary>
    internal static bool StopAsked => Volatile.Read(ref _stopAsked);

    private static bool _stopAsked;
    private static readonly List<System.Runtime.InteropServices.PosixSignalRegistration> _signals = [];

    private static void ListenForStopSignals()
    {
        if (_signals.Count > 0)
        {
            return;
        }

        // On Windows these stand for Ctrl+C and the console's close and shutdown events.
        foreach (var signal in new[] { System.Runtime.InteropServices.PosixSignal.SIGTERM, System.Runtime.InteropServices.PosixSignal.SIGINT })
        {
            try
            {
                _signals.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(signal, context =>
                {
                    // The first asks for a clean stop; the second is left to end the program as usual.
                    context.Cancel = !Volatile.Read(ref _stopAsked);
                    Volatile.Write(ref _stopAsked, true);
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // Where the system has no such signal the program simply ends as the system ends it.
            }
        }
    }

    /// <summary>Steps up to <paramref name="frames"/> frames, fewer when a stop is asked; the frames stepped.</summary>
    internal static int StepFrames(Host host, int frames, float realSeconds)
    {
        var i = 0;
        for (; i < frames && !StopAsked; i++)
        {
            host.Step(realSeconds);
        }

        return i;
    }

    /// <summary>
    /// A key of the window: done and recorded, or, while a replay plays, ignored (the replay does the
    /// recorded ones).
    /// </summary>
    internal static void WindowKeyPressed(WindowKey key)
    {
        if (_replay is not null)
        {
            return;
        }

        _recorder?.NoteKey(key);
        WindowKeys.Perform(key);
    }

    /// <summary>The run being played back (--replay), or null.</summary>
    internal static RunReplay? Replaying => _replay;

    private static RunReplay? _replay;
    private static RunRecorder? _recorder;
    private static FinalState? _final;

    /// <summary>A fresh host with the options' seed (when none is given, a random one, or the default one for the autoplay so its runs repeat).</summary>
    internal static Host CreateHost(AppOptions options) =>
        Host.Create(new HostOptions { Seed = options.Seed ?? (options.Autoplay ? Skyrail.Engine.Core.SharedRandom.DefaultSeed : Environment.TickCount), LogToConsole = false });

    /// <summary>A replay file read whole, or null with one line saying what is wrong with it (file, line).</summary>
    internal static ReplayFile? ReadReplay(string path, out string error)
    {
        if (Directory.Exists(path))
        {
            error = $"{path} is a folder, not a replay file.";
            return null;
        }

        // Checked before opening: a FIFO would hold the program until something wrote into it.
        if (FileKinds.NotAFile(path) is { } why)
        {
            error = $"{path} {why}; give a replay file.";
            return null;
        }

        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                error = $"{path}: no such replay file.";
                return null;
            }

            if (info.Length > 64L << 20)
            {
                error = $"{path}: {info.Length} bytes is too large for a replay file.";
                return null;
            }

            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = $"{path} cannot be read ({e.Message}).";
            return null;
        }

        return ReplayFile.Parse(text, path, AppOptions.ProgramVersion, out error);
    }

    /// <summary>For a program that must leave before its first frame: drops a recording not yet begun and closes the log.</summary>
    internal static void LeaveWithoutRunning()
    {
        _recorder?.Abandon();
        _recorder = null;
        RunLog.Close();
    }

    /// <summary>Prints the final state of a recorded or replayed run and writes the recording; a replay that ends elsewhere than its recording exits 1.</summary>
    private static int EndRecordingOrReplay(int exitCode)
    {
        if (_recorder is { } recorder)
        {
            if (_final is not { } final)
            {
                recorder.Abandon();
                return exitCode;
            }

            Console.WriteLine(final.Line);
            if (recorder.Finish(final.Hash) is { } error)
            {
                Console.Error.WriteLine($"Skyrail: {error}");
                return exitCode == 0 ? 1 : exitCode;
            }

            return exitCode;
        }

        if (_replay is { } replay && _final is { } end)
        {
            Console.WriteLine(end.Line);
            if (!replay.Done && !StopAsked)
            {
                Console.Error.WriteLine($"Skyrail: the replay stopped after {replay.Played} of its {replay.File.FrameCount} frames.");
                return exitCode == 0 ? 1 : exitCode;
            }

            if (replay.File.Cut || !replay.Done)
            {
                // No final state was written to compare with: say how far the recording goes.
                Console.WriteLine(replay.File.Cut
                    ? $"recorded to frame {replay.File.FrameCount}: the rest was not written"
                    : $"stopped after {replay.Played} of the recording's {replay.File.FrameCount} frames");
                return exitCode;
            }

            if (end.Hash != replay.File.FinalHash)
            {
                Console.Error.WriteLine($"Skyrail: the replay ended in another state than its recording (hash {end.Hash}, recorded {replay.File.FinalHash}).");
                return exitCode == 0 ? 1 : exitCode;
            }

            Console.WriteLine("The replay ended in the recorded state.");
        }

        return exitCode;
    }

    /// <summary>Opens the settings, points resources at the content folder and loads the first scene.</summary>
    internal static void Start(Host host, AppOptions options)
    {
        if (_replay is { } replay)
        {
            // A replay touches nothing of the player's: no settings, no log file.
            RunLog.NoFile();
            replay.Begin(host);
        }
        else
        {
            Settings.Open(options.DataDir);
            RunLog.OpenFile(Settings.ResolveDirectory(options.DataDir));
        }

        _recorder?.Begin(host, options);
        Resources.ContentRoot = options.ContentDir ?? Resources.DefaultContentRoot;
        if (!Directory.Exists(Resources.ContentRoot))
        {
            Log.Error($"The content folder \"{Resources.ContentRoot}\" is missing; the game runs without its records.");
        }

        GameEntry.StartLevel = options.Level;
        GameEntry.Script = options.Script;
        GameEntry.Watch = options.Watch;
        GameEntry.StartStage = options.Stage;
        GameEntry.Register();
        Skyrail.Game.Scene.Sound.SoundPlayer.MakeSounds();
        Skyrail.Game.Scene.Sound.RideSounds.MakeLoops();
        if (options.Scene is { } showcase)
        {
            ShowcaseCatalog.Register(new DemoScene.Options(options.DemoBuildings, options.DemoPanini, options.DemoEffects), options.StressEnemies);
            host.LoadScene(showcase.BuildIndex);
            return;
        }

        host.LoadScene(GameEntry.MainSceneIndex);
    }

    /// <summary>Tells the components the program ends and writes any settings not yet written.</summary>
    internal static void Stop(Host host)
    {
        if (_recorder is not null || _replay is not null)
        {
            _final = FinalState.Capture();
        }

        host.Quit();
        Settings.Save();
    }
}
