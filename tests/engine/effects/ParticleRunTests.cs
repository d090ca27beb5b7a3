/*
 * Checks the life of a particle run: what starts it, what keeps it going and what follows its end.
 * A run begins through playOnAwake or Play, emits for its duration, and is over once emission has
 * ended and the last particle, those of child systems included, is gone; then the stop action is
 * carried out. Tests watch the end through StopListener components, whose recorded frame numbers
 * pin the notification to one exact frame. Other tests cover Clear, switching systems off and on,
 * the registry of active effects, and durations too short to use.
 */
using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Effects;
using Skyrail.Engine.Scenes;
using Skyrail.Tests.Support;
using Xunit;
using static Skyrail.Tests.Engine.Effects.EffectsFixture;

namespace Skyrail.Tests.Engine.Effects;

public class ParticleRunTests
{
    /// <summary>A run that stops emitting at 0.1 s and whose particles die between 0.2 and 0.8 s.</summary>
    private static void ShortRun(ParticleSystem p)
    {
        // Looping must be off, since a looping system starts its next cycle instead of ending the
        // run. The duration only has to reach past the burst at time 0, so that all six particles
        // are emitted.
        p.looping = false;
        p.duration = 0.1f;
        p.emission.bursts = Bursts("0:6");
        p.startLifetime = new FloatRange(0.2f, 0.8f);
    }

    [Fact]
    public void TheCallbackFiresOnceInTheFrameTheLastParticleDiesAndNotBefore()
    {
        var host = TestHost.Create();
        var ps = MakeSystem(p =>
        {
            ShortRun(p);
            p.stopAction = ParticleStopAction.Callback;
        });
        // Two listeners on one object show that each of them is told, and in the same frame.
        var first = ps.GameObject.AddComponent<StopListener>();
        var second = ps.GameObject.AddComponent<StopListener>();
        host.Step();
        Assert.Equal(6, ps.ParticleCount);

        // Stays at -1 if the system never empties, which then fails the check on the frame number
        // after the loop.
        var lastDeathFrame = -1;
        for (var i = 0; i < 120; i++)
        {
            var before = ps.ParticleCount;
            host.Step();
            // Comparing the counts on both sides of one step finds the exact frame of the last
            // death, not merely the fact that the system is empty.
            if (before > 0 && ps.ParticleCount == 0)
            {
                lastDeathFrame = Time.FrameCount;
            }

            if (ps.ParticleCount > 0)
            {
                Assert.Empty(first.frames);
                Assert.True(ps.IsPlaying);
            }
        }

        // Emission ends after 0.1 s, or 6 frames, and the shortest life is 0.2 s, or 12 frames. A
        // later last death shows that particles, not the duration, hold the run open.
        Assert.True(lastDeathFrame > 12, "the particles outlive the emission");
        Assert.Equal(new[] { lastDeathFrame }, first.frames);
        Assert.Equal(new[] { lastDeathFrame }, second.frames);
        // The last particle is already removed when listeners are called, so a handler sees an
        // empty system.
        Assert.Equal(new[] { 0 }, first.countsAtCall);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void ALoopingSystemNotifiesOnlyAfterItIsStoppedAndItsParticlesHaveFinished()
    {
        var host = TestHost.Create();
        var ps = MakeSystem(p =>
        {
            p.emission.rateOverTime = 30f;
            p.startLifetime = FloatRange.Constant(0.5f);
            p.duration = 0.2f;
            p.stopAction = ParticleStopAction.Callback;
        });
        var listener = ps.GameObject.AddComponent<StopListener>();

        // Two seconds span ten cycles of 0.2 s, so the end of a cycle is shown not to count as the
        // end of the run.
        host.StepFrames(120);
        Assert.Empty(listener.frames);

        ps.Stop();
        // An explicit Stop ends IsPlaying at once, even with particles still alive. A run that
        // merely reaches its duration keeps IsPlaying true until the last particle is gone.
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsAlive());
        var stoppedAt = Time.FrameCount;
        host.StepFrames(60);

        Assert.Single(listener.frames);
        // The newest particle was at most one frame old and lives 0.5 s: 30 frames.
        Assert.InRange(listener.frames[0] - stoppedAt, 29, 31);
    }

