using System.Collections;
using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Routines;

/// <summary>
/// A frame-stepped procedure owned by a component. Inside it, <c>yield return null</c> waits one frame,
/// <see cref="WaitSeconds"/> waits scaled seconds, <see cref="WaitRealSeconds"/> waits real seconds, and
/// yielding another routine waits until that one has ended.
/// </summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Component Owner { get; }

    internal IEnumerator Body { get; }

    internal RoutineWaitKind WaitKind { get; set; }

    internal double ResumeAt { get; set; }

    internal Routine? WaitingFor { get; set; }

    internal int ResumeFrame { get; set; }

    /// <summary>True once the routine has returned or been stopped.</summary>
    public bool IsDone { get; internal set; }
}

internal enum RoutineWaitKind
{
    NextFrame,
    ScaledSeconds,
    RealSeconds,
    Routine,
}

/// <summary>Waits a number of seconds of scaled game time. Reusable: the wait starts when it is yielded.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits a number of seconds of real time, unaffected by the time scale. Reusable.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
