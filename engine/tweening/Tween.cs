namespace Skyrail.Engine.Tweening;

/// <summary>
/// A handle to a tween, sequence or delayed call of the scheduler (<see cref="Tweens"/>). It names a
/// storage slot and the generation of its occupant, so a handle to a killed tween stays dead when the
/// slot is reused. <c>default</c> is the empty handle. Every operation on a dead or empty handle does
/// nothing and every query answers as for a tween that is not there. Settings return the handle, so
/// they chain: <c>t.SetEase(Ease.OutBack).SetLoops(2, LoopType.Yoyo).OnComplete(done)</c>.
/// </summary>
/// <remarks>
/// The children of a sequence are played by their sequence, on its clock (scaled or real): killing,
/// completing, pausing or restarting one of them does nothing, and their queries follow the
/// sequence. Set a child's loops, delay and speed before adding it, since they decide its place on
/// the sequence's timeline; endless loops count once there.
/// </remarks>
public readonly struct Tween : IEquatable<Tween>
{
    internal readonly int Index;
    internal readonly int Generation;

    internal Tween(int index, int generation)
    {
        Index = index;
        Generation = generation;
    }

    /// <summary>True for the empty handle (it never named a tween).</summary>
    public bool IsEmpty => Generation == 0;

    // ---- queries -----------------------------------------------------------------------------

    /// <summary>True while the tween exists: not killed (a finished tween is killed unless auto-kill is off).</summary>
    public bool IsActive() => Tweens.TryGet(this, out _);

    /// <summary>True when alive, not paused and not finished.</summary>
    public bool IsPlaying() => Tweens.TryGet(this, out var i) && Tweens.IsPlaying(i);

    /// <summary>True when alive and played to its end.</summary>
    public bool IsComplete() => Tweens.TryGet(this, out var i) && Tweens.R(i).Has(TweenFlags.Complete);

    public bool IsSequence() => Tweens.TryGet(this, out var i) && Tweens.R(i).Kind == TweenKind.Sequence;

    /// <summary>Played fraction 0..1, of all loops or of the current loop (endless loops: always the current loop).</summary>
    public float ElapsedPercentage(bool includeLoops = true) => Tweens.TryGet(this, out var i) ? Tweens.ElapsedPercentage(i, includeLoops) : 0f;

    /// <summary>Seconds played, of all loops or of the current loop, without the delay.</summary>
    public float Elapsed(bool includeLoops = true) => Tweens.TryGet(this, out var i) ? Tweens.Elapsed(i, includeLoops) : 0f;

    /// <summary>
    /// Seconds of one loop, or of all loops (infinite for endless loops), without the delay. A
    /// speed-based tween knows its duration once started or initialised (<see cref="ForceInit"/>); 0 before.
    /// </summary>
    public float Duration(bool includeLoops = true) => Tweens.TryGet(this, out var i) ? Tweens.Duration(i, includeLoops) : 0f;

    /// <summary>The number of loops (-1 for endless), 0 for a dead handle.</summary>
    public int Loops() => Tweens.TryGet(this, out var i) ? Math.Max(-1, Tweens.R(i).Loops) : 0;

    /// <summary>Loop ends passed so far.</summary>
    public int CompletedLoops() => Tweens.TryGet(this, out var i) ? Tweens.R(i).CompletedLoops : 0;

    public float Delay() => Tweens.TryGet(this, out var i) ? Tweens.R(i).Delay : 0f;

    /// <summary>The object the tween is attached to (a transform's own tweens: the transform).</summary>
    public object? Target() => Tweens.TryGet(this, out var i) ? Tweens.R(i).Target : null;

    // ---- settings ----------------------------------------------------------------------------

    public Tween SetEase(Ease ease)
    {
        if (Tweens.TryGet(this, out var i))
        {
            ref var r = ref Tweens.R(i);
            r.Ease = ease;
            r.Curve = null;
            r.Overshoot = float.NaN;
            r.Period = float.NaN;
        }

        return this;
    }

    /// <summary>An ease with its overshoot (Back), amplitude (Elastic) or number of swings (Flash).</summary>
    public Tween SetEase(Ease ease, float overshoot)
    {
        SetEase(ease);
        if (Tweens.TryGet(this, out var i))
        {
            Tweens.R(i).Overshoot = overshoot;
        }

        return this;
    }

    /// <summary>An ease with amplitude and period (Elastic), or swings and their weighting (Flash).</summary>
    public Tween SetEase(Ease ease, float amplitude, float period)
    {
        SetEase(ease, amplitude);
        if (Tweens.TryGet(this, out var i))
        {
            Tweens.R(i).Period = period;
        }

        return this;
    }

    /// <summary>A custom curve as the ease: progress 0..1 in, eased value out. Null goes back to the default ease.</summary>
    public Tween SetEase(AnimationCurve? curve)
    {
        if (Tweens.TryGet(this, out var i))
        {
            ref var r = ref Tweens.R(i);
            r.Curve = curve;
            if (curve is null)
            {
                r.Ease = Ease.Unset;
            }
        }

        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1: for ever; 0 counts as 1).</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (Tweens.TryGet(this, out var i))
        {
            ref var r = ref Tweens.R(i);
            r.Loops = loops < 0 ? -1 : Math.Max(1, loops);
            r.LoopType = loopType;
        }

        return this;
    }

    /// <summary>Seconds to wait before the first loop (not repeated by loops).</summary>
    public Tween SetDelay(float delay)
    {
        if (Tweens.TryGet(this, out var i))
        {
            Tweens.R(i).Delay = float.IsFinite(delay) && delay > 0f ? delay : 0f;
        }

        return this;
    }

    /// <summary>Attaches the tween to an object, for the operations by target (kill, pause, ...). A destroyed scene object kills it.</summary>
    public Tween SetTarget(object? target)
    {
        if (Tweens.TryGet(this, out var i))
        {
            Tweens.SetTarget(ref Tweens.R(i), target);
        }

        return this;
    }

    /// <summary>Real (unscaled) time when <paramref name="ignoreTimeScale"/>, else scaled game time.</summary>
    public Tween SetUpdate(bool ignoreTimeScale)
    {
        if (Tweens.TryGet(this, out var i))
        {
            Tweens.R(i).Set(TweenFlags.IgnoreTimeScale, ignoreTimeScale);
        }

        return this;
    }

    /// <summary>Whether the tween is killed when it finishes (on by default).</summary>
    public Tween SetAutoKill(bool autoKill = true)
    {
        if (Tweens.TryGet(this, out var i))
        {
            Tweens.R(i).Set(TweenFlags.AutoKill, autoKill);
        }

        return this;
    }

    /// <summary>Takes the duration given at creation as a speed (units, or degrees, per second); the duration follows when it starts.</summary>
    public Tween SetSpeedBased(bool speedBased = true)
    {
        if (Tweens.TryGet(this, out var i) && !Tweens.R(i).Has(TweenFlags.Started))
        {
            Tweens.R(i).Set(TweenFlags.SpeedBased, speedBased);
        }

        return this;
    }

    /// <summary>Called when the tween finishes (after its last loop). Replaces the earlier one.</summary>
    public Tween OnComplete(Action? callback)
    {
        if (Tweens.TryGet(this, out var i))
        {
            Tweens.R(i).OnComplete = callback;
        }

        return this;
    }

    /// <summary>Called on every update once the delay is over, after the new value is written. Replaces the earlier one.</summary>
    public Tween OnUpdate(Action? callback)
    {
        if (Tweens.TryGet(this, out var i))
        {
            Tweens.R(i).OnUpdate = callback;
        }

        return this;
    }

    /// <summary>Called at the end of every loop, the last one included. Replaces the earlier one.</summary>
    public Tween OnStepComplete(Action? callback)
    {
        if (Tweens.TryGet(this, out var i))
        {
            Tweens.R(i).OnStepComplete = callback;
        }

        return this;
    }

    // ---- control -----------------------------------------------------------------------------

    /// <summary>Kills the tween, after completing it (with callbacks) when <paramref name="complete"/>.</summary>
    public void Kill(bool complete = false)
    {
        if (Tweens.TryGet(this, out var i))
        {
            Tweens.Kill(i, complete);
        }
    }

    /// <summary>
    /// Jumps to the end and runs the completion (then auto-kill). Without <paramref name="withCallbacks"/>
    /// the callbacks inside a sequence and of its children are skipped; the tween's own still run.
    /// Endless loops cannot be completed.
    /// </summary>
    public void Complete(bool withCallbacks = true)
    {
        if (Tweens.TryGet(this, out var i))
        {
            Tweens.Complete(i, withCallbacks);
        }
    }

    public void Pause()
    {
        if (Tweens.TryGet(this, out var i))
        {
            Tweens.SetPlaying(i, false);
        }
    }

    /// <summary>Resumes a paused tween (a finished one stays finished: see <see cref="Restart"/>).</summary>
    public void Play()
    {
        if (Tweens.TryGet(this, out var i))
        {
            Tweens.SetPlaying(i, true);
        }
    }

    /// <summary>Rewinds to the start values (without callbacks) and plays again, waiting the delay again if asked.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (Tweens.TryGet(this, out var i))
        {
            Tweens.Restart(i, includeDelay);
        }
    }

    /// <summary>Reads the start values now (and, speed-based, works out the duration) instead of on the first update.</summary>
    public Tween ForceInit()
    {
        if (Tweens.TryGet(this, out var i))
        {
            Tweens.ForceInit(i);
        }

        return this;
    }

    // ---- sequences ---------------------------------------------------------------------------

    /// <summary>Adds <paramref name="tween"/> at the end of this sequence's timeline.</summary>
    public Tween Append(Tween tween)
    {
        Tweens.AddToSequence(this, tween, Tweens.Placement.Append, 0f);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at the start of the element added last, so both run together.</summary>
    public Tween Join(Tween tween)
    {
        Tweens.AddToSequence(this, tween, Tweens.Placement.Join, 0f);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at <paramref name="time"/> seconds of this sequence's timeline.</summary>
    public Tween Insert(float time, Tween tween)
    {
        Tweens.AddToSequence(this, tween, Tweens.Placement.Insert, time);
        return this;
    }

    /// <summary>Adds a pause of <paramref name="seconds"/> at the end of the timeline.</summary>
    public Tween AppendInterval(float seconds)
    {
        Tweens.AddInterval(this, seconds, prepend: false);
        return this;
    }

    /// <summary>Adds a pause of <paramref name="seconds"/> at the start, moving everything later.</summary>
    public Tween PrependInterval(float seconds)
    {
        Tweens.AddInterval(this, seconds, prepend: true);
        return this;
    }

    /// <summary>Adds a callback at the end of the timeline; it fires when playback passes it going forwards.</summary>
    public Tween AppendCallback(Action? callback)
    {
        Tweens.AddCallback(this, callback, null);
        return this;
    }

    public Tween InsertCallback(float time, Action? callback)
    {
        Tweens.AddCallback(this, callback, time);
        return this;
    }

    // ---- identity ----------------------------------------------------------------------------

    public bool Equals(Tween other) => Index == other.Index && Generation == other.Generation;

    public override bool Equals(object? obj) => obj is Tween other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Index, Generation);

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);

    public override string ToString() => IsEmpty ? "Tween(empty)" : $"Tween({Index}:{Generation}{(IsActive() ? "" : ", dead")})";
}
