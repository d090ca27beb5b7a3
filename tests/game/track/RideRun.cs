using System.Numerics;
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Core;
using Skyrail.Engine.Input;
using Skyrail.Game.Automation;
using Skyrail.Game.Cameras;
using Skyrail.Game.Flow;
using Skyrail.Game.Player;
using Skyrail.Game.Scene;
using Skyrail.Game.Track;
using Skyrail.Tests.Game.Support;

namespace Skyrail.Tests.Game.Track;

/// <summary>
/// The game scene on a fixture level record, built through the game's own level path, started by a
/// tap on START; steering is done with scripted drags of one finger, as a person would.
/// </summary>
internal sealed class RideRun : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly ContentFixture _content;

    private RideRun(ContentFixture content, GameRun run)
    {
        _content = content;
        Run = run;
    }

    public GameRun Run { get; }

    public static PlayerAgent Agent => GameManager.playerAgent!;

    public static PlayerParent Parent => Agent.PlayerParent;

    /// <summary>The rider's sideways place on the track, metres right of the centre line.</summary>
    public static float RiderX => Agent.Transform.LocalPosition.X;

    public static VirtualCamera RiderCamera => VirtualCameraManager.GetVirtualCameraInfo(VirtualCameraPos.Player)!.virtualCamera!;

    /// <summary>
    /// A level of the given stages (JSON of the "stages" list), in the menu, or riding when <paramref name="start"/>;
    /// <paramref name="settings"/> runs on the empty settings store before the scene loads.
    /// </summary>
    public static RideRun Level(string stagesJson, bool start = true, Action? settings = null)
    {
        var content = ContentFixture.WithLevels(1);
        content.Write("Levels/1", $"{{ \"recordNumber\": 1, \"environmentInfo\": \"Environments/Test\", \"levelPf\": {{ \"stages\": {stagesJson} }} }}");
        GameRun run;
        using (var log = new ErrorCapture())
        {
            run = GameRun.Start(content.Root, settings);

            // A fixture the level check refuses would be swapped for the built-in level without a word.
            if (ReferenceEquals(GameManager.CurrentLevelInfo, LevelInfo.Fallback))
            {
                content.Dispose();
                throw new Xunit.Sdk.XunitException("the fixture level was refused: " + string.Join("\n", log.Errors));
            }
        }

        var ride = new RideRun(content, run);
        if (start)
        {
            run.Wait(GameSceneDesign.FadeDuration);
            Ui.Tap(run, "Menu Panel/Start Button");
        }

        return ride;
    }

    /// <summary>One straight road along +Z at height 6, <paramref name="length"/> metres, with the given extra fields.</summary>
    public static string Road(float z0, float z1, string extra = "") =>
        $"{{ \"road\": {{ \"points\": [[0, 6, {z0}], [0, 6, {(z0 + z1) * 0.5f}], [0, 6, {z1}]] }}{(extra.Length > 0 ? ", " + extra : "")} }}";

    /// <summary>Adds the scripted runs' trigger finger: from now on the waves of each jump are tapped at.</summary>
    public ScriptedShooter Shoot(bool atHeads = false)
    {
        var shooter = new Skyrail.Engine.Scenes.GameObject("Test Shooter").AddComponent<ScriptedShooter>();
        shooter.aimAtHeads = atHeads;
        return shooter;
    }

    public void Seconds(float seconds, float frame = Frame) => Run.Host.StepSeconds(seconds, frame);

    /// <summary>Steps until <paramref name="condition"/> holds; false when <paramref name="maxSeconds"/> pass first.</summary>
    public bool Until(Func<bool> condition, float maxSeconds, float frame = Frame, Action? eachFrame = null)
    {
        for (var t = 0f; t < maxSeconds; t += frame)
        {
            if (condition())
            {
                return true;
            }

            Run.Host.Step(frame);
            eachFrame?.Invoke();
        }

        return condition();
    }

    /// <summary>
    /// A drag of one finger from <paramref name="from"/> (viewport, y up) across <paramref name="dx"/> of the
    /// screen's width over <paramref name="seconds"/>, then the release; <paramref name="eachFrame"/> runs after every frame of it.
    /// </summary>
    public void Drag(Vector2 from, float dx, float seconds, float frame = Frame, Action? eachFrame = null)
    {
        var start = new Vector2(from.X * Screen.Width, from.Y * Screen.Height);
        ScriptedTouches.Press(start);
        Run.Host.Step(frame);
        var steps = Math.Max(1, (int)MathF.Round(seconds / frame));
        for (var i = 1; i <= steps; i++)
        {
            ScriptedTouches.Move(start + new Vector2(dx * Screen.Width * i / steps, 0f));
            Run.Host.Step(frame);
            eachFrame?.Invoke();
        }

        ScriptedTouches.Release(start + new Vector2(dx * Screen.Width, 0f), 0);
        Run.Host.Step(frame);
    }

    public void Dispose() => _content.Dispose();
}
