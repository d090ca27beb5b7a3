namespace Skyrail.Game;

/// <summary>How the program starts the game: the scene registry and the launch options.</summary>
public static class GameEntry
{
    /// <summary>Build index of the one scene that holds the whole game.</summary>
    public const int MainSceneIndex = 0;

    /// <summary>
    /// A level to play in the first scene (the --level option), or none for the stored progress. That
    /// record is played and shown with its own number; nothing is stored at launch, and a won run moves
    /// the stored progress only forward. The first scene uses it up.
    /// </summary>
    public static int? StartLevel { get; set; }

    /// <summary>
    /// A scripted run to play once, for pictures and checks (the --script option):
    /// "game" taps the start button once the menu shows, "success" and "fail" then end the run won or
    /// lost, "next" wins and taps the next-level button. None plays normally.
    /// </summary>
    public static string? Script { get; set; }

    /// <summary>
    /// Reload the scene when the running level's record or its environment changes on disk (the --watch
    /// option); every new host starts without.
    /// </summary>
    public static bool Watch { get; set; }

    /// <summary>
    /// The stage whose road the run starts on (the --stage option), the earlier stages left out; none
    /// starts at the first. It holds for every scene of the process, so a reload or a restart rides the
    /// same stage again; a run started past the first stage stores no progress. Every new host starts without.
    /// </summary>
    public static int? StartStage { get; set; }

    static GameEntry()
    {
        Skyrail.Engine.Host.Host.AddResetHook(static () =>
        {
            Watch = false;
            StartStage = null;
        });
    }

    /// <summary>Registers the game's scenes with the scene manager. Call once per host before loading.</summary>
    public static void Register()
    {
        Scene.GameSceneBuilder.Register();
    }
}
