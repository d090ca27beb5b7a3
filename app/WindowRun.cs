using System.Diagnostics;
using Raylib_cs;
using Skyrail.App.Audio;
using Skyrail.App.Bench;
using Skyrail.App.Input;
using Skyrail.App.Platform;
using Skyrail.App.Rendering;
using Skyrail.Engine.Core;
using Skyrail.Engine.Host;
using Skyrail.Engine.Input;
using Skyrail.Engine.Resources;

namespace Skyrail.App;

/// <summary>
/// The frame loop in the window: a portrait 540x960 resizable window titled "Skyrail" (a played window
/// opens where the last one stood, at its size), the game
/// letterboxed to 9:16 inside it, capped at the target frame rate; each frame's real duration is
/// measured and handed to the host, whose draw step is the renderer. With --screenshot, --frames frames
/// of 1/60 s are rendered in a hidden window and the last one is saved. raylib is called from this
/// thread only.
/// </summary>
internal static class WindowRun
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const string Title = "Skyrail";

    public static int Run(AppOptions options)
    {
        if (DisplayProbe.WhyNoWindow() is { } why)
        {
            Console.Error.WriteLine($"Skyrail: no display to open a window on ({why}); run with --headless, or under xvfb-run.");
            return 1;
        }

        var capture = options.Screenshot is not null;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (capture)
        {
            flags |= ConfigFlags.HiddenWindow;
        }

        Raylib.SetConfigFlags(flags);
        RasterizerThreads.LeaveOneCore();
        WindowOpening.Open(DefaultWidth, DefaultHeight, Title, Program.LeaveWithoutRunning);
        DisplayProbe.LetGo();
        var sinceWindowOpened = Stopwatch.StartNew();
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Skyrail: the window could not be opened.");
            return 1;
        }

        Raylib.SetExitKey(KeyboardKey.Null);
        ShowIcon(Path.Combine(options.ContentDir is { } content && File.Exists(Path.Combine(content, IconPath)) ? content : Resources.DefaultContentRoot, IconPath));
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        var placeFolder = WindowPlacement.Remembers(options) ? Skyrail.Engine.Storage.Settings.ResolveDirectory(options.DataDir) : null;
        if (placeFolder is not null)
        {
            PlaceWindow(WindowPlacement.Read(placeFolder));
        }

        var host = Program.CreateHost(options);
        var buttons = XButtonFeed.Open();
        var touches = new WindowTouchSource(buttons);
        Touchscreen.Source = touches;
        var gpu = new GpuResources();
        var frame = gpu.Frame;
        host.AddSystem(FrameOrder.Draw, frame);
        WindowLayout.Update();
        touches.Viewport = WindowLayout.Viewport;
        Program.Start(host, options);
        // Scripted screenshots and benchmarks stay silent; a played window opens the audio device.
        var sound = !capture && options.BenchWindow is null && Skyrail.Engine.Audio.Audio.Open(new RaylibSoundBackend());
        // Building the font atlas warns about every glyph larger than the base size; that is expected.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // A designer's content folder may hold only records: the fonts then come from the program's own.
        GpuResources.LoadUi(Directory.Exists(Path.Combine(Resources.ContentRoot, "fonts")) ? Resources.ContentRoot : Resources.DefaultContentRoot);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

        int exitCode;
        try
        {
            if (options.BenchWindow is not null)
            {
                exitCode = WindowBench.Run(host, frame, touches, sinceWindowOpened);
            }
            else if (capture)
            {
                exitCode = options.At is { } at
                    ? ScreenshotAt(host, frame, touches, options.Screenshot!, at)
                    : Screenshot(host, frame, touches, options.Screenshot!, options.Frames ?? AppOptions.DefaultFrames);
            }
            else
            {
                Loop(host, touches, Program.Replaying?.File.FrameCount ?? options.Frames);
                exitCode = 0;
            }
        }
        finally
        {
            if (placeFolder is not null)
            {
                var at = Raylib.GetWindowPosition();
                new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()).Write(placeFolder);
            }

            Program.Stop(host);
            if (sound)
            {
                Skyrail.Engine.Audio.Audio.Close();
            }

            gpu.Dispose();
            buttons?.Dispose();
            Raylib.CloseWindow();
        }

        return exitCode;
    }

    /// <summary>
    /// Runs until the window is closed (or for <paramref name="frames"/> frames), each frame as long as it
    /// really took and, under a frame-rate cap, at least as long as the cap allows.
    /// </summary>
    private static void Loop(Host host, WindowTouchSource touches, int? frames)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var dt = HeadlessRun.FrameSeconds;
        for (var i = 0; frames is null || i < frames; i++)
        {
            Raylib.PollInputEvents();
            // The close button and SIGTERM or SIGINT end the run the same way.
            if (Raylib.WindowShouldClose() || Program.StopAsked)
            {
                break;
            }

            WindowKeys();

            WindowLayout.Update();
            touches.Viewport = WindowLayout.Viewport;
            host.Step(dt);

            var cap = Time.TargetFrameRate;
            if (cap > 0)
            {
                var left = last + 1.0 / cap - clock.Elapsed.TotalSeconds;
                if (left > 0)
                {
                    Raylib.WaitTime(left);
                }
            }

            var now = clock.Elapsed.TotalSeconds;
            dt = (float)(now - last);
            last = now;
        }
    }

    /// <summary>The window's icon, a PNG in the content folder.</summary>
    public const string IconPath = "icon.png";

    /// <summary>Gives the window its icon; a missing or unreadable icon is one line, and the window goes on without.</summary>
    private static void ShowIcon(string path)
    {
        if (FileKinds.Of(path) != FileKind.Regular)
        {
            Log.Warning($"The window's icon \"{path}\" is missing or not a file; the window has none.");
            return;
        }

        var icon = Raylib.LoadImage(path);
        if (icon.Width <= 0 || icon.Height <= 0)
        {
            Log.Warning($"The window's icon \"{path}\" could not be read; the window has none.");
            Raylib.UnloadImage(icon);
            return;
        }

        // The window library takes icons in 8-bit RGBA only.
        Raylib.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    /// <summary>Opens the window where the last played one stood, kept on the monitor it opened on.</summary>
    private static void PlaceWindow(WindowPlacement? kept)
    {
        if (kept is not { } place)
        {
            return;
        }

        var monitor = Raylib.GetCurrentMonitor();
        var origin = Raylib.GetMonitorPosition(monitor);
        place = place.OnMonitor((int)origin.X, (int)origin.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
    }

    private static bool _wasFocused;

    /// <summary>
    /// The window's keys: M mutes or unmutes, Esc closes the open panel or pauses or resumes the run, F1
    /// shows or hides the debug overlay; losing the window's focus pauses the run (regaining it does not
    /// resume). Keys are read from the queue of presses, so a press and release quicker than a frame still
    /// counts. Left/A and Right/D steer while held: their presses and releases are reported as they change.
    /// </summary>
    private static void WindowKeys()
    {
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            switch (key)
            {
                case KeyboardKey.M:
                    Program.WindowKeyPressed(Replay.WindowKey.Mute);
                    break;
                case KeyboardKey.Escape:
                    Program.WindowKeyPressed(Replay.WindowKey.Escape);
                    break;
                case KeyboardKey.F1:
                    Skyrail.Game.Scene.UI.DebugOverlay.Toggle();
                    break;
            }
        }

        var focused = Raylib.IsWindowFocused();
        if (_wasFocused && !focused)
        {
            Program.WindowKeyPressed(Replay.WindowKey.FocusLost);
        }

        _wasFocused = focused;

        // The steering keys: a side is held while either of its keys is down (and the window has the focus).
        var left = focused && (Raylib.IsKeyDown(KeyboardKey.Left) || Raylib.IsKeyDown(KeyboardKey.A));
        var right = focused && (Raylib.IsKeyDown(KeyboardKey.Right) || Raylib.IsKeyDown(KeyboardKey.D));
        if (left != _leftHeld)
        {
            _leftHeld = left;
            Program.WindowKeyPressed(left ? Replay.WindowKey.LeftDown : Replay.WindowKey.LeftUp);
        }

        if (right != _rightHeld)
        {
            _rightHeld = right;
            Program.WindowKeyPressed(right ? Replay.WindowKey.RightDown : Replay.WindowKey.RightUp);
        }
    }

    private static bool _leftHeld;
    private static bool _rightHeld;

    /// <summary>
    /// Renders frames of 1/60 s as fast as it can until the run reaches <paramref name="moment"/> (within the
    /// scripts' ten minutes) and saves the picture of that moment.
    /// </summary>
    private static int ScreenshotAt(Host host, FrameRenderer frame, WindowTouchSource touches, string path, RunMoment moment)
    {
        Raylib.SetTargetFPS(0);
        using var watch = new RunMomentWatch(moment);
        var capture = false;
        for (var i = 0; i < HeadlessRun.MaxScriptFrames; i++)
        {
            WindowLayout.Update();
            touches.Viewport = WindowLayout.Viewport;
            if (capture)
            {
                frame.CapturePath = path;
            }

            Raylib.PollInputEvents();
            host.Step(HeadlessRun.FrameSeconds);
            if (capture)
            {
                break;
            }

            capture = watch.AfterFrame(HeadlessRun.FrameSeconds);
            if (watch.Never is { } never)
            {
                Console.Error.WriteLine($"Skyrail: {never}; no screenshot saved.");
                return 1;
            }
        }

        if (!capture)
        {
            Console.Error.WriteLine($"Skyrail: the run did not reach --at {RunMomentWatch.NameOf(moment)} within {HeadlessRun.MaxScriptFrames / 60} seconds; no screenshot saved.");
            return 1;
        }

        if (frame.CaptureSucceeded == true)
        {
            Console.WriteLine($"Screenshot saved to {path} (--at {RunMomentWatch.NameOf(moment)}, frame {Skyrail.Engine.Core.Time.FrameCount})");
            return 0;
        }

        Console.Error.WriteLine($"Skyrail: the screenshot could not be saved to {path}.");
        return 1;
    }

    /// <summary>Renders <paramref name="frames"/> frames of 1/60 s as fast as it can and saves the last one.</summary>
    private static int Screenshot(Host host, FrameRenderer frame, WindowTouchSource touches, string path, int frames)
    {
        Raylib.SetTargetFPS(0);
        for (var i = 0; i < frames && !Program.StopAsked; i++)
        {
            WindowLayout.Update();
            touches.Viewport = WindowLayout.Viewport;
            if (i == frames - 1)
            {
                frame.CapturePath = path;
            }

            Raylib.PollInputEvents();
            host.Step(HeadlessRun.FrameSeconds);
        }

        if (frame.CaptureSucceeded == true)
        {
            Console.WriteLine($"Screenshot saved to {path}");
            return 0;
        }

        Console.Error.WriteLine($"Skyrail: the screenshot could not be saved to {path}.");
        return 1;
    }
}
