/*
 * Runs physics meetings against a target whose handlers destroy, add, disable or throw in the
 * middle of a notification, and compares who was called with a table of expected names. A Meeting
 * pairs the target with a repeatable motion: the trigger one moves a ball in and out, the
 * collision one drops a ball and lifts it away again. Hearers write to a static journal and react
 * only to the static Listening site, so each test sets both before its first meeting. The last
 * test measures that repeated meetings allocate nothing outside the physics library.
 */
using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Host;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Scenes;
using Skyrail.Tests.Support;
using Xunit;
using static Skyrail.Tests.Engine.Physics.PhysicsFixture;

namespace Skyrail.Tests.Engine.Physics;

/// <summary>
/// Trigger and contact handlers that change their object while they are called. The target carries four
/// handlers A to D; something meets it twice, and the journal of each meeting shows who heard it, in order.
/// A handler's action runs the first time it hears the event under test.
/// </summary>
public class HandlerWalkTests
{
    /// <summary>
    /// The member names matter: "On" plus the name must give the handler method's name, because the
    /// expected error text is built that way.
    /// </summary>
    public enum Site
    {
        TriggerEnter,
        TriggerExit,
        CollisionEnter,
    }

    private sealed class Hearer : Behaviour, ITriggerEnterHandler, ITriggerExitHandler, ICollisionEnterHandler
    {
        public static readonly List<string> Journal = new();
        /// <summary>
        /// One trigger meeting raises both enter and exit; events of the site not under test are
        /// dropped, so they neither reach the journal nor use up Once.
        /// </summary>
        public static Site Listening;
        public Action<Hearer>? Once;

        public void OnTriggerEnter(Collider other) => Hear(Site.TriggerEnter);

        public void OnTriggerExit(Collider other) => Hear(Site.TriggerExit);

        public void OnCollisionEnter(Collision collision) => Hear(Site.CollisionEnter);

        private void Hear(Site site)
        {
            if (site != Listening)
            {
                return;
            }

            // Written before the action runs, so a handler that throws or destroys itself still
            // counts as having heard the event.
            Journal.Add(Name);
            var act = Once;
            // Cleared before the call, so the action cannot run again even if it throws; the
            // second meeting then shows only the lasting effect of the change.
            Once = null;
            act?.Invoke(this);
        }
    }

    public static TheoryData<Site, string, string, string> Cases()
    {
        // Columns are the site, the change that Arrange looks up by name, the journal of the first
        // meeting and the journal of the second. Seven changes for each of three sites give 21
        // cases.
        var data = new TheoryData<Site, string, string, string>();
        foreach (var site in Enum.GetValues<Site>())
        {
            data.Add(site, "nothing changes", "A B C D", "A B C D");
            // C is gone before its turn comes, so it is missing from the first meeting already.
            data.Add(site, "B destroys C at once", "A B D", "A B D");
            data.Add(site, "B destroys itself at once", "A B C D", "A C D");
            // A was called before C acted, so its loss shows only in the second meeting.
            data.Add(site, "C destroys A at once", "A B C D", "B C D");
            // E joins while the walk is under way and must wait for the next event to be heard.
            data.Add(site, "B adds a handler E", "A B C D", "A B C D E");
            data.Add(site, "B switches C off", "A B D", "A B D");
            // With a host that does not rethrow, B's exception must not keep C and D from their
            // call.
            data.Add(site, "B throws", "A B C D", "A B C D");
        }

        return data;
    }

