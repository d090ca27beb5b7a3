/*
 * Checks the curve that SplinePath builds from its points: it passes through them smoothly,
 * percent is proportional to distance, Project finds the nearest place, and samples carry an
 * upright or rolled frame. Path builds the splines, here and for the follower tests. The Curves
 * and Degenerate tables feed the theories, and the name in each row goes into the failure
 * messages. Project is judged against Nearest, an independent search over evaluated points.
 */
using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Splines;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Engine.Splines;

public class SplinePathTests
{
    public SplinePathTests() => TestHost.Create();

    /// <summary>
    /// The object is left at the origin without rotation, so the local points given here are also
    /// world points until a test moves it.
    /// </summary>
    internal static SplinePath Path(params Vector3[] points)
    {
        var path = new GameObject("Spline").AddComponent<SplinePath>();
        path.SetPoints(points);
        return path;
    }

    /// <summary>
    /// Shapes chosen to strain different things: uneven gaps for the distance mapping, close passes
    /// and sharp bends for projection and tangents.
    /// </summary>
    public static TheoryData<string, Vector3[]> Curves => new()
    {
        { "road with uneven spacing", new[] { Vector3.Zero, new Vector3(0f, 0f, 2f), new Vector3(1f, 0f, 30f), new Vector3(6f, 0f, 33f), new Vector3(20f, 1f, 60f) } },
        { "hairpin passing near itself", new[] { Vector3.Zero, new Vector3(0f, 0f, 20f), new Vector3(3f, 0f, 23f), new Vector3(6f, 0f, 20f), new Vector3(6f, 0f, 0f) } },
        { "tight zigzag", new[] { Vector3.Zero, new Vector3(2f, 0f, 1f), new Vector3(0f, 0f, 2f), new Vector3(2f, 0f, 3f), new Vector3(0f, 0f, 4f) } },
        { "ramp rising to its lip", new[] { Vector3.Zero, new Vector3(0f, 0.5f, 6f), new Vector3(0f, 2.5f, 11f), new Vector3(0f, 4f, 13f) } },
    };

    // The nearest point by brute force over a dense walk of the curve.
    private static (Vector3 Point, float Distance) Nearest(SplinePath path, Vector3 point)
    {
        // Starting at infinity makes the first sample win, so the result is a real point of the
        // curve.
        var best = (Point: Vector3.Zero, Distance: float.PositiveInfinity);
        // The upper bound is included, so both ends of the curve are tried.
        for (var i = 0; i <= 20000; i++)
        {
            var p = path.Evaluate(i / 20000.0).position;
            var d = Vector3.Distance(p, point);
            if (d < best.Distance)
            {
                best = (p, d);
            }
        }

        return best;
    }

    [Theory]
    [MemberData(nameof(Curves))]
    public void TheCurvePassesThroughItsPointsWithContinuousTangents(string name, Vector3[] points)
    {
        var path = Path(points);
        foreach (var point in points)
        {
            var at = path.Project(point);
            Assert.True(Vector3.Distance(at.position, point) < 1e-3f, $"{name}: {point} is {Vector3.Distance(at.position, point)} off the curve");
            // The two ends are left out, because the comparison needs curve on both sides of the
            // point.
            if (at.percent is > 1e-3 and < 1 - 1e-3)
            {
                // Forward is taken a hair before and after the point. A corner there would make
                // the two directions differ and pull the dot product down from 1.
                var before = path.Evaluate(at.percent - 1e-5).forward;
                var after = path.Evaluate(at.percent + 1e-5).forward;
                Assert.True(Vector3.Dot(before, after) > 0.9999f, $"{name}: the tangent turns sharply at {point}");
            }
        }

        Assert.Equal(points[0], path.Evaluate(0).position);
        Assert.True(Vector3.Distance(points[^1], path.Evaluate(1).position) < 1e-4f);
    }

    [Theory]
    [MemberData(nameof(Curves))]
    public void EqualStepsOfPercentAreEqualStepsOfDistance(string name, Vector3[] points)
    {
        var path = Path(points);
        const int steps = 500;
        // The length each step should cover if percent is proportional to distance.
        var step = path.Length / steps;
        var previous = path.Evaluate(0).position;
        for (var i = 1; i <= steps; i++)
        {
            var p = path.Evaluate((double)i / steps).position;
            var moved = Vector3.Distance(previous, p);
            // Allows 1 % around the mean, as the straight line between two samples is slightly
            // shorter than the curve between them.
            Assert.True(Math.Abs(moved - step) < step * 0.01, $"{name}: step {i} moved {moved / step:P2} of the mean");
            previous = p;
        }

        // Percent to distance and back must return the same value to 12 decimals.
        Assert.Equal(0.25, path.DistanceToPercent(path.PercentToDistance(0.25)), 12);
        // A percent above 1 is held at the end, so 1.5 gives the full length.
        Assert.Equal(path.Length, path.PercentToDistance(1.5));
    }

