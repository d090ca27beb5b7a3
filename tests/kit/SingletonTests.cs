/*
 * Checks the life of a singleton component: created on first read, kept or replaced across scene
 * loads, and refused once the application is quitting. Each test begins with a new host, and the
 * scene tests register a scene that places its own copy stamped with a generation number, which
 * shows which load a surviving copy came from.
 */
using OvrinTemplate;
using Skyrail.Engine.Scenes;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Kit;

public sealed class TestSingleton : Singleton<TestSingleton>
{
    public int generation;
}

public class SingletonTests
{
    /// <summary>
    /// Static, so it carries over from test to test; each scene test sets it to 0 before its first
    /// load.
    /// </summary>
    private static int _sceneGeneration;

    private static void RegisterSceneWithCopy(bool underParent)
    {
        // The callback runs at each load of the scene, so a second load builds a second copy with
        // generation 2.
        SceneManager.Register(0, "Main", () =>
        {
            _sceneGeneration++;
            var go = new GameObject("Placed");
            if (underParent)
            {
                go.Transform.SetParent(new GameObject("Holder").Transform, false);
            }

            go.AddComponent<TestSingleton>().generation = _sceneGeneration;
        });
    }

    [Fact]
    public void FirstReadCreatesOneNamedCopyAndLaterReadsReturnIt()
    {
        TestHost.Create();
        var first = TestSingleton.Instance;
        var second = TestSingleton.Instance;
        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal("(singleton) " + typeof(TestSingleton).FullName, first!.GameObject.Name);
        var all = new List<TestSingleton>();
        EngineObject.FindObjectsOfType(all);
        Assert.Single(all);
    }

    [Fact]
    public void ACopyArrivingWithAReloadedSceneRemovesItselfWhenTheOlderOneSurvived()
    {
        var host = TestHost.Create();
        RegisterSceneWithCopy(underParent: false);
        _sceneGeneration = 0;
        host.LoadScene(0);
        host.Step();
        var old = TestSingleton.Instance!;
        Assert.Equal(1, old.generation);

        SceneManager.LoadScene(0);
        host.Step(); // the new copy's scene-start step destroys it at the end of this frame
        var all = new List<TestSingleton>();
        EngineObject.FindObjectsOfType(all);
        Assert.Single(all);
        Assert.Same(old, all[0]);
        Assert.Same(old, TestSingleton.Instance);
    }

    [Fact]
    public void ACopyUnderAParentGoesWithItsSceneAndTheNextReadFindsTheNewOne()
    {
        var host = TestHost.Create();
        RegisterSceneWithCopy(underParent: true);
        _sceneGeneration = 0;
        host.LoadScene(0);
        // Runs a frame, so the first copy has gone through its start before the scene is loaded
        // again.
        host.Step();
        var first = TestSingleton.Instance!;
        Assert.Equal(1, first.generation);

        host.LoadScene(0);
        // The variable still refers to an object; the engine's own equality makes a destroyed
        // component equal to null, which a plain reference check such as Assert.Null would not
        // see.
        Assert.True(first == null);
        var second = TestSingleton.Instance!;
        Assert.Equal(2, second.generation);
    }

    [Fact]
    public void AfterTheApplicationBeganToQuitNothingIsHandedOutOrCreated()
    {
        var host = TestHost.Create();
        // The copy is taken before quitting, as it could not be had afterwards, and is then
        // destroyed at once so that the next read has nothing left to find.
        var copy = TestSingleton.Instance!;
        host.Quit();
        EngineObject.DestroyImmediate(copy.GameObject);
        Assert.Null(TestSingleton.Instance);
        Assert.Null(EngineObject.FindObjectOfType<TestSingleton>());

        // A fresh host starts from a clean slate again.
        TestHost.Create();
        Assert.NotNull(TestSingleton.Instance);
    }
}
