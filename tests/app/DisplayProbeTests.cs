using System.Net.Sockets;
using Xunit;

namespace Skyrail.Tests.App;

/// <summary>
/// Displays that are named but cannot take a window: the program says so in one line and leaves with exit
/// code 1, as it does when no display is named at all, instead of crashing inside the window library.
/// None of these needs a display server.
/// </summary>
[Collection(nameof(DisplayProbeTests))]
public sealed class DisplayProbeTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "skyrail-display-" + Guid.NewGuid().ToString("N")[..8]);

    public DisplayProbeTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>An X display number no server listens on here.</summary>
    private static string AbsentXDisplay()
    {
        for (var n = 731; ; n++)
        {
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"))
            {
                return $":{n}";
            }
        }
    }

    public static TheoryData<string> Cases => ["absent X server", "garbage DISPLAY", "stale WAYLAND_DISPLAY", "live Wayland socket only", "nothing set"];

    [Theory]
    [MemberData(nameof(Cases))]
    public void ADisplayThatCannotTakeAWindowGetsOneLineAndExitCodeOne(string name)
    {
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["XDG_RUNTIME_DIR"] = _folder };
        Socket? compositor = null;
        string expected;
        switch (name)
        {
            case "absent X server":
                environment["DISPLAY"] = AbsentXDisplay();
                expected = environment["DISPLAY"]!;
                break;
            case "garbage DISPLAY":
                environment["DISPLAY"] = "garbage";
                expected = "garbage";
                break;
            case "stale WAYLAND_DISPLAY":
                environment["WAYLAND_DISPLAY"] = "wayland-7";
                expected = "wayland-7";
                break;
            case "live Wayland socket only":
                // Something answers on the socket, but the window still needs an X server.
                compositor = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                compositor.Bind(new UnixDomainSocketEndPoint(Path.Combine(_folder, "wayland-1")));
                compositor.Listen(4);
                environment["WAYLAND_DISPLAY"] = "wayland-1";
                expected = "DISPLAY is not set";
                break;
            default:
                expected = "neither DISPLAY nor WAYLAND_DISPLAY";
                break;
        }

        AppProcess.Result result;
        using (compositor)
        {
            result = AppProcess.Run(["--frames", "2", "--data-dir", Path.Combine(_folder, "data")], environment: environment);
        }

        Assert.True(result.ExitCode == 1, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");
        var line = Assert.Single(result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith("Skyrail: no display to open a window on (", line);
        Assert.Contains(expected, line);
        Assert.EndsWith("run with --headless, or under xvfb-run.", line);
    }
}
