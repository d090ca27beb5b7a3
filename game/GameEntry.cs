namespace Skyrail.Game;

/// <summary>How the program starts the game: the scene registry and the launch options.</summary>
public static class GameEntry
{
    /// <summary>Build index of the one scene that holds the whole game.</summary>
    public const int MainSceneIndex = 0;

    /// <summary>A level record to start at (the --level option), or none for the stored progress.</summary>
    public static int? StartLevel { get; set; }

    /// <summary>
    /// A scripted run to play once, for pictures and checks (the --script option):
    /// "game" taps the start button once the menu shows, "success" and "fail" then end the run won or
    /// lost, "next" wins and taps the next-level button. None plays normally.
    /// </summary>
    public static string? Script { get; set; }

    /// <summary>Registers the game's scenes with the scene manager. Call once per host before loading.</summary>
    public static void Register()
    {
        Scene.GameSceneBuilder.Register();
    }
}
