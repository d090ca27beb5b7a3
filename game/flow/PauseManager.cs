using OvrinTemplate;
using Skyrail.Engine.Core;
using Skyrail.Engine.Host;
using Skyrail.Engine.Scenes;

namespace Skyrail.Game.Flow;

/// <summary>
/// Pauses and resumes a run. The window tells it of the Esc key (pause, or resume when paused) and of
/// losing its focus (pause only; focus regained does not resume). A paused run stands still in every
/// clock, real time included, while its pause panel takes taps: resume, or restart the level. A run
/// is only paused between its start and its end step: never in the menu, never once it has ended.
/// </summary>
public class PauseManager : Behaviour
{
    public static PauseManager? instance;

    /// <summary>The panel shown while paused, over the run.</summary>
    public GameObject? pausePanel;

    public readonly Notification onPaused = new();
    public readonly Notification onResumed = new();

    static PauseManager()
    {
        Host.AddResetHook(static () =>
        {
            instance = null;
            closeMenuPanel = null;
        });
    }

    /// <summary>True while the run is paused.</summary>
    public static bool IsPaused => instance != null && instance._paused;

    /// <summary>True when a run is under way that may be paused: started, and its end step not yet run.</summary>
    public static bool CanPause =>
        instance != null && GameManager.instance is { } game && GameManager.gameStatus != GameManager.GameStatus.Menu && !game.RunHasEnded;

    private bool _paused;

    /// <summary>Asked first when Esc is pressed: closes a panel open over the menu (the shop, the settings), true when it did.</summary>
    public static Func<bool>? closeMenuPanel;

    /// <summary>The Esc key: closes a panel open over the menu, else pauses a run under way or resumes a paused one.</summary>
    public static void EscapePressed()
    {
        if (closeMenuPanel is { } close && close())
        {
            return;
        }

        if (instance is not { } pause)
        {
            return;
        }

        if (pause._paused)
        {
            pause.Resume();
        }
        else
        {
            pause.Pause();
        }
    }

    /// <summary>The window lost its focus: a run under way pauses.</summary>
    public static void FocusLost() => instance?.Pause();

    protected override void OnCreate()
    {
        instance = this;
        SetPanel(false);
    }

    protected override void OnDestroy()
    {
        if (_paused)
        {
            Time.Paused = false;
        }

        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    public void Pause()
    {
        if (_paused || !CanPause)
        {
            return;
        }

        _paused = true;
        Time.Paused = true;
        SetPanel(true);
        onPaused.Invoke();
    }

    /// <summary>The resume button: the run goes on from the frame it stopped in.</summary>
    public void Resume()
    {
        if (!_paused)
        {
            return;
        }

        _paused = false;
        Time.Paused = false;
        SetPanel(false);
        onResumed.Invoke();
    }

    /// <summary>The restart button: the level starts again (the scene reloads; the new one is not paused).</summary>
    public void Restart()
    {
        if (!_paused)
        {
            return;
        }

        Resume();
        GameManager.instance?.RestartLevel();
    }

    private void SetPanel(bool shown)
    {
        if (pausePanel != null)
        {
            pausePanel.SetActive(shown);
        }
    }
}
