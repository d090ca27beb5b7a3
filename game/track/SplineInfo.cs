using System.Numerics;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Splines;

namespace Skyrail.Game.Track;

/// <summary>
/// One track spline (a stage's road, or a ramp through <see cref="Ramp"/>): the spline path on the
/// same object, the junction node below it if any, and the follow offset and landing range that the
/// rider's follower uses on it.
/// </summary>
public class SplineInfo : Behaviour
{
    public bool useDifferentAfterJumpEvaluateVal;

    /// <summary>Where a jump that lands on this spline may land, as percents, each within 0..0.25.</summary>
    public Vector2 afterJumpEvaluateVal;

    public bool useDifferentYFollowOffset;

    /// <summary>Height of the follower above this spline, in world units.</summary>
    public float yFollowOffset;

    public SplinePath SplinePath { get; private set; } = null!;

    public SplineNode? Node { get; private set; }

    public float? GetYFollowOffset => useDifferentYFollowOffset ? yFollowOffset : null;

    public Vector2? GetAfterJumpEvaluateVal => useDifferentAfterJumpEvaluateVal ? afterJumpEvaluateVal : null;

    /// <summary>A spline without a junction node below it can be jumped from.</summary>
    public bool CanJump => Node == null;

    protected override void OnCreate()
    {
        SplinePath = GetComponent<SplinePath>()!;
        Node = GetComponentInChildren<SplineNode>(includeInactive: true);
    }
}
