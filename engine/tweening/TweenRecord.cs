using System.Numerics;
using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Tweening;

/// <summary>
/// The stored state of one tween, sequence or delayed call. Records live in the scheduler's chunks
/// and are addressed by index; a handle names a record by index and generation.
/// </summary>
internal struct TweenRecord
{
    /// <summary>Bumped every time the slot is handed out; handles of earlier occupants stop matching.</summary>
    public int Generation;

    /// <summary>Bumped when the playback is moved from outside (complete, restart), so running playback notices.</summary>
    public int Version;

    public TweenFlags Flags;
    public TweenKind Kind;
    public TweenChannel Channel;
    public Ease Ease;
    public LoopType LoopType;
    public RotateMode RotateMode;

    /// <summary>Number of loops; -1 loops for ever.</summary>
    public int Loops;

    /// <summary>Loop ends the playback has passed.</summary>
    public int CompletedLoops;

    /// <summary>Seconds of one loop (for a speed-based tween, the speed until it starts).</summary>
    public float Duration;

    /// <summary>1 / <see cref="Duration"/>, set when the tween starts (its duration is fixed from then on).</summary>
    public double InverseDuration;

    public float Delay;
    public float Overshoot;
    public float Period;

    public double DelayElapsed;

    /// <summary>Seconds played, all loops together, without the delay.</summary>
    public double Elapsed;

    /// <summary>Start and end values: x for floats, xy, xyz, rgba; a quaternion or Euler angles for rotations.</summary>
    public Vector4 From;
    public Vector4 To;

    // Sequence structure: children are linked in timeline order.
    public int Parent;
    public int FirstChild;
    public int LastChild;
    public int NextSibling;
    public int PrevSibling;

    /// <summary>Where this child starts on its parent's timeline.</summary>
    public double StartTime;

    /// <summary>Sequences: the local time last rendered.</summary>
    public double SequenceTime;

    /// <summary>Sequences: the start of the element added last (where a join goes).</summary>
    public double LastAddedStart;

    public object? Target;

    /// <summary>The target when it is a scene object, so a destroyed target kills the tween.</summary>
    public EngineObject? TargetObject;

    /// <summary>The transform whose placement this tween writes, if any.</summary>
    public Transform? Transform;

    public object? Getter;
    public object? Setter;
    public AnimationCurve? Curve;
    public CatmullRomPath? Path;

    public Action? OnComplete;
    public Action? OnUpdate;
    public Action? OnStepComplete;

    public readonly bool Has(TweenFlags flag) => (Flags & flag) != 0;

    public void Set(TweenFlags flag, bool on)
    {
        if (on)
        {
            Flags |= flag;
        }
        else
        {
            Flags &= ~flag;
        }
    }

    public readonly bool IsRoot => Parent < 0;

    /// <summary>Seconds of all loops; infinite loops count once (as inside a sequence).</summary>
    public readonly double LengthInParent => Loops < 0 ? Duration : (double)Duration * Math.Max(1, Loops);
}
