/*
 * Checks how a tween sequence lays child tweens, intervals and callbacks on one timeline and plays
 * them through loops, easing, restart, completion and kill. Most tests build a sequence, step the
 * clock, then compare a log of "name@time" entries or a float the tweens write to. The expected
 * times show that one clock step is 0.25 seconds, so an event appears at the first step that
 * reaches it. Tweens is static, so the constructor sets up the host before a test creates any
 * tween.
 */
using Skyrail.Engine.Tweening;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Engine.Tweening;

public class TweenSequenceTests
{
    private readonly TweenClock _clock = new();
    private readonly List<string> _events = new();

    /// <summary>
    /// xUnit builds a new instance for every test case, so the clock and the event list start empty
    /// and this call runs before the test body.
    /// </summary>
    public TweenSequenceTests() => TestHost.Create();

    /// <summary>
    /// The clock is read when the returned action fires, not when it is made, so the logged time is
    /// the moment of the callback.
    /// </summary>
    private Action Note(string name) => () => _events.Add($"{name}@{_clock.Time:0.##}");

    /// <summary>
    /// The note fires at the end of the wait, so Wait("A", 1f) placed at 0 logs "A@1".
    /// </summary>
    private Tween Wait(string name, float seconds) => Tweens.DelayedCall(seconds, Note(name));

    /// <summary>
    /// Linear ease keeps expected values proportional to time: half the duration gives half the
    /// distance.
    /// </summary>
    private static Tween Linear(Func<float> get, Action<float> set, float to, float duration) =>
        Tweens.To(get, set, to, duration).SetEase(Ease.Linear);

