using System.Runtime.InteropServices;

namespace Skyrail.App.Rendering;

/// <summary>
/// The OpenGL calls raylib does not offer: glFlush, which hands the commands given so far to the
/// driver without waiting for them, so that a software rasterizer starts drawing the frame at once
/// instead of when the frame is shown; and glClear of the depth alone, for a view drawn over another.
/// Looked up once in the system's GL library; where one is missing it does nothing (the frame is drawn
/// when it is shown; an overlay is tested against the depth of the view below it).
/// </summary>
internal static unsafe class GlCommands
{
    private const uint DepthBufferBit = 0x00000100;

    private static readonly delegate* unmanaged<void> s_flush = (delegate* unmanaged<void>)Find("glFlush");
    private static readonly delegate* unmanaged<uint, void> s_clear = (delegate* unmanaged<uint, void>)Find("glClear");

    public static void Flush()
    {
        if (s_flush != null)
        {
            s_flush();
        }
    }

    /// <summary>Clears the bound target's depth (inside the scissor box when one is set), keeping its colours.</summary>
    public static void ClearDepth()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        if (s_clear != null)
        {
            s_clear(DepthBufferBit);
        }
    }

    private static nint Find(string function)
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, function, out var address))
            {
                return address;
            }
        }

        return 0;
    }
}
