using System.Runtime.InteropServices;

namespace Skyrail.App.Platform;

/// <summary>
/// Leaves one of the cores this process may run on to the thread that runs the game and submits the
/// frame. Without a graphics card the frame is drawn by the software GL's own threads, one per core by
/// default, which fill the first parts of the view while this thread submits the next (see the scene
/// renderer's flushes); with all cores taken by them, this thread waited for a core now and then and a
/// frame took up to 25 ms where it takes 11. Measured in the stress level on 8 cores: one thread fewer
/// took the worst frame from 21-24 ms to 17-20 ms at the same median. Set before the window opens; a
/// count the user set is kept, and a GL that is not the software one never reads it.
/// </summary>
internal static partial class RasterizerThreads
{
    /// <summary>The software GL's setting for its thread count.</summary>
    public const string Variable = "LP_NUM_THREADS";

    /// <summary>The count for <paramref name="cores"/> usable cores: one fewer, or null when there are too few to spare one.</summary>
    public static int? For(int cores) => cores >= 3 ? cores - 1 : null;

    public static void LeaveOneCore()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(Variable) is not null || For(Environment.ProcessorCount) is not { } count)
        {
            return;
        }

        // The driver reads the C environment, which the runtime's own copy does not reach.
        _ = SetEnv(Variable, count.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
