/*
 * Steps a physics world and checks which trigger enters and exits it reports, to which object and
 * in what order. xUnit makes a new instance for each test case, so each starts with its own host
 * and with the static journal emptied by the constructor. A test builds colliders with the
 * fixture's helpers, puts recorders on the objects that should listen, moves things by hand and
 * steps the host. Recorders write lines such as "enter Volume<-Mover", listener on the left and
 * the other collider on the right, so an exact comparison catches missing, doubled and misordered
 * calls. The last test counts allocated bytes instead.
 */
using System.Numerics;
using Skyrail.Engine.Host;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Scenes;
using Skyrail.Tests.Support;
using Xunit;
using static Skyrail.Tests.Engine.Physics.PhysicsFixture;

namespace Skyrail.Tests.Engine.Physics;

public class TriggerTests
{
    private readonly Host _host = TestHost.Create();

    /// <summary>
    /// The journal is static, so without this a test would start with the lines of the one before
    /// it.
    /// </summary>
    public TriggerTests() => ContactRecorder.Journal.Clear();

    public enum Body
    {
        /// <summary>
        /// No Rigidbody is added for this value; the collider stands alone.
        /// </summary>
        Static,
        Kinematic,
        Dynamic,
    }

    /// <summary>A mover slides along X through a volume at the origin, one step at a time.</summary>
    [Theory]
    [InlineData(Body.Kinematic, false, Body.Static, true)] // the rider's kinematic skate meets a static ramp trigger
    [InlineData(Body.Kinematic, true, Body.Static, false)] // a kinematic trigger sweeps over static ground
    [InlineData(Body.Kinematic, true, Body.Static, true)] // a kinematic trigger meets a static trigger
    [InlineData(Body.Dynamic, false, Body.Static, true)]
    [InlineData(Body.Kinematic, false, Body.Kinematic, true)] // kinematic pairs never meet in the solver
    [InlineData(Body.Dynamic, true, Body.Kinematic, false)]
    public void AMoverPassingThroughAVolumeEntersOnceAndExitsOnce(Body moverBody, bool moverTrigger, Body volumeBody, bool volumeTrigger)
    {
        var volume = Box("Volume", Vector3.Zero, new Vector3(1f, 1f, 1f), trigger: volumeTrigger);
        if (volumeBody != Body.Static)
        {
            // In a call, Body means the fixture's method and not the enum above, because C# passes
            // over types when it looks up an invoked name.
            Body(volume, kinematic: volumeBody == Body.Kinematic);
        }

        var mover = Sphere("Mover", new Vector3(-3f, 0f, 0f), 0.25f, trigger: moverTrigger);
        Rigidbody? moverRb = null;
        if (moverBody != Body.Static)
        {
            moverRb = Body(mover, kinematic: moverBody == Body.Kinematic);
            // Gravity would pull a dynamic mover off the X axis, and it could miss the volume.
            moverRb.UseGravity = false;
        }

        ContactRecorder.On(volume);
        ContactRecorder.On(mover);
        // Holds the steps at which the journal grew, not the steps spent inside: one for the
        // enters and one for the exits.
        var insideAt = new List<int>();
        for (var i = 0; i <= 60; i++)
        {
            var x = -3f + i * 0.1f;
            if (moverBody == Body.Dynamic)
            {
                // Set again before each step, so the slide does not depend on what the last step
                // did to the speed. The body is not null here, since a Dynamic mover was given one
                // above.
                moverRb!.Velocity = new Vector3(5f, 0f, 0f);
            }
            else
            {
                mover.Transform.Position = new Vector3(x, 0f, 0f);
            }

            var before = ContactRecorder.Journal.Count;
            StepFixed(_host);
            if (ContactRecorder.Journal.Count != before)
            {
                insideAt.Add(i);
            }
        }

        Assert.Equal(
            new[] { "enter Volume<-Mover", "enter Mover<-Volume", "exit Volume<-Mover", "exit Mover<-Volume" },
            ContactRecorder.Journal);
        // Four lines over two steps: both listeners must hear the enter in one step, and both the
        // exit in another.
        Assert.Equal(2, insideAt.Count);
        // The mover's sphere (radius 0.25) touches the unit box from x = -0.75 to x = 0.75.
        if (moverBody != Body.Dynamic)
        {
            // At step 22 the mover is at -0.8, still 0.05 short of touching, and at step 37 it is
            // at 0.7, still inside. A dynamic mover is not checked here because its place follows
            // from its speed and the step length, not from i.
            Assert.Equal(23, insideAt[0]); // x = -0.7
            Assert.Equal(38, insideAt[1]); // x = 0.8
        }
    }

