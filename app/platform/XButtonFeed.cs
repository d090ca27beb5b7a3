using System.Runtime.InteropServices;

namespace Skyrail.App.Platform;

/// <summary>
/// Every press and release of the left mouse button over the game window, in order, from a second X
/// connection of our own. The window library keeps only the button's state at each poll, so a press and a
/// release that arrive between two polls (a touchpad tap, a synthetic click) cancel out there; raw XInput2
/// button events on the root window reach every client that asks for them, whatever grabs are active, and
/// taking them leaves the window library's own events as they were. The game window is the one that carries
/// our process id (the window library sets it). A press counts when the pointer is over the game window, not
/// covered there, at the time it is read; releases always count (the caller ignores one without a press).
/// Opened after the window, drained on the main thread every frame, closed before the window.
/// </summary>
internal sealed unsafe class XButtonFeed : IDisposable
{
    private const int LeftButton = 1;

    private static nint _previousErrorHandler;
    private static nint _ownDisplay;

    private readonly byte[] _event = new byte[X11.EventSize];
    private readonly nuint _root;
    private readonly nuint _window;
    private readonly int _opcode;
    private nint _display;

    private XButtonFeed(nint display, nuint root, nuint window, int opcode)
    {
        _display = display;
        _root = root;
        _window = window;
        _opcode = opcode;
    }

    /// <summary>The feed for the game window on the X display, or null where X or XInput 2.1 is not there.</summary>
    public static XButtonFeed? Open()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        nint display = 0;
        try
        {
            display = X11.XOpenDisplay(null);
            if (display == 0 || !X11.XQueryExtension(display, "XInputExtension", out var opcode, out _, out _))
            {
                Close(display);
                return null;
            }

            // Raw events reach clients that asked on the root window whatever grab is active from 2.1 on.
            int major = 2, minor = 2;
            if (X11.XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                Close(display);
                return null;
            }

            var root = X11.XDefaultRootWindow(display);
            InstallErrorHandler(display);
            var pid = X11.XInternAtom(display, "_NET_WM_PID", true);
            var window = pid == 0 ? 0 : FindGameWindow(display, root, pid, 3);
            if (window == 0)
            {
                Close(display);
                return null;
            }

            var bits = stackalloc byte[4];
            bits[X11.XIRawButtonPress >> 3] |= (byte)(1 << (X11.XIRawButtonPress & 7));
            bits[X11.XIRawButtonRelease >> 3] |= (byte)(1 << (X11.XIRawButtonRelease & 7));
            var mask = new X11.XIEventMask { DeviceId = X11.XIAllMasterDevices, MaskLength = 4, Mask = bits };
            if (X11.XISelectEvents(display, root, &mask, 1) != 0)
            {
                Close(display);
                return null;
            }

            X11.XFlush(display);
            return new XButtonFeed(display, root, window, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Close(display);
            return null;
        }
    }

    /// <summary>
    /// Reads what arrived since the last call and adds each press (true) and release (false) of the left
    /// button, oldest first; <paramref name="pointerX"/>, <paramref name="pointerY"/> are the pointer's place
    /// in the window, in window pixels, when there was any event (otherwise left as they were).
    /// </summary>
    public void Drain(Span<bool> transitions, out int count, ref float pointerX, ref float pointerY)
    {
        count = 0;
        if (_display == 0)
        {
            return;
        }

        var pressChecked = false;
        var overWindow = false;
        fixed (byte* e = _event)
        {
            while (X11.XPending(_display) > 0)
            {
                X11.XNextEvent(_display, e);
                if (*(int*)e != X11.GenericEvent || *(int*)(e + X11.CookieExtension) != _opcode)
                {
                    continue;
                }

                var type = *(int*)(e + X11.CookieEventType);
                if ((type != X11.XIRawButtonPress && type != X11.XIRawButtonRelease) || !X11.XGetEventData(_display, e))
                {
                    continue;
                }

                var data = *(byte**)(e + X11.CookieData);
                var button = data == null ? 0 : *(int*)(data + X11.RawEventDetail);
                X11.XFreeEventData(_display, e);
                if (button != LeftButton)
                {
                    continue;
                }

                var press = type == X11.XIRawButtonPress;
                if (press && !pressChecked)
                {
                    pressChecked = true;
                    overWindow = PointerOverWindow(ref pointerX, ref pointerY);
                }

                if ((press && !overWindow) || count >= transitions.Length)
                {
                    continue;
                }

                transitions[count++] = press;
            }
        }
    }

    /// <summary>
    /// Whether the pointer is over the game window, not covered there by another window (the game window is
    /// on the path of windows under the pointer, from the root down); if so, its place in the window.
    /// </summary>
    private bool PointerOverWindow(ref float x, ref float y)
    {
        var window = _root;
        for (var depth = 0; depth < 16; depth++)
        {
            if (!X11.XQueryPointer(_display, window, out _, out var child, out _, out _, out var winX, out var winY, out _))
            {
                return false;
            }

            if (window == _window)
            {
                x = winX;
                y = winY;
                return true;
            }

            if (child == 0)
            {
                return false;
            }

            window = child;
        }

        return false;
    }

    /// <summary>The window below <paramref name="parent"/> (a few levels down: a window manager's frames) that carries our process id, or 0.</summary>
    private static nuint FindGameWindow(nint display, nuint parent, nuint pidAtom, int levels)
    {
        if (X11.XQueryTree(display, parent, out _, out _, out var children, out var count) == 0 || children == 0)
        {
            return 0;
        }

        nuint found = 0;
        var list = (nuint*)children;
        for (var i = 0; i < count && found == 0; i++)
        {
            if (HasOurProcessId(display, list[i], pidAtom))
            {
                found = list[i];
            }
        }

        for (var i = 0; i < count && found == 0 && levels > 1; i++)
        {
            found = FindGameWindow(display, list[i], pidAtom, levels - 1);
        }

        X11.XFree(children);
        return found;
    }

    private static bool HasOurProcessId(nint display, nuint window, nuint pidAtom)
    {
        if (X11.XGetWindowProperty(display, window, pidAtom, 0, 1, false, X11.Cardinal, out _, out var format, out var items, out _, out var data) != X11.Success)
        {
            return false;
        }

        var ours = data != 0 && format == 32 && items == 1 && *(long*)data == Environment.ProcessId;
        if (data != 0)
        {
            X11.XFree(data);
        }

        return ours;
    }

    public void Dispose()
    {
        Close(_display);
        _display = 0;
    }

    private static void Close(nint display)
    {
        if (display == 0)
        {
            return;
        }

        if (display == _ownDisplay)
        {
            _ownDisplay = 0;
        }

        X11.XCloseDisplay(display);
    }

    /// <summary>
    /// Errors on our own connection (a window gone, say) are dropped instead of ending the program, which is
    /// what Xlib does by default; errors on the window library's connection go to the handler it had.
    /// </summary>
    private static void InstallErrorHandler(nint display)
    {
        _ownDisplay = display;
        if (_previousErrorHandler == 0)
        {
            var previous = X11.XSetErrorHandler((nint)(delegate* unmanaged<nint, nint, int>)&OnError);
            _previousErrorHandler = previous == 0 ? -1 : previous;
        }
    }

    [UnmanagedCallersOnly]
    private static int OnError(nint display, nint error)
    {
        if (display == _ownDisplay || _previousErrorHandler == -1)
        {
            return 0;
        }

        return ((delegate* unmanaged<nint, nint, int>)_previousErrorHandler)(display, error);
    }
}
