/*
 * Creates tween records, arranges them into sequences, and controls and queries them by slot
 * index. Every factory ends in Create or, for sequence callbacks, in Allocate, which claims a slot
 * and lists it as a root; the factory then fills in what its kind needs. End values are packed
 * into a Vector4 and delegates are kept as plain objects, so the record's kind and channel tell
 * how to read them. Joining a sequence links a record under a parent, after which kill, complete,
 * restart and pause refuse it and only the root is controlled. Code that may run user callbacks
 * raises _busy and ends with EndBusy, so that slots freed meanwhile are not reused under it.
 */
using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Tweening;

/// <summary>
/// The tween scheduler: tweens of values over time with easing, sequences of them, delayed calls
/// and loops, all advanced once per frame by the host through <see cref="Update"/>. Tweens are small
/// records in reserved storage, named by <see cref="Tween"/> handles; a handle to a killed tween stays
/// dead even after its storage is reused. In steady play nothing here allocates.
/// </summary>
/// <remarks>
/// A tween reads its start value when it first plays (after its delay), unless created with a fixed
/// start. A finished tween is killed unless told otherwise (<see cref="Tween.SetAutoKill"/>). A tween
/// whose target, or whose transform, is a destroyed scene object is killed quietly on its next update.
/// Operations by target see top-level tweens and sequences only, not the children of sequences.
/// </remarks>
public static partial class Tweens
{
    /// <summary>The ease that <see cref="Ease.Unset"/> stands for.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    // ---- creation ----------------------------------------------------------------------------