    [Fact]
    public void EveryRunNotifiesOnceAndAHandlerThatSwitchesTheObjectOffCanHaveItPlayedAgain()
    {
        var host = TestHost.Create();
        var ps = MakeSystem(p =>
        {
            ShortRun(p);
            p.stopAction = ParticleStopAction.Callback;
        });
        var listener = ps.GameObject.AddComponent<StopListener>();
        // What a pooled effect does: go back to the pool (switched off) when told the effect is over.
        listener.onStopped = () => ps.GameObject.SetActive(false);

        // One second outlasts the longest possible life of 0.8 s, so the first run is over and its
        // handler has switched the object off.
        host.StepFrames(60);
        Assert.Single(listener.frames);
        Assert.False(ps.GameObject.ActiveSelf);

        // Switching on restarts the system through playOnAwake, without a call to Play. IsPlaying
        // is true right away, while the burst waits for the next step.
        ps.GameObject.SetActive(true);
        Assert.True(ps.IsPlaying);
        host.Step();
        Assert.Equal(6, ps.ParticleCount);
        host.StepFrames(60);

        // Two entries in total mean one per run: the restart armed the notification again, and the
        // finished first run did not notify twice.
        Assert.Equal(2, listener.frames.Count);
        Assert.False(ps.GameObject.ActiveSelf);
    }

    [Fact]
    public void StopAndClearEndsTheRunAtTheNextUpdate()
    {
        var host = TestHost.Create();
        var ps = MakeSystem(p =>
        {
            p.emission.rateOverTime = 30f;
            p.stopAction = ParticleStopAction.Callback;
        });
        var listener = ps.GameObject.AddComponent<StopListener>();
        host.StepFrames(10);

        // The particles vanish within the call, but the callback is left to the next update, so
        // code that calls Stop is not interrupted by its own listeners.
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        Assert.Empty(listener.frames);
        host.Step();

        Assert.Equal(new[] { Time.FrameCount }, listener.frames);
    }

    [Fact]
    public void ASystemThatNeverPlayedNeverNotifies()
    {
        var host = TestHost.Create();
        var ps = MakeSystem(p =>
        {
            p.playOnAwake = false;
            p.stopAction = ParticleStopAction.Callback;
        });
        var listener = ps.GameObject.AddComponent<StopListener>();
        // Emit adds particles without starting a run, so their later death is not the end of one.
        ps.Emit(3);
        ps.startLifetime = FloatRange.Constant(0.1f);

        host.StepFrames(400);
        // Stopping a system that was never started must stay silent too; there is no run to end.
        ps.Stop();
        host.StepFrames(10);

        Assert.Empty(listener.frames);
    }

    [Theory]
    [InlineData(ParticleStopAction.None)]
    [InlineData(ParticleStopAction.Disable)]
    [InlineData(ParticleStopAction.Destroy)]
    public void TheStopActionIsCarriedOutWhenTheRunIsOver(ParticleStopAction action)
    {
        var host = TestHost.Create();
        var ps = MakeSystem(p =>
        {
            ShortRun(p);
            p.stopAction = action;
        });
        // Held separately so that the checks below need not reach the object through a component
        // that may have been destroyed.
        var go = ps.GameObject;

        // At 0.5 s emission is long over, so the object is kept only by living particles; at least
        // one of the six lifetimes must be longer than this.
        host.StepFrames(30);
        // Mid-run: nothing has happened to the object yet.
        Assert.False(go.IsDestroyed);
        Assert.True(go.ActiveInHierarchy);

        // Brings the total to 70 frames, about 1.17 s, beyond the longest life of 0.8 s.
        host.StepFrames(40);
        // The comparisons fold three outcomes into one set of checks. None leaves the object
        // active and registered, Disable leaves it existing but inactive and unregistered, and
        // Destroy removes it, which also makes it inactive and unregistered.
        Assert.Equal(action == ParticleStopAction.Destroy, go.IsDestroyed);
        Assert.Equal(action == ParticleStopAction.None, go.ActiveInHierarchy);
        Assert.Equal(action == ParticleStopAction.None, EffectsRegistry.ParticleSystems.Contains(ps));
    }

