/*
 * Moves the camera rig's object by tweening its transform to a target given as a transform, a raw
 * vector or a named position. The static methods act on the rig held in Instance, which OnCreate
 * sets, so a rig must exist before a move can start. Named moves look their transform up in
 * posInfos, pass it or its values to the matching unnamed overload and record the name in
 * CurrentPos on completion. Without a rig or a goal they return a default tween.
 */
using System.Numerics;
using OvrinTemplate.Extensions;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Tweening;

namespace Skyrail.Game.Cameras;

/// <summary>A camera rig that tweens its own object to named positions.</summary>
public sealed class CameraManager : Behaviour
{
    public enum Positions
    {
        Start = 0,
        Fight = 1,
    }

    [Serializable]
    public sealed class PosInfo
    {
        public Positions positions;
        public Transform? posTransform;
    }

    public static CameraManager? Instance { get; private set; }

    /// <summary>The named position the last completed move to a named position reached.</summary>
    public static Positions CurrentPos { get; private set; } = Positions.Start;

    public float defaultDuration;
    public Ease defaultEase = Ease.OutSine;
    public PosInfo[] posInfos = [];

    static CameraManager()
    {
        Skyrail.Engine.Host.Host.AddResetHook(static () => CurrentPos = Positions.Start);
    }

    /// <summary>
    /// The rig created last takes over the static calls.
    /// </summary>
    protected override void OnCreate() => Instance = this;

    public static Tween Move(Transform to, float? duration = null, Ease? ease = null, bool local = false)
    {
        var rig = Instance;
        if (rig == null || to == null)
        {
            return default;
        }

        // Only null falls back to the rig's default; an explicit 0 is passed on as 0.
        var d = duration ?? rig.defaultDuration;
        var sequence = local ? rig.Transform.DoLocalMoveRotate(to, d) : rig.Transform.DoMoveRotate(to, d);
        return sequence.SetEase(ease ?? rig.defaultEase);
    }

    public static Tween Move(Positions position, float? duration = null, Ease? ease = null, bool local = false)
    {
        var goal = PosTransform(position);
        // CurrentPos keeps the old name while the tween runs and changes only when it completes.
        return goal == null ? default : Move(goal, duration, ease, local).OnComplete(() => CurrentPos = position);
    }

    public static Tween MoveOnlyRot(Positions position, float? duration = null, Ease? ease = null, bool local = false)
    {
        var goal = PosTransform(position);
        if (goal == null)
        {
            return default;
        }

        // The goal is read in the space the tween writes: with local, its angles relative to its
        // own parent become the rig's angles relative to the rig's parent.
        var euler = (local ? goal.LocalRotation : goal.Rotation).ClampEuler();
        return MoveOnlyRot(euler, duration, ease, local).OnComplete(() => CurrentPos = position);
    }

    public static Tween MoveOnlyRot(Vector3 toRot, float? duration = null, Ease? ease = null, bool local = false)
    {
        var rig = Instance;
        if (rig == null)
        {
            return default;
        }

        var d = duration ?? rig.defaultDuration;
        var tween = local ? rig.Transform.TweenLocalRotate(toRot, d) : rig.Transform.TweenRotate(toRot, d);
        return tween.SetEase(ease ?? rig.defaultEase);
    }

    public static Tween MoveOnlyPos(Positions position, float? duration = null, Ease? ease = null, bool local = false)
    {
        var goal = PosTransform(position);
        if (goal == null)
        {
            return default;
        }

        // The local flag picks both the goal value read here and the kind of tween started, so it
        // must reach both.
        return MoveOnlyPos(local ? goal.LocalPosition : goal.Position, duration, ease, local).OnComplete(() => CurrentPos = position);
    }

    public static Tween MoveOnlyPos(Vector3 toPos, float? duration = null, Ease? ease = null, bool local = false)
    {
        var rig = Instance;
        if (rig == null)
        {
            return default;
        }

        var d = duration ?? rig.defaultDuration;
        var tween = local ? rig.Transform.TweenLocalMove(toPos, d) : rig.Transform.TweenMove(toPos, d);
        return tween.SetEase(ease ?? rig.defaultEase);
    }

    /// <summary>
    /// Returns the transform of the first matching entry, so later duplicates are ignored. A match
    /// whose posTransform is null gives null without the error line; an unmatched position or a
    /// missing rig logs it.
    /// </summary>
    private static Transform? PosTransform(Positions position)
    {
        var rig = Instance;
        if (rig != null)
        {
            foreach (var info in rig.posInfos)
            {
                if (info.positions == position)
                {
                    return info.posTransform;
                }
            }
        }

        Log.Error($"The camera rig has no position <color=red>{position}</color>.");
        return null;
    }
}
