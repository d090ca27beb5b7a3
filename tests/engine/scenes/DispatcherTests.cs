/*
 * Checks two kinds of walk made by Dispatcher: CallAll over a HandlerList of actions, and
 * CallComponents over the components of an object. For both, a table gives a case name and the
 * journals expected from a first and a second walk, and the name selects what the handlers do when
 * called. ListRig keeps a journal of its own, while the probes share a static one that TellAndRead
 * clears before it walks. A separate test covers a handler that throws, inside a walk that is
 * itself nested in another.
 */
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Engine.Scenes;

/// <summary>
/// Walks over handlers that change the list while they are called. Four handlers A to D are walked twice; a
/// handler's action runs on its first call only. The journals of both walks show who was called, in order.
/// </summary>
public class DispatcherTests
{
    // ---- handler lists ----

    private sealed class ListRig
    {
        public readonly HandlerList<Action> List = new();
        /// <summary>
        /// Also holds E, which the constructor leaves out of the list so that a case can add it
        /// during a walk.
        /// </summary>
        public readonly Dictionary<string, Action> Handlers = new();
        public readonly List<string> Journal = new();

        public ListRig(Dictionary<string, Action<ListRig>> actions)
        {
            foreach (var name in new[] { "A", "B", "C", "D", "E" })
            {
                var once = actions.GetValueOrDefault(name);
                Handlers[name] = () =>
                {
                    Journal.Add(name);
                    var act = once;
                    // Cleared before the action is invoked: an action that walks the list again
                    // calls this same handler, and would otherwise recurse without end.
                    once = null;
                    act?.Invoke(this);
                };
            }

            foreach (var name in new[] { "A", "B", "C", "D" })
            {
                List.Add(Handlers[name]);
            }
        }

        /// <summary>
        /// Leaves the journal alone, so a walk started by a handler adds its calls in between those
        /// of the outer walk.
        /// </summary>
        public void Walk()
        {
            var call = new ActionCall("a test handler");
            Dispatcher.CallAll(List, null, ref call);
        }

        public string WalkAndRead()
        {
            Journal.Clear();
            Walk();
            return string.Concat(Journal);
        }
    }

    /// <summary>
    /// In "B walks the list again" the outer walk calls A and B, the inner one A B C D, and the
    /// outer then goes on with C D, giving ABABCDCD. If the inner C removes D, neither walk calls
    /// D: ABABCC. A handler added during a walk waits for the next one, even C when it was removed
    /// and added back, and it then comes last: ABD, then ABDC.
    /// </summary>
    public static TheoryData<string, string, string> ListCases => new()
    {
        { "nothing changes", "ABCD", "ABCD" },
        { "B removes C", "ABD", "ABD" },
        { "B removes itself", "ABCD", "ACD" },
        { "C removes A", "ABCD", "BCD" },
        { "B adds E", "ABCD", "ABCDE" },
        { "B removes C and adds it again", "ABD", "ABDC" },
        { "B clears the list", "AB", "" },
        { "B clears the list and adds E", "AB", "E" },
        { "B walks the list again", "ABABCDCD", "ABCD" },
        { "B walks again, where C removes D", "ABABCC", "ABC" },
        { "B walks again, where C adds E", "ABABCDCD", "ABCDE" },
    };

