using System.Numerics;
using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Cameras;

/// <summary>How a follow offset is read: in world axes, or turned with the follow target.</summary>
public enum FollowBindingMode
{
    WorldSpace = 0,
    LockToTarget = 1,
    LockToTargetWithWorldUp = 2,
}

/// <summary>
/// The body of a virtual camera that keeps it at an offset from its follow target, with damping
/// per axis (seconds to close most of the gap; 0 is rigid).
/// </summary>
public sealed class FollowOffset : Behaviour
{
    public Vector3 followOffset = new(0f, 2f, -6f);
    public Vector3 damping = new(0.5f, 0.5f, 0.5f);
    public FollowBindingMode bindingMode = FollowBindingMode.LockToTargetWithWorldUp;

    private bool _hasPrevious;
    private Vector3 _previous;

    /// <summary>Forgets the damped position, so the next update snaps to the goal.</summary>
    public void ResetDamping() => _hasPrevious = false;

    internal Vector3 Goal(Transform follow)
    {
        var offset = bindingMode switch
        {
            FollowBindingMode.WorldSpace => followOffset,
            FollowBindingMode.LockToTarget => Vector3.Transform(followOffset, follow.Rotation),
            _ => Vector3.Transform(followOffset, YawOnly(follow.Rotation)),
        };
        return follow.Position + offset;
    }

    internal Vector3 Solve(Transform follow, float deltaTime)
    {
        var goal = Goal(follow);
        if (!_hasPrevious)
        {
            _previous = goal;
            _hasPrevious = true;
            return goal;
        }

        if (deltaTime <= 0f)
        {
            return _previous;
        }

        _previous = new Vector3(
            Damp(_previous.X, goal.X, damping.X, deltaTime),
            Damp(_previous.Y, goal.Y, damping.Y, deltaTime),
            Damp(_previous.Z, goal.Z, damping.Z, deltaTime));
        return _previous;
    }

    // Closes 99% of the gap in `time` seconds, independent of the frame rate.
    private static float Damp(float from, float to, float time, float deltaTime) =>
        time <= 1e-4f ? to : from + (to - from) * (1f - MathF.Exp(-4.6f * deltaTime / time));

    private static Quaternion YawOnly(Quaternion q)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        var flat = new Vector3(forward.X, 0f, forward.Z);
        if (flat.LengthSquared() < 1e-8f)
        {
            return Quaternion.Identity;
        }

        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(flat.X, flat.Z));
    }

    protected override void OnEnable() => _hasPrevious = false;
}