    /// <summary>Tweens a float from the getter's value (read when the tween starts) to <paramref name="to"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float to, float duration)
    {
        // Arguments are checked before Create, since a throw after it would leave a live, playing
        // record that no caller has a handle to.
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Create(TweenKind.Float, TweenChannel.Delegates, duration, getter, setter, new Vector4(to, 0f, 0f, 0f));
    }

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        // X and Y go into the first two lanes of the shared Vector4; the kind records that the
        // other two are padding.
        return Create(TweenKind.Vector2, TweenChannel.Delegates, duration, getter, setter, new Vector4(to, 0f, 0f));
    }

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Create(TweenKind.Vector3, TweenChannel.Delegates, duration, getter, setter, new Vector4(to, 0f));
    }

    public static Tween To(Func<Color> getter, Action<Color> setter, Color to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Create(TweenKind.Color, TweenChannel.Delegates, duration, getter, setter, to.ToVector4());
    }

    /// <summary>Tweens a rotation from the getter's value to the orientation of the Euler angles <paramref name="euler"/> (degrees).</summary>
    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        // No transform is passed, so no target is attached and operations by target skip this
        // tween until one is set.
        return CreateRotation(TweenChannel.Delegates, null, getter, setter, euler, duration, mode);
    }

    /// <summary>Tweens a float between fixed ends, passing each value to <paramref name="setter"/>.</summary>
    public static Tween FromTo(float from, float to, float duration, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        // The getter is null because the start is fixed; WithFrom must therefore mark the start as
        // given.
        return WithFrom(Create(TweenKind.Float, TweenChannel.Delegates, duration, null, setter, new Vector4(to, 0f, 0f, 0f)), new Vector4(from, 0f, 0f, 0f));
    }

    public static Tween FromTo(Vector2 from, Vector2 to, float duration, Action<Vector2> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return WithFrom(Create(TweenKind.Vector2, TweenChannel.Delegates, duration, null, setter, new Vector4(to, 0f, 0f)), new Vector4(from, 0f, 0f));
    }

    public static Tween FromTo(Vector3 from, Vector3 to, float duration, Action<Vector3> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return WithFrom(Create(TweenKind.Vector3, TweenChannel.Delegates, duration, null, setter, new Vector4(to, 0f)), new Vector4(from, 0f));
    }

    public static Tween FromTo(Color from, Color to, float duration, Action<Color> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return WithFrom(Create(TweenKind.Color, TweenChannel.Delegates, duration, null, setter, to.ToVector4()), from.ToVector4());
    }

    /// <summary>
    /// Moves a value along a Catmull-Rom path that starts at the getter's value (read when the tween
    /// starts) and passes through <paramref name="waypoints"/> (copied), at constant speed.
    /// </summary>
    public static Tween Path(Func<Vector3> getter, Action<Vector3> setter, ReadOnlySpan<Vector3> waypoints, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return CreatePath(TweenChannel.Delegates, null, getter, setter, waypoints, duration);
    }

    /// <summary>A tween with no value that calls <paramref name="callback"/> once <paramref name="delay"/> seconds have passed.</summary>
    public static Tween DelayedCall(float delay, Action? callback, bool ignoreTimeScale = false)
    {
        // The wait is stored as Duration, not Delay, so the callback is simply the completion of
        // an empty tween. DelayedCall(2f, f) gives Duration 2 and Delay 0, and a negative or
        // non-finite delay becomes 0.
        var t = Create(TweenKind.Delay, TweenChannel.Delegates, delay, null, null, default);
        ref var r = ref R(t.Index);
        r.OnComplete = callback;
        r.Set(TweenFlags.IgnoreTimeScale, ignoreTimeScale);
        return t;
    }

    /// <summary>An empty sequence; fill it with <see cref="Tween.Append"/>, <see cref="Tween.Join"/> and the rest before it first plays.</summary>
    public static Tween Sequence()
    {
        // The duration starts at 0 and grows as children, intervals and callbacks are added.
        var t = Create(TweenKind.Sequence, TweenChannel.Delegates, 0f, null, null, default);
        // Linear is named outright because Ease.Unset stands for OutQuad.
        R(t.Index).Ease = Ease.Linear;
        return t;
    }

    internal static Tween Create(TweenKind kind, TweenChannel channel, float duration, object? getter, object? setter, Vector4 to)
    {
        // Allocate also puts the record on the active list, already alive, playing and set to
        // auto-kill. It may add a chunk, but existing records do not move, so references that
        // callers hold stay valid.
        var index = Allocate(kind);
        ref var r = ref R(index);
        r.Channel = channel;
        // Zero, negative, NaN and infinite durations all become 0, so later code can test for a
        // length with a plain comparison to zero.
        r.Duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        r.Getter = getter;
        r.Setter = setter;
        r.To = to;
        // Allocate skips generation 0, which TryGet treats as no tween, so this handle can be told
        // from a default one.
        return new Tween(index, r.Generation);
    }

    internal static Tween CreateForTransform(TweenKind kind, TweenChannel channel, Transform transform, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        // Getter and setter stay null: the channel and the attached transform take their place.
        var t = Create(kind, channel, duration, null, null, new Vector4(to, 0f));
        AttachTransform(ref R(t.Index), transform);
        return t;
    }

    internal static Tween CreateRotation(TweenChannel channel, Transform? transform, object? getter, object? setter, Vector3 euler, float duration, RotateMode mode)
    {
        Vector4 to;
        if (mode == RotateMode.FastBeyond360)
        {
            // Degrees are kept as given because a quaternion holds only an orientation: 720
            // degrees about one axis would become the same orientation as 0, and the two full
            // turns would be lost.
            to = new Vector4(euler, 0f);
        }
        else
        {
            var q = Rotations.FromEuler(euler);
            to = new Vector4(q.X, q.Y, q.Z, q.W);
        }

        var t = Create(TweenKind.Rotation, channel, duration, getter, setter, to);
        ref var r = ref R(t.Index);
        // To holds Euler degrees for FastBeyond360 and a quaternion otherwise, so the mode must be
        // stored with it or the four numbers cannot be read correctly.
        r.RotateMode = mode;
        if (transform is not null)
        {
            AttachTransform(ref r, transform);
        }

        return t;
    }

    internal static Tween CreatePath(TweenChannel channel, Transform? transform, object? getter, object? setter, ReadOnlySpan<Vector3> waypoints, float duration)
    {
        var t = Create(TweenKind.Path, channel, duration, getter, setter, default);
        ref var r = ref R(t.Index);
        // The path may have served an earlier tween, so its waypoints are set at once. It belongs
        // to this record until Release hands it back to the pool.
        r.Path = RentPath();
        r.Path.SetWaypoints(waypoints);
        if (transform is not null)
        {
            AttachTransform(ref r, transform);
        }

        return t;
    }

    private static void AttachTransform(ref TweenRecord r, Transform transform)
    {
        // Transform is what the tween acts on, while Target and TargetObject are only defaults:
        // SetTarget can replace those two later and leaves Transform alone.
        r.Transform = transform;
        r.Target = transform;
        r.TargetObject = transform;
    }

    private static Tween WithFrom(Tween t, Vector4 from)
    {
        ref var r = ref R(t.Index);
        r.From = from;
        // The flag is needed because an all-zero From is also a valid start value, so the field
        // alone cannot show whether a start was given.
        r.Flags |= TweenFlags.HasFrom;
        return t;
    }

    // ---- sequences ---------------------------------------------------------------------------

    internal enum Placement
    {
        Append,
        Join,
        Insert,
    }

    internal static void AddToSequence(Tween sequence, Tween child, Placement placement, float time)
    {
        // A dead handle on either side is ignored silently, whereas misuse of live tweens throws.
        // The checks below come before any write, so a refused call leaves both records as they
        // were.
        if (!TryGet(sequence, out var s) || !TryGet(child, out var c))
        {
            return;
        }

        ref var sr = ref R(s);
        RequireEditableSequence(ref sr);
        ref var cr = ref R(c);
        if (c == s)
        {
            throw new InvalidOperationException("A sequence cannot contain itself.");
        }

        if (!cr.IsRoot)
        {
            throw new InvalidOperationException("This tween already belongs to a sequence.");
        }

        if (cr.Elapsed > 0d || cr.DelayElapsed > 0d)
        {
            throw new InvalidOperationException("A tween that has already played cannot join a sequence.");
        }

        // The child is a root here, but it may be the root above this very sequence. If A holds B,
        // appending A to B finds A on the way up and throws; without this the parent links would
        // form a ring and the walk in IsPlaying would never end.
        for (var p = sr.Parent; p >= 0; p = R(p).Parent)
        {
            if (p == c)
            {
                throw new InvalidOperationException("A sequence cannot contain one of its own parents.");
            }
        }

        if (cr.Has(TweenFlags.SpeedBased) && !cr.Has(TweenFlags.Started))
        {
            // Its length decides its place on the timeline.
            Startup(c);
        }

        // An endless child has no length to place on the timeline, so it is cut to a single loop.
        if (cr.Loops < 0)
        {
            cr.Loops = 1;
        }

        // Append starts at the current end, Join at the start of the last addition, and Insert at
        // the given time, with negative times raised to 0.
        var at = placement switch
        {
            Placement.Append => sr.Duration,
            Placement.Join => sr.LastAddedStart,
            _ => Math.Max(0f, time),
        };
        // The child's delay is folded into its start time and then cleared, so it is not waited
        // for twice. With a sequence of length 2, appending a child with delay 0.5 and length 1
        // gives StartTime 2.5, LastAddedStart 2 and a new length of 3.5. A following Join
        // therefore starts at 2, not at 2.5.
        Link(s, c, at + cr.Delay);
        sr.LastAddedStart = at;
        cr.Delay = 0f;
        cr.DelayElapsed = 0d;
        // The maximum is needed because a joined or inserted child may end before the current end,
        // and the sequence must not shrink.
        sr.Duration = (float)Math.Max(sr.Duration, cr.StartTime + cr.LengthInParent);
    }

    internal static void AddInterval(Tween sequence, float seconds, bool prepend)
    {
        if (!TryGet(sequence, out var s))
        {
            return;
        }

        ref var sr = ref R(s);
        RequireEditableSequence(ref sr);
        // Negative and non-finite intervals count as 0, so an interval never shortens the
        // sequence.
        var d = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        if (prepend)
        {
            // Time added in front moves every child back by the same amount, and LastAddedStart
            // moves with them so that a later Join still lines up with the last addition.
            for (var c = sr.FirstChild; c >= 0; c = R(c).NextSibling)
            {
                R(c).StartTime += d;
            }

            sr.LastAddedStart += d;
        }
        else
        {
            // An appended interval counts as the last addition. With length 3 and an interval of
            // 2, a following Join starts at 3 and a following Append at 5.
            sr.LastAddedStart = sr.Duration;
        }

        sr.Duration += d;
    }

    internal static void AddCallback(Tween sequence, Action? callback, float? time)
    {
        if (!TryGet(sequence, out var s))
        {
            return;
        }

        // This check precedes Allocate, so a refused call leaves no stray callback record on the
        // active list.
        RequireEditableSequence(ref R(s));
        var c = Allocate(TweenKind.Callback);
        R(c).OnComplete = callback;
        // A callback has no start value to read, so it is marked as started from the outset and
        // ForceInit passes over it.
        R(c).Flags |= TweenFlags.Started;
        ref var sr = ref R(s);
        // No time means the current end. A time past the end stretches the sequence to reach it: a
        // callback at 4 in a sequence of length 3 makes the length 4.
        var at = time is { } t ? Math.Max(0f, t) : sr.Duration;
        Link(s, c, at);
        sr.LastAddedStart = at;
        sr.Duration = Math.Max(sr.Duration, at);
    }

    private static void RequireEditableSequence(ref TweenRecord sr)
    {
        if (sr.Kind != TweenKind.Sequence)
        {
            throw new InvalidOperationException("Only a sequence takes children, intervals and callbacks.");
        }

        // Time spent in the delay counts as playing too, even though Started is not yet set.
        if (sr.Has(TweenFlags.Started) || sr.DelayElapsed > 0d)
        {
            throw new InvalidOperationException("A sequence cannot change once it has started playing.");
        }
    }

    /// <summary>
    /// Adds the child at the tail, so siblings stand in the order they were added, not by start
    /// time. The child must be a live root, because its sibling links are overwritten.
    /// </summary>
    private static void Link(int s, int c, double start)
    {
        ref var sr = ref R(s);
        ref var cr = ref R(c);
        cr.Parent = s;
        // Allocate listed the child as a root. Now that it has a parent, that entry is stale, and
        // the count tells AddActive that compacting will win back room.
        _staleEntries++;
        cr.StartTime = start;
        cr.PrevSibling = sr.LastChild;
        cr.NextSibling = -1;
        if (sr.LastChild >= 0)
        {
            R(sr.LastChild).NextSibling = c;
        }
        else
        {
            sr.FirstChild = c;
        }

        sr.LastChild = c;
    }

    // ---- control of one tween ----------------------------------------------------------------

    internal static void Kill(int index, bool complete)
    {
        // Children are left alone, since their parent's links still point to them; they die when
        // KillRecord walks down from the root.
        if (!R(index).IsRoot)
        {
            return;
        }

        if (complete)
        {
            // Does nothing for an endless or already completed tween, which is then just killed.
            // If a callback kills the tween on the way, KillRecord finds it dead and returns.
            Complete(index, withCallbacks: true);
        }

        KillRecord(index);
    }

    internal static void Complete(int index, bool withCallbacks)
    {
        ref var r = ref R(index);
        if (!r.IsRoot || !r.Has(TweenFlags.Alive) || r.Loops < 0 || r.Has(TweenFlags.Complete))
        {
            return;
        }

        // Version moves before GuardOf is called below, so the guard handed to Goto belongs to
        // this call. Restart keeps the same order.
        r.Version++;
        _interruptions++;
        // Whatever is left of the delay is skipped by counting it as fully served.
        r.DelayElapsed = r.Delay;
        var g = GuardOf(index);
        // While this is raised, a tween killed by its own callback keeps its slot, so the index
        // and the reference still mean this record until EndBusy.
        _busy++;
        if (!withCallbacks)
        {
            // A counter and not a switch, so that a muted completion started inside another one
            // does not lift the outer mute when it ends.
            _muteNested++;
        }

        try
        {
            // Infinity asks for the end whatever the length or loop count; endless tweens, which
            // have no end, were turned away above.
            Goto(index, double.PositiveInfinity, g, mute: false);
        }
        catch (Exception ex) when (!Dispatcher.IsReported(ex))
        {
            // Exceptions that Dispatcher.IsReported accepts are not caught and go on to the
            // caller, but the finally block still restores both counters first.
            Report("value", ex);
        }
        finally
        {
            if (!withCallbacks)
            {
                _muteNested--;
            }

            EndBusy();
        }
    }

    internal static void Restart(int index, bool includeDelay)
    {
        ref var r = ref R(index);
        if (!r.IsRoot || !r.Has(TweenFlags.Alive))
        {
            return;
        }

        r.Version++;
        _interruptions++;
        _busy++;
        try
        {
            // Rewinding writes the start value back, which only makes sense if the tween has
            // started, has moved and has a length. Otherwise only the bookkeeping below is reset.
            if (r.Has(TweenFlags.Started) && (r.Elapsed > 0d || r.CompletedLoops > 0) && TotalDuration(ref r) > 0d)
            {
                Goto(index, 0d, GuardOf(index), mute: true);
            }

            r = ref R(index);
            // Code run by the rewind may have killed the tween. Its slot cannot have been reused
            // while _busy is raised, so the Alive flag is enough to tell.
            if (!r.Has(TweenFlags.Alive))
            {
                return;
            }

            // Progress is cleared here as well because the rewind may have been skipped. Playing
            // is set, so a paused or finished tween runs again, while Started is left as it is.
            r.Elapsed = 0d;
            r.CompletedLoops = 0;
            r.Flags &= ~TweenFlags.Complete;
            r.Flags |= TweenFlags.Playing;
            // Without this, the delay already served still counts: with a delay of 1 and 0.4
            // served, 0.6 remains.
            if (includeDelay)
            {
                r.DelayElapsed = 0d;
            }
        }
        catch (Exception ex) when (!Dispatcher.IsReported(ex))
        {
            Report("value", ex);
        }
        finally
        {
            EndBusy();
        }
    }

    internal static void SetPlaying(int index, bool playing)
    {
        ref var r = ref R(index);
        // A completed tween cannot be resumed this way, only through Restart, which clears
        // Complete first.
        if (!r.IsRoot || (playing && r.Has(TweenFlags.Complete)))
        {
            return;
        }

        r.Set(TweenFlags.Playing, playing);
    }

    internal static void ForceInit(int index)
    {
        // There is no root check, so children of a sequence can be initialised too; the flag keeps
        // Startup from running twice.
        if (!R(index).Has(TweenFlags.Started))
        {
            Startup(index);
        }
    }

    // ---- queries -----------------------------------------------------------------------------

    internal static bool IsPlaying(int index)
    {
        ref var r = ref R(index);
        var root = index;
        // Pausing is allowed on roots only, so the root's flag decides for the whole tree, and a
        // child's own Playing flag is not consulted.
        while (R(root).Parent >= 0)
        {
            root = R(root).Parent;
        }

        return R(root).Has(TweenFlags.Playing) && !r.Has(TweenFlags.Complete);
    }

    internal static float ElapsedPercentage(int index, bool includeLoops)
    {
        ref var r = ref R(index);
        // Tested before the length, so a completed tween of zero duration reports 1 and not 0.
        if (r.Has(TweenFlags.Complete))
        {
            return 1f;
        }

        double duration = r.Duration;
        if (duration <= 0d)
        {
            return 0f;
        }

        if (includeLoops && r.Loops >= 0)
        {
            // With Duration 2, Loops 3 and Elapsed 5 this gives 5/6, while the per-loop result
            // below gives 0.5. Endless tweens have no total and fall through to the per-loop
            // result.
            return (float)Math.Clamp(r.Elapsed / (duration * Math.Max(1, r.Loops)), 0d, 1d);
        }

        return (float)Math.Clamp(LoopTime(ref r) / duration, 0d, 1d);
    }

    internal static float Elapsed(int index, bool includeLoops)
    {
        ref var r = ref R(index);
        return (float)(includeLoops ? r.Elapsed : LoopTime(ref r));
    }

    internal static float Duration(int index, bool includeLoops)
    {
        ref var r = ref R(index);
        // The length of a speed-based tween is not known until Startup has run, so 0 is returned
        // until then.
        if (r.Has(TweenFlags.SpeedBased) && !r.Has(TweenFlags.Started))
        {
            return 0f;
        }

        return includeLoops ? (float)TotalDuration(ref r) : r.Duration;
    }

    private static double LoopTime(ref TweenRecord r)
    {
        double duration = r.Duration;
        if (duration <= 0d)
        {
            return 0d;
        }

        // At the very end the formula below would wrap to 0: Elapsed 6 with Duration 2 is exactly
        // three loops. A completed tween must report a full loop instead.
        if (r.Has(TweenFlags.Complete))
        {
            return duration;
        }

        // Elapsed 5 with Duration 2 gives 5 - 2 * 2 = 1. Epsilon makes a time just short of a loop
        // boundary count as the next loop; the subtraction then comes out slightly negative, and
        // the maximum lifts it to 0.
        return Math.Max(0d, r.Elapsed - Math.Floor((r.Elapsed + Epsilon) / duration) * duration);
    }

    // ---- operations on many tweens -----------------------------------------------------------

    /// <summary>Kills <paramref name="tween"/> (completing it first when <paramref name="complete"/>).</summary>
    public static void Kill(Tween tween, bool complete = false) => tween.Kill(complete);

    /// <summary>Kills every tween whose target is <paramref name="target"/> (none for null); returns how many.</summary>
    public static int Kill(object target, bool complete = false) => ForTarget(target, false, Operation.Kill, complete);

    public static int KillAll(bool complete = false) => ForTarget(null, true, Operation.Kill, complete);

    public static int Complete(object target, bool withCallbacks = true) => ForTarget(target, false, Operation.Complete, withCallbacks);

    public static int CompleteAll(bool withCallbacks = true) => ForTarget(null, true, Operation.Complete, withCallbacks);

    public static int Pause(object target) => ForTarget(target, false, Operation.Pause, false);

    public static int PauseAll() => ForTarget(null, true, Operation.Pause, false);

    public static int Play(object target) => ForTarget(target, false, Operation.Play, false);

    public static int PlayAll() => ForTarget(null, true, Operation.Play, false);

    public static int Restart(object target, bool includeDelay = true) => ForTarget(target, false, Operation.Restart, includeDelay);

    public static int RestartAll(bool includeDelay = true) => ForTarget(null, true, Operation.Restart, includeDelay);

    /// <summary>True when a live tween has <paramref name="target"/> as its target (and is playing, if asked).</summary>
    public static bool IsTweening(object target, bool alsoCheckIfPlaying = false)
    {
        // Tweens without a target hold null, so a null argument would otherwise match them all.
        if (target is null)
        {
            return false;
        }

        for (var k = 0; k < _activeCount; k++)
        {
            var e = _active[k];
            ref var r = ref R(e.Index);
            // The list may still hold entries of dead, reused or joined records, so each entry has
            // to prove itself before its target is compared.
            if (r.Generation == e.Generation && r.Has(TweenFlags.Alive) && r.IsRoot && ReferenceEquals(r.Target, target)
                && (!alsoCheckIfPlaying || (r.Has(TweenFlags.Playing) && !r.Has(TweenFlags.Complete))))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Adds the live top-level tweens of <paramref name="target"/> to <paramref name="results"/>; returns how many.</summary>
    public static int TweensOf(object target, List<Tween> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var n = 0;
        if (target is null)
        {
            return 0;
        }

        for (var k = 0; k < _activeCount; k++)
        {
            var e = _active[k];
            ref var r = ref R(e.Index);
            if (r.Generation == e.Generation && r.Has(TweenFlags.Alive) && r.IsRoot && ReferenceEquals(r.Target, target))
            {
                // Results are added to whatever the list already holds; clearing it is up to the
                // caller.
                results.Add(new Tween(e.Index, e.Generation));
                n++;
            }
        }

        return n;
    }

    private enum Operation
    {
        Kill,
        Complete,
        Pause,
        Play,
        Restart,
    }

    /// <summary>Applies an operation to every top-level tween (<paramref name="all"/>) or to those of a target (none for a null target).</summary>
    private static int ForTarget(object? target, bool all, Operation operation, bool flag)
    {
        // The all flag keeps "every tween" apart from a null target, which matches nothing.
        if (!all && target is null)
        {
            return 0;
        }

        var n = 0;
        // Besides holding back freed slots, this stops AddActive from compacting the list, so
        // position k keeps its entry while callbacks create tweens.
        _busy++;
        try
        {
            // Tweens created by callbacks on the way are not visited.
            var count = _activeCount;
            for (var k = 0; k < count; k++)
            {
                // The field is read afresh on each pass because a callback that creates tweens can
                // make the list grow into a new array.
                var e = _active[k];
                ref var r = ref R(e.Index);
                if (r.Generation != e.Generation || !r.Has(TweenFlags.Alive) || !r.IsRoot || (!all && !ReferenceEquals(r.Target, target)))
                {
                    continue;
                }

                // Counts the tweens matched, not those changed: pausing one that is already paused
                // still counts.
                n++;
                // The meaning of flag depends on the operation: complete first for Kill, run
                // callbacks for Complete, include the delay for Restart. Pause and Play do not use
                // it.
                switch (operation)
                {
                    case Operation.Kill:
                        Kill(e.Index, flag);
                        break;
                    case Operation.Complete:
                        Complete(e.Index, flag);
                        break;
                    case Operation.Pause:
                        SetPlaying(e.Index, false);
                        break;
                    case Operation.Play:
                        SetPlaying(e.Index, true);
                        break;
                    case Operation.Restart:
                        Restart(e.Index, flag);
                        break;
                }
            }
        }
        finally
        {
            EndBusy();
        }

        return n;
    }

    internal static void SetTarget(ref TweenRecord r, object? target)
    {
        r.Target = target;
        // Null when the target is not an engine object, so a plain object can serve as a key for
        // operations by target without having a scene lifetime.
        r.TargetObject = target as EngineObject;
    }
}