    [Theory]
    [MemberData(nameof(Curves))]
    public void ProjectionFindsTheNearestPointOfTheWholeCurve(string name, Vector3[] points)
    {
        var path = Path(points);
        // A fixed seed makes the probes the same in each run, so a failure can be repeated.
        SharedRandom.Seed(5);
        for (var i = 0; i < 25; i++)
        {
            var probe = path.Evaluate(SharedRandom.Range(0f, 1f)).position + SharedRandom.InsideUnitSphere * 4f;
            var projected = path.Project(probe);
            var nearest = Nearest(path, probe);
            var distance = Vector3.Distance(projected.position, probe);
            // Tested on one side only: the brute-force walk sees separate samples, so a good
            // projection may be nearer than its answer, and the slack covers small errors the
            // other way.
            Assert.True(distance <= nearest.Distance + 2e-3f, $"{name}: {probe} projected {distance} away, nearest is {nearest.Distance}");
            // The sample's percent is where it lies.
            Assert.True(Vector3.Distance(path.Evaluate(projected.percent).position, projected.position) < 2e-3f, $"{name}: the percent of the projection is off");
        }
    }

    [Fact]
    public void AStraightLineHasItsLengthAndAFrameOfWorldUp()
    {
        var path = Path(Vector3.Zero, new Vector3(0f, 0f, 10f), new Vector3(0f, 0f, 25f));
        Assert.Equal(25.0, path.Length, 4);
        // The middle point lies at 10 of 25 units, which is percent 0.4 although it is the second
        // of three points.
        var mid = path.Evaluate(0.4);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 10f), mid.position) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitZ, mid.forward) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.UnitY, mid.up) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.UnitX, mid.right) < 1e-5f);
        Assert.True(Rotations.Angle(Quaternion.Identity, mid.rotation) < 0.01f);
    }

    [Fact]
    public void PointsAreLocalToTheObjectAndRollTurnsTheUpAboutTheTangent()
    {
        var path = Path(Vector3.Zero, new Vector3(0f, 0f, 10f));
        path.Transform.Position = new Vector3(5f, 1f, 0f);
        path.Transform.Rotation = Rotations.FromEuler(0f, 90f, 0f);
        // Called after the object has moved and turned, so that the samples evaluated next use its
        // new placement.
        path.Rebuild();
        var end = path.Evaluate(1);
        // The local end (0, 0, 10) turns to (10, 0, 0) under yaw 90, and the object's position
        // brings it to (15, 1, 0).
        Assert.True(Vector3.Distance(new Vector3(15f, 1f, 0f), end.position) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitX, end.forward) < 1e-5f);

        path.SetPoints([new SplinePoint(Vector3.Zero, 90f), new SplinePoint(new Vector3(0f, 0f, 10f), 90f)]);
        var rolled = path.Evaluate(0.5);
        // A roll of 90 degrees lays the up vector flat, so its height must vanish whichever way it
        // turned.
        Assert.True(MathF.Abs(rolled.up.Y) < 1e-4f, $"up {rolled.up} after a quarter roll");
        Assert.True(MathF.Abs(Vector3.Dot(rolled.up, rolled.forward)) < 1e-5f);
        // The order matters: up × forward gives right, as Y × Z gives X. Swapping the two would
        // give left.
        Assert.True(Vector3.Distance(Vector3.Cross(rolled.up, rolled.forward), rolled.right) < 1e-4f);

        // A half roll between the points: the frame turns gradually.
        path.SetPoints([new SplinePoint(Vector3.Zero, 0f), new SplinePoint(new Vector3(0f, 0f, 10f), 90f)]);
        // Midway between 0 and 90 degrees the roll is about 45, and the cosine of 45 degrees is
        // 0.71. A sudden switch would give 1 or 0.
        Assert.InRange(path.Evaluate(0.5).up.Y, 0.6f, 0.8f);
    }

    /// <summary>
    /// Inputs with no usable direction or length, in whole or between two neighbouring points,
    /// where a division by length could yield NaN.
    /// </summary>
    public static TheoryData<string, Vector3[]> Degenerate => new()
    {
        { "no points", Array.Empty<Vector3>() },
        { "one point", new[] { new Vector3(1f, 2f, 3f) } },
        { "two points in one place", new[] { new Vector3(1f, 2f, 3f), new Vector3(1f, 2f, 3f) } },
        { "a repeated point inside", new[] { Vector3.Zero, new Vector3(0f, 0f, 5f), new Vector3(0f, 0f, 5f), new Vector3(0f, 0f, 10f) } },
    };

    [Theory]
    [MemberData(nameof(Degenerate))]
    public void DegenerateSplinesGiveFiniteSamples(string name, Vector3[] points)
    {
        var path = Path(points);
        // NaN and values outside 0 to 1 are included, since the sample's percent must come back
        // within that range for them too.
        foreach (var percent in new[] { double.NaN, -1, 0, 0.3, 0.5, 1, 2 })
        {
            var sample = path.Evaluate(percent);
            // One sum checks all three coordinates, because a NaN or an infinity in any of them
            // makes the sum non-finite.
            Assert.True(float.IsFinite(sample.position.X + sample.position.Y + sample.position.Z), $"{name} at {percent}");
            // The length must be 1, which also catches a NaN in X, Y or Z, as the comparison is
            // then false.
            Assert.True(float.IsFinite(sample.rotation.W) && Math.Abs(sample.rotation.Length() - 1f) < 1e-4f, $"{name} at {percent}: rotation {sample.rotation}");
            Assert.InRange(sample.percent, 0, 1);
        }

        var projected = path.Project(new Vector3(3f, 3f, 3f));
        Assert.True(float.IsFinite(projected.position.X) && double.IsFinite(projected.percent), name);
        // Fails on NaN as well as on a negative length.
        Assert.True(path.Length >= 0);
    }
}