    private static void Arrange(string name, Hearer[] h)
    {
        switch (name)
        {
            case "nothing changes":
                break;
            case "B destroys C at once":
                h[1].Once = _ => EngineObject.DestroyImmediate(h[2]);
                break;
            case "B destroys itself at once":
                h[1].Once = self => EngineObject.DestroyImmediate(self);
                break;
            case "C destroys A at once":
                h[2].Once = _ => EngineObject.DestroyImmediate(h[0]);
                break;
            case "B adds a handler E":
                h[1].Once = self => self.GameObject.AddComponent<Hearer>().Name = "E";
                break;
            case "B switches C off":
                h[1].Once = _ => h[2].Enabled = false;
                break;
            case "B throws":
                h[1].Once = _ => throw new InvalidOperationException("boom");
                break;
            default:
                // A name in the table without a case here fails the test instead of passing as a
                // change that does nothing.
                throw new ArgumentException(name);
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void APhysicsWalkCallsTheHandlersTheObjectHadWhenItBeganEachOnce(Site site, string name, string first, string second)
    {
        var errors = new List<string>();
        void Listen(LogLevel level, string line)
        {
            if (level == LogLevel.Error)
            {
                errors.Add(line);
            }
        }

        Log.AddListener(Listen);
        try
        {
            // With rethrow off, a handler's exception ends up as an error line in the log, which
            // Listen collects.
            var host = TestHost.Create(rethrow: false);
            Hearer.Journal.Clear();
            Hearer.Listening = site;
            var meeting = site == Site.CollisionEnter ? CollisionMeeting(host) : TriggerMeeting(host);
            var target = meeting.Target;
            var hearers = new Hearer[4];
            for (var i = 0; i < hearers.Length; i++)
            {
                hearers[i] = target.AddComponent<Hearer>();
                // The name belongs to the component alone: the journal tells the four apart while
                // the error text still calls their object Target.
                hearers[i].Name = ((char)('A' + i)).ToString();
            }

            Arrange(name, hearers);

            // The order of these two calls is part of the test: the first meeting triggers the
            // change, the second shows the handlers left after it.
            Assert.Equal(first, meeting.Meet());
            Assert.Equal(second, meeting.Meet());
            if (name == "B throws")
            {
                // One line over both meetings, since B throws only the first time.
                var line = Assert.Single(errors);
                Assert.StartsWith($"On{site} of Target (Hearer) failed: InvalidOperationException: boom", line);
            }
            else
            {
                Assert.Empty(errors);
            }
        }
        finally
        {
            // The log's listeners are shared, so this one must go even when an assertion fails.
            Log.RemoveListener(Listen);
        }
    }

    [Theory]
    [InlineData(Site.TriggerEnter)]
    [InlineData(Site.CollisionEnter)]
    public void AHandlerThatThrowsStopsTheStepWhenTheHostRethrows(Site site)
    {
        var host = TestHost.Create(rethrow: true);
        Hearer.Journal.Clear();
        Hearer.Listening = site;
        var meeting = site == Site.CollisionEnter ? CollisionMeeting(host) : TriggerMeeting(host);
        var a = meeting.Target.AddComponent<Hearer>();
        a.Name = "A";
        a.Once = _ => throw new InvalidOperationException("boom");
        meeting.Target.AddComponent<Hearer>().Name = "B";

        Assert.Equal("boom", Assert.Throws<InvalidOperationException>(() => meeting.Meet()).Message);
        // B is absent because the exception ended the walk. The journal is read directly, as Meet
        // threw before it could return its text.
        Assert.Equal(new[] { "A" }, Hearer.Journal);
    }

    [Theory]
    [InlineData(Site.TriggerEnter)]
    [InlineData(Site.TriggerExit)]
    [InlineData(Site.CollisionEnter)]
    public void MeetingsHeardByHandlersAllocateNothingOnceWarm(Site site)
    {
        var host = TestHost.Create();
        Hearer.Journal.Clear();
        Hearer.Listening = site;
        var meeting = site == Site.CollisionEnter ? CollisionMeeting(host) : TriggerMeeting(host);
        for (var i = 0; i < 4; i++)
        {
            meeting.Target.AddComponent<Hearer>().Name = ((char)('A' + i)).ToString();
        }

        // Three warm-up runs add 12 names to the journal, as many as the measured runs will.
        // Clearing a List keeps its capacity, so the measured adds need no new array.
        for (var i = 0; i < 3; i++)
        {
            meeting.Run();
        }

        // The physics library's own pools of contacts may still grow now and then: what it allocates
        // inside its step is its own, and everything else, the walks over the handlers included, is 0.
        Hearer.Journal.Clear();
        var library = PhysicsWorld.Existing?.LibraryAllocatedBytes ?? 0L;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 3; i++)
        {
            // Run and not Meet, whose string.Join would allocate and spoil the count.
            meeting.Run();
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        library = (PhysicsWorld.Existing?.LibraryAllocatedBytes ?? 0L) - library;
        // Four handlers times three runs: proof that the measured meetings really took place,
        // since zero bytes would also result from nothing happening.
        Assert.Equal(12, Hearer.Journal.Count);
        Assert.True(allocated - library == 0, $"the meetings allocated {allocated} bytes, {library} of them inside the physics library");
    }

    /// <summary>Something that meets <see cref="Target"/> once per <see cref="Meet"/>, which reads the journal.</summary>
    private sealed class Meeting(GameObject target, Action meet)
    {
        public GameObject Target { get; } = target;

        public void Run() => meet();

        public string Meet()
        {
            Hearer.Journal.Clear();
            meet();
            return string.Join(" ", Hearer.Journal);
        }
    }

    /// <summary>A kinematic ball steps into a trigger box and out again.</summary>
    private static Meeting TriggerMeeting(Host host)
    {
        var target = Box("Target", Vector3.Zero, Vector3.One, trigger: true);
        var ball = Sphere("Ball", new Vector3(-3f, 0f, 0f), 0.25f);
        Body(ball, kinematic: true);
        // Lets the world take in both objects while they are still apart, before any hearer is
        // attached.
        StepFixed(host);
        return new Meeting(target.GameObject, () =>
        {
            ball.Transform.Position = Vector3.Zero;
            StepFixed(host, 2);
            // Going back raises the exit and restores the starting position, so the action can be
            // repeated.
            ball.Transform.Position = new Vector3(-3f, 0f, 0f);
            StepFixed(host, 2);
        });
    }

    /// <summary>A ball is dropped onto the target, a slab of ground, from 1.5 m.</summary>
    private static Meeting CollisionMeeting(Host host)
    {
        var target = Ground();
        target.GameObject.Name = "Target";
        var ball = Sphere("Ball", new Vector3(0f, 8f, 0f), 0.5f);
        var body = Body(ball);
        // Kinematic while parked at y = 8, so gravity does not pull the ball down between
        // meetings.
        body.IsKinematic = true;
        StepFixed(host);
        return new Meeting(target.GameObject, () =>
        {
            body.IsKinematic = false;
            ball.Transform.Position = new Vector3(0f, 2f, 0f);
            // Speed left over from the last drop would make this one differ.
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            // Falling 1.5 m takes about 0.55 s, so the landing comes well within this time.
            StepSeconds(host, 1.5f);
            body.IsKinematic = true;
            ball.Transform.Position = new Vector3(0f, 8f, 0f);
            // Steps with the ball lifted away let the old contact end, so the next drop counts as
            // a new one.
            StepFixed(host, 2);
        });
    }
}
