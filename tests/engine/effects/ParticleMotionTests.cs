/*
 * Checks what happens to particles after emission: ageing, gravity, local and world space, launch
 * shapes, and the settings that change colour and size over a lifetime. Tests about movement over
 * time step a host and compare the result with a closed formula, while tests about launch state
 * turn playOnAwake off and call Emit, so that no simulation step disturbs the values. Particles
 * gives the stored state, in local space for a local system, and GetWorldParticles gives the same
 * particles in world space.
 */
using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Effects;
using Skyrail.Engine.Tweening;
using Skyrail.Tests.Support;
using Xunit;
using static Skyrail.Tests.Engine.Effects.EffectsFixture;

namespace Skyrail.Tests.Engine.Effects;

public class ParticleMotionTests
{
    [Fact]
    public void ParticlesDieWhenTheirLifetimeIsUp()
    {
        var host = TestHost.Create();
        var ps = MakeSystem(p =>
        {
            p.emission.bursts = Bursts("0:10");
            p.startLifetime = new FloatRange(0.2f, 0.6f);
        });

        host.Step();
        Assert.Equal(10, ps.ParticleCount);
        // Copied while all ten are alive, because dead particles leave the list and their
        // lifetimes could not be read later.
        var lifetimes = ps.Particles.ToArray().Select(p => p.Lifetime).ToArray();
        Assert.All(lifetimes, l => Assert.InRange(l, 0.2f, 0.6f));
        Assert.True(lifetimes.Distinct().Count() > 1, "lifetimes are drawn per particle");

        // Every frame, the survivors are exactly those whose lifetime exceeds the time since the burst.
        for (var frame = 2; frame <= 40; frame++)
        {
            host.Step();
            // The step before the loop was frame 1 and already aged the burst by one Frame, hence
            // the loop starts at 2. Frame 40 is 0.667 s, past the longest lifetime of 0.6 s.
            var age = frame * Frame;
            // The small margin counts a particle as dead when its lifetime and the computed age
            // differ only by float rounding.
            Assert.Equal(lifetimes.Count(l => l > age + 1e-4f), ps.ParticleCount);
            Assert.All(ps.Particles.ToArray(), p => Assert.True(p.Age < p.Lifetime));
        }

        Assert.Equal(0, ps.ParticleCount);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 24f)]
    [InlineData(1f / 144f)]
    public void GravityPullsParticlesDownTheSameWayAtAnyFrameRate(float frame)
    {
        var host = TestHost.Create();
        var ps = MakeSystem(p =>
        {
            // World space makes the stored position and velocity directly comparable with the
            // formulas below.
            p.simulationSpace = ParticleSimulationSpace.World;
            p.emission.bursts = Bursts("0:1");
            p.startSpeed = FloatRange.Constant(3f);
            p.gravityModifier = 2f;
        });

        // Covers the same half second at each rate: 30, 12 or 72 frames.
        host.StepFrames((int)MathF.Round(0.5f / frame), frame);

        var particle = ps.Particles[0];
        var t = particle.Age;
        Assert.Equal(0.5f, t, 3);
        // Emitted straight ahead (+Z) at 3 m/s under twice the standard gravity.
        Assert.Equal(3f * t, particle.Position.Z, 1e-4f);
        // At 0.5 s the drop is 0.5 * 9.81 * 2 * 0.25 = 2.4525 m. The tight tolerance demands a
        // position update that is exact for constant acceleration; adding the new velocity times
        // the frame each step would be about 0.2 m off at 24 frames per second.
        Assert.Equal(0.5f * -9.81f * 2f * t * t, particle.Position.Y, 1e-4f);
        Assert.Equal(-9.81f * 2f * t, particle.Velocity.Y, 1e-4f);
    }

    [Fact]
    public void GravityPointsDownInTheWorldForALocalSystemOnATiltedObject()
    {
        var host = TestHost.Create();
        var ps = MakeSystem(p =>
        {
            p.emission.bursts = Bursts("0:1");
            p.gravityModifier = 1f;
        });
        // Set before the first step, so the burst at time 0 is already launched from the tilted
        // object.
        ps.Transform.Rotation = Rotations.FromEuler(new Vector3(90f, 30f, 0f));

        host.StepFrames(30);

        // World X and Z can stay at zero only because the particle starts without speed; the whole
        // movement is the fall, about 1.23 m after 0.5 s.
        var world = ps.GetWorldParticles()[0];
        var t = world.Age;
        Assert.Equal(0f, world.Position.X, 3);
        Assert.Equal(0.5f * -9.81f * t * t, world.Position.Y, 3);
        Assert.Equal(0f, world.Position.Z, 3);
        // Stored in local space, the fall is along the tilted object's own axes.
        Assert.True(MathF.Abs(ps.Particles[0].Position.Y - world.Position.Y) > 0.1f);
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.Local, 10f)]
    [InlineData(ParticleSimulationSpace.World, 0f)]
    public void ALocalSystemCarriesItsParticlesAlongAndAWorldSystemLeavesThemBehind(ParticleSimulationSpace space, float expectedX)
    {
        var host = TestHost.Create();
        var ps = MakeSystem(p =>
        {
            p.simulationSpace = space;
            p.emission.bursts = Bursts("0:1");
            p.startSpeed = FloatRange.Constant(1f);
        });
        host.Step();
        // Kept from before the jump, so the check on Z sees one frame of flight alone: 1 m/s for
        // 1/60 s.
        var before = ps.GetWorldParticles()[0].Position;

        // The object jumps 10 units between two steps. A local particle takes the jump with it, a
        // world particle ignores it, and neither gains velocity from it.
        ps.Transform.Position = new Vector3(10f, 0f, 0f);
        host.Step();

        var after = ps.GetWorldParticles()[0];
        Assert.Equal(expectedX, after.Position.X, 4);
        // Either way the particle keeps flying forward at its own speed.
        Assert.Equal(before.Z + Frame, after.Position.Z, 4);
        Assert.Equal(Vector3.UnitZ, after.Velocity);
    }

    [Fact]
    public void AWorldSystemEmitsFromWhereItsObjectStandsAndFacesAtThatMoment()
    {
        TestHost.Create();
        var ps = MakeSystem(p =>
        {
            p.simulationSpace = ParticleSimulationSpace.World;
            p.startSpeed = FloatRange.Constant(2f);
            p.playOnAwake = false;
        }, new Vector3(1f, 2f, 3f));
        // Turned after the system was made and just before Emit, so the test passes only if
        // emission reads the transform at the time of the call.
        ps.Transform.Rotation = Rotations.FromEuler(new Vector3(0f, 90f, 0f));

        ps.Emit(1);

        var p = ps.Particles[0];
        Assert.Equal(new Vector3(1f, 2f, 3f), p.Position);
        // Turned 90 degrees about +Y, forward is +X.
        Assert.Equal(2f, p.Velocity.X, 4);
        Assert.Equal(0f, p.Velocity.Z, 4);
    }

    [Theory]
    [InlineData(false, 0.1f)]
    [InlineData(true, 1f)]
    public void UnscaledSystemsRunInRealTimeUnderSlowMotion(bool unscaled, float expectedAge)
    {
        var host = TestHost.Create();
        var ps = MakeSystem(p =>
        {
            p.emission.bursts = Bursts("0:1");
            // Chosen to lie between the two checks in real time: 60 frames make 1 s and 66 frames
            // make 1.1 s. At a time scale of 0.1 the particle is just 0.11 s old by then and still
            // lives.
            p.startLifetime = FloatRange.Constant(1.05f);
            p.useUnscaledTime = unscaled;
        });
        Time.TimeScale = 0.1f;

        host.StepFrames(60);
        Assert.Equal(expectedAge, ps.Particles[0].Age, 3);

        host.StepFrames(6);
        Assert.Equal(unscaled ? 0 : 1, ps.ParticleCount);
    }

    [Fact]
    public void ConeParticlesSpreadUpToTheConeAngleAndSphereParticlesHeadOutFromTheCentre()
    {
        TestHost.Create();
        var cone = MakeSystem(p =>
        {
            p.playOnAwake = false;
            p.shape.kind = ParticleShapeKind.Cone;
            p.shape.angle = 30f;
            p.shape.radius = 0.5f;
            p.startSpeed = FloatRange.Constant(1f);
        });
        var sphere = MakeSystem(p =>
        {
            p.playOnAwake = false;
            p.shape.kind = ParticleShapeKind.Sphere;
            p.shape.radius = 2f;
            p.startSpeed = FloatRange.Constant(1f);
        });

        // Neither system is stepped, so the positions read below are the launch points and the
        // velocities the launch velocities.
        cone.Emit(300);
        sphere.Emit(300);

        var widest = 0f;
        foreach (var p in cone.Particles)
        {
            // Cone particles start on a flat disc of the given radius at Z = 0 and only their
            // directions spread.
            Assert.Equal(0f, p.Position.Z, 5);
            Assert.True(new Vector2(p.Position.X, p.Position.Y).Length() <= 0.5f + 1e-5f);
            // The Z part of a unit vector is the cosine of its angle to forward. The clamp is
            // needed because rounding can push it slightly past 1, where Acos returns NaN.
            var angle = MathF.Acos(Math.Clamp(Vector3.Normalize(p.Velocity).Z, -1f, 1f)) * 180f / MathF.PI;
            Assert.True(angle <= 30f + 1e-3f, $"angle {angle}");
            widest = MathF.Max(widest, angle);
        }

        // The upper limit alone would also accept a cone that fires everything straight ahead.
        Assert.True(widest > 25f, "the cone is used out to its rim");
        foreach (var p in sphere.Particles)
        {
            Assert.True(p.Position.Length() <= 2f + 1e-5f);
            Assert.Equal(1f, p.Velocity.Length(), 4);
            // For unit vectors a dot product above 0.999 means less than about 2.6 degrees between
            // the direction of flight and the line from the centre.
            Assert.True(Vector3.Dot(Vector3.Normalize(p.Position), p.Velocity) > 0.999f);
        }

    }

    [Fact]
    public void ColourAndSizeFollowTheirOverLifetimeSettings()
    {
        var host = TestHost.Create();
        var ps = MakeSystem(p =>
        {
            p.emission.bursts = Bursts("0:1");
            p.startLifetime = FloatRange.Constant(1f);
            p.startSize = FloatRange.Constant(2f);
            p.startColor = ColorRange.Constant(new Color(1f, 0.5f, 1f, 1f));
            // Alpha has a key in the middle, so it holds at 1 for the first half of the life and
            // fades only in the second.
            p.colourOverLifetime = new Gradient(
                [new GradientColorKey(0f, Color.White), new GradientColorKey(1f, new Color(0f, 1f, 0f))],
                [new GradientAlphaKey(0f, 1f), new GradientAlphaKey(0.5f, 1f), new GradientAlphaKey(1f, 0f)]);
            p.sizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0f);
        });

        host.StepFrames(45);

        var particle = ps.Particles[0];
        Assert.Equal(0.75f, particle.NormalizedAge, 3);
        // After 45 of 60 frames the gradient's red is 0.25 and its green 1. Multiplied by the
        // start colour this gives 1 * 0.25 for red and 0.5 * 1 for green; alpha is halfway between
        // its keys at 0.5 and 1, so 0.5.
        Assert.Equal(0.25f, particle.Color.R, 3);
        Assert.Equal(0.5f, particle.Color.G, 3);
        Assert.Equal(0.25f, particle.Color.B, 3);
        Assert.Equal(0.5f, particle.Color.A, 3);
        // The curve is at 0.25 here and multiplies the start size of 2. StartSize keeps the drawn
        // value, so the curve is not applied on top of its own result.
        Assert.Equal(0.5f, particle.Size, 3);
        Assert.Equal(2f, particle.StartSize);
    }

    [Fact]
    public void TheObjectsScaleScalesTheShapeAndTheSizeOfDrawnParticles()
    {
        TestHost.Create();
        var ps = MakeSystem(p =>
        {
            p.playOnAwake = false;
            p.shape.kind = ParticleShapeKind.Sphere;
            p.shape.radius = 1f;
        });
        ps.Transform.LocalScale = new Vector3(3f, 3f, 3f);

        ps.Emit(50);

        var local = ps.Particles.ToArray();
        var world = ps.GetWorldParticles().ToArray();
        for (var i = 0; i < local.Length; i++)
        {
            // Pairing by index relies on both lists holding the particles in the same order.
            Assert.Equal(3f * local[i].Size, world[i].Size, 4);
            Assert.Equal(3f * local[i].Position.Length(), world[i].Position.Length(), 3);
        }

        // An unscaled sphere of radius 1 could not place a particle this far out, so the shape
        // itself must have grown.
        Assert.Contains(world, p => p.Position.Length() > 1.5f);
    }
}
