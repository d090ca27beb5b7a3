using Skyrail.Engine.Scenes;
using Skyrail.Engine.Tweening;

namespace OvrinTemplate.Extensions;

/// <summary>Operations added to tweens: move and rotate together, loops with a pause, eases from a selection, a callback at a progress, a liveness test.</summary>
public static class TweenExtensions
{
    /// <summary>
    /// Moves and turns <paramref name="t"/> to the world pose of <paramref name="to"/> over
    /// <paramref name="duration"/>: a sequence attached to <paramref name="t"/> with a move and a joined
    /// rotation (the shortest way to <paramref name="to"/>'s angles, each in -180..180).
    /// </summary>
    public static Tween DoMoveRotate(this Transform t, Transform to, float duration, Ease ease = Ease.OutQuad)
    {
        var position = to.Position;
        var euler = to.Rotation.ClampEuler();
        return Tweens.Sequence()
            .SetTarget(t)
            .Append(t.TweenMove(position, duration).SetEase(ease))
            .Join(t.TweenRotate(euler, duration, RotateMode.Fast).SetEase(ease));
    }

    /// <summary>As <see cref="DoMoveRotate"/> with local position and local rotation.</summary>
    public static Tween DoLocalMoveRotate(this Transform t, Transform to, float duration, Ease ease = Ease.OutQuad)
    {
        var position = to.LocalPosition;
        var euler = to.LocalRotation.ClampEuler();
        return Tweens.Sequence()
            .SetTarget(t)
            .Append(t.TweenLocalMove(position, duration).SetEase(ease))
            .Join(t.TweenLocalRotate(euler, duration, RotateMode.Fast).SetEase(ease));
    }

    /// <summary>
    /// A new sequence that owns <paramref name="t"/>: an optional pause, <paramref name="t"/>, a pause,
    /// looped <paramref name="loopAmount"/> times with <paramref name="loopType"/>, attached to
    /// <paramref name="t"/>'s target.
    /// </summary>
    public static Tween SetLoopsWithDelay(this Tween t, float delayBetweenLoops, int loopAmount = 2, LoopType loopType = LoopType.Yoyo, bool delayAtStart = false)
    {
        var target = t.Target();
        var sequence = Tweens.Sequence();
        if (delayAtStart)
        {
            sequence.AppendInterval(delayBetweenLoops);
        }

        return sequence
            .Append(t)
            .AppendInterval(delayBetweenLoops)
            .SetLoops(loopAmount, loopType)
            .SetTarget(target);
    }

    /// <summary>Gives <paramref name="t"/> the selected standard ease or custom curve.</summary>
    public static Tween SetEase(this Tween t, EaseSelection easeSelection)
    {
        // The fields are read directly: GetEase would box the standard ease on every tween.
        if (easeSelection.easeOption == EaseOptions.StandardEases)
        {
            t.SetEase(easeSelection.ease);
        }
        else if (easeSelection.animationCurve is { } curve)
        {
            t.SetEase(curve);
        }

        return t;
    }

    /// <summary>
    /// Calls <paramref name="callback"/> once, on the first update at which <paramref name="t"/> has
    /// played at least <paramref name="time"/> (clamped to 0..1) of all its loops. Takes the tween's
    /// per-update callback, replacing any earlier one.
    /// </summary>
    public static Tween CallbackAtTime(this Tween t, float time, Action callback)
    {
        var at = Math.Clamp(time, 0f, 1f);
        var fired = false;
        return t.OnUpdate(() =>
        {
            if (!fired && t.ElapsedPercentage(true) >= at)
            {
                fired = true;
                callback();
            }
        });
    }

    /// <summary>True when <paramref name="t"/> names a live tween that is playing (false for an empty handle, a killed or a paused tween).</summary>
    public static bool IsActiveNPlaying(this Tween t) => t.IsActive() && t.IsPlaying();
}
