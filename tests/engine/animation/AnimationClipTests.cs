/*
 * Checks AnimationClip and its tracks on their own, without a host or an animator. Clips are built
 * through chained calls, a track is fetched with FindTrack, and its samples are compared with
 * values worked out by hand. The tests cover the interpolation modes, holding or wrapping outside
 * the keyed range, and the order of keys and events. Rotations are read back as Euler angles, so
 * the comparisons allow for rounding.
 */
using System.Numerics;
using Skyrail.Engine.Animation;
using Skyrail.Engine.Core;
using Xunit;

namespace Skyrail.Tests.Engine.Animation;

public class AnimationClipTests
{
    /// <summary>
    /// Wrapping to the half turn either side of zero makes a pitch such as 350 read as -10, so
    /// values close to zero can be compared directly.
    /// </summary>
    private static float Pitch(Quaternion q) => Rotations.Wrap180(Rotations.ToEuler(q).X);

    /// <summary>Spine pitches 0 at 0 s, 40 at 1 s, 10 at 2 s.</summary>
    private static AnimationClip ThreeKeys(bool loop = false, float length = 0f, KeyInterpolation mode = KeyInterpolation.Linear)
    {
        // The initializer runs before the chained calls, so the default mode is already set when
        // the first Rotate adds the Spine track.
        var clip = new AnimationClip("Nod", length, loop) { DefaultInterpolation = mode }
            .Rotate("Spine", 0f, 0f, 0f, 0f)
            .Rotate("Spine", 1f, 40f, 0f, 0f)
            .Rotate("Spine", 2f, 10f, 0f, 0f);
        return clip;
    }

    /// <summary>
    /// Between keys the pitch is a straight line: 0.25 s gives 40 * 0.25 = 10, and 1.5 s lies
    /// half-way from 40 to 10, which is 25.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 40f)]
    [InlineData(2f, 10f)]
    [InlineData(0.5f, 20f)]
    [InlineData(0.25f, 10f)]
    [InlineData(1.5f, 25f)]
    [InlineData(-1f, 0f)] // before the first key: held
    [InlineData(7f, 10f)] // after the last key of a clip that does not loop: held
    public void LinearSamplingHitsKeysAndInterpolatesBetweenThem(float time, float expectedPitch)
    {
        var track = ThreeKeys().FindTrack("Spine")!;
        Assert.Equal(expectedPitch, Pitch(track.SampleRotation(time)), 2);
    }

    /// <summary>
    /// Time wraps at the clip's length of 3 s, not at its last key at 2 s. Both 4 s and -2 s
    /// therefore land on 1 s, the key with 40 degrees; wrapping at 2 s would put them on the key
    /// with 0.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 5f)] // loop length 3: from the last key (10 at 2 s) back to the first (0 at 3 s)
    [InlineData(3f, 0f)]
    [InlineData(4f, 40f)] // second loop
    [InlineData(-2f, 40f)] // negative time wraps too
    public void LoopingClipWrapsAndClosesTheLoopFromLastKeyToFirst(float time, float expectedPitch)
    {
        var track = ThreeKeys(loop: true, length: 3f).FindTrack("Spine")!;
        Assert.Equal(expectedPitch, Pitch(track.SampleRotation(time)), 2);
    }

    [Fact]
    public void StepHoldsEachKeyUntilTheNext()
    {
        var track = ThreeKeys(mode: KeyInterpolation.Step).FindTrack("Spine")!;
        Assert.Equal(0f, Pitch(track.SampleRotation(0.99f)), 3);
        // A key takes over exactly at its own time, not just after it.
        Assert.Equal(40f, Pitch(track.SampleRotation(1f)), 3);
        Assert.Equal(40f, Pitch(track.SampleRotation(1.99f)), 3);
    }

