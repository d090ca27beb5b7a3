using System.Runtime.InteropServices;

namespace Skyrail.App.Rendering;

/// <summary>
/// The one OpenGL call raylib does not offer: glFlush, which hands the commands given so far to the
/// driver without waiting for them, so that a software rasterizer starts drawing the frame at once
/// instead of when the frame is shown. Looked up once in the system's GL library; where it is missing
/// the flush does nothing and the frame is drawn when it is shown, as before.
/// </summary>
internal static unsafe class GlCommands
{
    private static readonly delegate* unmanaged<void> s_flush = Find();

    public static void Flush()
    {
        if (s_flush != null)
        {
            s_flush();
        }
    }

    private static delegate* unmanaged<void> Find()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glFlush", out var flush))
            {
                return (delegate* unmanaged<void>)flush;
            }
        }

        return null;
    }
}
