namespace Skyrail.Game.Track;

/// <summary>A ramp spline: its object is tagged "Ramp" and carries a trigger volume that the skates reach.</summary>
public class Ramp : SplineInfo
{
    public const string RampTag = "Ramp";

    /// <summary>The follower is centred on this ramp when the rider takes it, instead of keeping its sideways place.</summary>
    public bool isLongRamp;
}
