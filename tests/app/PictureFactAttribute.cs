using Xunit;

namespace Skyrail.Tests.App;

/// <summary>
/// A test that needs real pixels from the window: it runs where there is a display or xvfb-run, and
/// reports itself skipped, with the reason, where there is neither.
/// </summary>
public sealed class PictureFactAttribute : FactAttribute
{
    public PictureFactAttribute()
    {
        if (!CanShowWindow)
        {
            Skip = "Neither a display (DISPLAY or WAYLAND_DISPLAY) nor xvfb-run is present, so no window can be opened.";
        }
    }

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static bool HasXvfb => AppProcess.OnPath("xvfb-run");

    public static bool CanShowWindow => HasXvfb || HasDisplay;
}