    [Fact]
    public void ARiderPassingARowOfCoinsEntersAndLeavesEachInTurn()
    {
        // More static triggers than colliders on bodies: the bodies' colliders look for the triggers.
        for (var i = 0; i < 4; i++)
        {
            // The rider reaches 0.2 along Z and a coin 0.3, so the coin at z = 2 is touched from
            // 1.5 to 2.5 and the next only from 3.5. The rider is never in two coins at once,
            // which fixes the order of the lines.
            ContactRecorder.On(Sphere($"Coin{i}", new Vector3(0f, 0.5f, 2f + i * 2f), 0.3f, trigger: true));
        }

        var rider = Box("Rider", new Vector3(0f, 0.5f, 0f), new Vector3(0.4f, 1f, 0.4f));
        Body(rider, kinematic: true);
        // The last step puts the rider at z = 12.25, past the last coin's end at 8.5, so that
        // coin's exit is recorded too.
        for (var step = 0; step < 50; step++)
        {
            rider.Transform.Position = new Vector3(0f, 0.5f, step * 0.25f);
            StepFixed(_host);
        }

        // Only the coins carry recorders, so no line has the rider as listener.
        var expected = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            expected.Add($"enter Coin{i}<-Rider");
            expected.Add($"exit Coin{i}<-Rider");
        }

