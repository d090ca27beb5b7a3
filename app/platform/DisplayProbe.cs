using System.Net.Sockets;

namespace Skyrail.App.Platform;

/// <summary>
/// Finds out, before the window library is asked, whether a window can really be opened: the window library
/// crashes rather than failing when the display it is pointed at is not there. On Linux and the BSDs our
/// window library speaks X11 only, so a window needs an X server that answers on DISPLAY; a Wayland session
/// alone (no DISPLAY) is not enough. Elsewhere the window library finds its own way and nothing is probed.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>How long an X server gets to answer before it counts as not there.</summary>
    private static readonly TimeSpan AnswerTime = TimeSpan.FromSeconds(5);

    /// <summary>
    /// The probe's own connection, kept open until the window has opened (<see cref="LetGo"/>): an X server
    /// started to serve one program (xvfb-run's) starts afresh when its last client leaves, and a probe that
    /// hung up just before the window library connected left that connection to meet a server mid-restart.
    /// </summary>
    private static nint _held;

    /// <summary>Null when a window can be opened; otherwise why not, in a few words for the player.</summary>
    public static string? WhyNoWindow() =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
            ? WhyNoWindow(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"))
            : null;

    private static string? WhyNoWindow(string? display, string? wayland, string? runtimeDir)
    {
        if (!string.IsNullOrEmpty(display))
        {
            return XServerAnswers(display, out var why) ? null : why;
        }

        if (string.IsNullOrEmpty(wayland))
        {
            return "neither DISPLAY nor WAYLAND_DISPLAY is set";
        }

        return WaylandAnswers(wayland, runtimeDir)
            ? "WAYLAND_DISPLAY is set, but this build opens its window through X11 and DISPLAY is not set"
            : $"WAYLAND_DISPLAY names \"{Printable(wayland)}\", which does not answer, and DISPLAY is not set";
    }

    private static bool XServerAnswers(string display, out string why)
    {
        var answered = false;
        string? failure = null;
        var probe = new Thread(() =>
        {
            try
            {
                var connection = X11.XOpenDisplay(display);
                if (connection != 0)
                {
                    LetGo();
                    _held = connection;
                    answered = true;
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                failure = "the X11 client library (libX11.so.6) is not installed";
            }
        })
        {
            IsBackground = true,
            Name = "display probe",
        };
        probe.Start();
        if (!probe.Join(AnswerTime))
        {
            why = $"the X display \"{Printable(display)}\" did not answer";
            return false;
        }

        why = failure ?? $"the X display \"{Printable(display)}\" named by DISPLAY is not there";
        return answered;
    }

    /// <summary>Closes the probe's connection, once the window has its own (or will not get one).</summary>
    public static void LetGo()
    {
        var held = Interlocked.Exchange(ref _held, 0);
        if (held != 0)
        {
            X11.XCloseDisplay(held);
        }
    }

    /// <summary>Whether a Wayland compositor listens on the socket that <paramref name="name"/> names.</summary>
    private static bool WaylandAnswers(string name, string? runtimeDir)
    {
        var path = Path.IsPathRooted(name) ? name : string.IsNullOrEmpty(runtimeDir) ? null : Path.Combine(runtimeDir, name);
        if (path is null)
        {
            return false;
        }

        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (Exception e) when (e is SocketException or ArgumentException or IOException)
        {
            return false;
        }
    }

    /// <summary>The variable's text as it can go into one line of the terminal.</summary>
    private static string Printable(string text)
    {
        var chars = text.Length > 60 ? text[..60].ToCharArray() : text.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            if (char.IsControl(chars[i]))
            {
                chars[i] = '?';
            }
        }

        return new string(chars);
    }
}
