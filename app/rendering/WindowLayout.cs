using Raylib_cs;
using Skyrail.Engine.Core;

namespace Skyrail.App.Rendering;

/// <summary>
/// Where the game's 9:16 view lies in the window: the largest such area, centred, with black bars
/// beside or above and below it. The engine's <see cref="Screen"/> is that area's size in pixels.
/// </summary>
public static class WindowLayout
{
    /// <summary>Width over height of the game's view.</summary>
    public const float Aspect = 9f / 16f;

    /// <summary>The game's view in window pixels: top-left corner, width and height.</summary>
    public static Rectangle Viewport { get; private set; }

    public static int WindowWidth { get; private set; }

    public static int WindowHeight { get; private set; }

    /// <summary>The largest centred 9:16 area of a window of the given size, in whole pixels.</summary>
    public static Rectangle Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        int width, height;
        if ((float)windowWidth / windowHeight > Aspect)
        {
            height = windowHeight;
            width = Math.Max(1, (int)MathF.Round(windowHeight * Aspect));
        }
        else
        {
            width = windowWidth;
            height = Math.Max(1, (int)MathF.Round(windowWidth / Aspect));
        }

        return new Rectangle((windowWidth - width) / 2, (windowHeight - height) / 2, width, height);
    }

    /// <summary>Reads the window's size, places the view and tells the engine its screen size. Once per frame, before the frame runs.</summary>
    public static void Update()
    {
        WindowWidth = Raylib.GetScreenWidth();
        WindowHeight = Raylib.GetScreenHeight();
        Viewport = Fit(WindowWidth, WindowHeight);
        Screen.SetSize((int)Viewport.Width, (int)Viewport.Height);
    }

    /// <summary>The view in OpenGL's window coordinates (origin bottom-left).</summary>
    public static Rectangle GlViewport =>
        new(Viewport.X, WindowHeight - Viewport.Y - Viewport.Height, Viewport.Width, Viewport.Height);
}
