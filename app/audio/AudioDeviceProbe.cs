using System.Runtime.InteropServices;

namespace Skyrail.App.Audio;

/// <summary>
/// Finds out, before the audio library is asked, whether the machine has anything to play sound on:
/// asked on a machine without one, the sound libraries beneath it fill the console with complaints
/// before they give up. On Linux a sound needs a playback device under /dev/snd or a sound server's
/// socket (named by PULSE_SERVER, or in the user's runtime folder). Elsewhere the audio library finds
/// its own way and nothing is probed. Whatever the native libraries still write while the device opens
/// is kept off the console (<see cref="Hushed"/>).
/// </summary>
internal static class AudioDeviceProbe
{
    public const string SoundDevices = "/dev/snd";

    /// <summary>Null when there may be a device to play on; otherwise why not, in a few words.</summary>
    public static string? WhyNoAudio() =>
        OperatingSystem.IsLinux()
            ? WhyNoAudio(SoundDevices, Environment.GetEnvironmentVariable("PULSE_SERVER"), Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"))
            : null;

    internal static string? WhyNoAudio(string devices, string? pulseServer, string? runtimeDir)
    {
        if (!string.IsNullOrEmpty(pulseServer))
        {
            return null;
        }

        if (!string.IsNullOrEmpty(runtimeDir)
            && (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0"))))
        {
            return null;
        }

        try
        {
            if (Directory.Exists(devices) && Directory.EnumerateFileSystemEntries(devices, "pcmC*p").Any())
            {
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{devices} cannot be read";
        }

        return "no sound card and no sound server";
    }

    /// <summary>Runs <paramref name="action"/> with the process's error output sent nowhere (on Linux; elsewhere as it is).</summary>
    public static void Hushed(Action action)
    {
        if (!OperatingSystem.IsLinux())
        {
            action();
            return;
        }

        Console.Error.Flush();
        int saved = -1, nowhere = -1;
        try
        {
            saved = dup(StandardError);
            nowhere = open("/dev/null", WriteOnly);
            if (saved >= 0 && nowhere >= 0)
            {
                dup2(nowhere, StandardError);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            saved = -1;
        }

        try
        {
            action();
        }
        finally
        {
            if (saved >= 0)
            {
                dup2(saved, StandardError);
                close(saved);
            }

            if (nowhere >= 0)
            {
                close(nowhere);
            }
        }
    }

    private const int StandardError = 2;
    private const int WriteOnly = 1;

    [DllImport("libc", SetLastError = true)]
    private static extern int dup(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int dup2(int fd, int fd2);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern int open(string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
