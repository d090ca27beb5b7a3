/*
 * Checks the showcase catalog as data, as a lookup and by running its scenes. Names feeds every
 * entry's name to the last theory, so a new entry is covered without touching the tests. That
 * theory finds the entry, registers the scenes on a fresh host, then loads and steps the one asked
 * for.
 */
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Core;
using Skyrail.Engine.Resources;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Storage;
using Skyrail.Game;
using Skyrail.Showcases;
using Skyrail.Showcases.Render;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Showcases;

/// <summary>The showcases by name: every one is found, loads the scene it names and runs headless without a complaint.</summary>
public class ShowcaseCatalogTests
{
    public static TheoryData<string> Names()
    {
        var names = new TheoryData<string>();
        foreach (var entry in ShowcaseCatalog.Entries)
        {
            names.Add(entry.Name);
        }

        return names;
    }

    [Fact]
    public void NamesAndNumbersAreEachOneShowcaseAndNoneIsTheGame()
    {
        // Case is ignored because Find ignores it too; two names differing only in case would be
        // the same request.
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var numbers = new HashSet<int>();
        foreach (var entry in ShowcaseCatalog.Entries)
        {
            Assert.True(names.Add(entry.Name), $"{entry.Name} is named twice");
            Assert.True(numbers.Add(entry.BuildIndex), $"{entry.BuildIndex} is numbered twice");
            // Find takes a name or a number, so a numeric name could be confused with another
            // entry's build index.
            Assert.False(int.TryParse(entry.Name, out _), $"{entry.Name} reads as a number");
            Assert.NotEqual(GameEntry.MainSceneIndex, entry.BuildIndex);
            Assert.False(string.IsNullOrWhiteSpace(entry.Shows));
        }
    }

    /// <summary>
    /// Spaces around the text and its case do not matter, but part of a name finds nothing. A
    /// number must be bare digits: "+110" is refused although it would parse as 110.
    /// </summary>
    [Theory]
    [InlineData("lineup", 110)]
    [InlineData(" TRICKS ", 114)]
    [InlineData("112", 112)]
    [InlineData("demo", DemoScene.BuildIndex)]
    [InlineData("line", null)]
    [InlineData("0", null)]
    [InlineData("-110", null)]
    [InlineData("+110", null)]
    [InlineData("", null)]
    public void AShowcaseIsFoundByItsNameInAnyCaseOrByItsNumberAlone(string asked, int? buildIndex)
    {
        Assert.Equal(buildIndex, ShowcaseCatalog.Find(asked)?.BuildIndex);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void EveryShowcaseLoadsItsSceneAndRunsWithoutAnErrorOrWarning(string name)
    {
        var entry = ShowcaseCatalog.Find(name)!;
        var host = TestHost.Create();
        Settings.Reset();
        Resources.ContentRoot = Resources.DefaultContentRoot;
        using var log = Log.Capture();
        ShowcaseCatalog.Register(new DemoScene.Options(40, 0.5f, true));

        host.LoadScene(entry.BuildIndex);
        host.StepSeconds(1f);

        Assert.Equal(entry.BuildIndex, SceneManager.ActiveSceneIndex);
        Assert.DoesNotContain(log.Entries, e => e.Level is LogLevel.Error or LogLevel.Warning);
        var cameras = new List<Camera>();
        EngineObject.FindObjectsOfType(cameras);
        // Further cameras are allowed, as long as at least one carries the main camera tag.
        Assert.Contains(cameras, c => c.GameObject.Tag == Camera.MainCameraTag);
    }
}
