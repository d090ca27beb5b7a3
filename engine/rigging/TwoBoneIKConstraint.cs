using System.Numerics;
using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Rigging;

/// <summary>
/// Reaches a limb of two bones (root, mid, tip: upper arm, forearm, hand) for a target, solved
/// exactly with the law of cosines. The limb bends in the plane toward the hint when there is one (else
/// in the plane it already bends in); a target out of reach gets a straight limb pointing at it, and a
/// target closer than the limb can fold gets the limb folded as far as it goes. The tip can also take
/// the target's rotation.
/// <code>
/// var ik = rigObject.AddComponent&lt;TwoBoneIKConstraint&gt;();
/// (ik.root, ik.mid, ik.tip, ik.target, ik.hint) = (upperArm, forearm, hand, gripTarget, elbowHint);
/// </code>
/// </summary>
public sealed class TwoBoneIKConstraint : RigConstraint
{
    public Transform? root;

    public Transform? mid;

    public Transform? tip;

    /// <summary>Where the tip goes (and, by <see cref="targetRotationWeight"/>, how it turns).</summary>
    public Transform? target;

    /// <summary>Optional: the limb bends toward this point (an elbow or knee pole).</summary>
    public Transform? hint;

    /// <summary>How far the tip moves to the target (0..1).</summary>
    public float targetPositionWeight = 1f;

    /// <summary>How far the tip takes the target's rotation (0..1).</summary>
    public float targetRotationWeight = 1f;

    /// <summary>How far the bend plane turns toward the hint (0..1).</summary>
    public float hintWeight = 1f;

    /// <summary>Keep the tip's offset from the target at build time.</summary>
    public bool maintainTargetPositionOffset;

    /// <summary>Keep the tip's rotation relative to the target at build time.</summary>
    public bool maintainTargetRotationOffset;

    private Vector3 _positionOffset;
    private Quaternion _rotationOffset = Quaternion.Identity;

    internal override void CollectDriven(List<Transform> driven)
    {
        if (Alive(root))
        {
            driven.Add(root!);
        }

        if (Alive(mid))
        {
            driven.Add(mid!);
        }

        if (Alive(tip))
        {
            driven.Add(tip!);
        }
    }

    internal override bool Bind()
    {
        _positionOffset = Vector3.Zero;
        _rotationOffset = Quaternion.Identity;
        if (!Alive(root) || !Alive(mid) || !Alive(tip))
        {
            ReportOnce("root, mid and tip must all be set");
            return false;
        }

        if (!mid.IsChildOf(root!) || !tip.IsChildOf(mid))
        {
            ReportOnce($"'{tip.Name}' must lie below '{mid.Name}', and '{mid.Name}' below '{root.Name}'");
            return false;
        }

        if (!Alive(target))
        {
            ReportOnce("no target");
            return false;
        }

        var inverse = Quaternion.Conjugate(target.Rotation);
        if (maintainTargetPositionOffset)
        {
            _positionOffset = RigMath.Rotate(inverse, tip.Position - target.Position);
        }

        if (maintainTargetRotationOffset)
        {
            _rotationOffset = Quaternion.Normalize(inverse * tip.Rotation);
        }

        return true;
    }

    internal override void Solve(float effectiveWeight)
    {
        if (!Alive(root) || !Alive(mid) || !Alive(tip) || !Alive(target))
        {
            return;
        }

        var targetRotation = target.Rotation;
        var positionWeight = RigMath.Clamp01(targetPositionWeight) * effectiveWeight;
        if (positionWeight > 0f)
        {
            var goal = target.Position + RigMath.Rotate(targetRotation, _positionOffset);
            var hintWeightNow = Alive(hint) ? RigMath.Clamp01(hintWeight) * effectiveWeight : 0f;
            Reach(Vector3.Lerp(tip.Position, goal, positionWeight), hintWeightNow);
        }

        var rotationWeight = RigMath.Clamp01(targetRotationWeight) * effectiveWeight;
        if (rotationWeight > 0f)
        {
            var goal = Quaternion.Normalize(targetRotation * _rotationOffset);
            tip.Rotation = rotationWeight >= 1f ? goal : Quaternion.Slerp(tip.Rotation, goal, rotationWeight);
        }
    }

    /// <summary>Turns root and mid so that the tip lands on <paramref name="goal"/> (or as near as the limb reaches).</summary>
    private void Reach(Vector3 goal, float hintWeightNow)
    {
        var a = root!.Position;
        var b = mid!.Position;
        var c = tip!.Position;
        var upper = (b - a).Length();
        var lower = (c - b).Length();
        if (upper < RigMath.Epsilon || lower < RigMath.Epsilon)
        {
            return;
        }

        var toGoal = goal - a;
        var distance = toGoal.Length();
        if (!RigMath.TryNormalize(toGoal, out var direction) && !RigMath.TryNormalize(c - a, out direction))
        {
            return;
        }

        // The bend plane: where the mid bone sits now across the reach line, turned toward the hint.
        if (!RigMath.TryNormalize(RigMath.Across(b - a, direction), out var bend))
        {
            bend = FallbackBend(direction);
        }

        if (hintWeightNow > 0f && RigMath.TryNormalize(RigMath.Across(hint!.Position - a, direction), out var toHint))
        {
            if (!RigMath.TryNormalize(Vector3.Lerp(bend, toHint, hintWeightNow), out bend))
            {
                bend = hintWeightNow >= 0.5f ? toHint : bend;
            }
        }

        var reach = Math.Clamp(distance, MathF.Abs(upper - lower), upper + lower);
        reach = MathF.Max(reach, RigMath.Epsilon);
        var cos = Math.Clamp((upper * upper + reach * reach - lower * lower) / (2f * upper * reach), -1f, 1f);
        var sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        var newMid = a + upper * (cos * direction + sin * bend);
        var newTip = a + reach * direction;

        root.Rotation = Quaternion.Normalize(RigMath.FromTo(b - a, newMid - a) * root.Rotation);
        var midNow = mid.Position;
        mid.Rotation = Quaternion.Normalize(RigMath.FromTo(tip.Position - midNow, newTip - midNow) * mid.Rotation);
    }

    /// <summary>A bend direction for a straight limb without a hint: the root's own axes across the reach line.</summary>
    private Vector3 FallbackBend(Vector3 direction)
    {
        var rotation = root!.Rotation;
        if (RigMath.TryNormalize(RigMath.Across(RigMath.Rotate(rotation, Vector3.UnitZ), direction), out var bend)
            || RigMath.TryNormalize(RigMath.Across(RigMath.Rotate(rotation, Vector3.UnitY), direction), out bend)
            || RigMath.TryNormalize(RigMath.Across(Vector3.UnitX, direction), out bend))
        {
            return bend;
        }

        return Vector3.UnitY;
    }
}
