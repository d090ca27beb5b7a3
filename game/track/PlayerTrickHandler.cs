using Skyrail.Engine.Scenes;

namespace Skyrail.Game.Track;

/// <summary>
/// Plays one of the rider's six trick animations ("Trick0".."Trick5", left by the "ExitTrick" trigger)
/// during a jump. The rider's agent only holds a reference to it for now; playing the tricks arrives with
/// the track's trick code.
/// </summary>
public class PlayerTrickHandler : Behaviour
{
}
