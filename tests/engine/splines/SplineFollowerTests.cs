/*
 * Runs spline followers over simulated time and checks their speed, offset, end event, junctions
 * and behaviour without a usable path. Paths come from SplinePathTests.Path, and Follower attaches
 * a rider to one. Tests usually step the host first, so that creation and start are done before
 * SetPercent or a measurement, and then compare Percent and the object's position with the path's
 * own samples.
 */
using System.Numerics;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Splines;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Engine.Splines;

public class SplineFollowerTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this gives each one its own host before the
    /// test body builds any object.
    /// </summary>
    private readonly Skyrail.Engine.Host.Host _host = TestHost.Create();

    /// <summary>
    /// Path and speed are set after the component is added but before the first frame, so they are
    /// in place when its start step runs.
    /// </summary>
    private static SplineFollower Follower(SplinePath path, float speed)
    {
        var follower = new GameObject("Rider").AddComponent<SplineFollower>();
        follower.spline = path;
        follower.followSpeed = speed;
        return follower;
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    public void TheFollowerTravelsItsSpeedInWorldUnitsWhateverThePointSpacing(float fps)
    {
        // Dense points at the start, sparse ones later: a follower by parameter would change speed.
        var path = SplinePathTests.Path(Vector3.Zero, new Vector3(0f, 0f, 1f), new Vector3(0f, 0f, 2f), new Vector3(0f, 0f, 40f), new Vector3(0f, 0f, 100f));
        var follower = Follower(path, 12f);
        _host.StepSeconds(0.1f, 1f / fps); // creation and start
        // Percent times length is the distance along the path. Taking it after the settling time
        // keeps the start-up frames out of the measurement.
        var start = follower.Percent * path.Length;
        _host.StepSeconds(2f, 1f / fps);
        // 12 units per second for 2 s is 24 units, at either frame rate.
        Assert.Equal(24.0, follower.Percent * path.Length - start, 1);
        Assert.Equal(path.Evaluate(follower.Percent).position.Z, follower.Transform.Position.Z, 3);
    }

    [Fact]
    public void TheOffsetMovesAlongTheSamplesRightAndUpAndTheObjectTakesItsRotation()
    {
        var path = SplinePathTests.Path(Vector3.Zero, new Vector3(10f, 0f, 10f), new Vector3(20f, 0f, 30f));
        // A speed of 0 leaves the rider exactly where SetPercent puts it.
        var follower = Follower(path, 0f);
        follower.motionOffset = new Vector2(1.5f, 0.25f);
        _host.Step();
        follower.SetPercent(0.5);
        var sample = path.Evaluate(0.5);
        // No frame runs after SetPercent, so it must place the object at once. The offset's X goes
        // along the sample's right and its Y along its up.
        Assert.True(Vector3.Distance(sample.position + sample.right * 1.5f + sample.up * 0.25f, follower.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, follower.Transform.Rotation), sample.forward) > 0.9999f);
    }

    [Fact]
    public void TheEndIsReportedOnceWithTheLastPercentAndFollowingOffStopsTheObject()
    {
        var path = SplinePathTests.Path(Vector3.Zero, new Vector3(0f, 0f, 10f));
        var follower = Follower(path, 10f);
        follower.startPercent = 0.5;
        var ends = new List<double>();
        follower.EndReached += ends.Add;
        // From the middle, 5 units remain, covered in 0.5 s. The other 1.5 s are spent resting at
        // the end and must not raise the event again.
        _host.StepSeconds(2f);
        Assert.Equal(new[] { 1.0 }, ends);
        Assert.Equal(10f, follower.Transform.Position.Z, 4);

        follower.SetPercent(0.2);
        follower.follow = false;
        _host.StepSeconds(1f);
        // 0.2 of 10 units is 2, and a second with following off leaves the object there.
        Assert.Equal(2f, follower.Transform.Position.Z, 4);
        Assert.Single(ends);

        follower.follow = true;
        // The remaining 8 units take 0.8 s. Moving back from the end has made the event ready to
        // fire again, hence the second report.
        _host.StepSeconds(1f);
        Assert.Equal(2, ends.Count);
    }

    [Fact]
    public void PassingAJunctionCarriesOnAlongItsTargetButPlacingByPercentNeverTakesIt()
    {
        var road = SplinePathTests.Path(Vector3.Zero, new Vector3(0f, 0f, 20f));
        var branch = SplinePathTests.Path(new Vector3(5f, 0f, 10f), new Vector3(5f, 0f, 30f));
        var node = new GameObject("Junction").AddComponent<SplineNode>();
        node.Transform.SetParent(road.Transform);
        node.percent = 0.5;
        node.target = branch;
        node.targetPercent = 0;
        // Rebuilt only once the node hangs under the road and its fields are set.
        road.Rebuild();

        var placed = Follower(road, 0f);
        _host.Step();
        placed.SetPercent(0.8); // jumps past the node
        Assert.Same(road, placed.spline);

        var follower = Follower(road, 6f);
        // 6 units per second for 2.5 s is 15 units: 10 up to the node, then 5 along the branch
        // from z = 10, which ends near z = 15.
        _host.StepSeconds(2.5f);
        Assert.Same(branch, follower.spline);
        Assert.Equal(5f, follower.Transform.Position.X, 3);
        Assert.InRange(follower.Transform.Position.Z, 14f, 16f); // 15 units travelled, 10 of them on the road
    }

    [Fact]
    public void NothingMovesOnASplineOfNoLengthOrNoSpline()
    {
        // A single point gives a path of zero length. The rider is still placed on that point,
        // while the one without a spline stays at the origin.
        var follower = Follower(SplinePathTests.Path(new Vector3(1f, 2f, 3f)), 5f);
        var loose = new GameObject("Loose").AddComponent<SplineFollower>();
        _host.StepFrames(10);
        Assert.Equal(new Vector3(1f, 2f, 3f), follower.Transform.Position);
        Assert.Equal(Vector3.Zero, loose.Transform.Position);
    }
}