        Assert.Equal(expected, ContactRecorder.Journal);
    }

    [Fact]
    public void TwoStaticCollidersNeverReportEachOther()
    {
        var volume = Box("Volume", Vector3.Zero, Vector3.One, trigger: true);
        var other = Box("Other", new Vector3(3f, 0f, 0f), Vector3.One);
        ContactRecorder.On(volume);
        StepFixed(_host);
        // The overlap begins after the world has already stepped once, so moving a bodiless
        // collider must not produce a pair either.
        other.Transform.Position = Vector3.Zero;
        StepFixed(_host, 3);
        Assert.Empty(ContactRecorder.Journal);
    }

    [Fact]
    public void AChildColliderReportsToItsObjectAndToItsRigidbodysObject()
    {
        var rider = Object("Rider", new Vector3(-3f, 0f, 0f));
        var body = rider.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        // The rider has a Rigidbody but no collider of its own, so whatever it hears comes through
        // the skate below it.
        ContactRecorder.On(body);
        var skate = Box("Skate", new Vector3(-3f, 0f, 0f), new Vector3(0.3f, 0.1f, 0.8f), rider.Transform, trigger: true);
        ContactRecorder.On(skate);
        var ramp = Box("Ramp", Vector3.Zero, Vector3.One, trigger: true);
        ramp.GameObject.Tag = "Ramp";
        Collider? seen = null;
        ContactRecorder.On(ramp);
        // Keeps what the rider's handler is given, which must be the ramp and not the rider's own
        // skate.
        rider.GetComponent<ContactRecorder>()!.onEnter = other => seen = other;

        StepFixed(_host);
        rider.Transform.Position = Vector3.Zero;
        StepFixed(_host);

        // The collider's own object hears first, then its rigidbody's object, then the other side.
        // The ramp is told once, and of the skate that touched it, not of the rider.
        Assert.Equal(new[] { "enter Skate<-Ramp", "enter Rider<-Ramp", "enter Ramp<-Skate" }, ContactRecorder.Journal);
        Assert.Same(ramp, seen);
        Assert.True(seen!.CompareTag("Ramp"));
    }

    [Fact]
    public void CollidersOnLayersThatIgnoreEachOtherDoNotTrigger()
    {
        // The full name is needed: within this namespace, plain Physics would mean the enclosing
        // test namespace.
        Skyrail.Engine.Physics.Physics.IgnoreLayerCollision(8, 9);
        var volume = Box("Volume", Vector3.Zero, Vector3.One, layer: 8, trigger: true);
        var mover = Sphere("Mover", new Vector3(-3f, 0f, 0f), 0.25f, layer: 9);
        Body(mover, kinematic: true);
        ContactRecorder.On(volume);
        StepFixed(_host);
        mover.Transform.Position = Vector3.Zero;
        StepFixed(_host);
        Assert.Empty(ContactRecorder.Journal);

        // The layers are swapped to show that the setting holds for the pair in either order.
        // Nothing moves after this, so the enter comes from an overlap that was already there.
        Skyrail.Engine.Physics.Physics.IgnoreLayerCollision(9, 8, false);
        StepFixed(_host);
        Assert.Equal(new[] { "enter Volume<-Mover" }, ContactRecorder.Journal);
    }

    [Fact]
    public void PartsOfOneRagdollGroupNeverTriggerEachOther()
    {
        var skate = Box("Skate", Vector3.Zero, new Vector3(0.3f, 0.1f, 0.8f), trigger: true);
        var foot = Sphere("Foot", Vector3.Zero, 0.1f);
        var skateBody = Body(skate, kinematic: true);
        var footBody = Body(foot, kinematic: true);
        ContactRecorder.On(skate);
        skateBody.RagdollGroup = footBody.RagdollGroup = 7;
        StepFixed(_host, 2);
        Assert.Empty(ContactRecorder.Journal);

        // With only one number changed the standing overlap is reported, so the shared group alone
        // had held it back.
        footBody.RagdollGroup = 0;
        StepFixed(_host);
        Assert.Equal(new[] { "enter Skate<-Foot" }, ContactRecorder.Journal);
    }

    [Fact]
    public void ADisabledColliderExitsAtTheNextStepAndEntersAgainWhenReEnabled()
    {
        var volume = Box("Volume", Vector3.Zero, Vector3.One, trigger: true);
        var mover = Sphere("Mover", Vector3.Zero, 0.25f);
        Body(mover, kinematic: true);
        ContactRecorder.On(volume);
        ContactRecorder.On(mover);
        StepFixed(_host);
        ContactRecorder.Journal.Clear();

        mover.Enabled = false;
        // Switching the collider off calls no handler by itself; the exit waits for the next step.
        Assert.Empty(ContactRecorder.Journal);
        StepFixed(_host);
        Assert.Equal(new[] { "exit Volume<-Mover", "exit Mover<-Volume" }, ContactRecorder.Journal);

        ContactRecorder.Journal.Clear();
        mover.Enabled = true;
        // The second step shows that a lasting overlap is not reported again.
        StepFixed(_host, 2);
        Assert.Equal(new[] { "enter Volume<-Mover", "enter Mover<-Volume" }, ContactRecorder.Journal);
    }

    [Fact]
    public void ADeactivatedObjectHearsNothingButItsPartnerHearsTheExit()
    {
        var volume = Box("Coin", Vector3.Zero, Vector3.One, trigger: true);
        var mover = Sphere("Mover", new Vector3(-3f, 0f, 0f), 0.25f);
        Body(mover, kinematic: true);
        ContactRecorder.On(mover);
        // The coin hides itself when touched.
        ContactRecorder.On(volume).onEnter = _ => volume.GameObject.SetActive(false);
        StepFixed(_host);
        mover.Transform.Position = Vector3.Zero;
        StepFixed(_host, 3);
        Assert.Equal(new[] { "enter Coin<-Mover", "enter Mover<-Coin", "exit Mover<-Coin" }, ContactRecorder.Journal);
    }

    [Fact]
    public void ADestroyedColliderEndsItsPairsSilentlyAndItsIdIsNotConfusedWithANewCollider()
    {
        var volume = Box("Volume", Vector3.Zero, Vector3.One, trigger: true);
        var doomed = Sphere("Doomed", Vector3.Zero, 0.25f);
        Body(doomed, kinematic: true);
        ContactRecorder.On(volume);
        ContactRecorder.On(doomed);
        StepFixed(_host);
        Assert.Equal(2, ContactRecorder.Journal.Count);
        ContactRecorder.Journal.Clear();

        EngineObject.Destroy(doomed.GameObject);
        // Destroy is deferred, so the object goes only when this step ends its frame.
        StepFixed(_host); // destroyed at the end of this frame
        // A newcomer in the same place must not inherit the destroyed collider's pair.
        var fresh = Sphere("Fresh", Vector3.Zero, 0.25f);
        Body(fresh, kinematic: true);
        ContactRecorder.On(fresh);
        StepFixed(_host, 3);
        // The volume is alive yet gets no exit for Doomed, unlike when a collider is merely
        // disabled.
        Assert.Equal(new[] { "enter Volume<-Fresh", "enter Fresh<-Volume" }, ContactRecorder.Journal);
    }

    [Fact]
    public void AHandlerThatDestroysItsPartnerAtOnceIsNotCalledIntoAgain()
    {
        var volume = Box("Volume", Vector3.Zero, Vector3.One, trigger: true);
        var mover = Sphere("Mover", Vector3.Zero, 0.25f);
        Body(mover, kinematic: true);
        // The partner is gone before its own turn comes, so the mover's recorder must stay silent.
        ContactRecorder.On(volume).onEnter = other => EngineObject.DestroyImmediate(other.GameObject);
        ContactRecorder.On(mover);
        StepFixed(_host);
        Assert.Equal(new[] { "enter Volume<-Mover" }, ContactRecorder.Journal);

        // The destroyed collider's pair is still remembered: a newcomer must not be taken for it.
        var fresh = Sphere("Fresh", Vector3.Zero, 0.25f);
        Body(fresh, kinematic: true);
        // The volume's handler is still set, so Fresh is destroyed in the first of these steps and
        // the second must add nothing.
        StepFixed(_host, 2);
        Assert.Equal(new[] { "enter Volume<-Mover", "enter Volume<-Fresh" }, ContactRecorder.Journal);
    }

    [Fact]
    public void AHandlerThatDestroysItselfAtOnceDoesNotHideTheNextHandlerOnItsObject()
    {
        var volume = Box("Volume", Vector3.Zero, Vector3.One, trigger: true);
        var mover = Sphere("Mover", Vector3.Zero, 0.25f);
        Body(mover, kinematic: true);
        var first = ContactRecorder.On(volume);
        // Destroys the recorder component only; the volume and its collider stay.
        first.onEnter = _ => EngineObject.DestroyImmediate(first);
        ContactRecorder.On(volume);
        StepFixed(_host);
        // Both recorders write the same line, so a count of 1 would mean the second was skipped
        // when the first vanished during the calls.
        Assert.Equal(2, ContactRecorder.Journal.Count(l => l == "enter Volume<-Mover"));
    }

    [Fact]
    public void Static_triggers_switched_off_one_by_one_in_play_allocate_nothing()
    {
        // A row of pickups along a road, each taken out of the world in turn as a mover reaches it.
        var pickups = new List<GameObject>();
        for (var i = 0; i < 300; i++)
        {
            pickups.Add(Box($"Pickup {i}", new Vector3(i * 2f, 0f, 0f), new Vector3(1f, 1f, 1f), trigger: true).GameObject);
        }

        var mover = Sphere("Mover", new Vector3(-3f, 0f, 0f), 0.25f);
        Body(mover, kinematic: true);
        _host.StepFrames(3);

        // The first few pickups warm every path a pickup takes (first calls, first use of each pass);
        // the rest are measured.
        const int warm = 20;
        for (var i = 0; i < warm; i++)
        {
            TakePickup(i);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        // The physics library's own allocations are tallied apart, and their growth is taken off
        // below so that only the engine's share is judged.
        var library = PhysicsWorld.Existing!.LibraryAllocatedBytes;
        for (var i = warm; i < pickups.Count; i++)
        {
            TakePickup(i);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before - (PhysicsWorld.Existing!.LibraryAllocatedBytes - library);
        Assert.True(allocated == 0, $"switching off {pickups.Count - warm} triggers allocated {allocated} bytes outside the library's step");

        void TakePickup(int i)
        {
            // The pickup is switched off before the step, so each step meets a moved body and one
            // static trigger fewer. Pickups lie 2 apart and are 1 wide, so the mover never touches
            // a neighbour.
            mover.Transform.Position = new Vector3(i * 2f, 0f, 0f);
            pickups[i].SetActive(false);
            _host.Step();
        }
    }
}
