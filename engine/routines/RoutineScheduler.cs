/*
 * Keeps unfinished routines in a static list and moves each one on when its wait is over. Start
 * runs a body up to its first wait through Advance and lists the routine only if it is still
 * unfinished. Step then asks IsWaitOver about the unfinished entries and calls Advance again for
 * those that are due. Stopping only sets IsDone; Step drops finished entries after its pass.
 * Routines started during a pass go to a second list and join the first at its end, so that pass
 * does not meet them.
 */
using System.Collections;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Routines;

/// <summary>Resumes routines once per frame, after the tween scheduler.</summary>
internal static class RoutineScheduler
{
    // Waits are met within this margin, so that sums of frame times that miss by a rounding error still count.
    private const double Epsilon = 1e-5;

    private static readonly List<Routine> _running = new(64);
    private static readonly List<Routine> _added = new(16);
    private static bool _stepping;

    /// <summary>
    /// Stopped routines still count until a Step removes them.
    /// </summary>
    public static int Count => _running.Count + _added.Count;

    public static void Reset()
    {
        _running.Clear();
        _added.Clear();
        _stepping = false;
    }

    public static Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
        if (owner.IsDestroyed)
        {
            routine.IsDone = true;
            return routine;
        }

        // The first step runs at once, up to the first wait.
        Advance(routine);
        if (!routine.IsDone)
        {
            (_stepping ? _added : _running).Add(routine);
        }

        return routine;
    }

    public static void Stop(Routine? routine)
    {
        if (routine is not null)
        {
            routine.IsDone = true;
        }
    }

    public static void StopAll(Component owner)
    {
        // Entries are marked, not removed, because a body may call this in the middle of Step,
        // whose loop goes by index.
        for (var i = 0; i < _running.Count; i++)
        {
            if (ReferenceEquals(_running[i].Owner, owner))
            {
                _running[i].IsDone = true;
            }
        }

        for (var i = 0; i < _added.Count; i++)
        {
            if (ReferenceEquals(_added[i].Owner, owner))
            {
                _added[i].IsDone = true;
            }
        }
    }

    public static void Step()
    {
        _stepping = true;
        try
        {
            var frame = Time.FrameCount;
            for (var i = 0; i < _running.Count; i++)
            {
                var routine = _running[i];
                // Only destruction of the owner ends a routine here; its Enabled switch is not
                // looked at.
                if (routine.IsDone || routine.Owner.IsDestroyed)
                {
                    routine.IsDone = true;
                    continue;
                }

                if (IsWaitOver(routine, frame))
                {
                    Advance(routine);
                }
            }

            // Removal comes before the merge, so a routine stopped while still in _added is
            // carried over and dropped by the next Step.
            _running.RemoveAll(static r => r.IsDone);
            if (_added.Count > 0)
            {
                _running.AddRange(_added);
                _added.Clear();
            }
        }
        finally
        {
            _stepping = false;
        }
    }

    private static bool IsWaitOver(Routine routine, int frame)
    {
        switch (routine.WaitKind)
        {
            case RoutineWaitKind.NextFrame:
                return frame >= routine.ResumeFrame;
            case RoutineWaitKind.ScaledSeconds:
                // With ResumeAt at 2.0, a time of 1.999995 is enough, since the margin brings it
                // to 2.000005.
                return Time.ScaledTime + Epsilon >= routine.ResumeAt;
            case RoutineWaitKind.RealSeconds:
                return Time.UnscaledTime + Epsilon >= routine.ResumeAt;
            default:
                // A routine that was stopped or failed has IsDone set too, so its waiter goes on
                // just as after a normal end.
                return routine.WaitingFor is null || routine.WaitingFor.IsDone;
        }
    }

    private static void Advance(Routine routine)
    {
        var step = default(StepCall);
        try
        {
            // The struct goes by ref so that its flags come back. If the dispatcher swallows an
            // exception, More is still false from default, and that ends the routine below.
            Dispatcher.Call(routine, routine.Owner, ref step);
        }
        finally
        {
            // A routine that failed is over, whether or not its failure is passed on.
            if (!step.Returned)
            {
                routine.IsDone = true;
            }
        }

        // IsDone may already be set here, when the body stopped itself; its Current is then not
        // read.
        if (!step.More || routine.IsDone)
        {
            routine.IsDone = true;
            return;
        }

        switch (routine.Body.Current)
        {
            case WaitSeconds wait:
                routine.WaitKind = RoutineWaitKind.ScaledSeconds;
                routine.ResumeAt = Time.ScaledTime + wait.Seconds;
                break;
            case WaitRealSeconds wait:
                routine.WaitKind = RoutineWaitKind.RealSeconds;
                routine.ResumeAt = Time.UnscaledTime + wait.Seconds;
                break;
            case Routine other:
                routine.WaitKind = RoutineWaitKind.Routine;
                routine.WaitingFor = other;
                break;
            default:
                routine.WaitKind = RoutineWaitKind.NextFrame;
                // A body that yields null in frame 10 gets ResumeFrame 11, so a Step still to come
                // in frame 10 leaves it waiting. Values of other types, a bare IEnumerator
                // included, also just wait a frame and are not run.
                routine.ResumeFrame = Time.FrameCount + 1;
                break;
        }
    }

    /// <summary>Runs a routine's body up to its next wait.</summary>
    private struct StepCall : IHandlerCall<Routine>
    {
        /// <summary>True once the body returned (it did not throw).</summary>
        public bool Returned;

        /// <summary>False once the body has run to its end.</summary>
        public bool More;

        public void Call(Routine handler)
        {
            More = handler.Body.MoveNext();
            Returned = true;
        }

        public readonly string Describe(Routine handler) => "A routine";
    }
}
