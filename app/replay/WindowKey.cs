using Skyrail.Game.Flow;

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
                Skyrail.Engine.Audio.Audio.ToggleMute();
                break;
        }
    }

    public static string Word(WindowKey key) => key switch
    {
        WindowKey.Escape => "escape",
        WindowKey.FocusLost => "focus-lost",
        _ => "mute",
    };

    public static WindowKey? FromWord(string word) => word switch
    {
        "escape" => WindowKey.Escape,
        "focus-lost" => WindowKey.FocusLost,
        "mute" => WindowKey.Mute,
        _ => null,
    };
}
