using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Skyrail.App.Platform;

/// <summary>
/// Opens the window, and turns the window library's failure to do so into one line and exit code 1. The
/// library does not return from a failed start: it goes on with no window and crashes (a display that
/// answered the probe and was gone a moment later, as when two virtual displays race for one number; an X
/// server without GL). So while the window opens, the library's log comes here; an error of its windowing
/// layer that it cannot go on from ends the program at once, before the crash.
/// </summary>
internal static unsafe class WindowOpening
{
    // The windowing layer's error codes that leave no window to go on with: no platform (the display is
    // gone), no GL or GL version, no pixel format.
    private static readonly int[] Fatal = [65542, 65543, 65545, 65550];

    private static string? _lastError;
    private static Action? _beforeLeaving;

    /// <summary>Opens the window; returns only when the library started (or failed in a way it reports, see IsWindowReady).</summary>
    public static void Open(int width, int height, string title, Action beforeLeaving)
    {
        _lastError = null;
        _beforeLeaving = beforeLeaving;
        Raylib.SetTraceLogCallback(&Trace);
        try
        {
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            Raylib.SetTraceLogCallback(null);
            _beforeLeaving = null;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Trace(int level, sbyte* text, sbyte* args)
    {
        var message = Format(text, args);
        var tag = level switch
        {
            (int)TraceLogLevel.Fatal => "FATAL",
            (int)TraceLogLevel.Error => "ERROR",
            (int)TraceLogLevel.Warning => "WARNING",
            (int)TraceLogLevel.Debug => "DEBUG",
            _ => "INFO",
        };

        if (FatalError(message) is { } why)
        {
            Leave(why);
            return;
        }

        if (message.StartsWith("GLFW: Error:", StringComparison.Ordinal))
        {
            _lastError = Description(message);
        }

        Console.WriteLine($"{tag}: {message}");
    }

    /// <summary>Why the window cannot be had, when <paramref name="message"/> says so; else null.</summary>
    internal static string? FatalError(string message)
    {
        if (message.StartsWith("GLFW: Error:", StringComparison.Ordinal))
        {
            var code = message["GLFW: Error:".Length..].TrimStart();
            var end = code.IndexOf(' ');
            return end > 0 && int.TryParse(code[..end], out var number) && Array.IndexOf(Fatal, number) >= 0 ? Description(message) : null;
        }

        return message.Contains("Failed to initialize", StringComparison.Ordinal) ? _lastError ?? message : null;
    }

    private static string Description(string message)
    {
        var at = message.IndexOf("Description:", StringComparison.Ordinal);
        return at >= 0 ? message[(at + "Description:".Length)..].Trim() : message;
    }

    private static void Leave(string why)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var on = string.IsNullOrEmpty(display) ? "" : $" on the display \"{display}\"";
        Console.Out.Flush();
        Console.Error.WriteLine($"Skyrail: the window could not be opened{on} ({why}); run with --headless, or under xvfb-run.");
        Console.Error.Flush();
        _beforeLeaving?.Invoke();

        // The library would go on into a crash: leave from here.
        Environment.Exit(1);
    }

    /// <summary>The log line with its arguments filled in (by the C library where there is one to ask).</summary>
    private static string Format(sbyte* text, sbyte* args)
    {
        var format = Marshal.PtrToStringUTF8((nint)text) ?? "";
        if (!OperatingSystem.IsLinux() || args == null)
        {
            return format;
        }

        try
        {
            var buffer = stackalloc byte[1024];
            var length = FormatInto(buffer, 1024, text, args);
            return length < 0 ? format : Marshal.PtrToStringUTF8((nint)buffer, Math.Min(length, 1023));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return format;
        }
    }

    [DllImport("libc", EntryPoint = "vsnprintf")]
    private static extern int FormatInto(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
