namespace Skyrail.Engine.Core;

/// <summary>
/// The game's viewport in pixels (the letterboxed 9:16 area of the window). Screen points have their
/// origin at the bottom-left corner, x to the right and y up. Headless runs use the reference size.
/// </summary>
public static class Screen
{
    public const int ReferenceWidth = 1080;
    public const int ReferenceHeight = 1920;

    public static int Width { get; private set; } = ReferenceWidth;

    public static int Height { get; private set; } = ReferenceHeight;

    public static float Aspect => Height > 0 ? (float)Width / Height : 1f;

    /// <summary>Set by the window when it opens or resizes.</summary>
    public static void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    internal static void Reset() => SetSize(ReferenceWidth, ReferenceHeight);
}
