/*
 * Checks how many particles a system emits, when each one is born, and which settings hold
 * emission back. Each test creates a fresh TestHost before it builds a system through MakeSystem,
 * advances time with Step or StepFrames, and then reads ParticleCount or Particles. Steps given no
 * length last 1/60 s, and the expected counts depend on that.
 */
using Skyrail.Engine.Core;
using Skyrail.Engine.Effects;
using Skyrail.Tests.Support;
using Xunit;
using static Skyrail.Tests.Engine.Effects.EffectsFixture;

namespace Skyrail.Tests.Engine.Effects;

public class ParticleEmissionTests
{
    [Theory]
    // rate, bursts, duration, looping, maxParticles, seconds, frame, expected
    [InlineData(10f, "", 100f, true, 1000, 1f, 1f / 60f, 10)]
    [InlineData(10f, "", 100f, true, 1000, 0.5f, 1f / 60f, 5)]
    [InlineData(30f, "", 100f, true, 1000, 1f, 1f / 30f, 30)]
    [InlineData(7.5f, "", 100f, true, 1000, 2f, 1f / 144f, 15)]
    [InlineData(0f, "0:5,0.5:3", 100f, true, 1000, 1f, 1f / 60f, 8)]
    [InlineData(0f, "0:5,0.5:3", 100f, true, 1000, 0.4f, 1f / 60f, 5)]
    [InlineData(2f, "0:5,0.5:3", 100f, true, 1000, 1f, 1f / 60f, 10)]
    // Each cycle of a looping system fires its bursts again: cycles start at 0 and 0.5.
    [InlineData(0f, "0:4", 0.5f, true, 1000, 0.9f, 1f / 60f, 8)]
    // A system that does not loop emits for its duration only; a burst exactly at the duration still fires.
    [InlineData(10f, "", 1f, false, 1000, 3f, 1f / 60f, 10)]
    [InlineData(0f, "0.5:2", 0.5f, false, 1000, 1f, 1f / 60f, 2)]
    [InlineData(0f, "0.7:2", 0.5f, false, 1000, 1f, 1f / 60f, 0)]
    // Emission beyond the cap is dropped.
    [InlineData(100f, "0:20", 100f, true, 5, 1f, 1f / 60f, 5)]
    public void EmitsWhatTheRateAndTheBurstsAskForOverAScriptedTime(
        float rate, string bursts, float duration, bool looping, int maxParticles, float seconds, float frame, int expected)
    {
        var host = TestHost.Create();
        var ps = MakeSystem(p =>
        {
            p.emission.rateOverTime = rate;
            p.emission.bursts = Bursts(bursts);
            p.duration = duration;
            p.looping = looping;
            p.maxParticles = maxParticles;
        });

        // Rounding matters because the float quotient can land just under a whole number, and a
        // bare cast would then lose a frame. For 0.5 s at 1/60 s the result is 30 frames.
        host.StepFrames((int)MathF.Round(seconds / frame), frame);

        // ParticleCount counts live particles, so it equals the number emitted only while
        // lifetimes outlast the scripted time. The 3 s row needs the particle born at 0.1 s to be
        // alive 2.9 s later.
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void ParticlesOfOneLongFrameAreAgedFromTheirOwnEmissionTime()
    {
        var host = TestHost.Create();
        var ps = MakeSystem(p => p.emission.rateOverTime = 10f);

        // One frame of 0.3 s: particles are due at 0.1, 0.2 and 0.3 s, so they are 0.2, 0.1 and 0 s old.
        host.Step(0.3f);

        // Sorting by age keeps the checks independent of the order in which particles are stored.
        var ages = ps.Particles.ToArray().Select(p => p.Age).OrderByDescending(a => a).ToArray();
        Assert.Equal(3, ages.Length);
        Assert.Equal(0.2f, ages[0], 4);
        Assert.Equal(0.1f, ages[1], 4);
        Assert.Equal(0f, ages[2], 4);
    }

    [Fact]
    public void EmitAddsParticlesAtOnceWhetherPlayingOrNot()
    {
        var host = TestHost.Create();
        var ps = MakeSystem(p => p.playOnAwake = false);
        host.Step();
        Assert.False(ps.IsPlaying);

        ps.Emit(7);
        Assert.Equal(7, ps.ParticleCount);
        Assert.All(ps.Particles.ToArray(), p => Assert.Equal(0f, p.Age));

        host.Step();
        // The step neither starts the system nor adds to the seven, so Emit works without
        // beginning a run.
        Assert.Equal(7, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void DisabledEmissionEmitsNothingWhilePlaying()
    {
        var host = TestHost.Create();
        var ps = MakeSystem(p =>
        {
            p.emission.rateOverTime = 50f;
            p.emission.bursts = Bursts("0:10");
            // Holds back both sources at once: with emission enabled, 30 frames would give 10 from
            // the burst and 25 from the rate.
            p.emission.enabled = false;
        });

        host.StepFrames(30);

        Assert.True(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void ASeededRunEmitsTheSameParticles()
    {
        static float[] Run()
        {
            // A new host with the same seed restarts the random draws, which decide speed, size
            // and the place in the sphere.
            var host = TestHost.Create(seed: 42);
            var ps = MakeSystem(p =>
            {
                p.emission.rateOverTime = 20f;
                p.startSpeed = new FloatRange(1f, 4f);
                p.startSize = new FloatRange(0.1f, 0.5f);
                p.shape.kind = ParticleShapeKind.Sphere;
            });
            host.StepFrames(30);
            return ps.Particles.ToArray().SelectMany(p => new[] { p.Position.X, p.Position.Y, p.Position.Z, p.Size }).ToArray();
        }

        var first = Run();
        // Without this check, two runs that emitted nothing would compare as equal.
        Assert.NotEmpty(first);
        Assert.Equal(first, Run());
    }

    [Fact]
    public void ABadParticleCapIsReportedOnceAndTreatedAsOne()
    {
        var host = TestHost.Create();
        // Capture starts before the system is made, so a message logged during its creation is
        // caught too.
        using var log = Log.Capture();
        var ps = MakeSystem(p =>
        {
            p.maxParticles = 0;
            p.emission.rateOverTime = 60f;
        });

        host.StepFrames(30);

        // In 0.5 s the rate asks for 30 particles; a cap treated as one lets a single particle
        // live.
        Assert.Equal(1, ps.ParticleCount);
        Assert.Single(log.Lines, l => l.Contains("maxParticles", StringComparison.Ordinal) && l.Contains("'fx'", StringComparison.Ordinal));
    }
}
