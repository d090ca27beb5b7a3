/*
 * Exercises ParticleUtilities.PlayParticle, both by pool tag and by existing object, and the
 * PlayOrStop extension. Each test first calls Setup, which builds a pool scene with an effect
 * entry "Hit" and a plain entry "Plain", plus a reference transform. The tests then play an effect
 * and read back its transform, stop action, playback time or particle count. Where playback has to
 * advance, they step scene.Host.
 */
using System.Numerics;
using OvrinTemplate.Extensions;
using OvrinTemplate.Utilities;
using Skyrail.Engine.Core;
using Skyrail.Engine.Effects;
using Skyrail.Engine.Scenes;
using Skyrail.Tests.Kit.Pooling;
using Xunit;

namespace Skyrail.Tests.Kit.Scene;

public class ParticleUtilitiesTests
{
    private static readonly Vector3 ReferencePosition = new(4f, 5f, 6f);

    /// <summary>
    /// The reference is moved off the origin and turned 0.7 radians about Z so that local and world
    /// placement give different points; with an identity transform, mixing up the two would go
    /// unnoticed.
    /// </summary>
    private static (PoolScene Scene, Transform Reference) Setup()
    {
        var scene = PoolScene.Build(("Hit", PoolScene.Effect(), 0), ("Plain", PoolScene.Plain(), 0));
        var reference = new GameObject("Reference");
        reference.Transform.Position = ReferencePosition;
        reference.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
        return (scene, reference.Transform);
    }

    /// <summary>
    /// A position combined with parenting has its own test below, because its world point depends
    /// on the reference's rotation and has to be worked out with TransformPoint.
    /// </summary>
    public static TheoryData<Vector3?, bool, Vector3> Placements => new()
    {
        // Without a position: the parent's origin when parented, else the reference's world position.
        { null, true, ReferencePosition },
        { null, false, ReferencePosition },
        // With a position: local to the parent when parented, else in world space.
        { new Vector3(1f, 0f, 0f), false, new Vector3(1f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_effect_is_placed_by_position_and_parenting(Vector3? pos, bool doParent, Vector3 expectedWorld)
    {
        var (_, reference) = Setup();

        var system = ParticleUtilities.PlayParticle("Hit", reference, pos, null, doParent)!;

        var t = system.Transform;
        // A parented effect's world position is computed through the reference's rotation, so it
        // is compared within a tolerance to allow for float rounding.
        Assert.True(Vector3.Distance(expectedWorld, t.Position) < 1e-4f, $"at {t.Position}");
        Assert.Equal(doParent, t.Parent == reference);
        Assert.True(system.IsPlaying);
    }

    [Fact]
    public void A_position_given_with_parenting_is_local_to_the_reference()
    {
        var (_, reference) = Setup();

        var system = ParticleUtilities.PlayParticle("Hit", reference, new Vector3(0f, 1f, 0f), null, doParent: true)!;

        Assert.Equal(new Vector3(0f, 1f, 0f), system.Transform.LocalPosition);
        Assert.True(Vector3.Distance(reference.TransformPoint(new Vector3(0f, 1f, 0f)), system.Transform.Position) < 1e-4f);
    }

    /// <summary>
    /// A scale of (0, 0, 0) counts as not given, so the effect keeps its local scale of 1, while
    /// (3, 3, 3) is taken as it stands.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(3f, 3f, 3f, 3f)]
    public void A_zero_scale_leaves_the_scale_alone(float x, float y, float z, float expected)
    {
        var (_, reference) = Setup();

        var system = ParticleUtilities.PlayParticle("Hit", reference, null, new Vector3(x, y, z))!;

        Assert.Equal(new Vector3(expected), system.Transform.LocalScale);
    }

    [Fact]
    public void An_object_without_a_particle_system_plays_nothing_and_says_so()
    {
        var (scene, reference) = Setup();
        // Index 1 follows the order of the entries in Setup, so this is "Plain", the one without a
        // ParticleSystem.
        var plain = scene.Poolers[1];

        using var log = Log.Capture();
        Assert.Null(ParticleUtilities.PlayParticle(plain, reference));
        Assert.Equal(["object Plain (GameObject) does not contain a ParticleSystem"], log.Lines);
    }

    [Fact]
    public void An_unknown_tag_plays_nothing()
    {
        var (_, reference) = Setup();

        using var log = Log.Capture();
        Assert.Null(ParticleUtilities.PlayParticle("Nope", reference));
        Assert.Single(log.Lines);
    }

    [Fact]
    public void An_existing_effect_object_is_played_and_takes_the_given_stop_action()
    {
        var (_, reference) = Setup();
        var go = new GameObject("Confetti");
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.stopAction = ParticleStopAction.Disable;

        // Called without a stop action, PlayParticle keeps the Disable set above; the second call
        // passes Destroy, which replaces it. Both calls return the component already on go, not
        // one on a copy.
        Assert.Same(ps, ParticleUtilities.PlayParticle(go, reference));
        Assert.Equal(ParticleStopAction.Disable, ps.stopAction);
        Assert.Same(ps, ParticleUtilities.PlayParticle(go, reference, stopAction: ParticleStopAction.Destroy));
        Assert.Equal(ParticleStopAction.Destroy, ps.stopAction);
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void PlayOrStop_leaves_a_playing_system_alone_unless_told_to_restart_it()
    {
        var (scene, _) = Setup();
        var go = new GameObject("Speed");
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        // Looping over a 10-second duration keeps the system running through the one-second step,
        // so the second PlayOrStop(true) meets one that is still playing.
        ps.looping = true;
        ps.duration = 10f;
        ps.PlayOrStop(true);
        scene.Host.StepSeconds(1f);
        var played = ps.PlaybackTime;

        // No frame is stepped between reading played and the assertion, so the times can be
        // compared exactly; a restart would have put the time back to 0.
        ps.PlayOrStop(true);
        Assert.Equal(played, ps.PlaybackTime);

        ps.PlayOrStop(true, dontPlayIfPlaying: false);
        Assert.Equal(0f, ps.PlaybackTime);
        Assert.True(ps.IsPlaying);
    }

    /// <summary>
    /// An expected count of -1 is a marker for "the same count as before the stop", which is only
    /// known at run time; 0 means the particles were cleared.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, -1)]
    public void PlayOrStop_off_stops_and_clears_or_lets_the_particles_finish(bool clearIfStopped, int expectedCount)
    {
        var (scene, _) = Setup();
        var go = new GameObject("Speed");
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        // A lifetime of 5 seconds outlasts the one-second step, so the particles emitted are still
        // alive when they are counted.
        ps.startLifetime = FloatRange.Constant(5f);
        ps.Play();
        scene.Host.StepSeconds(1f);
        var before = ps.ParticleCount;
        Assert.True(before > 0);

        ps.PlayOrStop(false, clearIfStopped);

        Assert.False(ps.IsPlaying);
        Assert.Equal(expectedCount < 0 ? before : expectedCount, ps.ParticleCount);
    }
}