    [Fact]
    public void ChildSystemsFollowTheParentsPlayStopAndClear()
    {
        var host = TestHost.Create();
        var (parent, child) = MakeFamily(
            p => { p.playOnAwake = false; p.emission.rateOverTime = 30f; },
            c => { c.playOnAwake = false; c.emission.rateOverTime = 30f; });
        host.Step();

        parent.Play(withChildren: false);
        Assert.True(parent.IsPlaying);
        Assert.False(child.IsPlaying);
        // Brings the parent back to a standstill, so that the next Play starts parent and child
        // from the same state.
        parent.Stop();

        parent.Play();
        Assert.True(child.IsPlaying);
        host.StepFrames(20);
        Assert.True(child.ParticleCount > 0);

        parent.Stop();
        Assert.False(child.IsEmitting);
        // Remembered so that clearing the parent alone can be shown to leave the child's particles
        // untouched.
        var childCount = child.ParticleCount;
        Assert.True(childCount > 0, "stopping lets live particles finish");

        parent.Clear(withChildren: false);
        Assert.Equal(0, parent.ParticleCount);
        Assert.Equal(childCount, child.ParticleCount);
        // By default IsAlive asks the children as well. The parent is empty and stopped here, so
        // the answer is true only because of the child's particles.
        Assert.True(parent.IsAlive());
        Assert.False(parent.IsAlive(withChildren: false));

        parent.Clear();
        Assert.Equal(0, child.ParticleCount);
        Assert.False(parent.IsAlive());

        parent.Play();
        host.StepFrames(10);
        parent.Stop(clear: true);
        Assert.Equal(0, parent.ParticleCount);
        Assert.Equal(0, child.ParticleCount);
    }

    [Fact]
    public void TheParentsRunWaitsForItsChildrensLastParticle()
    {
        var host = TestHost.Create();
        var (parent, child) = MakeFamily(
            p =>
            {
                ShortRun(p);
                // Must follow ShortRun, which sets a random lifetime. Fixed values of 0.1 s here
                // and 0.5 s for the child keep the two ends well apart.
                p.startLifetime = FloatRange.Constant(0.1f);
                p.stopAction = ParticleStopAction.Callback;
            },
            c =>
            {
                ShortRun(c);
                c.startLifetime = FloatRange.Constant(0.5f);
            });
        var listener = parent.GameObject.AddComponent<StopListener>();

        // At 0.33 s the parent's particles are gone and the child's still live, which is the only
        // time when waiting for children can be observed.
        host.StepFrames(20);
        Assert.Equal(0, parent.ParticleCount);
        Assert.True(child.ParticleCount > 0);
        Assert.Empty(listener.frames);
        Assert.True(parent.IsPlaying);

        host.StepFrames(30);
        Assert.Single(listener.frames);
        Assert.Equal(0, child.ParticleCount);
    }

    [Fact]
    public void ClearRemovesLiveParticlesAndKeepsEmitting()
    {
        var host = TestHost.Create();
        var ps = MakeSystem(p => p.emission.rateOverTime = 60f);
        host.StepFrames(30);
        Assert.Equal(30, ps.ParticleCount);

        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsEmitting);