    [Fact]
    public void SmoothPassesThroughTheKeysAndEasesBetweenThem()
    {
        var track = ThreeKeys(mode: KeyInterpolation.Smooth).FindTrack("Spine")!;
        Assert.Equal(40f, Pitch(track.SampleRotation(1f)), 2);
        Assert.Equal(10f, Pitch(track.SampleRotation(2f)), 2);
        // The curve carries on rising a little past the linear midpoint before turning at the peak key.
        var early = Pitch(track.SampleRotation(0.75f));
        // Linear interpolation would give exactly 30 at 0.75 s, so a value above that shows the
        // easing. The upper bound allows at most half a degree beyond the peak key of 40.
        Assert.True(early > 30f && early < 40.5f, $"smooth sample {early}");
        // Neighbouring samples differ by little: no jumps.
        var previous = Pitch(track.SampleRotation(0f));
        // The steepest linear stretch rises 40 degrees a second, or 0.4 per sample of 0.01 s. The
        // limit of 1.5 leaves room for the steeper parts of the curve and still catches a jump.
        for (var t = 0.01f; t <= 2f; t += 0.01f)
        {
            var now = Pitch(track.SampleRotation(t));
            Assert.True(MathF.Abs(now - previous) < 1.5f, $"jump at {t}: {previous} -> {now}");
            previous = now;
        }
    }

    [Fact]
    public void RotationsTakeTheShortWayRound()
    {
        // 170 to -170 degrees of yaw is a 20 degree turn through 180, not 340 through 0.
        var track = new AnimationClip("Turn").Rotate("Hips", 0f, 0f, 170f, 0f).Rotate("Hips", 1f, 0f, -170f, 0f).FindTrack("Hips")!;
        var yaw = Rotations.ToEuler(track.SampleRotation(0.5f)).Y;
        Assert.Equal(180f, yaw, 1);
    }

    [Fact]
    public void PositionsInterpolateAndKeysAtTheSameTimeReplaceEachOther()
    {
        var clip = new AnimationClip("Bob")
            .Move("Hips", 0f, 0f, 1f, 0f)
            .Move("Hips", 1f, 0f, 3f, 0f)
            .Move("Hips", 1f, 0f, 2f, 0f);
        var track = clip.FindTrack("Hips")!;
        Assert.Equal(2, track.PositionKeyCount);
        // Half-way between 1 and the replacing 2 is 1.5; had the earlier key with 3 stayed in
        // force, this would be 2.
        Assert.Equal(1.5f, track.SamplePosition(0.5f).Y, 4);
        Assert.False(track.HasRotation);
    }

    [Fact]
    public void KeysAddedOutOfOrderAreSortedAndTheLengthFollowsTheLastKey()
    {
        var clip = new AnimationClip("Late")
            .Rotate("Spine", 2f, 20f, 0f, 0f)
            .Rotate("Spine", 0f, 0f, 0f, 0f)
            .Rotate("Spine", 1f, 10f, 0f, 0f);
        var track = clip.FindTrack("Spine")!;
        Assert.Equal([0f, 1f, 2f], [track.GetRotationKeyTime(0), track.GetRotationKeyTime(1), track.GetRotationKeyTime(2)]);
        // The length is the latest key time, although the key added last lies at 1 s.
        Assert.Equal(2f, clip.Length);
        Assert.Equal(15f, Pitch(track.SampleRotation(1.5f)), 2);
    }

    /// <summary>
    /// Calls after At take no time of their own and write at the time given to At. The later group
    /// here has the earlier time, so the events must come out sorted. Arm is keyed in both groups
    /// yet has one track, and the given length of 1 s stands although the last key is at 0.5 s.
    /// </summary>
    [Fact]
    public void KeyGroupsAndEventsAreWrittenAtTheirTimeInOrder()
    {
        AnimationClip clip = new AnimationClip("Wave", 1f, loop: true)
            .At(0.5f).Rotate("Arm", 0f, 0f, 90f).Move("Hand", 0f, 0.1f, 0f).Event("Step", 2)
            .At(0.1f).Event("Step", 1).Rotate("Arm", 0f, 0f, 10f);
        Assert.Equal(2, clip.Tracks.Count);
        Assert.Equal([0.1f, 0.5f], [clip.Events[0].time, clip.Events[1].time]);
        Assert.Equal(1, clip.Events[0].intParameter);
        Assert.Same(clip, clip.Events[1].Clip);
        Assert.Equal(1f, clip.Length);
    }

    /// <summary>
    /// Code that passes a bad time gets an exception at once, whereas the loader logs a negative
    /// time found in a file. NaN needs its own row because every ordering comparison with it is
    /// false, so a plain check for less than zero lets it through.
    /// </summary>
    [Theory]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void BadKeyTimesAreProgrammerErrors(float time)
    {
        var clip = new AnimationClip("Bad");
        Assert.ThrowsAny<ArgumentException>(() => clip.Rotate("Spine", time, Vector3.Zero));
        Assert.ThrowsAny<ArgumentException>(() => clip.Event(time, "Hit"));
    }
}
