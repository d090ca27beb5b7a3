/*
 * Drives the engine frame by frame and checks the order in which component steps run as scenes
 * load, objects switch on and off, and things are destroyed. A test makes a host, builds objects
 * directly or through a registered scene or a Template, then calls Step and compares the lines
 * that Recorder components wrote to one static Journal. Because that list is shared, the
 * constructor empties it, and tests clear it again between phases so that a comparison covers one
 * phase only. SelfDestroyer supplies the cases where a component or object vanishes in the middle
 * of its own step.
 */
using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Engine.Scenes;

public class LifecycleTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this empties the static journal
    /// before each one. Lines left by an earlier test would break the exact list comparisons.
    /// </summary>
    public LifecycleTests() => Recorder.Journal.Clear();

    /// <summary>
    /// Parent and active flag are set before the component is added, so its creation already meets
    /// the final hierarchy and state. With active false the recorder stays silent until
    /// SetActive(true), which the "Sleeper" test relies on.
    /// </summary>
    private static Recorder Make(string name, Transform? parent = null, bool active = true)
    {
        var go = new GameObject(name);
        if (parent is not null)
        {
            go.Transform.SetParent(parent, false);
        }

        go.SetActive(active);
        return go.AddComponent<Recorder>();
    }

    [Fact]
    public void SceneLoadCreatesEverythingBeforeAnyStartAndStartsBeforeTheFirstUpdate()
    {
        var host = TestHost.Create();
        SceneManager.Register(0, "Main", () =>
        {
            var a = Make("A");
            Make("B", a.Transform);
            Make("C");
        });

        // No Step has run yet, so create and enable belong to the load itself. An object gets both
        // before the next object gets its first.
        host.LoadScene(0);
        Assert.Equal(new[] { "create A", "enable A", "create B", "enable B", "create C", "enable C" }, Recorder.Journal);

        Recorder.Journal.Clear();
        host.Step(0.02f);
        // Steps run in passes over all objects: every start, then every update, then every late
        // step. The first frame has no fixed lines; from the second on they come ahead of the
        // updates.
        Assert.Equal(
            new[] { "start A", "start B", "start C", "update A", "update B", "update C", "late A", "late B", "late C" },
            Recorder.Journal);

        Recorder.Journal.Clear();
        host.Step(0.02f);
        Assert.Equal(
            new[] { "fixed A", "fixed B", "fixed C", "update A", "update B", "update C", "late A", "late B", "late C" },
            Recorder.Journal);
    }

    [Fact]
    public void ReloadTearsDownTheOldSceneThenCreatesAndStartsTheNewOne()
    {
        var host = TestHost.Create();
        var loads = 0;
        SceneManager.Register(3, "Level", () =>
        {
            // The counter goes into the name, so a journal line tells which load made the object:
            // S1 from the first, S2 from the reload.
            loads++;
            Make($"S{loads}");
        });
        host.LoadScene(3);
        host.Step();
        var first = Object1();
        Recorder.Journal.Clear();

        // Asked inside a frame: carried out at the frame's end, after the frame's own steps.
        first.onUpdate = _ => SceneManager.ReloadActiveScene();
        host.Step();
        // The reload asked for in S1's update leaves its late step intact, then tears S1 down and
        // builds S2 within the same Step call. S2 gets only create and enable here; its start
        // waits for the next frame.
        Assert.Equal(new[] { "update S1", "late S1", "disable S1", "destroy S1", "create S2", "enable S2" }, Recorder.FrameSteps());
        // The variable still holds a reference, so this is true only through the engine's own ==
        // operator, which treats a destroyed object as null. Assert.Null would test the bare
        // reference and fail.
        Assert.True(first == null);

        Recorder.Journal.Clear();
        host.Step();
        Assert.Equal(new[] { "start S2", "update S2", "late S2" }, Recorder.FrameSteps());

        static Recorder Object1() => EngineObject.FindObjectOfType<Recorder>()!;
    }

    [Fact]
    public void ObjectsMarkedToSurviveKeepRunningAcrossLoads()
    {
        var host = TestHost.Create();
        SceneManager.Register(0, "Main", () => Make("SceneThing"));
        host.LoadScene(0);
        // Made outside the scene's builder, so the second load does not make another Keeper and
        // the final name list can hold exactly one.
        var keeper = Make("Keeper");
        EngineObject.DontDestroyOnLoad(keeper.GameObject);
        host.Step();

        host.LoadScene(0);
        host.Step();
        Assert.True(keeper != null);
        // One update from the Step before the second load and at least one from the Step after it,
        // which shows that the component kept running.
        Assert.True(keeper.updates >= 2);
        var all = new List<Recorder>();
        EngineObject.FindObjectsOfType(all);
        // Sorted because the order of the search is not under test. A single "SceneThing" means
        // the old one went and the new load made its own.
        Assert.Equal(new[] { "Keeper", "SceneThing" }, all.Select(r => r.GameObject.Name).Order());
    }

    [Fact]
    public void InactiveObjectsAreCreatedAtFirstActivationAndStartOnlyOnce()
    {
        var host = TestHost.Create();
        var r = Make("Sleeper", active: false);
        host.Step();
        // Even a whole frame leaves no line: an inactive object does not get its create step yet.
        Assert.Empty(Recorder.Journal);
        Assert.Equal(0, r.updates);

        r.GameObject.SetActive(true);
        host.Step();
        // Switching off and on between frames brings one disable and one enable, but no second
        // create or start.
        r.GameObject.SetActive(false);
        r.GameObject.SetActive(true);
        host.Step();
        Assert.Equal(
            new[] { "create Sleeper", "enable Sleeper", "start Sleeper", "update Sleeper", "late Sleeper", "disable Sleeper", "enable Sleeper", "update Sleeper", "late Sleeper" },
            Recorder.FrameSteps());
    }

    [Fact]
    public void ADisabledBehaviourGetsNoFrameStepsButItsObjectKeepsItsOthers()
    {
        var host = TestHost.Create();
        var go = new GameObject("Two");
        var a = go.AddComponent<Recorder>();
        a.Label = "a";
        var b = go.AddComponent<Recorder>();
        b.Label = "b";
        // Disabled after creation but before the first frame, so the start step has not yet run
        // and must stay pending until the component is enabled.
        b.Enabled = false;
        host.Step();
        Assert.Equal(1, a.updates);
        Assert.Equal(0, b.updates);
        Assert.DoesNotContain("start b", Recorder.Journal);

        b.Enabled = true;
        // The pending start now runs in the same frame as the first update, so the count goes from
        // 0 to 1.
        host.Step();
        Assert.Equal(1, b.updates);
        Assert.Contains("start b", Recorder.Journal);
    }

    [Fact]
    public void DestroyWaitsForTheEndOfTheFrameThenTheObjectAndItsChildrenCompareAsNone()
    {
        var host = TestHost.Create();
        var parent = Make("P");
        var child = Make("C", parent.Transform);
        host.Step();

        // Nullable so that a callback that never ran is caught: Assert.True fails on null as well
        // as on false.
        bool? aliveAfterDestroyCall = null;
        parent.onUpdate = self =>
        {
            EngineObject.Destroy(self.GameObject);
            // Read straight after the Destroy call, inside the same update, to show that the
            // object still counts as alive at that point.
            aliveAfterDestroyCall = self.GameObject != null;
        };
        Recorder.Journal.Clear();
        host.Step();

        Assert.True(aliveAfterDestroyCall);
        Assert.True(parent == null);
        Assert.True(child.GameObject == null);
        // Uses the engine object's conversion to bool, which gives false for a destroyed object
        // just as == null gives true.
        Assert.False(child.Transform);
        // The child's late step comes after the parent's update asked for the destruction, so its
        // presence proves that the frame ran to its end.
        Assert.Contains("late C", Recorder.Journal);
        // Only disable and destroy lines begin with "d". Both objects are disabled before either
        // is destroyed, parent ahead of child.
        Assert.Equal(new[] { "disable P", "disable C", "destroy P", "destroy C" }, Recorder.Journal.Where(l => l.StartsWith("d")));
        Assert.Null(EngineObject.FindObjectOfType<Recorder>());

        Recorder.Journal.Clear();
        host.Step();
        Assert.Empty(Recorder.Journal);
    }

    [Fact]
    public void DestroyingOneComponentLeavesItsObject()
    {
        var host = TestHost.Create();
        var r = Make("Keep");
        host.Step();
        // Taken while the component is alive, since the checks below need the object after the
        // component has gone.
        var go = r.GameObject;
        EngineObject.Destroy(r);
        // Destroy on a component is deferred too: the lookup still finds it until the frame has
        // ended.
        Assert.NotNull(go.GetComponent<Recorder>());
        host.Step();
        Assert.True(r == null);
        Assert.True(go != null);
        Assert.Null(go.GetComponent<Recorder>());
    }

    [Fact]
    public void InstantiateRunsCreationStepsAtOnceAndContentMadeInACreationStepExistsBeforeAnyStart()
    {
        var host = TestHost.Create();
        var enemy = new Template("Enemy", () =>
        {
            // Remembers the journal's length so that the check at the end of the builder can show
            // that adding components wrote nothing.
            var before = Recorder.Journal.Count;
            var root = new GameObject("Enemy");
            root.AddComponent<Recorder>();
            var gun = new GameObject("Gun");
            gun.Transform.SetParent(root.Transform, false);
            gun.Transform.LocalPosition = new Vector3(0, 1, 0);
            gun.AddComponent<Recorder>();
            Assert.Equal(before, Recorder.Journal.Count); // nothing runs while the copy is being built
            return root;
        });

        SceneManager.Register(0, "Main", () =>
        {
            var manager = Make("Manager");
            // The hook is assigned after the component was added and still runs, because a scene's
            // creation steps wait until after this assignment.
            manager.onCreate = _ =>
            {
                var copy = EngineObject.Instantiate(enemy, new Vector3(5, 0, 0), Quaternion.Identity);
                // The copy stands at (5, 0, 0) and its gun one unit above it, so this prints (5,
                // 1, 0). It needs the copy's hierarchy and position to be complete when
                // Instantiate returns.
                Recorder.Journal.Add($"made {copy.Transform.Find("Gun")!.Position}");
            };
            Make("Other");
        });

        host.LoadScene(0);
        host.Step();
        var lines = Recorder.Journal;
        // The copy is made inside Manager's create step, so all its lines fall between "create
        // Manager" and "enable Manager". Only the first nine lines are compared, because the Step
        // above has already added those of the first frame.
        Assert.Equal(
            new[] { "create Manager", "create Enemy", "enable Enemy", "create Gun", "enable Gun", $"made {new Vector3(5, 1, 0)}", "enable Manager", "create Other", "enable Other" },
            lines.Take(9));
        // FindIndex gives -1 when there is no start line, and the comparison below then fails too,
        // so a missing start cannot pass unnoticed.
        var firstStart = lines.FindIndex(l => l.StartsWith("start"));
        Assert.True(firstStart > lines.LastIndexOf("create Other"));
    }

    [Fact]
    public void TemplatesBuildFreshHierarchiesEveryTime()
    {
        TestHost.Create();
        var builds = 0;
        var template = new Template("Box", () =>
        {
            builds++;
            return new GameObject("Box");
        });
        var parent = new GameObject("Parent");
        parent.Transform.Position = new Vector3(0, 10, 0);

        // The position given here is a world position even with a parent: the copy ends at (1, 2,
        // 3), not at (1, 12, 3).
        var a = EngineObject.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity, parent.Transform);
        // With only a parent given, the copy keeps its local placement, here zero, and so lands on
        // the parent at (0, 10, 0).
        var b = EngineObject.Instantiate(template, parent.Transform);
        Assert.Equal(2, builds);
        Assert.NotSame(a, b);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        Assert.Equal(new Vector3(0, 10, 0), b.Transform.Position);
        Assert.Same(parent.Transform, a.Transform.Parent);
    }

    [Fact]
    public void ComponentLookupsFollowHierarchyOrderAndTheInactiveFlag()
    {
        TestHost.Create();
        var root = Make("root");
        var a = Make("a", root.Transform);
        var a1 = Make("a1", a.Transform);
        var b = Make("b", root.Transform, active: false);
        // Active by its own flag but under an inactive parent, so lookups without includeInactive
        // must leave it out as well.
        var b1 = Make("b1", b.Transform);
        var c = Make("c", root.Transform);

        var found = new List<Recorder>();
        // The lookup starts with the object itself and goes depth first, a child's whole branch
        // before the next sibling. It replaces the list's contents, so one list serves all the
        // calls.
        root.GetComponentsInChildren(found);
        Assert.Equal(new[] { "root", "a", "a1", "c" }, found.Select(r => r.GameObject.Name));
        root.GetComponentsInChildren(found, includeInactive: true);
        Assert.Equal(new[] { "root", "a", "a1", "b", "b1", "c" }, found.Select(r => r.GameObject.Name));

        a1.GetComponentsInParent(found);
        Assert.Equal(new[] { "a1", "a", "root" }, found.Select(r => r.GameObject.Name));
        // The search begins at b1 itself, passes over b1 and b as inactive in the hierarchy, and
        // ends at root.
        Assert.Same(root, b1.GetComponentInParent<Recorder>()); // inactive ancestors are passed over
        Assert.Same(b1, b1.GetComponentInParent<Recorder>(includeInactive: true));
        Assert.Same(c, c.GetComponentInChildren<Recorder>());
        Assert.Null(b.GetComponentInChildren<Recorder>());
        Assert.Same(b, b.GetComponentInChildren<Recorder>(includeInactive: true));
    }

    [Fact]
    public void ExceptionsInAComponentAreLoggedAndTheFrameGoesOn()
    {
        // With rethrow off, the host logs a component's exception in place of letting it end the
        // test.
        var host = TestHost.Create(rethrow: false);
        using var log = Log.Capture();
        // Made before "Good", so its exception comes ahead of Good's update in each frame; a frame
        // cut short would leave Good's count below 2.
        var bad = Make("Bad");
        var good = Make("Good");
        bad.onUpdate = _ => throw new InvalidOperationException("boom");
        host.StepFrames(2);
        Assert.Equal(2, good.updates);
        Assert.Equal(2, log.Lines.Count(l => l.Contains("Bad (Recorder)") && l.Contains("boom")));
    }

    [Fact]
    public void FixedStepsFollowScaledTimeAndTheFrameCap()
    {
        var host = TestHost.Create();
        var r = Make("Fixed");
        host.Step(0f); // start
        Recorder.Journal.Clear();

        // Ten frames of 0.01 s make 0.1 s, and five steps from that means 0.02 s for each fixed
        // step.
        host.StepFrames(10, 0.01f); // 0.1 s → 5 fixed steps
        Assert.Equal(5, Recorder.Journal.Count(l => l == "fixed Fixed"));

        Recorder.Journal.Clear();
        Time.TimeScale = 0.1f;
        host.StepFrames(100, 0.01f); // 1 s real = 0.1 s scaled → 5 fixed steps
        Assert.Equal(5, Recorder.Journal.Count(l => l == "fixed Fixed"));
        // The frame's delta is scaled, 0.01 × 0.1 = 0.001, while the unscaled delta keeps the 0.01
        // passed to the host.
        Assert.Equal(0.001f, Time.FrameDeltaTime, 6);
        Assert.Equal(0.01f, Time.UnscaledDeltaTime, 6);

        Recorder.Journal.Clear();
        Time.TimeScale = 1f;
        host.Step(5f); // one long hitch is capped at the maximum frame step
        Assert.Equal(Time.MaximumDeltaTime, Time.UnscaledDeltaTime);
        // The small addend keeps a quotient that rounding left just under a whole number from
        // being cut to one step too few. The count holds because both runs above used up whole
        // fixed steps.
        Assert.Equal((int)(Time.MaximumDeltaTime / Time.FixedDeltaTime + 1e-4f), Recorder.Journal.Count(l => l == "fixed Fixed"));
        // Real time ignores both the scale and the cap: 10 × 0.01 + 100 × 0.01 + 5 = 6.1 s.
        Assert.Equal(1.1f + 5f, (float)Time.RealtimeSinceStartup, 4);
    }

    /// <summary>Destroys itself (or, with "object ...", its object) at once from one of its steps.</summary>
    private sealed class SelfDestroyer : Behaviour
    {
        /// <summary>
        /// Names the step to act in: "disable" destroys the component there, "object disable" its
        /// whole object.
        /// </summary>
        public string when = "";

        protected override void OnCreate() => DestroyIf("create");

        protected override void OnDisable() => DestroyIf("disable");

        protected override void OnDestroy() => DestroyIf("destroy");

        /// <summary>
        /// Called from each overridden step with that step's name. DestroyImmediate takes effect
        /// during the call, so the engine's walk over components or children changes while it is
        /// under way.
        /// </summary>
        private void DestroyIf(string step)
        {
            if (when == step)
            {
                DestroyImmediate(this);
            }
            else if (when == "object " + step)
            {
                DestroyImmediate(GameObject);
            }
        }
    }

    // A component that destroys itself at once inside a step must not make its object skip the next component.
    [Theory]
    [InlineData("create")]
    [InlineData("disable")]
    [InlineData("destroy")]
    public void AComponentDestroyingItselfInAStepDoesNotHideTheNextComponent(string when)
    {
        var host = TestHost.Create();
        var template = new Template("Pair", () =>
        {
            var go = new GameObject("Pair");
            // Set after the component was added, which is early enough even for "create", since no
            // creation step runs before the builder has returned.
            go.AddComponent<SelfDestroyer>().when = when;
            go.AddComponent<Recorder>().Label = "B";
            return go;
        });
        var pair = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var b = pair.GetComponent<Recorder>()!;
        host.Step();
        // The recorder sits right after the component that goes, so a walk that slipped by one
        // place would lose its lines. For "create" this is the whole check; the other two cases go
        // on below.
        Assert.Equal(new[] { "create B", "enable B", "start B", "update B", "late B" }, Recorder.FrameSteps());

        Recorder.Journal.Clear();
        if (when == "disable")
        {
            pair.SetActive(false);
            host.Step();
            Assert.Equal(new[] { "disable B" }, Recorder.FrameSteps());
        }
        else if (when == "destroy")
        {
            EngineObject.Destroy(pair);
            host.Step();
            // Destroy waits for the frame's end, so B still gets its update and late step before
            // the teardown.
            Assert.Equal(new[] { "update B", "late B", "disable B", "destroy B" }, Recorder.FrameSteps());
        }
    }

    // The same for a child object that destroys itself at once while its parent is switched off or destroyed.
    [Theory]
    [InlineData("disable")]
    [InlineData("destroy")]
    public void AChildDestroyingItselfInAStepDoesNotHideItsNextSibling(string when)
    {
        var host = TestHost.Create();
        var parent = new GameObject("Parent");
        var first = new GameObject("First");
        first.Transform.SetParent(parent.Transform, false);
        first.AddComponent<SelfDestroyer>();
        var second = Make("Second", parent.Transform);
        host.Step();
        // Armed only after the first frame, and with the "object" form, so that the child itself
        // leaves its parent's list during the teardown.
        first.GetComponent<SelfDestroyer>()!.when = "object " + when;
        Recorder.Journal.Clear();

        if (when == "disable")
        {
            parent.SetActive(false);
        }
        else
        {
            EngineObject.Destroy(parent);
        }

        host.Step();
        Assert.True(first == null);
        Assert.False(second.GameObject.ActiveInHierarchy);
        // Switching off acts at once, so Second has only its disable line. Destroying waits for
        // the end of the frame, after update and late.
        Assert.Equal(when == "disable" ? new[] { "disable Second" } : new[] { "update Second", "late Second", "disable Second", "destroy Second" }, Recorder.FrameSteps());
    }
}
