/*
 * Checks that the order in which systems run within a frame is set by their declared place and not
 * by the order in which they were created. One test creates six kinds of engine object in every
 * possible order and compares a text picture of the frame; another checks the effect on a camera
 * that follows a falling body. The rest add Probe systems, which write their names to a shared
 * journal, to test placement and changes made while a phase is running.
 */
using System.Numerics;
using Skyrail.Engine.Animation;
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Host;
using Skyrail.Engine.Input;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Rigging;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.UI;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Engine.Hosting;

public class FrameOrderTests
{
    /// <summary>
    /// Each action brings its system into the current host as a side effect of creating an object,
    /// so the order of the calls is the order of registration.
    /// </summary>
    private static readonly (string Name, Action Make)[] _makers =
    [
        ("camera brain", static () => new GameObject("Brain").AddComponent<CameraBrain>()),
        ("collider", static () => new GameObject("Box").AddComponent<BoxCollider>()),
        ("canvas", static () => new GameObject("Canvas").AddComponent<Canvas>()),
        ("scripted touch", static () => ScriptedTouches.Press(new Vector2(10f, 10f))),
        ("animator", static () => new GameObject("Animated").AddComponent<Animator>()),
        ("rig builder", static () => new GameObject("Rigged").AddComponent<RigBuilder>()),
    ];

    /// <summary>
    /// GetValues returns the values in numeric order, so the picture also depends on how the phases
    /// are numbered.
    /// </summary>
    private static readonly FramePhase[] _phases = Enum.GetValues<FramePhase>();

    /// <summary>
    /// Must match FrameOf character for character. Draw has no system here and so ends in a colon
    /// and a space. A system that runs in two phases is listed in both.
    /// </summary>
    private const string Expected =
        "Input: TouchInputSystem, UISystem, PhysicsWorld | FixedStep: PhysicsWorld, BrainSystem | Animation: BehaviourFrameSystem<Animator> | " +
        "Rigging: BehaviourFrameSystem<RigBuilder> | Camera: BrainSystem | Draw: ";

    private static string FrameOf(Host host)
    {
        // One list serves all phases, which works only because GetSystems replaces its content;
        // otherwise each phase would repeat the systems of the earlier ones.
        var systems = new List<(FramePlace Place, IFrameSystem System)>();
        var parts = new List<string>();
        foreach (var phase in _phases)
        {
            host.GetSystems(phase, systems);
            var names = new List<string>();
            foreach (var (_, system) in systems)
            {
                var type = system.GetType();
                // The runtime name of a generic type ends in a backtick and its number of type
                // arguments. The cut removes that, and the argument's name is added, giving
                // BehaviourFrameSystem<Animator>.
                names.Add(type.IsGenericType ? $"{type.Name[..type.Name.IndexOf('`')]}<{type.GetGenericArguments()[0].Name}>" : type.Name);
            }

            parts.Add($"{phase}: {string.Join(", ", names)}");
        }

        return string.Join(" | ", parts);
    }

    /// <summary>
    /// Yields the orders lazily by swapping in place: positions before k are fixed, and each
    /// remaining item takes its turn at k. For 0, 1, 2 the result is 012, 021, 102, 120, 210, 201.
    /// </summary>
    private static IEnumerable<int[]> Permutations(int[] items, int k = 0)
    {
        if (k == items.Length)
        {
            // The working array goes on being swapped after the yield, so the caller needs its own
            // copy.
            yield return (int[])items.Clone();
            yield break;
        }

        // Starting at k itself includes the order without a swap. The second swap undoes the
        // first, so each round begins from the same arrangement.
        for (var i = k; i < items.Length; i++)
        {
            (items[k], items[i]) = (items[i], items[k]);
            foreach (var p in Permutations(items, k + 1))
            {
                yield return p;
            }

            (items[k], items[i]) = (items[i], items[k]);
        }
    }

