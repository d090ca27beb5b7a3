/*
 * Follows pooled particle effects from ParticleUtilities.PlayParticle back to their pool.
 * PoolScene builds the registry and pooler, the test plays an effect by tag, and stepping the host
 * lets the particles age. The return happens without a call from the test, so ImTaken on the
 * pooled copy is what shows it.
 */
using System.Numerics;
using OvrinTemplate;
using OvrinTemplate.Utilities;
using Skyrail.Engine.Effects;
using Skyrail.Engine.Scenes;
using Xunit;

namespace Skyrail.Tests.Kit.Pooling;

public class ParticlePoolableTests
{
    [Fact]
    public void A_played_effect_goes_back_to_its_pool_once_its_last_particle_has_died_and_is_reused()
    {
        var scene = PoolScene.Build(("Blood", PoolScene.Effect(lifetime: 0.5f), 1));
        var pooler = scene.Poolers[0];
        var where = new GameObject("Enemy");
        where.Transform.Position = new Vector3(1f, 2f, 3f);

        var system = ParticleUtilities.PlayParticle("Blood", where.Transform);
        Assert.NotNull(system);
        var copy = (ParticlePoolable)pooler.pooledObjects[0];
        Assert.Same(copy.GameObject, system!.GameObject);
        // The system reports its stop through a callback, which is how the copy learns that it can
        // go back.
        Assert.Equal(ParticleStopAction.Callback, system.stopAction);

        // Particles still alive: the copy stays handed out.
        scene.Host.StepSeconds(0.3f);
        // At 0.3 s the 0.1 s emission period is over but the particles live for 0.5 s, so the end
        // of emission alone must not return the copy.
        Assert.True(copy.ImTaken);
        Assert.True(system.ParticleCount > 0);

        // Brings the total to 0.8 s, past the particles' lifetime.
        scene.Host.StepSeconds(0.5f);
        Assert.False(copy.ImTaken);
        Assert.False(copy.GameObject.ActiveSelf);
        Assert.Same(pooler.Transform, copy.Transform.Parent);

        // The next request hands the same copy out again, and it returns again by itself.
        var again = ParticleUtilities.PlayParticle("Blood", where.Transform);
        Assert.Same(system, again);
        Assert.Single(pooler.pooledObjects);
        scene.Host.StepSeconds(0.8f);
        Assert.False(copy.ImTaken);
    }

    [Fact]
    public void An_effect_that_never_dies_is_not_returned()
    {
        var looping = new Template("Smoke", () =>
        {
            var go = new GameObject("Smoke");
            var ps = go.AddComponent<ParticleSystem>();
            ps.looping = true;
            ps.playOnAwake = false;
            ps.startLifetime = FloatRange.Constant(0.2f);
            return go;
        });
        var scene = PoolScene.Build(("Smoke", looping, 0));

        ParticleUtilities.PlayParticle("Smoke", scene.Handler.Transform);
        scene.Host.StepSeconds(2f);

        // Two seconds are ten particle lifetimes, but a looping system keeps emitting and never
        // stops, so its copy stays taken.
        Assert.True(scene.Poolers[0].pooledObjects[0].ImTaken);
    }
}
