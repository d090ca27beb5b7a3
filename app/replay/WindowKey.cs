using Skyrail.Game.Flow;
using Skyrail.Game.Track;

namespace Skyrail.App.Replay;

/// <summary>The window's inputs besides touches that change a run: they are recorded with the frame they came before.</summary>
internal enum WindowKey
{
    /// <summary>Esc: pauses or resumes the run.</summary>
    Escape,

    /// <summary>The window lost the focus: pauses the run.</summary>
    FocusLost,

    /// <summary>M: mutes or unmutes the sound.</summary>
    Mute,

    /// <summary>Left or A went down: steers left while held.</summary>
    LeftDown,

    /// <summary>Left and A are both up again.</summary>
    LeftUp,

    /// <summary>Right or D went down: steers right while held.</summary>
    RightDown,

    /// <summary>Right and D are both up again.</summary>
    RightUp,
}

/// <summary>What each <see cref="WindowKey"/> does, and its word in a replay file.</summary>
internal static class WindowKeys
{
    public static void Perform(WindowKey key)
    {
        switch (key)
        {
            case WindowKey.Escape:
                PauseManager.EscapePressed();
                break;
            case WindowKey.FocusLost:
                PauseManager.FocusLost();
                break;
            case WindowKey.Mute:
                Skyrail.Game.Scene.UI.MuteButton.ToggleFromKey();
                break;
            case WindowKey.LeftDown or WindowKey.LeftUp:
                KeyboardSteering.Hold(left: true, down: key == WindowKey.LeftDown);
                break;
            case WindowKey.RightDown or WindowKey.RightUp:
                KeyboardSteering.Hold(left: false, down: key == WindowKey.RightDown);
                break;
        }
    }

    public static string Word(WindowKey key) => key switch
    {
        WindowKey.Escape => "escape",
        WindowKey.FocusLost => "focus-lost",
        WindowKey.LeftDown => "left-down",
        WindowKey.LeftUp => "left-up",
        WindowKey.RightDown => "right-down",
        WindowKey.RightUp => "right-up",
        _ => "mute",
    };

    public static WindowKey? FromWord(string word) => word switch
    {
        "escape" => WindowKey.Escape,
        "focus-lost" => WindowKey.FocusLost,
        "mute" => WindowKey.Mute,
        "left-down" => WindowKey.LeftDown,
        "left-up" => WindowKey.LeftUp,
        "right-down" => WindowKey.RightDown,
        "right-up" => WindowKey.RightUp,
        _ => null,
    };
}