    [Fact]
    public void EveryOrderOfCreationGivesTheSameFrameWithTouchesFirstAndPhysicsBeforeTheFixedStepCamera()
    {
        var indices = new int[_makers.Length];
        for (var i = 0; i < indices.Length; i++)
        {
            indices[i] = i;
        }

        var orders = 0;
        foreach (var order in Permutations(indices))
        {
            // A fresh host per order, as systems left from the previous round would hide the
            // effect of this one.
            var host = TestHost.Create();
            foreach (var i in order)
            {
                _makers[i].Make();
            }

            var frame = FrameOf(host);
            // The condition is checked by hand so that a failure can name the creation order that
            // caused it.
            Assert.True(Expected == frame, $"made {string.Join(", ", Array.ConvertAll(order, i => _makers[i].Name))}:\n{frame}");
            // The listed order must also run through a whole frame without throwing.
            host.Step();
            orders++;
        }

        // Six makers have 6! = 720 orders; a smaller count would mean that the generator skipped
        // some.
        Assert.Equal(720, orders);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFixedStepCameraFollowsTheBodyWhereThisStepLeftIt(bool brainFirst)
    {
        var host = TestHost.Create();
        CameraBrain? brain = null;
        // The brain is made either before or after the collider and body, so each system gets to
        // register first once.
        if (brainFirst)
        {
            brain = MakeBrain();
        }

        var box = new GameObject("Falling").AddComponent<BoxCollider>();
        var body = box.GameObject.AddComponent<Rigidbody>();
        brain ??= MakeBrain();
        var vcam = new GameObject("Follow cam").AddComponent<VirtualCamera>();
        var offset = vcam.GameObject.AddComponent<FollowOffset>();
        offset.followOffset = new Vector3(0f, 0f, -5f);
        // Without damping the camera has no lag of its own, and the offset has no Y part, so both
        // heights must agree after each step.
        offset.damping = Vector3.Zero;
        vcam.Follow = body.Transform;

        for (var frame = 0; frame < 10; frame++)
        {
            host.Step(0.02f);
            var y = body.Transform.Position.Y;
            // A camera updated before physics would show the previous step's height and be off by
            // the distance just fallen.
            Assert.True(MathF.Abs(brain.Transform.Position.Y - y) < 1e-4f, $"frame {frame}: camera at {brain.Transform.Position.Y}, body at {y}");
        }

        // If nothing moved, both heights would stay equal and the loop would prove nothing.
        Assert.True(body.Transform.Position.Y < -0.01f, "the body did not fall");
    }

    private static CameraBrain MakeBrain()
    {
        var go = new GameObject("Camera");
        go.AddComponent<Camera>();
        var brain = go.AddComponent<CameraBrain>();
        brain.updateMethod = BrainUpdateMethod.FixedUpdate;
        return brain;
    }

    private sealed class Probe(string name, List<string> journal) : IFrameSystem
    {
        public Action? OnRun { get; set; }

        public void Run(FramePhase phase)
        {
            // Written before OnRun, so the journal shows this probe ahead of anything its callback
            // sets off.
            journal.Add(name);
            OnRun?.Invoke();
        }
    }

    [Fact]
    public void ASystemGivenOnlyItsPhaseRunsAfterTheEngineSystemsOfThatPhase()
    {
        var host = TestHost.Create();
        var journal = new List<string>();
        // Registered first but expected last: giving only the phase puts a system behind those
        // with a place of their own.
        host.AddSystem(FramePhase.Input, new Probe("game", journal));
        host.AddSystem(FrameOrder.TouchInput, new Probe("touch", journal));
        // One past the place of the UI clicks, which shows that game code can slot in between
        // engine systems.
        host.AddSystem(new FramePlace(FramePhase.Input, FrameOrder.UIClicks.Order + 1), new Probe("between", journal));

        host.Step();

        Assert.Equal(["touch", "between", "game"], journal);
    }

    [Fact]
    public void ASystemAddedWhileItsPhaseRunsWaitsForTheNextFrameAndOneRemovedIsPassedOver()
    {
        var host = TestHost.Create();
        var journal = new List<string>();
        var first = new Probe("first", journal);
        var second = new Probe("second", journal);
        var late = new Probe("late", journal);
        // Changes the list of systems from inside the phase that is being run: one system still to
        // come is taken out and a new one is put in.
        first.OnRun = () =>
        {
            host.RemoveSystem(FramePhase.Camera, second);
            host.AddSystem(FrameOrder.CameraBrain, late);
        };
        // Order -1 puts this probe ahead of the others, so its callback acts before their turn
        // comes.
        host.AddSystem(new FramePlace(FramePhase.Camera, -1), first);
        host.AddSystem(FramePhase.Camera, second);

        host.Step();
        Assert.Equal(["first"], journal);

        // Left in place, the callback would add the late probe a second time in the next frame.
        first.OnRun = null;
        journal.Clear();
        host.Step();
        Assert.Equal(["first", "late"], journal);
    }
}
