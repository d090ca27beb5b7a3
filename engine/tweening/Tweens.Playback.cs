/*
 * Steps the playing root tweens once per frame and turns each position in time into a written
 * value. Update walks the active list and writes simple tweens directly; the rest pass through
 * AdvanceRoot, which handles delays and destroyed objects, and reach Goto for the first step, loop
 * ends and completion. Goto reads start values through Startup, then renders loop by loop.
 * RenderSequence calls back into Goto for its children, so sequences can nest. One Guard, taken at
 * the root, travels down the calls, and a false result tells each caller to leave without touching
 * the record further.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Tweening;

// Playback: every record is driven by going to a position on its own timeline. A root advances its
// position by the frame's time; a sequence maps its position to its children's. Callbacks may kill,
// complete or restart anything; after each one the playback checks its root is still as it was and
// stops quietly when not.
public static partial class Tweens
{
    /// <summary>Positions this close to an end count as reached, so sums of frame times land on their targets.</summary>
    private const double Epsilon = 1e-6;

    /// <summary>The most loop ends one step plays through with callbacks; beyond that the loops are skipped.</summary>
    private const int MaxLoopEndsPerStep = 10_000;

    /// <summary>
    /// Set for the length of Update, so an Update called from inside a callback or setter returns
    /// at once instead of advancing tweens twice.
    /// </summary>
    private static bool _updating;

    /// <summary>Above zero while a complete without callbacks runs: nested callbacks stay silent.</summary>
    private static int _muteNested;

    /// <summary>Counts kills, completes and restarts; while it stands still nothing can have broken a playback.</summary>
    private static int _interruptions;

    /// <summary>
    /// What the root looked like when its playback began. Children carry their root's guard, not
    /// one of their own, because an interruption always concerns the whole run.
    /// </summary>
    private readonly record struct Guard(int Root, int Generation, int Version, int Interruptions);

    /// <summary>
    /// Take the guard right before playing: a kill, complete or restart that happened earlier is
    /// then part of the snapshot and does not count as a break.
    /// </summary>
    private static Guard GuardOf(int root)
    {
        ref var r = ref R(root);
        return new Guard(root, r.Generation, r.Version, _interruptions);
    }

    /// <summary>
    /// The counter comparison is the cheap test that settles nearly every call. If some unrelated
    /// tween was killed, the counter differs, but RootChanged then finds this root untouched and
    /// the playback goes on.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Broken(in Guard g) => _interruptions != g.Interruptions && RootChanged(g);

    /// <summary>
    /// A new generation means the slot has another occupant, a new version that the root was
    /// completed or restarted, and a missing Alive flag that it was killed.
    /// </summary>
    private static bool RootChanged(in Guard g)
    {
        ref var r = ref R(g.Root);
        return r.Generation != g.Generation || r.Version != g.Version || !r.Has(TweenFlags.Alive);
    }

    /// <summary>
    /// Advances every playing tween: those in scaled time by <paramref name="scaledDeltaTime"/>, those
    /// in real time by <paramref name="unscaledDeltaTime"/>. The host calls this once per frame. Tweens
    /// created during the update (by callbacks) are first advanced by the next update.
    /// </summary>
    public static void Update(float scaledDeltaTime, float unscaledDeltaTime)
    {
        if (_updating)
        {
            return;
        }

        // NaN, infinite and negative times become 0. Tweens are still stepped then, so values are
        // written and OnUpdate runs, but no position moves.
        if (!float.IsFinite(scaledDeltaTime) || scaledDeltaTime < 0f)
        {
            scaledDeltaTime = 0f;
        }

        if (!float.IsFinite(unscaledDeltaTime) || unscaledDeltaTime < 0f)
        {
            unscaledDeltaTime = 0f;
        }

        _updating = true;
        // Paired with EndBusy in the finally block, so the count is also balanced when an
        // exception leaves the loop.
        _busy++;
        try
        {
            // The count is read once, so entries added behind it by callbacks wait for the next
            // update. The index lives outside the try, which lets the loop resume after a failing
            // tween.
            var count = _activeCount;
            var k = 0;
            while (k < count)
            {
                // The try surrounds the inner loop rather than each tween, so it is entered once
                // per update and again only after a failure.
                try
                {
                    for (; k < count; k++)
                    {
                        var e = _active[k];
                        ref var r = ref R(e.Index);
                        // An entry can be outdated: its slot may have a new occupant, or its tween
                        // may be dead or paused. Records with a parent are skipped because their
                        // sequence moves them; stepping them here too would play them twice.
                        if (r.Generation != e.Generation || (r.Flags & (TweenFlags.Alive | TweenFlags.Playing)) != (TweenFlags.Alive | TweenFlags.Playing) || r.Parent >= 0)
                        {
                            continue;
                        }

                        var dt = r.Has(TweenFlags.IgnoreTimeScale) ? unscaledDeltaTime : scaledDeltaTime;
                        // This shortcut depends on the order of TweenKind: Delay, Callback and
                        // Sequence come before Float. It takes only tweens with no scene object to
                        // check and no delay left to wait.
                        if (r.Kind >= TweenKind.Float && r.TargetObject is null && r.Transform is null && r.DelayElapsed >= r.Delay
                            && TryPlayWithinLoop(ref r, r.Elapsed + dt))
                        {
                            // The setter has just run and may have killed this tween, so Alive is
                            // tested again before its callback.
                            if (r.OnUpdate is not null && r.Has(TweenFlags.Alive))
                            {
                                Invoke(r.OnUpdate);
                            }

                            continue;
                        }

                        AdvanceRoot(e.Index, dt);
                    }
                }
                catch (Exception ex) when (!Dispatcher.IsReported(ex))
                {
                    // A setter failed; the other tweens carry on.
                    k++;
                    // The index has already moved past the failing tween, so the outer loop
                    // continues with the next one. An exception the Dispatcher has already
                    // reported is not caught here and leaves Update through the finally block.
                    Report("value", ex);
                }
            }

            // Done only after the loop, which addresses the list by position and relies on entries
            // staying where they are.
            if (_staleEntries > 0)
            {
                CompactActive(0);
            }
        }
        finally
        {
            _updating = false;
            EndBusy();
        }
    }

    private static void AdvanceRoot(int index, float dt)
    {
        ref var r = ref R(index);
        // The two null tests differ: "is not null" asks whether a reference is held, while "=="
        // uses the scene object's own operator, which also answers true for a destroyed object.
        // Both together mean that there was an object and it is gone.
        if ((r.TargetObject is not null && r.TargetObject == null) || (r.Transform is not null && r.Transform == null))
        {
            // The object it animates is gone: end quietly, without callbacks.
            KillRecord(index);
            return;
        }

        double step = dt;
        if (r.DelayElapsed < r.Delay)
        {
            r.DelayElapsed += step;
            if (r.DelayElapsed + Epsilon < r.Delay)
            {
                return;
            }

            // The time left over after the delay goes into the first loop, so no time is lost.
            // With a delay of 0.5, 0.48 waited and a frame of 0.05, the wait reaches 0.53 and the
            // tween starts 0.03 seconds in.
            step = Math.Max(0d, r.DelayElapsed - r.Delay);
            r.DelayElapsed = r.Delay;
        }

        var position = r.Elapsed + step;
        if (r.Kind == TweenKind.Sequence)
        {
            if (TryPlaySequenceWithinLoop(index, ref r, position))
            {
                return;
            }
        }
        else if (TryPlayWithinLoop(ref r, position))
        {
            if (r.OnUpdate is not null && r.Has(TweenFlags.Alive))
            {
                Invoke(r.OnUpdate);
            }

            return;
        }

        // Reached by tweens that have not started, have no length, are plain delays, or meet a
        // loop end in this step.
        Goto(index, position, GuardOf(index), mute: false);
    }

    /// <summary>
    /// The common step: a started value tween that stays inside its current loop is written at once,
    /// without the loop-end and completion work. False when the full playback is needed. Runs no
    /// callback. A failing setter throws out of here, to the entry point that catches and reports it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool TryPlayWithinLoop(ref TweenRecord r, double position)
    {
        double duration = r.Duration;
        // Kinds before Float have no value to write. The negated comparison also turns away a NaN
        // duration.
        if (r.Kind < TweenKind.Float || !r.Has(TweenFlags.Started) || !(duration > 0d))
        {
            return false;
        }

        // Time inside the current loop: with a duration of 2, one loop done and position 2.5, it
        // is 0.5. Below 0 the playback has moved back into an earlier loop, and near the duration
        // a loop end is due; both need Goto, which updates CompletedLoops.
        var loopTime = position - r.CompletedLoops * duration;
        if (!(loopTime >= 0d) || loopTime + Epsilon >= duration)
        {
            return false;
        }

        r.Elapsed = position;
        r.Flags &= ~TweenFlags.Complete;
        // The position is stored but nothing is written to a destroyed transform. True tells the
        // caller that the step is done, so a sequence goes on with its other children.
        if (r.Transform is not null && r.Transform == null)
        {
            return true;
        }

        var fraction = (float)(loopTime * r.InverseDuration);
        // Odd yoyo loops run backwards: a quarter into loop 1 gives 0.75. Mirroring comes before
        // easing, so the way back retraces the same curve.
        if (r.LoopType == LoopType.Yoyo && (r.CompletedLoops & 1) == 1)
        {
            fraction = 1f - fraction;
        }

        var e = EaseValue(ref r, fraction);
        // The frequent float and vector cases call their setter here without the try block of
        // WriteValue, so their exceptions travel up to the caller. Unsafe.As does not check the
        // type: Kind must match the delegate stored in Setter.
        if (r.LoopType != LoopType.Incremental && r.Channel == TweenChannel.Delegates)
        {
            if (r.Kind == TweenKind.Float)
            {
                Unsafe.As<Action<float>>(r.Setter!)(r.From.X * (1f - e) + r.To.X * e);
                return true;
            }

            if (r.Kind == TweenKind.Vector3)
            {
                var v = r.From * (1f - e) + r.To * e;
                Unsafe.As<Action<Vector3>>(r.Setter!)(v.AsVector3());
                return true;
            }
        }

        WriteValue(ref r, e, r.LoopType == LoopType.Incremental ? r.CompletedLoops : 0);
        return true;
    }

    /// <summary>The common step of a top-level sequence that stays inside its current loop (callbacks included).</summary>
    private static bool TryPlaySequenceWithinLoop(int index, ref TweenRecord r, double position)
    {
        double duration = r.Duration;
        if (!r.Has(TweenFlags.Started) || !(duration > 0d))
        {
            return false;
        }

        var loopTime = position - r.CompletedLoops * duration;
        if (!(loopTime >= 0d) || loopTime + Epsilon >= duration)
        {
            return false;
        }

        // Stored before the children play, so a callback that queries the sequence sees the new
        // position.
        r.Elapsed = position;
        var fraction = (float)(loopTime * r.InverseDuration);
        if (r.LoopType == LoopType.Yoyo && (r.CompletedLoops & 1) == 1)
        {
            fraction = 1f - fraction;
        }

        var eased = r.Ease == Ease.Linear && r.Curve is null ? fraction : EaseValue(ref r, fraction);
        var g = GuardOf(index);
        // An overshooting ease can leave 0..1, and the clamp keeps the local time on the timeline.
        // The method returns true even when a callback broke the playback, since false would send
        // the caller on to Goto.
        if (RenderSequence(index, Math.Clamp(eased * duration, 0d, duration), g, mute: false) && r.OnUpdate is not null)
        {
            Invoke(r.OnUpdate);
        }

        return true;
    }

    /// <summary>Total seconds of all loops (infinite for endless loops).</summary>
    private static double TotalDuration(ref TweenRecord r)
    {
        // A tween without length totals 0 even when it loops for ever, so it counts as finished
        // rather than endless.
        if (r.Duration <= 0f)
        {
            return 0d;
        }

        return r.Loops < 0 ? double.PositiveInfinity : (double)r.Duration * Math.Max(1, r.Loops);
    }

    /// <summary>
    /// Moves a record to <paramref name="position"/> (seconds over all loops, without delay): renders
    /// it, and going forwards runs its loop-end, update and completion callbacks unless muted.
    /// Returns false when a callback broke the playback (the root was killed, completed or restarted).
    /// </summary>
    private static bool Goto(int index, double position, in Guard g, bool mute)
    {
        ref var r = ref R(index);
        if (!r.Has(TweenFlags.Started))
        {
            // A getter called by Startup is the caller's code and can kill or restart the root,
            // hence the check that follows.
            Startup(index);
            if (Broken(g))
            {
                return false;
            }
        }

        double duration = r.Duration;
        // Endless looping needs a length. With duration 0 the loop count falls back to 1 and the
        // tween completes at once, instead of passing loop ends without limit.
        var infinite = r.Loops < 0 && duration > 0d;
        var loops = infinite ? int.MaxValue : Math.Max(1, r.Loops);
        var total = duration <= 0d ? 0d : infinite ? double.PositiveInfinity : duration * loops;
        // Written as a negation so that NaN becomes 0 along with negative positions.
        if (!(position > 0d))
        {
            position = 0d;
        }

        bool complete;
        int done;
        int loopIndex;
        double loopTime;
        // Example with duration 2 and 3 loops: position 5.9999995 counts as the end, giving
        // position 6, done 3 and loopIndex 2. A zero duration always lands here, so the division
        // below never sees 0.
        if (position + Epsilon >= total)
        {
            complete = true;
            position = total;
            done = loops;
            loopIndex = loops - 1;
            loopTime = duration;
        }
        else
        {
            complete = false;
            // The tolerance makes position 3.9999995 with duration 2 count as two finished loops;
            // the Max then lifts the slightly negative rest to 0. The cap keeps the cast and the
            // later k + 1 inside the range of int.
            var whole = Math.Floor((position + Epsilon) / duration);
            done = whole >= int.MaxValue - 1 ? int.MaxValue - 1 : (int)whole;
            loopIndex = done;
            loopTime = Math.Max(0d, position - done * duration);
        }

        var previousDone = r.CompletedLoops;
        r.Elapsed = position;

        if (done > previousDone)
        {
            // After a huge step only the latest loop ends are played. With 15000 due and none
            // done, it begins at 5000, and the 5000 before that run no callbacks.
            var first = done - previousDone > MaxLoopEndsPerStep ? done - MaxLoopEndsPerStep : previousDone;
            for (var k = first; k < done; k++)
            {
                // The end of loop k, its callback, then the start of the next loop.
                r.CompletedLoops = k + 1;
                if (!RenderLoop(index, k, duration, duration, g, mute))
                {
                    return false;
                }

                if (!mute && r.OnStepComplete is not null)
                {
                    Invoke(r.OnStepComplete);
                    if (Broken(g))
                    {
                        return false;
                    }
                }

                // A sequence that plays the same way again must first be wound back to 0,
                // silently, so its children can replay and its timeline callbacks can fire again.
                // A yoyo sequence starts its next loop from where it stands, and the last loop
                // keeps its end state.
                var last = !infinite && k + 1 >= loops;
                if (!last && r.Kind == TweenKind.Sequence && r.LoopType != LoopType.Yoyo && !RenderSequence(index, 0d, g, mute: true))
                {
                    return false;
                }
            }
        }
        else if (done < previousDone)
        {
            // Moving backwards only lowers the count; no loop-end callback runs.
            r.CompletedLoops = done;
        }

        // On completion the loop above has already rendered the final state, so rendering again is
        // needed only inside a loop.
        if (!complete && !RenderLoop(index, loopIndex, loopTime, duration, g, mute))
        {
            return false;
        }

        if (!mute && r.OnUpdate is not null)
        {
            Invoke(r.OnUpdate);
            if (Broken(g))
            {
                return false;
            }
        }

        if (!complete)
        {
            // Leaving the end clears the flag, so a child that was rewound can complete, and call
            // back, again.
            r.Flags &= ~TweenFlags.Complete;
            return true;
        }

        // Already complete before this call: the completion work must not run a second time.
        if (r.Has(TweenFlags.Complete))
        {
            return true;
        }

        // Set before OnComplete runs, so the callback sees a finished tween. Only a root stops
        // playing, as a child is moved by its sequence.
        r.Flags |= TweenFlags.Complete;
        if (r.IsRoot)
        {
            r.Flags &= ~TweenFlags.Playing;
        }

        if (!mute && r.OnComplete is not null)
        {
            Invoke(r.OnComplete);
            if (Broken(g))
            {
                return false;
            }
        }

        // The kill comes after OnComplete, so the callback can still use the handle. If it
        // restarts the tween, the guard is broken and the return above keeps the tween alive.
        if (r.IsRoot && r.Has(TweenFlags.AutoKill))
        {
            KillRecord(index);
        }

        return true;
    }

    /// <summary>Renders loop <paramref name="loopIndex"/> at <paramref name="loopTime"/> seconds into it.</summary>
    private static bool RenderLoop(int index, int loopIndex, double loopTime, double duration, in Guard g, bool mute)
    {
        ref var r = ref R(index);
        // Without a duration the loop counts as fully played, which gives the end value, or the
        // start value for an odd yoyo loop.
        var fraction = duration > 0d ? (float)(loopTime / duration) : 1f;
        if (r.LoopType == LoopType.Yoyo && (loopIndex & 1) == 1)
        {
            fraction = 1f - fraction;
        }

        switch (r.Kind)
        {
            case TweenKind.Delay:
            case TweenKind.Callback:
                return true;
            case TweenKind.Sequence:
            {
                var eased = r.Ease == Ease.Linear && r.Curve is null ? fraction : EaseValue(ref r, fraction);
                var local = Math.Clamp(eased * duration, 0d, duration);
                return RenderSequence(index, local, g, mute);
            }

            default:
                if (r.Transform is not null && r.Transform == null)
                {
                    return true;
                }

                WriteValue(ref r, EaseValue(ref r, fraction), r.LoopType == LoopType.Incremental ? loopIndex : 0);
                // Only a value written through a delegate runs the caller's setter, so only then
                // is the guard checked.
                return r.Channel != TweenChannel.Delegates || !Broken(g);
        }
    }

    /// <summary>
    /// Brings a sequence's children to local time <paramref name="time"/>. Forwards, children are
    /// played in the order they were added and callbacks on the timeline fire as they are passed;
    /// backwards (yoyo, rewinds), children are rewound in reverse order and nothing fires.
    /// </summary>
    private static bool RenderSequence(int index, double time, in Guard g, bool mute)
    {
        ref var r = ref R(index);
        var previous = r.SequenceTime;
        r.SequenceTime = time;
        // Silence comes either from the caller or from a complete without callbacks, and is passed
        // down to nested sequences.
        var childMute = mute || _muteNested > 0;
        // An unchanged time counts as forwards, so callbacks and children placed at 0 are reached
        // by a first render at time 0.
        if (time >= previous)
        {
            for (var c = r.FirstChild; c >= 0;)
            {
                ref var child = ref R(c);
                // Read before any callback runs, because a callback may change the links between
                // the children.
                var next = child.NextSibling;
                // Children that lie ahead are left alone, so their start values are read only when
                // playback reaches them and include what earlier children wrote.
                if (child.Has(TweenFlags.Alive) && time + Epsilon >= child.StartTime)
                {
                    if (child.Kind == TweenKind.Callback)
                    {
                        if (!child.Has(TweenFlags.Passed))
                        {
                            // Marked before the call, and also when muted: a callback passed in
                            // silence does not fire later in the same pass.
                            child.Flags |= TweenFlags.Passed;
                            if (!childMute && child.OnComplete is not null)
                            {
                                Invoke(child.OnComplete);
                                if (Broken(g))
                                {
                                    return false;
                                }
                            }
                        }
                    }
                    else
                    {
                        // The child's own position: with start 1 and length 2, time 2.5 gives 1.5
                        // and time 5 gives 2.
                        var target = Math.Clamp(time - child.StartTime, 0d, child.LengthInParent);
                        // Exact equality works here: past the child's end the target is the same
                        // product of duration and loops that Goto stored as Elapsed. A finished
                        // child therefore gets no more writes or updates.
                        if (child.Has(TweenFlags.Started) && child.Elapsed == target)
                        {
                            // Finished earlier, or not moved.
                        }
                        else if (TryPlayWithinLoop(ref child, target))
                        {
                            if (child.Channel == TweenChannel.Delegates && Broken(g))
                            {
                                return false;
                            }

                            if (!childMute && child.OnUpdate is not null)
                            {
                                Invoke(child.OnUpdate);
                                if (Broken(g))
                                {
                                    return false;
                                }
                            }
                        }
                        else if (!Goto(c, target, g, childMute))
                        {
                            return false;
                        }
                    }
                }

                c = next;
            }

            return true;
        }

        // In reverse order the earliest child is rewound last. When several children drive the
        // same property, its start value is the one that remains.
        for (var c = r.LastChild; c >= 0;)
        {
            ref var child = ref R(c);
            var previousSibling = child.PrevSibling;
            if (child.Has(TweenFlags.Alive))
            {
                if (child.Kind == TweenKind.Callback)
                {
                    // The second test is for a callback placed at 0, which the first can never
                    // find ahead of the playback.
                    if (time + Epsilon < child.StartTime || time <= 0d)
                    {
                        child.Flags &= ~TweenFlags.Passed;
                    }
                }
                else if (child.Has(TweenFlags.Started))
                {
                    var target = Math.Clamp(time - child.StartTime, 0d, child.LengthInParent);
                    // Only children beyond their target are moved, so a rewind never plays one
                    // forwards.
                    if (child.Elapsed > target && !Goto(c, target, g, mute: true))
                    {
                        return false;
                    }
                }
            }

            c = previousSibling;
        }

        return true;
    }

    /// <summary>
    /// A curve takes precedence over the ease. Results may lie outside 0..1, and values are then
    /// extrapolated.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float EaseValue(ref TweenRecord r, float fraction) =>
        r.Curve is not null ? r.Curve.Evaluate(fraction) : EaseFunctions.Evaluate(r.Ease, fraction, r.Overshoot, r.Period);

    /// <summary>Takes the start values (unless fixed at creation) and, for speed-based tweens, the duration.</summary>
    private static void Startup(int index)
    {
        ref var r = ref R(index);
        // Set first, so a getter that throws is not called again on every step.
        r.Flags |= TweenFlags.Started;
        // False only for a destroyed transform, whose placement is then not read.
        var readable = r.Transform is null || r.Transform != null;
        try
        {
            switch (r.Kind)
            {
                case TweenKind.Float:
                    if (!r.Has(TweenFlags.HasFrom))
                    {
                        r.From = new Vector4(((Func<float>)r.Getter!)(), 0f, 0f, 0f);
                    }

                    break;
                case TweenKind.Vector2:
                    if (!r.Has(TweenFlags.HasFrom))
                    {
                        var v = ((Func<Vector2>)r.Getter!)();
                        r.From = new Vector4(v.X, v.Y, 0f, 0f);
                    }

                    break;
                case TweenKind.Vector3:
                    if (!r.Has(TweenFlags.HasFrom) && readable)
                    {
                        r.From = new Vector4(ReadVector3(ref r), 0f);
                    }

                    break;
                case TweenKind.Color:
                    if (!r.Has(TweenFlags.HasFrom))
                    {
                        r.From = ((Func<Color>)r.Getter!)().ToVector4();
                    }

                    break;
                case TweenKind.Rotation:
                    if (readable)
                    {
                        var q = ReadRotation(ref r);
                        // Euler angles are kept per axis so that turns of more than 360 degrees
                        // survive; a quaternion cannot tell 360 degrees from 0.
                        r.From = r.RotateMode == RotateMode.FastBeyond360
                            ? new Vector4(Rotations.ToEuler(q), 0f)
                            : new Vector4(q.X, q.Y, q.Z, q.W);
                    }

                    break;
                case TweenKind.Path:
                    // The path is built from the current position, so its length is known only
                    // after this, in time for the speed calculation below.
                    r.Path!.Build(readable ? ReadVector3(ref r) : Vector3.Zero);
                    break;
            }
        }
        catch (Exception e)
        {
            // The tween still runs, from whatever From holds.
            Report("start value", e);
        }

        if (r.Has(TweenFlags.SpeedBased))
        {
            // Until now Duration held the speed. A distance of 10 at speed 4 becomes 2.5 seconds;
            // a speed of 0 or a distance that is not finite gives 0, which finishes at once.
            var speed = r.Duration;
            var distance = Distance(ref r);
            r.Duration = speed > 0f && float.IsFinite(distance) ? distance / speed : 0f;
        }

        r.InverseDuration = r.Duration > 0f ? 1d / r.Duration : 0d;
    }

    /// <summary>
    /// Compares From with To, so the start value must have been read. Colours count all four
    /// channels, alpha included.
    /// </summary>
    private static float Distance(ref TweenRecord r)
    {
        switch (r.Kind)
        {
            case TweenKind.Float:
                return MathF.Abs(r.To.X - r.From.X);
            case TweenKind.Vector2:
            case TweenKind.Vector3:
            case TweenKind.Color:
                return Vector4.Distance(r.From, r.To);
            case TweenKind.Rotation:
                return r.RotateMode == RotateMode.FastBeyond360
                    ? Vector4.Distance(r.From, r.To)
                    : Rotations.Angle(AsQuaternion(r.From), AsQuaternion(r.To));
            case TweenKind.Path:
                return r.Path!.Length;
            default:
                return r.Duration;
        }
    }

    /// <summary>
    /// Touches the transform without checking it; Startup asks first whether it still exists.
    /// </summary>
    private static Vector3 ReadVector3(ref TweenRecord r) => r.Channel switch
    {
        TweenChannel.Position => r.Transform!.Position,
        TweenChannel.LocalPosition => r.Transform!.LocalPosition,
        TweenChannel.LocalScale => r.Transform!.LocalScale,
        _ => ((Func<Vector3>)r.Getter!)(),
    };

    private static Quaternion ReadRotation(ref TweenRecord r) => r.Channel switch
    {
        TweenChannel.Rotation => r.Transform!.Rotation,
        TweenChannel.LocalRotation => r.Transform!.LocalRotation,
        _ => ((Func<Quaternion>)r.Getter!)(),
    };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Quaternion AsQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>Writes the value at eased progress <paramref name="e"/> of loop <paramref name="loopOffset"/> (incremental loops).</summary>
    private static void WriteValue(ref TweenRecord r, float e, int loopOffset)
    {
        // Going beyond 1 continues the line for incremental loops. From 10 to 15, halfway through
        // loop 2, k is 2.5 and the value 22.5.
        var k = loopOffset + e;
        // A failing setter is reported here and the playback carries on, so the remaining children
        // and callbacks still get their turn.
        try
        {
            switch (r.Kind)
            {
                case TweenKind.Float:
                    Unsafe.As<Action<float>>(r.Setter!)(r.From.X * (1f - k) + r.To.X * k);
                    break;
                case TweenKind.Vector2:
                {
                    var v = r.From * (1f - k) + r.To * k;
                    Unsafe.As<Action<Vector2>>(r.Setter!)(new Vector2(v.X, v.Y));
                    break;
                }

                case TweenKind.Vector3:
                {
                    var v = r.From * (1f - k) + r.To * k;
                    if (r.Channel == TweenChannel.Delegates)
                    {
                        Unsafe.As<Action<Vector3>>(r.Setter!)(new Vector3(v.X, v.Y, v.Z));
                    }
                    else
                    {
                        WriteVector3(ref r, new Vector3(v.X, v.Y, v.Z));
                    }

                    break;
                }

                case TweenKind.Color:
                    Unsafe.As<Action<Color>>(r.Setter!)(Color.FromVector4(r.From * (1f - k) + r.To * k));
                    break;
                case TweenKind.Rotation:
                    WriteRotation(ref r, RotationAt(ref r, e, loopOffset));
                    break;
                case TweenKind.Path:
                {
                    var path = r.Path!;
                    var p = path.Evaluate(e);
                    // Each incremental loop begins where the previous one ended, shifted by the
                    // path's whole displacement.
                    if (loopOffset != 0)
                    {
                        p += (path.End - path.Start) * loopOffset;
                    }

                    WriteVector3(ref r, p);
                    break;
                }
            }
        }
        catch (Exception ex)
        {
            Report("value", ex);
        }
    }

    private static void WriteVector3(ref TweenRecord r, Vector3 v)
    {
        switch (r.Channel)
        {
            case TweenChannel.Position:
                r.Transform!.Position = v;
                break;
            case TweenChannel.LocalPosition:
                r.Transform!.LocalPosition = v;
                break;
            case TweenChannel.LocalScale:
                r.Transform!.LocalScale = v;
                break;
            default:
                Unsafe.As<Action<Vector3>>(r.Setter!)(v);
                break;
        }
    }

    private static void WriteRotation(ref TweenRecord r, Quaternion q)
    {
        switch (r.Channel)
        {
            case TweenChannel.Rotation:
                r.Transform!.Rotation = q;
                break;
            case TweenChannel.LocalRotation:
                r.Transform!.LocalRotation = q;
                break;
            default:
                Unsafe.As<Action<Quaternion>>(r.Setter!)(q);
                break;
        }
    }

    private static Quaternion RotationAt(ref TweenRecord r, float e, int loopOffset)
    {
        if (r.RotateMode == RotateMode.FastBeyond360)
        {
            var k = loopOffset + e;
            var euler = r.From * (1f - k) + r.To * k;
            return Rotations.FromEuler(new Vector3(euler.X, euler.Y, euler.Z));
        }

        var from = AsQuaternion(r.From);
        var to = AsQuaternion(r.To);
        // The first loop, and every loop that is not incremental, blends directly between the two
        // rotations; normalizing removes rounding drift.
        if (loopOffset == 0)
        {
            return Quaternion.Normalize(Quaternion.Slerp(from, to, e));
        }

        // Incremental loops repeat the change: delta^(loops + e) applied to the start.
        var delta = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        // A quaternion and its negation are the same rotation. A W of 0 or more selects the turn
        // of at most 180 degrees, the short way that Slerp also takes.
        if (delta.W < 0f)
        {
            delta = Quaternion.Negate(delta);
        }

        // Rounding can push W just above 1, where Acos would return NaN.
        var w = Math.Clamp(delta.W, -1f, 1f);
        var half = MathF.Acos(w);
        var sin = MathF.Sin(half);
        // Start and end are practically equal, so there is no axis to divide out and the start is
        // kept.
        if (sin < 1e-6f)
        {
            return from;
        }

        var axis = new Vector3(delta.X, delta.Y, delta.Z) / sin;
        // For a change of 90 degrees, halfway through loop 2, this is 2 * 45 * 2.5 = 225 degrees.
        var turned = Quaternion.CreateFromAxisAngle(axis, 2f * half * (loopOffset + e));
        // The order matters: delta was taken as to * conjugate(from), so it must be applied on the
        // left of from.
        return Quaternion.Normalize(turned * from);
    }

    /// <summary>
    /// The tween callbacks all run through here and so through the Dispatcher, unlike getters and
    /// setters, which are called directly and have their exceptions caught in this class.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Invoke(Action callback)
    {
        var call = new ActionCall("A tween callback");
        Dispatcher.Call(callback, null, ref call);
    }

    private static void Report(string what, Exception e) => Dispatcher.FailUnowned($"A tween {what}", e);
}