        // At 60 per second one particle falls due per frame, so ten frames give ten. Emission
        // carries on from where it was, neither pausing nor making up for the cleared particles.
        host.StepFrames(10);
        Assert.Equal(10, ps.ParticleCount);
    }

    [Fact]
    public void PlayingAnEmittingSystemDoesNotRestartItButPlayingAfterItsDurationDoes()
    {
        var host = TestHost.Create();
        var ps = MakeSystem(p =>
        {
            p.looping = false;
            p.duration = 0.5f;
            p.emission.bursts = Bursts("0:3");
        });
        host.StepFrames(10);
        var time = ps.PlaybackTime;

        // A restart would set the clock back and fire the burst at 0 again, giving 6 particles;
        // the count of 3 and the growing PlaybackTime rule that out.
        ps.Play();
        host.Step();
        Assert.Equal(3, ps.ParticleCount);
        Assert.True(ps.PlaybackTime > time);

        // The system has now run for 51 frames, 0.85 s, which is past its duration of 0.5 s.
        host.StepFrames(40);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying, "the run lasts while its particles live");

        // With emission over, Play begins a new cycle and fires the burst again. It does not
        // clear, so the three old particles remain beside the three new ones.
        ps.Play();
        host.Step();
        Assert.Equal(6, ps.ParticleCount);
    }

    [Fact]
    public void SwitchingASystemOnWithPlayOnAwakeRestartsItCleared()
    {
        var host = TestHost.Create();
        var ps = MakeSystem(p => p.emission.bursts = Bursts("0:4"));
        host.StepFrames(5);
        Assert.Equal(4, ps.ParticleCount);

        ps.GameObject.SetActive(false);
        host.StepFrames(5);
        // Particles are frozen, not removed, while the object is off.
        Assert.Equal(4, ps.ParticleCount);
        ps.GameObject.SetActive(true);
        // Clearing happens inside SetActive, before any step. Otherwise the old four would be
        // shown next to the new burst and the count would reach 8.
        Assert.Equal(0, ps.ParticleCount);

        host.Step();
        Assert.Equal(4, ps.ParticleCount);
    }

    [Fact]
    public void TheRegistryListsTheSwitchedOnEffectsAndAFreshHostForgetsThem()
    {
        TestHost.Create();
        var a = MakeSystem(_ => { });
        var b = MakeSystem(_ => { });
        var trail = MakeTrail(_ => { });
        Assert.Equal(2, EffectsRegistry.ParticleSystems.Length);
        Assert.Equal(1, EffectsRegistry.Trails.Length);

        // Disabling the component and deactivating its object are separate ways out of the
        // registry, so each is tried on a different system.
        a.Enabled = false;
        Assert.Equal(new[] { b }, EffectsRegistry.ParticleSystems.ToArray());
        a.Enabled = true;
        b.GameObject.SetActive(false);
        Assert.Equal(new[] { a }, EffectsRegistry.ParticleSystems.ToArray());
        EngineObject.DestroyImmediate(trail.GameObject);
        Assert.Equal(0, EffectsRegistry.Trails.Length);

        // The systems made above were never destroyed, so an empty registry shows that creating a
        // host resets the static list.
        TestHost.Create();
        Assert.Equal(0, EffectsRegistry.ParticleSystems.Length);
        var c = MakeSystem(_ => { });
        Assert.Equal(new[] { c }, EffectsRegistry.ParticleSystems.ToArray());
    }

    [Fact]
    public void ADisabledSystemIsNotSimulated()
    {
        var host = TestHost.Create();
        var ps = MakeSystem(p =>
        {
            p.emission.bursts = Bursts("0:1");
            p.startSpeed = FloatRange.Constant(1f);
        });
        host.Step();
        var z = ps.Particles[0].Position.Z;

        ps.Enabled = false;
        host.StepFrames(10);

        // Exact equality is intended: at 1 m/s, ten simulated frames would have moved the particle
        // by about 0.17.
        Assert.Equal(z, ps.Particles[0].Position.Z);
        Assert.Equal(Vector3.UnitZ, ps.Particles[0].Velocity);
    }

    [Fact]
    public void AListenerThatDestroysItselfAtOnceDoesNotHideTheNextListener()
    {
        var host = TestHost.Create();
        var ps = MakeSystem(p =>
        {
            ShortRun(p);
            p.stopAction = ParticleStopAction.Callback;
        });
        var first = ps.GameObject.AddComponent<StopListener>();
        // Removes the listener from its object in the middle of the notification. If listeners
        // were walked by index over the live component list, the second would slide into the freed
        // slot and be skipped.
        first.onStopped = () => EngineObject.DestroyImmediate(first);
        var second = ps.GameObject.AddComponent<StopListener>();

        host.StepFrames(120);

        // The variable still holds a reference, so this is true only through the engine type's own
        // equality, which treats a destroyed object as null. A plain reference check would fail.
        Assert.True(first == null);
        Assert.Single(second.frames);
    }

    // A duration below the shortest cycle (or no number at all) plays as the shortest cycle.
    [Theory]
    [InlineData(0f, true)]
    [InlineData(-1f, true)]
    [InlineData(float.NaN, true)]
    [InlineData(float.NaN, false)]
    public void ADurationBelowTheShortestCyclePlaysAsTheShortestCycle(float duration, bool looping)
    {
        var host = TestHost.Create();
        void Configure(ParticleSystem p, float d)
        {
            p.looping = looping;
            p.duration = d;
            p.emission.bursts = Bursts("0:1");
        }

        // A system set to the minimum itself serves as the yardstick, so the test does not depend
        // on the value of that constant.
        var reference = MakeSystem(p => Configure(p, ParticleSystem.MinimumDuration));
        var ps = MakeSystem(p => Configure(p, duration));

        host.StepFrames(30);

        // Guards against an empty comparison: the looping pair must have fired in more than one
        // cycle, the other pair at least once.
        Assert.True(reference.ParticleCount > (looping ? 1 : 0));
        Assert.Equal(reference.ParticleCount, ps.ParticleCount);
        // Both systems see the same frames, so their clocks match to the last bit when the
        // replaced duration is exactly the minimum.
        Assert.Equal(reference.PlaybackTime, ps.PlaybackTime);
        Assert.Equal(reference.IsEmitting, ps.IsEmitting);
    }
}
