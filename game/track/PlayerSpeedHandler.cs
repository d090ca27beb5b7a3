using Skyrail.Engine.Scenes;

namespace Skyrail.Game.Track;

/// <summary>
/// Accelerates the rider on speed lanes and slows it off them. The rider's agent only holds a reference
/// to it for now; the speed changes arrive with the track's speed-lane code.
/// </summary>
public class PlayerSpeedHandler : Behaviour
{
}
