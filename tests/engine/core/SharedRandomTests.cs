/*
 * Checks that SharedRandom repeats for a seed, stays within its bounds and spreads its results
 * evenly. The generator is static state shared by the tests, so those that depend on the sequence
 * seed it before drawing. The checks of evenness draw many samples and count how many fall in a
 * region whose share is known. With a fixed seed those counts come out the same on each run, so
 * the tolerances don't cause chance failures.
 */
using System.Numerics;
using Skyrail.Engine.Core;
using Xunit;

namespace Skyrail.Tests.Engine.Core;

public class SharedRandomTests
{
    /// <summary>
    /// Large enough for narrow limits: a region with a quarter share expects 5000 hits with a
    /// standard deviation of about 61, far inside the 7 percent allowed.
    /// </summary>
    private const int Draws = 20000;

    /// <summary>
    /// Mixing the kinds of draw on one sequence also shows a kind that takes its numbers from
    /// outside the seeded state, since the two lists would then differ.
    /// </summary>
    private static List<float> MixedDraws()
    {
        var values = new List<float>();
        for (var i = 0; i < 50; i++)
        {
            values.Add(SharedRandom.Range(-100, 100));
            values.Add(SharedRandom.Range(-1f, 3f));
            values.Add(SharedRandom.Value);
            values.Add(SharedRandom.InsideUnitSphere.X);
            values.Add(SharedRandom.InsideUnitCircle.Y);
            values.Add(SharedRandom.OnUnitSphere.Z);
            values.Add(SharedRandom.Rotation.W);
        }

        return values;
    }

