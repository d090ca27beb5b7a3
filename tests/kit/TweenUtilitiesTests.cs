/*
 * Checks the timed callbacks of TweenUtilities by stepping a test host in frames of 0.05 s and
 * recording Time.FrameCount inside the callbacks. Each test creates its own host first, then sets
 * the time scale if it needs one, starts the wait and steps past its end.
 */
using OvrinTemplate.Utilities;
using Skyrail.Engine.Core;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Kit;

public class TweenUtilitiesTests
{
    private const float Frame = 0.05f;

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(true, 0.1f)]
    [InlineData(false, 1f)]
    [InlineData(false, 0.5f)]
    public void TweenLoopWaitHandlesElementIAfterIPlusOneDelays(bool ignoreTimescale, float timeScale)
    {
        var host = TestHost.Create();
        Time.TimeScale = timeScale;
        var list = new List<string> { "a", "b", "c" };
        var calls = new List<(string Element, int Index, bool IsLast, int Frame)>();

        TweenUtilities.TweenLoopWait(list, 0.2f, (e, i, last) => calls.Add((e, i, last, Time.FrameCount)), ignoreTimescale);
        // Changed after the call but before the element is due. The callback receives the new
        // value, so elements are read at their turn.
        list[2] = "changed";
        // The slowest case needs 3 * 8 = 24 frames, so the rest would expose surplus calls.
        host.StepFrames(200, Frame);

        // 0.2 s is 4 frames of real time, or 4 / scale frames of scaled time.
        var framesPerDelay = (int)MathF.Round(0.2f / Frame / (ignoreTimescale ? 1f : timeScale));
        Assert.Equal(
            new[] { ("a", 0, false, framesPerDelay), ("b", 1, false, 2 * framesPerDelay), ("changed", 2, true, 3 * framesPerDelay) },
            calls);
    }

    [Fact]
    public void TweenLoopWaitOnAnEmptyListDoesNothing()
    {
        var host = TestHost.Create();
        var calls = 0;
        TweenUtilities.TweenLoopWait(new List<int>(), 0.2f, (_, _, _) => calls++);
        host.StepFrames(20, Frame);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void CallbackWhileWaitUpdatesEveryFrameAndCompletesInRealTime()
    {
        var host = TestHost.Create();
        // With scaled time standing still, only real time can end the wait.
        Time.TimeScale = 0f;
        var updates = 0;
        var completedAt = -1;
        var wait = TweenUtilities.CallbackWhileWait(0.5f, () => updates++, () => completedAt = Time.FrameCount);

        host.StepFrames(9, Frame);
        Assert.Equal(9, updates);
        Assert.Equal(-1, completedAt);
        host.StepFrames(5, Frame);
        // 0.5 s is ten frames. The completing frame also counts as an update, and the four frames
        // after it add none.
        Assert.Equal(10, completedAt);
        Assert.Equal(10, updates);
        Assert.False(wait.IsActive());
    }
}
