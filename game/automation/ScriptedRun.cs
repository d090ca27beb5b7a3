using System.Collections;
using Skyrail.Engine.Core;
using Skyrail.Engine.Input;
using Skyrail.Engine.Routines;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.UI;
using Skyrail.Game.Flow;

namespace Skyrail.Game.Automation;

/// <summary>
/// Plays the launch script (<see cref="GameEntry.Script"/>) once, through the same touches a player
/// would make: it waits for the menu, taps the start button, and ends the run as the script says:
/// "ride" and "shoot" steer and shoot the waves (at chests and at heads), "idle" does nothing more,
/// "crash" steers into the first barrier.
/// Used for screenshots of each panel; the game never adds it unless a script is given.
/// </summary>
public sealed class ScriptedRun : Behaviour
{
    public const string Game = "game";
    public const string Success = "success";
    public const string Fail = "fail";
    public const string Next = "next";
    public const string Ride = "ride";
    public const string Shoot = "shoot";
    public const string Idle = "idle";
    public const string Crash = "crash";

    /// <summary>The autoplay (--autoplay): plays the whole run as a person would. Not one of <see cref="Names"/>.</summary>
    public const string AutoPlay = "autoplay";

    /// <summary>Seconds of real time between the steps of a script.</summary>
    public float stepDelay = 0.3f;

    public string script = "";

    /// <summary>The scripts a launch can name.</summary>
    public static IReadOnlyList<string> Names { get; } = [Game, Success, Fail, Next, Ride, Shoot, Idle, Crash];

    /// <summary>The scripts that end their run, so that a headless run can stop at the result.</summary>
    public static bool EndsTheRun(string script) => script is Success or Fail or Next or Ride or Shoot or Idle or Crash or AutoPlay;

    /// <summary>Adds the runner for <see cref="GameEntry.Script"/> to the scene, and uses the script up.</summary>
    public static void AddIfScripted()
    {
        var script = GameEntry.Script;
        if (script is null)
        {
            return;
        }

        GameEntry.Script = null;
        if (script != AutoPlay && !Names.Contains(script))
        {
            Log.Error($"Unknown script \"{script}\": expected one of {string.Join(", ", Names)}; playing normally.");
            return;
        }

        var go = new GameObject("Scripted Run");
        go.AddComponent<ScriptedRun>().Prepare(script);
    }

    // The players a script hands the run to, made with the scene and switched off until the start is
    // tapped: switching them on then allocates nothing in play.
    private ScriptedSteering? _steering;
    private ScriptedShooter? _shooter;
    private AutoPlayer? _autoPlayer;

    private void Prepare(string name)
    {
        script = name;
        if (script is Ride or Shoot or Crash)
        {
            _steering = Off(GameObject.AddComponent<ScriptedSteering>());
            _steering.intoBarrier = script == Crash;
        }

        if (script is Ride or Shoot)
        {
            _shooter = Off(GameObject.AddComponent<ScriptedShooter>());
            _shooter.aimAtHeads = script == Shoot;
        }

        if (script == AutoPlay)
        {
            _autoPlayer = Off(GameObject.AddComponent<AutoPlayer>());
            _autoPlayer.Prepare(SharedRandom.CurrentSeed);
        }
    }

    private static T Off<T>(T behaviour)
        where T : Behaviour
    {
        behaviour.Enabled = false;
        return behaviour;
    }

    /// <summary>Switches on a prepared player, or adds one to a run that was not prepared for it.</summary>
    private T On<T>(ref T? prepared)
        where T : Behaviour, new()
    {
        prepared ??= GameObject.AddComponent<T>();
        prepared.Enabled = true;
        return prepared;
    }

    protected override void OnStart() => StartRoutine(Play());

    private IEnumerator Play()
    {
        var ui = UIManager.instance;
        if (ui == null)
        {
            yield break;
        }

        while (ui.menuPanel == null || !ui.menuPanel.ActiveInHierarchy)
        {
            yield return null;
        }

        var wait = new WaitRealSeconds(stepDelay);
        yield return wait;
        Tap(ui.menuPanel!, "Start Button");
        if (script is Ride or Shoot)
        {
            // Steers onto the ramps and round the obstacles, and shoots the waves of each jump.
            On(ref _steering);
            On(ref _shooter).aimAtHeads = script == Shoot;
            yield break;
        }

        if (script == Crash)
        {
            // Into the first barrier: the crash can be pictured and tested.
            On(ref _steering).intoBarrier = true;
            yield break;
        }

        if (script == AutoPlay)
        {
            On(ref _autoPlayer).seed = SharedRandom.CurrentSeed;
            yield break;
        }

        if (script == Idle)
        {
            // Started, then nothing: the first wave's shot ends the run.
            yield break;
        }

        yield return wait;
        switch (script)
        {
            case Success:
            case Next:
                GameManager.Success();
                break;
            case Fail:
                GameManager.Fail();
                break;
        }

        if (script != Next)
        {
            yield break;
        }

        while (ui.successPanel == null || !ui.successPanel.ActiveInHierarchy)
        {
            yield return null;
        }

        yield return wait;
        Tap(ui.successPanel!, "Next Button");
    }

    /// <summary>
    /// Waits for the menu to show, then after <paramref name="delay"/> real seconds taps its start button
    /// as a player would and calls <paramref name="onTapped"/>; a menu without the button is reported.
    /// </summary>
    public static IEnumerator TapStartWhenMenuShows(float delay, Action? onTapped = null)
    {
        var ui = UIManager.instance;
        if (ui == null)
        {
            yield break;
        }

        while (ui.menuPanel == null || !ui.menuPanel.ActiveInHierarchy)
        {
            yield return null;
        }

        yield return new WaitRealSeconds(delay);
        Tap(ui.menuPanel!, "Start Button");
        onTapped?.Invoke();
    }

    private static void Tap(GameObject panel, string button)
    {
        var t = panel.Transform.Find(button);
        if (t is null)
        {
            Log.Error($"The script found no \"{button}\" on {panel.Name}.");
            return;
        }

        ScriptedTouches.Tap(RectTransform.Of(t.GameObject).ScreenRect.Center);
    }
}
