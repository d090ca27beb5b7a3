using Skyrail.Engine.Tweening;

namespace OvrinTemplate.Utilities;

/// <summary>Waits built on the tween scheduler.</summary>
public static class TweenUtilities
{
    /// <summary>
    /// A delayed call of <paramref name="duration"/> seconds of real time that calls
    /// <paramref name="onUpdate"/> on every update while it waits and <paramref name="onCompleted"/> at its end.
    /// </summary>
    public static Tween CallbackWhileWait(float duration, Action onUpdate, Action onCompleted) =>
        Tweens.DelayedCall(duration, onCompleted, ignoreTimeScale: true).OnUpdate(onUpdate);

    /// <summary>
    /// Handles element i of <paramref name="list"/> (read by index at that moment) after
    /// (i + 1) × <paramref name="delayBetweenElements"/> seconds, in real time when
    /// <paramref name="ignoreTimescale"/>: a delayed call looped once per element. An empty list does nothing.
    /// </summary>
    public static void TweenLoopWait<T>(IList<T> list, float delayBetweenElements, Action<T, int, bool> elementAction, bool ignoreTimescale = true)
    {
        var count = list.Count;
        if (count == 0)
        {
            return;
        }

        var index = 0;
        Tweens.DelayedCall(delayBetweenElements, null, ignoreTimescale)
            .SetLoops(count, LoopType.Restart)
            .OnStepComplete(() =>
            {
                var i = index;
                index++;
                elementAction(list[i], i, list.Count == i + 1);
            });
    }
}
