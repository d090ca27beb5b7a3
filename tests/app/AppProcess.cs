using System.Diagnostics;
using System.Text;
using Xunit;

namespace Skyrail.Tests.App;

/// <summary>
/// Runs the built program (app/bin/&lt;configuration&gt;/net10.0/Skyrail.dll, found from the test
/// assembly's own folder) as a child process, building it first when it is not there yet.
/// </summary>
internal static class AppProcess
{
#if DEBUG
    private const string Configuration = "Debug";
#else
    private const string Configuration = "Release";
#endif

    private static readonly object _buildLock = new();

    public static string RepositoryRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Skyrail.sln")))
                {
                    return dir.FullName;
                }
            }

            throw new InvalidOperationException($"No Skyrail.sln above {AppContext.BaseDirectory}.");
        }
    }

    public static string AppPath => Path.Combine(RepositoryRoot, "app", "bin", Configuration, "net10.0", "Skyrail.dll");

    public sealed record Result(int ExitCode, string Output, string Error);

    /// <summary>True when a program of that name is on the PATH.</summary>
    public static bool OnPath(string program)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (File.Exists(Path.Combine(folder, program)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Runs the program with <paramref name="args"/>, under xvfb-run when asked; the display variables can be
    /// removed, and <paramref name="environment"/> sets variables (a null value removes one) after that.
    /// <paramref name="appPath"/> runs another copy of the program (one with its own content, say).
    /// </summary>
    public static Result Run(IEnumerable<string> args, bool underXvfb = false, bool withoutDisplay = false, int timeoutSeconds = 120, IReadOnlyDictionary<string, string?>? environment = null, string? appPath = null)
    {
        EnsureBuilt();
        var start = new ProcessStartInfo
        {
            FileName = underXvfb ? "xvfb-run" : "dotnet",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = RepositoryRoot,
        };
        if (underXvfb)
        {
            foreach (var arg in ScreenSearch())
            {
                start.ArgumentList.Add(arg);
            }

            start.ArgumentList.Add("-s");
            start.ArgumentList.Add(DefaultScreen + KeepServer);

            start.ArgumentList.Add("dotnet");
        }

        start.ArgumentList.Add(appPath ?? AppPath);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        if (withoutDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        return Start(start, timeoutSeconds);
    }

    /// <summary>
    /// Runs a bash script under its own xvfb-run screen (1280x1024), with the program's path in
    /// <c>$SKYRAIL_APP</c> (start it as <c>dotnet "$SKYRAIL_APP" ...</c>), so the script can drive the window.
    /// </summary>
    public static Result RunScriptUnderXvfb(string script, int timeoutSeconds = 120, string server = DefaultScreen)
    {
        EnsureBuilt();
        var start = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = RepositoryRoot,
        };
        string[] args = [.. ScreenSearch(), "-s", server + KeepServer, "bash", "-c", script];
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["SKYRAIL_APP"] = AppPath;
        return Start(start, timeoutSeconds);
    }

    private static int _screens;

    /// <summary>xvfb-run's own screen.</summary>
    private const string DefaultScreen = "-screen 0 1280x1024x24";

    /// <summary>
    /// The X server is told not to start afresh when its last client leaves. By default it does, and the
    /// program's display probe is its first client: the probe's connection closes just before the window
    /// library opens its own, which then (with every core busy, while the server starts afresh) fails:
    /// "X11: Failed to open display".
    /// </summary>
    private const string KeepServer = " -noreset";

    /// <summary>
    /// xvfb-run's arguments for a free screen: its search for one (-a) starts from a number of this
    /// call's own. Two searches started at once from the same number both take the first free screen,
    /// and the one that loses the race can find its program connected to the other's screen as that
    /// closes; the tests' children run side by side, so each starts its search elsewhere.
    /// </summary>
    private static string[] ScreenSearch()
    {
        var own = 1000 + Environment.ProcessId % 1000 * 32 + Interlocked.Increment(ref _screens) % 32;
        return ["-n", own.ToString(System.Globalization.CultureInfo.InvariantCulture), "-a"];
    }

    private static void EnsureBuilt()
    {
        lock (_buildLock)
        {
            if (File.Exists(AppPath))
            {
                return;
            }

            var build = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = RepositoryRoot,
            };
            foreach (var arg in new[] { "build", Path.Combine("app", "Skyrail.App.csproj"), "-c", Configuration, "-nologo", "-v", "quiet" })
            {
                build.ArgumentList.Add(arg);
            }

            var result = Start(build, 600);
            if (result.ExitCode != 0 || !File.Exists(AppPath))
            {
                throw new InvalidOperationException($"The app could not be built:\n{result.Output}\n{result.Error}");
            }
        }
    }

    private static Result Start(ProcessStartInfo start, int timeoutSeconds)
    {
        using var process = new Process { StartInfo = start };
        var output = new StringBuilder();
        var error = new StringBuilder();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (output)
                {
                    output.AppendLine(e.Data);
                }
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (error)
                {
                    error.AppendLine(e.Data);
                }
            }
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{start.FileName} {string.Join(' ', start.ArgumentList)} did not finish in {timeoutSeconds} s.");
        }

        process.WaitForExit();
        return new Result(process.ExitCode, output.ToString(), error.ToString());
    }

    /// <summary>The program started in the background (<see cref="Launch"/>), to be signalled or killed while it runs.</summary>
    public sealed class Running : IDisposable
    {
        private readonly Process _process;
        private readonly StringBuilder _output = new();
        private readonly StringBuilder _error = new();

        internal Running(ProcessStartInfo start)
        {
            _process = new Process { StartInfo = start };
            _process.OutputDataReceived += (_, e) => Append(_output, e.Data);
            _process.ErrorDataReceived += (_, e) => Append(_error, e.Data);
            _process.Start();
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public int Id => _process.Id;

        public bool HasExited => _process.HasExited;

        /// <summary>Sends the signal (15 SIGTERM, 2 SIGINT, 9 SIGKILL) to the program itself.</summary>
        public void Signal(int signal) => Assert.Equal(0, SendSignal(_process.Id, signal));

        /// <summary>Waits for the program to end; a program still running then is killed and the test fails.</summary>
        public Result WaitForExit(int timeoutSeconds)
        {
            if (!_process.WaitForExit(timeoutSeconds * 1000))
            {
                _process.Kill(entireProcessTree: true);
                Assert.Fail($"the program did not end within {timeoutSeconds} s:\n{_output}\n{_error}");
            }

            _process.WaitForExit();
            lock (_output)
            {
                lock (_error)
                {
                    return new Result(_process.ExitCode, _output.ToString(), _error.ToString());
                }
            }
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
            }

            _process.Dispose();
        }

        private static void Append(StringBuilder text, string? line)
        {
            if (line is not null)
            {
                lock (text)
                {
                    text.AppendLine(line);
                }
            }
        }

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
        private static extern int SendSignal(int pid, int signal);
    }

    /// <summary>Starts the program with <paramref name="args"/> (no display) and returns while it runs.</summary>
    /// <summary>Whether this machine's env can put a signal back to its default for the program it starts.</summary>
    private static readonly Lazy<bool> EnvResetsInterrupt = new(() =>
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            var probe = new ProcessStartInfo("env") { UseShellExecute = false, RedirectStandardError = true };
            probe.ArgumentList.Add("--default-signal=INT");
            probe.ArgumentList.Add("true");
            using var env = Process.Start(probe)!;
            env.WaitForExit(10_000);
            return env.HasExited && env.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    });

    public static Running Launch(IEnumerable<string> args)
    {
        EnsureBuilt();
        // A test run started as a background job (or under nohup-like wrappers) ignores SIGINT, and an
        // ignored signal stays ignored across exec: the program would never hear the tests' SIGINT.
        // env puts the signal back to its default for the child, where env can.
        var start = new ProcessStartInfo(EnvResetsInterrupt.Value ? "env" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = RepositoryRoot,
        };
        if (EnvResetsInterrupt.Value)
        {
            start.ArgumentList.Add("--default-signal=INT");
            start.ArgumentList.Add("dotnet");
        }

        start.ArgumentList.Add(AppPath);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        return new Running(start);
    }
}
