/*
 * Plays the game on a content folder of the test's own, rewrites level and environment records,
 * and checks whether the scene reloaded and what the banner says. A test starts a run, saves JSON
 * with a write time pushed ahead, lets the run advance, then compares SceneManager.LoadCount with
 * the count taken before the save. Scene state is looked up afresh at each read, so nothing stale
 * is read after a reload. Where a broken launch is tested, the record is written before the run
 * starts, so the first load meets it.
 */
using Skyrail.Engine.Scenes;
using Skyrail.Game;
using Skyrail.Game.Flow;
using Skyrail.Game.Scene;
using Skyrail.Tests.Game.Support;
using Xunit;

namespace Skyrail.Tests.Game.Flow;

/// <summary>
/// Hot reload: with the game watching its records, an edit of the running level's record or of its
/// environment reloads the scene with the change; a broken save keeps the level and shows its problem
/// in the banner until a save mends it.
/// </summary>
public sealed class RecordWatcherTests : IDisposable
{
    private const string Environment = "Environments/Test";
    private readonly ContentFixture _content = ContentFixture.WithLevels(3);
    /// <summary>
    /// Starts at zero for each test case, since xUnit builds a new instance of the class for each
    /// one.
    /// </summary>
    private int _saves;

    public void Dispose() => _content.Dispose();

    /// <summary>The game at launch level 2, watching; stepped into its menu.</summary>
    private GameRun Start() => GameRun.Start(_content.Root, settings: static () =>
    {
        GameEntry.Watch = true;
        GameEntry.StartLevel = 2;
    });

    /// <summary>Saves a record as an editor would, each save a second after the last as the file's clock sees it.</summary>
    private void Save(string resourcePath, string json)
    {
        _content.Write(resourcePath, json);
        // Two writes in one test can fall so close together that their file times match; the
        // growing offset keeps them apart, the third save being stamped three seconds ahead.
        File.SetLastWriteTimeUtc(Path.Combine(_content.Root, resourcePath + ".json"), DateTime.UtcNow.AddSeconds(++_saves));
    }

    /// <summary>
    /// The record number is fixed at 2, so a test for another record must replace it in the text.
    /// Pass whole metres: 160f prints as 160 whatever the culture.
    /// </summary>
    private static string Level(float roadLength, string environment = Environment) =>
        $"{{ \"recordNumber\": 2, \"environmentInfo\": \"{environment}\", \"levelPf\": {{ \"roadLength\": {roadLength} }} }}";

    private static string Sky(string cityColor) =>
        $"{{ \"name\": \"Test\", \"skyBoxMat\": {{ \"topColor\": \"#102040\", \"horizonColor\": \"#C06040\" }}, \"cityColor\": \"{cityColor}\" }}";

    /// <summary>
    /// Equals the road length on these straight levels, so it proves that the built scene, not just
    /// the loaded record, took the edit.
    /// </summary>
    private static float FinishZ => EnvironmentManager.instance!.finishArea!.Transform.Position.Z;

    private static RecordWatcher Watcher => EngineObject.FindObjectOfType<RecordWatcher>()!;

    private static bool BannerShown => Watcher.banner!.ActiveInHierarchy;

    [Fact]
    public void An_edit_of_the_level_or_its_environment_reloads_the_scene_with_the_change_at_the_same_level()
    {
        var run = Start();
        Assert.Equal(100f, FinishZ, 3);
        // Level 2's record and the environment it names, which is why the later save of Levels/3
        // must load nothing.
        Assert.Equal(2, Watcher.WatchedFiles);
        var loads = SceneManager.LoadCount;

        Save("Levels/2", Level(160f));
        // A save is not acted on at once: nothing may have loaded after 0.2 s, while the reload
        // must be done 1.2 s after the save.
        run.Wait(0.2f);
        Assert.Equal(loads, SceneManager.LoadCount);
        run.Wait(1f);

        Assert.Equal(loads + 1, SceneManager.LoadCount);
        Assert.Equal(160f, FinishZ, 3);
        Assert.Equal(2, GameManager.CurrentLevelInfo!.recordNumber);
        Assert.Equal(2, GameManager.CurrentLevelCount);
        Assert.False(BannerShown);

        Save(Environment, Sky("#FF0000"));
        run.Wait(1.2f);

        Assert.Equal(loads + 2, SceneManager.LoadCount);
        var city = EnvironmentManager.instance!.Applied!.cityColor;
        // The hex pairs become channels from 0 to 1, so FF gives 1 and 00 gives 0.
        Assert.Equal((1f, 0f, 0f), (city.R, city.G, city.B));
        // The environment's reload must still build the level from its edited record, not from the
        // one read at launch.
        Assert.Equal(160f, FinishZ, 3);

        // A file that the level does not read changes nothing.
        Save("Levels/3", Level(300f));
        run.Wait(1.2f);
        Assert.Equal(loads + 2, SceneManager.LoadCount);
    }

    public static TheoryData<string, string, string, string[]> BrokenSaves => new()
    {
        // The file saved, what it holds, and what the banner must name besides the file.
        { "half-way save", "Levels/2", "{ \"recordNumber\": 2, \"environmentInfo\": \"Environments/Te", ["line 1"] },
        { "bad value", "Levels/2", "{ \"recordNumber\": 2,\n \"environmentInfo\": \"Environments/Test\",\n \"levelPf\": { \"roadLength\": \"far\" } }", ["line 3", "levelPf.roadLength"] },
        { "missing environment", "Levels/2", Level(100f, "Environments/Gone"), ["environmentInfo", "Environments/Gone"] },
        { "broken environment", Environment, "{ \"name\": \"Test\",\n \"cityColor\": [1, 0 }", ["line 2"] },
    };

