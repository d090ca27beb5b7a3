using Skyrail.Engine.Core;
using Skyrail.Engine.Host;
using Skyrail.Engine.Resources;
using Skyrail.Engine.Storage;
using Skyrail.Game;
using Skyrail.Game.Flow;
using Skyrail.Tests.Support;

namespace Skyrail.Tests.Game.Support;

/// <summary>
/// A headless run of the game scene: a fresh host, settings in memory only (or in a given folder), the
/// shipped content (or a fixture folder), the scene loaded and stepped into its menu.
/// </summary>
internal sealed class GameRun
{
    private GameRun(Host host) => Host = host;

    public Host Host { get; }

    public static GameManager Manager => GameManager.instance!;

    /// <summary>Starts the game scene. <paramref name="settings"/> runs on the empty store before the scene loads.</summary>
    public static GameRun Start(string? contentRoot = null, Action? settings = null, bool stepIntoMenu = true, string? dataDir = null)
    {
        var host = TestHost.Create();
        if (dataDir is null)
        {
            Settings.Reset();
        }
        else
        {
            Settings.Open(dataDir);
        }

        Resources.ContentRoot = contentRoot ?? Resources.DefaultContentRoot;
        GameEntry.StartLevel = null;
        settings?.Invoke();
        GameEntry.Register();
        host.LoadScene(GameEntry.MainSceneIndex);
        var run = new GameRun(host);
        if (stepIntoMenu)
        {
            host.Step();
        }

        return run;
    }

    public static int StoredRecord => Settings.GetInt(GameManager.NextLevelScKey, 1);

    public static int StoredLevel => Settings.GetInt(GameManager.NextLevelKey, 1);

    public static void Store(int record, int level)
    {
        Settings.SetInt(GameManager.NextLevelScKey, record);
        Settings.SetInt(GameManager.NextLevelKey, level);
    }

    /// <summary>Steps frames of <paramref name="frameSeconds"/> real seconds until <paramref name="seconds"/> have passed.</summary>
    public void Wait(float seconds, float frameSeconds = 1f / 60f) => Host.StepSeconds(seconds, frameSeconds);

    /// <summary>Steps one frame (a reload asked for in a frame happens at its end), then one more for the new scene's start steps.</summary>
    public void StepThroughReload() => Host.StepFrames(2);

    public static List<string> AnalyticsCalls(string? service = null)
    {
        var result = new List<string>();
        foreach (var call in AnalyticsJournal.Calls)
        {
            if (service is null || call.Service == service)
            {
                result.Add(call.ToString());
            }
        }

        return result;
    }
}

/// <summary>A temporary content folder with the records a test writes.</summary>
internal sealed class ContentFixture : IDisposable
{
    public ContentFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "skyrail-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "Levels"));
        Directory.CreateDirectory(Path.Combine(Root, "Environments"));
        // The shop's record as shipped, so a fixture's scene sells the same skates.
        Directory.CreateDirectory(Path.Combine(Root, "Shop"));
        File.Copy(Path.Combine(Resources.DefaultContentRoot, Skyrail.Game.Economy.SkateShopInfo.ResourcePath + ".json"), Path.Combine(Root, Skyrail.Game.Economy.SkateShopInfo.ResourcePath + ".json"));
    }

    public string Root { get; }

    /// <summary>A content folder with "Game Info" naming <paramref name="maxLevel"/> records, each a plain level.</summary>
    public static ContentFixture WithLevels(int maxLevel, params int[] skip)
    {
        var fixture = new ContentFixture();
        fixture.Write("Game Info", $"{{ \"maxLevel\": {maxLevel} }}");
        fixture.Write("Environments/Test", "{ \"name\": \"Test\", \"skyBoxMat\": { \"topColor\": \"#102040\", \"horizonColor\": \"#C06040\" }, \"cityColor\": \"#336699\", \"verticalFogColor\": [1, 0.5, 0.25, 1] }");
        for (var n = 1; n <= maxLevel; n++)
        {
            if (Array.IndexOf(skip, n) < 0)
            {
                fixture.WriteLevel(n);
            }
        }

        return fixture;
    }

    public void WriteLevel(int n, string environment = "Environments/Test", float roadLength = 100f) =>
        Write("Levels/" + n, $"{{ \"recordNumber\": {n}, \"environmentInfo\": \"{environment}\", \"levelPf\": {{ \"roadLength\": {roadLength} }} }}");

    public void Write(string resourcePath, string json) => File.WriteAllText(Path.Combine(Root, resourcePath + ".json"), json);

    public void Delete(string resourcePath) => File.Delete(Path.Combine(Root, resourcePath + ".json"));

    public void Dispose()
    {
        // Only when the records were read from here: a test that hands the folder to a child process
        // runs beside the in-process tests, whose content root is not its to reset.
        if (Resources.ContentRoot == Root)
        {
            Resources.Reset();
        }

        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>The error lines written while it is open.</summary>
internal sealed class ErrorCapture : IDisposable
{
    private readonly LogCapture _capture = Log.Capture();

    public List<string> Errors
    {
        get
        {
            var list = new List<string>();
            foreach (var (level, message) in _capture.Entries)
            {
                if (level >= LogLevel.Warning)
                {
                    list.Add(message);
                }
            }

            return list;
        }
    }

    /// <summary>The one error line written, failing with every line shown when there is not exactly one.</summary>
    public string Single()
    {
        var errors = Errors;
        Xunit.Assert.True(errors.Count == 1, $"expected one error line, got {errors.Count}:\n" + string.Join("\n", errors));
        return errors[0];
    }

    public void Dispose() => _capture.Dispose();
}

/// <summary>Finds the scene's UI pieces by name and taps them through the touch input.</summary>
internal static class Ui
{
    public static Skyrail.Engine.Scenes.GameObject Find(string path)
    {
        var ui = UIManager.instance!;
        var t = ui.Transform.Find(path) ?? throw new InvalidOperationException($"No UI element '{path}'.");
        return t.GameObject;
    }

    /// <summary>A scripted tap at the centre of the element, then the two frames in which it lands and lifts.</summary>
    public static void Tap(GameRun run, string path)
    {
        var rect = Skyrail.Engine.UI.RectTransform.Of(Find(path));
        Skyrail.Engine.Input.ScriptedTouches.Tap(rect.ScreenRect.Center);
        run.Host.StepFrames(2);
    }

    public static bool Shown(string path) => Find(path).ActiveInHierarchy;

    public static float FadeAlpha => UIManager.instance!.fadeImage!.color.A;
}
