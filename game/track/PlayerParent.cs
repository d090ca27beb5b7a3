using Skyrail.Engine.Scenes;
using Skyrail.Engine.Tweening;

namespace Skyrail.Game.Track;

/// <summary>
/// The track-following parent of the rider. For now it carries what the rider's states and agent read
/// and call: the jump notification, whether the rider follows a spline, the jump's elapsed fraction,
/// whether the current spline is a ramp, and <see cref="Pause"/>. The spline following and the jumps
/// arrive with the track's follower code, which will drive these members.
/// </summary>
public class PlayerParent : Behaviour
{
    /// <summary>Raised with true when a jump off a ramp begins and with false when the rider lands.</summary>
    public Action<bool>? onJumpBeginOrEnd;

    /// <summary>Whether the spline follower is following (the rider is on a spline, not in the air).</summary>
    public bool IsFollowing { get; internal set; }

    /// <summary>The elapsed fraction (0..1) of the current or last jump arc; 0 before the first jump.</summary>
    public float JumpAirTimeElapsed { get; internal set; }

    /// <summary>Whether the spline being followed is a ramp.</summary>
    public bool CurrentSplineIsRamp { get; internal set; }

    /// <summary>Halts the rider's travel along the track and its jump: following stops and the tweens attached to this object pause.</summary>
    public void Pause()
    {
        IsFollowing = false;
        Tweens.Pause(this);
        Tweens.Pause(Transform);
    }

    /// <summary>Raises <see cref="onJumpBeginOrEnd"/>.</summary>
    internal void RaiseJumpBeginOrEnd(bool status) => onJumpBeginOrEnd?.Invoke(status);
}