    private static Dictionary<string, Action<ListRig>> ListActions(string name) => name switch
    {
        "nothing changes" => new(),
        "B removes C" => new() { ["B"] = r => r.List.Remove(r.Handlers["C"]) },
        "B removes itself" => new() { ["B"] = r => r.List.Remove(r.Handlers["B"]) },
        "C removes A" => new() { ["C"] = r => r.List.Remove(r.Handlers["A"]) },
        "B adds E" => new() { ["B"] = r => r.List.Add(r.Handlers["E"]) },
        "B removes C and adds it again" => new() { ["B"] = r => { r.List.Remove(r.Handlers["C"]); r.List.Add(r.Handlers["C"]); } },
        "B clears the list" => new() { ["B"] = r => r.List.Clear() },
        "B clears the list and adds E" => new() { ["B"] = r => { r.List.Clear(); r.List.Add(r.Handlers["E"]); } },
        "B walks the list again" => new() { ["B"] = r => r.Walk() },
        "B walks again, where C removes D" => new() { ["B"] = r => r.Walk(), ["C"] = r => r.List.Remove(r.Handlers["D"]) },
        "B walks again, where C adds E" => new() { ["B"] = r => r.Walk(), ["C"] = r => r.List.Add(r.Handlers["E"]) },
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(ListCases))]
    public void AHandlerListWalkCallsThoseItHadWhenItBeganEachOnce(string name, string first, string second)
    {
        TestHost.Create();
        var rig = new ListRig(ListActions(name));

        Assert.Equal(first, rig.WalkAndRead());
        Assert.Equal(second, rig.WalkAndRead());
        // By now the actions are spent and the second walk calls what is left once each, so its
        // length must equal the list's count.
        Assert.Equal(second.Length, rig.List.Count);
    }

    [Fact]
    public void AThrowingHandlerIsReportedOnceAndTheOthersStillRunUnlessTheHostRethrows()
    {
        var lines = new List<string>();
        void Listen(LogLevel level, string line)
        {
            if (level == LogLevel.Error)
            {
                lines.Add(line);
            }
        }

        Log.AddListener(Listen);
        try
        {
            foreach (var rethrow in new[] { false, true })
            {
                TestHost.Create(rethrow: rethrow);
                lines.Clear();
                var rig = new ListRig(new() { ["B"] = _ => throw new InvalidOperationException("boom") });
                var owner = new GameObject("Owner").AddComponent<Marker>();
                // The throwing walk runs inside a handler of this outer list, so a failure passing
                // through both walks could be reported twice.
                var outer = new HandlerList<Action>();
                outer.Add(() =>
                {
                    var call = new ActionCall("a test handler");
                    Dispatcher.CallAll(rig.List, owner, ref call);
                });

                var walk = () =>
                {
                    var call = new ActionCall("an outer handler");
                    Dispatcher.CallAll(outer, null, ref call);
                };

                if (rethrow)
                {
                    Assert.Equal("boom", Assert.Throws<InvalidOperationException>(walk).Message);
                    // The exception ends the walk at B, so C and D are not called.
                    Assert.Equal("AB", string.Concat(rig.Journal));
                }
                else
                {
                    walk();
                    Assert.Equal("ABCD", string.Concat(rig.Journal));
                }

                // Reported where it was thrown, naming the object, and not again by the walk around it.
                Assert.Single(lines);
                Assert.StartsWith("a test handler of Owner (Marker) failed: InvalidOperationException: boom", lines[0]);

                // The failed walk left the list walkable: a removal now is not kept waiting by a walk left open.
                rig.List.Remove(rig.Handlers["A"]);
                // B's action was used up before it threw, so this walk runs to its end.
                Assert.Equal("BCD", rig.WalkAndRead());
            }
        }
        finally
        {
            // The log outlives the test, so the listener must come off even when an assertion
            // fails.
            Log.RemoveListener(Listen);
        }
    }

    // ---- the components of an object ----

    private interface IProbe
    {
        void Hear();
    }

    private sealed class Marker : Behaviour
    {
    }

    private sealed class Probe : Behaviour, IProbe
    {
        /// <summary>
        /// Shared by the probes, so that calls from nested walks land in one sequence.
        /// </summary>
        public static readonly List<string> Journal = new();
        public Action<Probe>? Once;

        public void Hear()
        {
            Journal.Add(GameObject.Name + ":" + Name);
            var act = Once;
            // Cleared first for the same reason as in ListRig: the action may tell this object
            // again.
            Once = null;
            act?.Invoke(this);
        }
    }

    private struct ProbeCall : IComponentCall
    {
        /// <summary>
        /// The answer has to count at the handler's turn, not just at the start: when B switches C
        /// off, the same walk must pass C over.
        /// </summary>
        public bool Wants(Component component) => component is IProbe && component is Behaviour { Enabled: true };

        /// <summary>
        /// Once B has switched the object off, this turns false and the walk stops after "A B"; the
        /// next walk calls nobody.
        /// </summary>
        public bool GoesOn(GameObject owner) => owner.ActiveInHierarchy;

        public void Call(Component handler) => ((IProbe)handler).Hear();

        public string Describe(Component handler) => "Hear";
    }

    private static Probe[] ProbesOn(GameObject go)
    {
        var probes = new Probe[4];
        for (var i = 0; i < probes.Length; i++)
        {
            probes[i] = go.AddComponent<Probe>();
            probes[i].Name = ((char)('A' + i)).ToString();
        }

        return probes;
    }

    private static void Tell(GameObject go)
    {
        var call = default(ProbeCall);
        Dispatcher.CallComponents(go, ref call);
    }

    private static string TellAndRead(GameObject go)
    {
        Probe.Journal.Clear();
        Tell(go);
        // The prefix is the object's name, so the object has to be called "Go" for the journals to
        // match the table.
        return string.Join(" ", Probe.Journal).Replace("Go:", "", StringComparison.Ordinal);
    }

    /// <summary>
    /// When B destroys itself or C destroys A, the later components move up a place, yet none may
    /// be skipped or called twice: the first walk still reads "A B C D". C destroyed by B before
    /// its turn is left out at once.
    /// </summary>
    public static TheoryData<string, string, string> ComponentCases => new()
    {
        { "nothing changes", "A B C D", "A B C D" },
        { "B destroys C at once", "A B D", "A B D" },
        { "B destroys itself at once", "A B C D", "A C D" },
        { "C destroys A at once", "A B C D", "B C D" },
        { "B adds a probe E", "A B C D", "A B C D E" },
        { "B switches C off", "A B D", "A B D" },
        { "B switches its object off", "A B", "" },
        { "B tells the object again", "A B A B C D C D", "A B C D" },
        { "B tells again, where C destroys D", "A B A B C C", "A B C" },
    };

    /// <summary>
    /// The array holds A to D at 0 to 3, in the order they were added, which is also the order of
    /// the walk.
    /// </summary>
    private static void ComponentActions(string name, Probe[] p)
    {
        switch (name)
        {
            case "nothing changes":
                break;
            case "B destroys C at once":
                p[1].Once = _ => EngineObject.DestroyImmediate(p[2]);
                break;
            case "B destroys itself at once":
                p[1].Once = self => EngineObject.DestroyImmediate(self);
                break;
            case "C destroys A at once":
                p[2].Once = _ => EngineObject.DestroyImmediate(p[0]);
                break;
            case "B adds a probe E":
                p[1].Once = self => self.GameObject.AddComponent<Probe>().Name = "E";
                break;
            case "B switches C off":
                p[1].Once = _ => p[2].Enabled = false;
                break;
            case "B switches its object off":
                p[1].Once = self => self.GameObject.SetActive(false);
                break;
            case "B tells the object again":
                p[1].Once = self => Tell(self.GameObject);
                break;
            case "B tells again, where C destroys D":
                p[1].Once = self => Tell(self.GameObject);
                p[2].Once = _ => EngineObject.DestroyImmediate(p[3]);
                break;
            default:
                throw new ArgumentException(name);
        }
    }

    [Theory]
    [MemberData(nameof(ComponentCases))]
    public void AComponentWalkCallsTheHandlersTheObjectHadWhenItBeganEachOnce(string name, string first, string second)
    {
        TestHost.Create();
        var go = new GameObject("Go");
        // The probes must exist before their actions are set, and both before the first walk,
        // which uses the actions up.
        ComponentActions(name, ProbesOn(go));

        Assert.Equal(first, TellAndRead(go));
        Assert.Equal(second, TellAndRead(go));
    }
}
