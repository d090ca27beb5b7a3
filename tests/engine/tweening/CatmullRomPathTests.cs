/*
 * Checks CatmullRomPath, a smooth curve through a start point and a list of waypoints.
 * SegmentPoint gives the raw curve of one segment, while Evaluate takes a fraction of the whole
 * length and must move at an even speed. The tests compare the two, rebuild the length from raw
 * samples, and walk the path in equal steps to measure how far each one moves.
 */
using System.Numerics;
using Skyrail.Engine.Tweening;
using Xunit;

namespace Skyrail.Tests.Engine.Tweening;

public class CatmullRomPathTests
{
    /// <summary>
    /// The start is given separately from the waypoints, so n waypoints make n segments: segment 0
    /// runs from the start to the first waypoint.
    /// </summary>
    private static CatmullRomPath Build(Vector3 start, params Vector3[] waypoints)
    {
        var path = new CatmullRomPath();
        path.SetWaypoints(waypoints);
        path.Build(start);
        return path;
    }

    [Fact]
    public void PassesThroughItsPointsAndEndsOnTheLast()
    {
        var path = Build(Vector3.Zero, new Vector3(5f, 5f, 0f), new Vector3(10f, 0f, 0f));
        Assert.Equal(Vector3.Zero, path.Evaluate(0f));
        Assert.Equal(new Vector3(10f, 0f, 0f), path.Evaluate(1f));
        // The arc is symmetric, so its middle is the middle point.
        Assert.True(Vector3.Distance(new Vector3(5f, 5f, 0f), path.Evaluate(0.5f)) < 0.02f);
        // SegmentPoint hits the waypoint directly and gets a tight tolerance. Evaluate above finds
        // it through the measured length, so it is allowed 0.02.
        Assert.True(Vector3.Distance(new Vector3(5f, 5f, 0f), path.SegmentPoint(1, 0f)) < 1e-5f);
    }

    [Fact]
    public void LengthIsMeasuredWithTwentyFiveSamplesPerSegment()
    {
        var path = Build(Vector3.Zero, new Vector3(2f, 6f, 1f), new Vector3(9f, 0f, -3f));
        var expected = 0f;
        var previous = Vector3.Zero;
        for (var s = 0; s < 2; s++)
        {
            // Counting from 1 avoids a repeated point, since previous already holds the start of
            // the segment. Two segments of 25 samples give 50 chords.
            for (var j = 1; j <= 25; j++)
            {
                var p = path.SegmentPoint(s, j / 25f);
                expected += Vector3.Distance(previous, p);
                previous = p;
            }
        }

        Assert.Equal(expected, path.Length, 4);
        // And 25 chords are close to the true arc (a fine polyline).
        var fine = 0f;
        previous = Vector3.Zero;
        for (var s = 0; s < 2; s++)
        {
            for (var j = 1; j <= 2000; j++)
            {
                var p = path.SegmentPoint(s, j / 2000f);
                fine += Vector3.Distance(previous, p);
                previous = p;
            }
        }

        // The 25 samples are among the 2000 fine ones (every 80th), and a straight chord is never
        // longer than the polyline it skips, so the fine length is the upper bound.
        Assert.InRange(path.Length, fine * 0.995f, fine);
    }

    [Fact]
    public void ProgressIsWalkedAtConstantSpeed()
    {
        // A sharp, uneven path: the raw parameter runs fast on the long leg and slow on the short one.
        var path = Build(Vector3.Zero, new Vector3(1f, 0f, 0f), new Vector3(1f, 8f, 0f));
        var step = path.Length / 40f;
        var previous = path.Evaluate(0f);
        for (var i = 1; i <= 40; i++)
        {
            var p = path.Evaluate(i / 40f);
            // The distance is measured straight across, so a step around the bend comes out
            // shorter than the path it covers. The range is therefore wider below than above.
            Assert.InRange(Vector3.Distance(previous, p), step * 0.9f, step * 1.02f);
            previous = p;
        }
    }

    /// <summary>
    /// In each array the first point is the start and the rest are the waypoints; the test splits
    /// them that way.
    /// </summary>
    public static TheoryData<Vector3[]> Paths => new()
    {
        // A jump arc: take-off, the top, a landing lower down and further on.
        new[] { Vector3.Zero, new Vector3(0.5f, 9f, 20f), new Vector3(1f, -2f, 38f) },
        // A hairpin.
        new[] { Vector3.Zero, new Vector3(6f, 0f, 6f), new Vector3(0f, 0f, 7f), new Vector3(-1f, 0f, 0f) },
        // Uneven legs with a sharp corner.
        new[] { Vector3.Zero, new Vector3(1f, 0f, 0f), new Vector3(1f, 8f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void TheSpeedIsEvenAtEveryStepNotOnlyOnAverage(Vector3[] points)
    {
        var path = Build(points[0], points[1..]);
        // The paths have 50 or 75 length samples, so 600 steps put several inside one sample
        // interval. A speed that was right only from sample to sample would fail here.
        foreach (var steps in new[] { 97, 600 })
        {
            var step = path.Length / steps;
            var previous = path.Evaluate(0f);
            for (var i = 1; i <= steps; i++)
            {
                var p = path.Evaluate((float)i / steps);
                var moved = Vector3.Distance(previous, p);
                Assert.True(MathF.Abs(moved - step) <= step * 0.02f, $"step {i} of {steps} moved {moved / step:P1} of the mean");
                previous = p;
            }
        }
    }

    [Fact]
    public void StraightLineHasItsPlainLength()
    {
        // With a single waypoint there are no further points to shape the curve, and it must still
        // come out as a straight line, with a quarter of the progress at 2.5 of 10.
        var path = Build(Vector3.Zero, new Vector3(0f, 0f, 10f));
        Assert.Equal(10f, path.Length, 3);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 2.5f), path.Evaluate(0.25f)) < 0.02f);
    }
}