    [Fact]
    public void A_seeded_run_repeats_exactly_and_another_seed_differs()
    {
        SharedRandom.Seed(1234);
        var first = MixedDraws();
        SharedRandom.Seed(1234);
        var again = MixedDraws();
        SharedRandom.Seed(1235);
        var other = MixedDraws();

        Assert.Equal(first, again);
        Assert.NotEqual(first, other);

        // Reset must lead to the same sequence as seeding with DefaultSeed.
        SharedRandom.Reset();
        var afterReset = MixedDraws();
        SharedRandom.Seed(SharedRandom.DefaultSeed);
        Assert.Equal(afterReset, MixedDraws());
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 1)]
    [InlineData(7, 8)]
    public void Integers_cover_the_range_with_the_maximum_excluded(int min, int max)
    {
        SharedRandom.Seed(5);
        var counts = new int[max - min];
        for (var i = 0; i < Draws; i++)
        {
            var v = SharedRandom.Range(min, max);
            Assert.InRange(v, min, max - 1);
            counts[v - min]++;
        }

        var expected = Draws / counts.Length;
        // With three values, 20000 draws give 6666 expected for each, so a count from 6000 to 7332
        // passes. The range from 7 to 8 holds a single value, which takes all the draws.
        Assert.All(counts, c => Assert.InRange(c, expected * 0.9, expected * 1.1));
    }

    /// <summary>
    /// A reversed range counts as empty, so (5, 2) gives the first argument, 5, and not the smaller
    /// one.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    public void An_empty_integer_range_gives_its_minimum(int min, int max) => Assert.Equal(min, SharedRandom.Range(min, max));

    [Fact]
    public void The_widest_integer_range_neither_overflows_nor_reaches_the_maximum()
    {
        SharedRandom.Seed(9);
        var negative = 0;
        for (var i = 0; i < Draws; i++)
        {
            // The width of this range doesn't fit in an int, so a plain subtraction would wrap
            // around. About half the values must be negative, which a wrapped width would upset.
            var v = SharedRandom.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
            if (v < 0)
            {
                negative++;
            }
        }

        Assert.InRange(negative, Draws * 0.45, Draws * 0.55);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-3.5f)]
    [InlineData(1000f)]
    public void Floats_over_a_tiny_range_reach_both_ends(float min)
    {
        // The next float up leaves no value between the two ends, so a draw must be one or the
        // other. Unlike the integer range, the maximum is included.
        var max = MathF.BitIncrement(min);
        SharedRandom.Seed(3);
        var seenMin = false;
        var seenMax = false;
        for (var i = 0; i < 1000; i++)
        {
            var v = SharedRandom.Range(min, max);
            Assert.True(v == min || v == max, $"{v} lies outside [{min}, {max}]");
            seenMin |= v == min;
            seenMax |= v == max;
        }

        Assert.True(seenMin && seenMax);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2f, 6f)]
    [InlineData(4f, 4f)]
    [InlineData(5f, 2f)]
    [InlineData(-3e38f, 3e38f)] // the difference overflows a float
    [InlineData(float.MaxValue, float.MinValue)]
    public void Floats_stay_within_their_bounds_and_spread_evenly(float a, float b)
    {
        SharedRandom.Seed(11);
        // Some cases give the larger bound first, so the bounds are put in order before checking.
        var lo = MathF.Min(a, b);
        var hi = MathF.Max(a, b);
        var lowerHalf = 0;
        for (var i = 0; i < Draws; i++)
        {
            var v = SharedRandom.Range(a, b);
            Assert.InRange(v, lo, hi);
            // The sum of the two extreme bounds is zero, so this midpoint stays finite even where
            // their difference overflows.
            if (v < (lo + hi) / 2f)
            {
                lowerHalf++;
            }
        }

        // With equal bounds nothing lies below the midpoint, so there is no spread to check.
        if (lo < hi)
        {
            Assert.InRange(lowerHalf, Draws * 0.47, Draws * 0.53);
        }
    }

    [Fact]
    public void Points_in_the_ball_and_the_disc_are_inside_and_uniform()
    {
        SharedRandom.Seed(21);
        int ballCore = 0, discCore = 0;
        var ballSum = Vector3.Zero;
        for (var i = 0; i < Draws; i++)
        {
            var p = SharedRandom.InsideUnitSphere;
            var q = SharedRandom.InsideUnitCircle;
            Assert.True(p.Length() <= 1f + 1e-6f, $"{p} is outside the ball");
            Assert.True(q.Length() <= 1f + 1e-6f, $"{q} is outside the disc");
            ballSum += p;
            // Uniform in volume: an eighth of the ball lies within radius 0.5; a quarter of the disc does.
            ballCore += p.Length() < 0.5f ? 1 : 0;
            discCore += q.Length() < 0.5f ? 1 : 0;
        }

        Assert.InRange(ballCore, Draws / 8 * 0.9, Draws / 8 * 1.1);
        Assert.InRange(discCore, Draws / 4 * 0.93, Draws / 4 * 1.07);
        // The counts by radius can't see a lean to one side, but the mean of the points would move
        // away from the centre.
        Assert.True((ballSum / Draws).Length() < 0.02f);
    }

    [Fact]
    public void Directions_on_the_sphere_have_length_one_and_spread_evenly()
    {
        SharedRandom.Seed(22);
        var cap = 0;
        var sum = Vector3.Zero;
        for (var i = 0; i < Draws; i++)
        {
            var d = SharedRandom.OnUnitSphere;
            Assert.Equal(1f, d.Length(), 4);
            sum += d;
            // A cap above height 0.5 covers a quarter of the sphere.
            cap += d.Y > 0.5f ? 1 : 0;
        }

        Assert.InRange(cap, Draws / 4 * 0.93, Draws / 4 * 1.07);
        Assert.True((sum / Draws).Length() < 0.02f);
    }

    [Fact]
    public void Rotations_are_normalised_and_turn_a_direction_uniformly()
    {
        SharedRandom.Seed(23);
        var cap = 0;
        var sum = Vector3.Zero;
        for (var i = 0; i < Draws; i++)
        {
            var q = SharedRandom.Rotation;
            Assert.Equal(1f, q.Length(), 5);
            var forward = Vector3.Transform(Vector3.UnitZ, q);
            sum += forward;
            // By symmetry, a cap of this height covers (1 - 0.5) / 2 = a quarter of the sphere
            // around any axis, so X serves as well as Y.
            cap += forward.X > 0.5f ? 1 : 0;
        }

        Assert.InRange(cap, Draws / 4 * 0.93, Draws / 4 * 1.07);
        Assert.True((sum / Draws).Length() < 0.02f);
    }
}