    [Theory]
    [MemberData(nameof(BrokenSaves))]
    public void A_broken_save_keeps_the_level_and_shows_its_problem_until_a_save_mends_it(string what, string resourcePath, string json, string[] named)
    {
        var run = Start();
        // Kept to show by identity that the running scene was left alone, as a rebuilt one would
        // hold another manager.
        var manager = GameManager.instance;
        var loads = SceneManager.LoadCount;

        Save(resourcePath, json);
        run.Wait(1.2f);

        Assert.True(loads == SceneManager.LoadCount, $"{what}: the scene reloaded");
        Assert.Same(manager, GameManager.instance);
        Assert.Equal(100f, FinishZ, 3);
        Assert.True(BannerShown, what);
        var shown = Watcher.bannerText!.Text;
        Assert.Contains(Path.Combine(_content.Root, resourcePath + ".json"), shown);
        foreach (var name in named)
        {
            Assert.Contains(name, shown);
        }

        // Mending the record (and the missing environment, written anew) reloads it with the mended values.
        if (what == "missing environment")
        {
            // Levels/2 is not saved again here: the appearance of the file it names must be enough
            // to trigger the reload.
            Save("Environments/Gone", Sky("#00FF00"));
        }
        else
        {
            Save(resourcePath, resourcePath == Environment ? Sky("#00FF00") : Level(130f));
        }

        run.Wait(1.2f);

        // One load for both saves together, as the broken one must not have counted.
        Assert.Equal(loads + 1, SceneManager.LoadCount);
        Assert.False(BannerShown);
        // Only a mended level record carries 130; in both environment cases the road keeps its
        // 100.
        Assert.Equal(resourcePath == Environment ? 100f : what == "missing environment" ? 100f : 130f, FinishZ, 3);
        Assert.Equal(2, GameManager.CurrentLevelInfo!.recordNumber);
    }

    /// <summary>
    /// Both rows expect record number 1, because the built-in level also reports 1; only the
    /// banner's wording tells the two fallbacks apart.
    /// </summary>
    [Theory]
    [InlineData(2, 1, "level record 1 shows")]
    [InlineData(1, 1, "a plain built-in level shows")]
    public void A_record_broken_at_launch_shows_its_problem_over_the_fallback_and_loads_once_mended(int record, int fallback, string meanwhile)
    {
        var path = "Levels/" + record;
        Save(path, "{ \"recordNumber\": " + record + ", \"levelPf\": { \"roadLength\": [ } }");
        var run = GameRun.Start(_content.Root, settings: () =>
        {
            GameEntry.Watch = true;
            GameEntry.StartLevel = record;
        });

        Assert.Equal(fallback, GameManager.CurrentLevelInfo!.recordNumber);
        Assert.True(BannerShown);
        Assert.StartsWith($"{path} cannot be played; {meanwhile}", Watcher.bannerText!.Text);
        Assert.Contains(Path.Combine(_content.Root, path + ".json"), Watcher.bannerText!.Text);

        // Level writes number 2, so the replacement matters for record 1 and changes nothing for
        // record 2.
        Save(path, Level(150f).Replace("\"recordNumber\": 2", "\"recordNumber\": " + record, StringComparison.Ordinal));
        run.Wait(1.2f);

        Assert.Equal(record, GameManager.CurrentLevelInfo!.recordNumber);
        Assert.Equal(150f, FinishZ, 3);
        Assert.False(BannerShown);
    }

    [Fact]
    public void Without_watching_a_refused_record_is_told_over_the_fallback_until_the_run_starts_and_nothing_is_watched()
    {
        _content.Write("Levels/2", "{ \"recordNumber\": 2, \"levelPf\": { \"roadLength\": [ } }");
        // Stored progress, not StartLevel, makes the game open record 2 here.
        var run = GameRun.Start(_content.Root, () => GameRun.Store(2, 2));

        Assert.Equal(1, GameManager.CurrentLevelInfo!.recordNumber);
        Assert.Equal(0, Watcher.WatchedFiles);
        Assert.True(BannerShown);
        Assert.StartsWith("Levels/2 cannot be played; level record 1 shows instead:", Watcher.bannerText!.Text);
        GameRun.Manager.StartGame();
        run.Host.Step();
        Assert.False(BannerShown);
    }

    [Fact]
    public void A_sound_record_shows_no_banner_unless_watched_with_warnings_each_naming_its_file_field_and_line()
    {
        var misspelt = Level(130f).Replace("\"roadLength\": 130", "\"roadLength\": 130,\n  \"roadWidht\": 9", StringComparison.Ordinal);
        Save("Levels/2", misspelt);
        // The same file is played unwatched first, to show that a warning alone raises no banner.
        GameRun.Start(_content.Root, () => GameRun.Store(2, 2));
        Assert.Equal(2, GameManager.CurrentLevelInfo!.recordNumber);
        Assert.False(BannerShown);

        Start();

        Assert.Equal(130f, FinishZ, 3);
        Assert.True(BannerShown);
        var text = Watcher.bannerText!.Text;
        Assert.StartsWith("Levels/2 plays, with warnings:", text);
        Assert.Contains(Path.Combine(_content.Root, "Levels/2.json") + ") at line 2: unknown field \"levelPf.roadWidht\"; did you mean \"roadWidth\"?", text);
    }
}
