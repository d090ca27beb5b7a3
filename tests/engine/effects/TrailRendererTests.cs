/*
 * Checks which points a trail stores, when it drops them and how it blends width and colour along
 * its length. Tests move the object first and then step the host, because the trail samples the
 * position during the step. A new point needs enough distance from the last stored one; points
 * leave when they grow older than the trail time or when the ring is full. GetPoints returns them
 * from oldest to newest, and the head is the object's current position while the trail is
 * emitting.
 */
using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Effects;
using Skyrail.Tests.Support;
using Xunit;
using static Skyrail.Tests.Engine.Effects.EffectsFixture;

namespace Skyrail.Tests.Engine.Effects;

public class TrailRendererTests
{
    [Theory]
    // step per frame, minVertexDistance, frames, expected stored points
    [InlineData(0.25f, 1f, 40, 10)]
    [InlineData(0.25f, 0.25f, 40, 40)]
    [InlineData(0.25f, 0.6f, 40, 14)]
    [InlineData(0f, 0.1f, 40, 1)]
    public void APointIsStoredOnlyOnceTheObjectHasMovedTheMinimumDistance(float step, float minDistance, int frames, int expected)
    {
        var host = TestHost.Create();
        var trail = MakeTrail(t =>
        {
            t.minVertexDistance = minDistance;
            // Long enough that no point ages out, so the count depends on distance alone.
            t.time = 100f;
        });

        for (var i = 0; i < frames; i++)
        {
            // Distance is measured from the last stored point, not from the last frame. With steps
            // of 0.25 and a minimum of 0.6, every third frame qualifies at 0.75, so frames 0, 3,
            // ... 39 store 14 points.
            trail.Transform.Position = new Vector3(0f, 0f, step * i);
            host.Step();
        }

        var points = trail.GetPoints().ToArray();
        Assert.Equal(expected, points.Length);
        for (var i = 1; i < points.Length; i++)
        {
            Assert.True(Vector3.Distance(points[i - 1].Position, points[i].Position) >= minDistance - 1e-5f);
            Assert.True(points[i].BirthTime > points[i - 1].BirthTime);
        }
    }

    [Theory]
    [InlineData(false, 1f, 60)]
    [InlineData(false, 0.1f, 600)]
    [InlineData(true, 0.1f, 60)]
    public void PointsAgeOutAfterTheTrailTimeOnItsClock(bool unscaled, float timeScale, int framesToVanish)
    {
        var host = TestHost.Create();
        var trail = MakeTrail(t =>
        {
            t.time = 1f;
            t.minVertexDistance = 0f;
            t.useUnscaledTime = unscaled;
        });
        Time.TimeScale = timeScale;
        host.Step();
        Assert.Equal(1, trail.PointCount);
        // With a minimum distance of 0 each further step would store another point; switching
        // emission off leaves one point to watch.
        trail.emitting = false;
        Assert.False(trail.HasHead);

        // Checks on both sides of the expected end, with two frames of room for rounding. At a
        // time scale of 0.1 a scaled trail needs 600 frames to age by 1 s, an unscaled one 60.
        host.StepFrames(framesToVanish - 2);
        Assert.Equal(1, trail.PointCount);
        host.StepFrames(2);
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void OnlyTheNewestPointsWithinTheTrailTimeAreKept()
    {
        var host = TestHost.Create();
        var trail = MakeTrail(t =>
        {
            t.time = 0.5f;
            t.minVertexDistance = 0f;
        });

        for (var i = 0; i < 90; i++)
        {
            trail.Transform.Position = new Vector3(i, 0f, 0f);
            host.Step();
        }

        var points = trail.GetPoints().ToArray();
        // Points born within the last 0.5 s: the last 30 frames.
        Assert.Equal(30, points.Length);
        Assert.Equal(60f, points[0].Position.X);
        Assert.Equal(89f, points[^1].Position.X);
        // The oldest kept point is 29 frames old, 0.483 s, which is about 0.97 of the trail time.
        // The fraction is an age, so the newest point has 0.
        Assert.InRange(trail.AgeFraction(points[0].BirthTime), 0.9f, 1f);
        Assert.Equal(0f, trail.AgeFraction(points[^1].BirthTime));
    }

    [Fact]
    public void AFullRingDropsTheOldestPointAndKeepsTheRestInOrder()
    {
        var host = TestHost.Create();
        var trail = MakeTrail(t =>
        {
            t.maxPoints = 4;
            t.minVertexDistance = 0f;
        });

        // Eleven points pass through four slots, so the ring wraps more than once and reading must
        // start at the oldest slot to keep the order.
        for (var i = 0; i < 11; i++)
        {
            trail.Transform.Position = new Vector3(i, 0f, 0f);
            host.Step();
        }

        Assert.Equal(new[] { 7f, 8f, 9f, 10f }, trail.GetPoints().ToArray().Select(p => p.Position.X));
    }

    [Fact]
    public void ClearForgetsEveryPointAndTheTrailStartsAgainFromWhereTheObjectIs()
    {
        var host = TestHost.Create();
        var trail = MakeTrail(t => t.minVertexDistance = 0f);
        for (var i = 0; i < 5; i++)
        {
            trail.Transform.Position = new Vector3(i, 0f, 0f);
            host.Step();
        }

        trail.Clear();
        Assert.Equal(0, trail.PointCount);

        // Moved far away after Clear, so a leftover point or a remembered last position would show
        // up in the single point expected next.
        trail.Transform.Position = new Vector3(50f, 0f, 0f);
        host.Step();
        Assert.Equal(new Vector3(50f, 0f, 0f), Assert.Single(trail.GetPoints().ToArray()).Position);
        Assert.True(trail.HasHead);
        Assert.Equal(new Vector3(50f, 0f, 0f), trail.HeadPosition);
    }

    [Theory]
    [InlineData(0f, 2f, 1f, 0f)]
    [InlineData(0.5f, 1.25f, 0.5f, 0.5f)]
    [InlineData(1f, 0.5f, 0f, 1f)]
    [InlineData(3f, 0.5f, 0f, 1f)]
    public void WidthAndColourBlendFromStartToEndWithAge(float age, float width, float red, float blue)
    {
        TestHost.Create();
        var trail = MakeTrail(t =>
        {
            t.startWidth = 2f;
            t.endWidth = 0.5f;
            t.startColor = Color.Red;
            t.endColor = Color.Blue;
        });

        // The argument is a fraction of the trail's life: 0.5 gives 2 + (0.5 - 2) * 0.5 = 1.25.
        // Values above 1 are held at the end values, as the row with 3 shows.
        Assert.Equal(width, trail.EvaluateWidth(age), 5);
        var colour = trail.EvaluateColor(age);
        Assert.Equal(red, colour.R, 5);
        Assert.Equal(blue, colour.B, 5);
    }
}
