using System.Numerics;

namespace Skyrail.Game.Automation;

/// <summary>
/// What the steering hand must know of a piece that swings or slides across the road and makes the rider
/// fall: the stretch across the road it sweeps. The hand keeps off the whole stretch, not only off where
/// the piece is now, so it never has to time a pass. A kind's build puts it on the piece.
/// </summary>
public interface ISweepsAcross
{
    /// <summary>The middle of the stretch swept, in the world, on the road.</summary>
    Vector3 SweepCentre { get; }

    /// <summary>Metres to either side of the middle, across the road, that the moving part reaches (its own half width included).</summary>
    float SweepHalfWidth { get; }
}