    [Fact]
    public void AppendJoinInsertIntervalAndCallbackLayTheTimelineOut()
    {
        // A spans 0 to 1 and B joins it at 0. The interval ends at 1.5, where the callback sits. C
        // is inserted at 0.25 and ends at 0.75 without moving the end of the sequence, so D still
        // runs from 1.5 to 2.5.
        var seq = Tweens.Sequence()
            .Append(Wait("A", 1f))
            .Join(Wait("B", 0.5f))
            .AppendInterval(0.5f)
            .AppendCallback(Note("callback"))
            .Insert(0.25f, Wait("C", 0.5f))
            .Append(Wait("D", 1f))
            .OnComplete(Note("sequence"));

        Assert.Equal(2.5f, seq.Duration());
        // Twelve steps make 3 seconds, past the 2.5 second end, so a late or repeated event would
        // show up in the list.
        _clock.Run(12);
        Assert.Equal(new[] { "B@0.5", "C@0.75", "A@1", "callback@1.5", "D@2.5", "sequence@2.5" }, _events);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void ChildValuesFollowTheTimelineAndLaterChildrenStartFromWhereEarlierOnesLeft()
    {
        var value = 0f;
        // The second tween must read its start value when its turn comes. Had it read 0 while the
        // sequence was being built, it would run from 0 to 0 and the value at 1.5 would be 0
        // instead of 5.
        Tweens.Sequence()
            .Append(Linear(() => value, v => value = v, 10f, 1f))
            .Append(Linear(() => value, v => value = v, 0f, 1f));

        _clock.RunTo(0.5);
        Assert.Equal(5f, value, 4);
        _clock.RunTo(1.5);
        Assert.Equal(5f, value, 4);
        _clock.RunTo(2.0);
        Assert.Equal(0f, value);
    }

    [Fact]
    public void JoinAfterAnIntervalStartsWithTheInterval()
    {
        // Join takes the start of the last appended item, here the interval at 0.5, so B ends at
        // 0.5 + 0.25 = 0.75. Joining A instead would give 0.25.
        Tweens.Sequence().Append(Wait("A", 0.5f)).AppendInterval(1f).Join(Wait("B", 0.25f));
        _clock.Run(8);
        Assert.Equal(new[] { "A@0.5", "B@0.75" }, _events);
    }

    [Fact]
    public void ChildDelayMovesItAlongTheTimeline()
    {
        // The delay counts as part of the child's length: A takes 0.5 + 0.5 = 1 second, and B
        // follows to end at 1.25.
        var seq = Tweens.Sequence().Append(Wait("A", 0.5f).SetDelay(0.5f)).Append(Wait("B", 0.25f));
        Assert.Equal(1.25f, seq.Duration());
        _clock.Run(5);
        Assert.Equal(new[] { "A@1", "B@1.25" }, _events);
    }

    [Fact]
    public void PrependIntervalShiftsEverything()
    {
        // Prepending comes last in the chain, yet it moves what is already there: A now runs from
        // 0.5 to 1 and the callback moves from 0.5 to 1. At equal times the tween's completion
        // comes before the callback appended after it.
        Tweens.Sequence().Append(Wait("A", 0.5f)).AppendCallback(Note("cb")).PrependInterval(0.5f);
        _clock.Run(4);
        Assert.Equal(new[] { "A@1", "cb@1" }, _events);
    }

    [Fact]
    public void NestedSequencesPlayOnTheirParentsTimeline()
    {
        var inner = Tweens.Sequence()
            .Append(Wait("X", 0.5f))
            .AppendCallback(Note("inner callback"))
            .Append(Wait("Y", 0.5f))
            .OnComplete(Note("inner"));
        // The inner sequence takes 0.5 to 1.5 of the outer one, and Z joins it at 0.5 to end at
        // 0.75. At 1.5 three events coincide and must come from the inside out: the last child,
        // the inner sequence, then the outer one.
        var outer = Tweens.Sequence()
            .AppendInterval(0.5f)
            .Append(inner)
            .Join(Wait("Z", 0.25f))
            .OnComplete(Note("outer"));

        Assert.Equal(1.5f, outer.Duration());
        _clock.Run(6);
        Assert.Equal(new[] { "Z@0.75", "X@1", "inner callback@1", "Y@1.5", "inner@1.5", "outer@1.5" }, _events);
    }

    [Fact]
    public void CallbackAtTimeZeroFiresOnTheFirstUpdate()
    {
        // Building the sequence must not fire the callback, even though it sits at time 0. It
        // waits for the first update, hence 0.25 in the log.
        Tweens.Sequence().AppendCallback(Note("start")).AppendInterval(1f);
        Assert.Empty(_events);
        _clock.Run();
        Assert.Equal(new[] { "start@0.25" }, _events);
    }

    [Fact]
    public void YoyoSequencePlaysBackwardsAndItsCallbacksFireOnlyGoingForwards()
    {
        var value = 0f;
        // The three passes run forwards over 0 to 1, backwards over 1 to 2 and forwards over 2 to
        // 3. The callback sits at the end of the forward pass, so it logs at 1 and 3 and stays
        // silent when the backward pass leaves that point.
        var seq = Tweens.Sequence()
            .Append(Linear(() => value, v => value = v, 10f, 1f))
            .AppendCallback(Note("end"))
            .SetLoops(3, LoopType.Yoyo);

        _clock.RunTo(1.5);
        Assert.Equal(5f, value, 4);
        _clock.RunTo(2.0);
        Assert.Equal(0f, value, 4);
        _clock.RunTo(3.0);
        Assert.Equal(10f, value, 4);
        Assert.Equal(new[] { "end@1", "end@3" }, _events);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void RestartLoopsRewindEveryChild()
    {
        var a = 0f;
        var b = 100f;
        Tweens.Sequence()
            .Append(Linear(() => a, v => a = v, 10f, 1f))
            .Append(Linear(() => b, v => b = v, 200f, 1f))
            .AppendCallback(Note("end"))
            .SetLoops(2);

        // One pass lasts 2 seconds. At 1.75 the second child is three quarters through 100 to 200,
        // which gives 175.
        _clock.RunTo(1.75);
        Assert.Equal(175f, b, 3);
        // A quarter second into the second pass, a is at 2.5 and b must already be back at 100,
        // although its own tween does not start again until time 3.
        _clock.RunTo(2.25);
        Assert.Equal(2.5f, a, 4);
        Assert.Equal(100f, b, 4);
        _clock.RunTo(4.0);
        Assert.Equal(200f, b);
        Assert.Equal(new[] { "end@2", "end@4" }, _events);
    }

    [Fact]
    public void RestartLoopsFireTheStartCallbackAndTheChildrenAgain()
    {
        var updates = 0;
        Tweens.Sequence()
            .AppendCallback(Note("start"))
            .Append(Tweens.DelayedCall(1f, Note("child")).OnUpdate(() => updates++))
            .SetLoops(2);
        _clock.Run(8);
        // The first pass starts with the first update at 0.25, but the second starts inside the
        // update that ends the first. So "start" follows "child" at the same time, 1.
        Assert.Equal(new[] { "start@0.25", "child@1", "start@1", "child@2" }, _events);
        // Eight steps give eight child updates over the two passes: the step that wraps round at 1
        // adds no extra one.
        Assert.Equal(8, updates);
    }

    [Fact]
    public void SequenceEaseShapesItsWholeTimeline()
    {
        var value = 0f;
        // The ease bends the progress of the sequence and the linear child follows it: 0.5 squared
        // is 0.25, and a quarter of 10 is 2.5.
        Tweens.Sequence().Append(Linear(() => value, v => value = v, 10f, 1f)).SetEase(Ease.InQuad);
        _clock.RunTo(0.5);
        Assert.Equal(2.5f, value, 4);
    }

    [Fact]
    public void SequenceRunsInRealTimeWhenAsked()
    {
        var value = 0f;
        Tweens.Sequence().Append(Linear(() => value, v => value = v, 1f, 1f)).SetUpdate(true);
        // Calling Update directly allows the two deltas to differ. The value follows the second,
        // 0.5, where the first would leave it at 0.01.
        Tweens.Update(0.01f, 0.5f);
        Assert.Equal(0.5f, value, 4);
    }

    [Fact]
    public void CompleteWithoutCallbacksSkipsTheOnesInsideButNotItsOwn()
    {
        var value = 0f;
        var seq = Tweens.Sequence()
            .Append(Linear(() => value, v => value = v, 10f, 1f).OnComplete(Note("child")))
            .AppendCallback(Note("inside"))
            .OnComplete(Note("own"));
        _clock.Run();

        // Completing still moves the child to its end value and fires the sequence's own
        // OnComplete, but silences the child's completion and the callback inside.
        seq.Complete(withCallbacks: false);
        Assert.Equal(10f, value);
        Assert.Equal(new[] { "own@0.25" }, _events);
        Assert.False(seq.IsActive());

        _events.Clear();
        var second = Tweens.Sequence().Append(Wait("child", 1f)).AppendCallback(Note("inside"));
        // By default the inner callbacks do fire, in timeline order. The clock has not moved since
        // its single step, so both log 0.25.
        second.Complete();
        Assert.Equal(new[] { "child@0.25", "inside@0.25" }, _events);
    }

    [Fact]
    public void RestartRewindsChildrenAndFiresTheirCallbacksAgain()
    {
        var value = 0f;
        // Without SetAutoKill(false) the sequence would be dead once it ends at 1, and Restart
        // would have nothing to rewind.
        var seq = Tweens.Sequence()
            .Append(Linear(() => value, v => value = v, 10f, 1f))
            .AppendCallback(Note("end"))
            .SetAutoKill(false);
        _clock.RunTo(1.0);
        seq.Restart();
        // The child is rewound within Restart itself, before another update runs.
        Assert.Equal(0f, value);
        _clock.RunTo(1.5);
        Assert.Equal(5f, value, 4);
        _clock.RunTo(2.0);
        Assert.Equal(new[] { "end@1", "end@2" }, _events);
    }

    [Fact]
    public void KillingASequenceKillsItsChildrenWhileChildrenCannotBeKilledAlone()
    {
        var child = Wait("child", 1f);
        var seq = Tweens.Sequence().Append(child);
        // Once a child belongs to a sequence, its own Kill and Pause have no effect. It also stops
        // counting by itself, so ActiveCount is 1 for the sequence alone.
        child.Kill();
        child.Pause();
        Assert.True(child.IsActive());
        Assert.True(child.IsPlaying());
        Assert.Equal(1, Tweens.ActiveCount);

        seq.Kill();
        Assert.False(child.IsActive());
        _clock.Run(8);
        Assert.Empty(_events);
    }

    [Fact]
    public void CallbackThatKillsItsSequenceStopsThePlaybackThere()
    {
        var value = 0f;
        // The variable is declared first because the lambda captures it. It is read when the
        // callback fires, by which time the sequence has been assigned.
        Tween seq = default;
        seq = Tweens.Sequence()
            .AppendCallback(() => seq.Kill())
            .Append(Linear(() => value, v => value = v, 10f, 1f));
        _clock.Run();
        Assert.False(seq.IsActive());
        // The callback at time 0 and the tween fall in the same 0.25 second update. Had playback
        // gone on after the kill, the value would be 2.5.
        Assert.Equal(0f, value);
    }

    [Fact]
    public void SequenceOnlyTakesFreshTweensBeforeItPlays()
    {
        var played = Tweens.DelayedCall(1f, null);
        var seq = Tweens.Sequence().Append(Tweens.DelayedCall(1f, null));
        // One step starts both tweens. From then on the first can no longer become a child, and
        // the second can no longer take children.
        _clock.Run();
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(played));
        Assert.Throws<InvalidOperationException>(() => seq.Append(Tweens.DelayedCall(1f, null)));
        Assert.Throws<InvalidOperationException>(() => played.Append(Tweens.DelayedCall(1f, null)));
        Assert.Throws<InvalidOperationException>(() => seq.Append(seq));
        var other = Tweens.Sequence();
        var child = Tweens.DelayedCall(1f, null);
        // This child has not played, but it already has an owner, and a tween can belong to one
        // sequence only.
        other.Append(child);
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(child));
    }
}
