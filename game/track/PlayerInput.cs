using Skyrail.Engine.Scenes;

namespace Skyrail.Game.Track;

/// <summary>
/// The rider's touch steering: turns a single finger's movement into a per-frame movement vector.
/// The rider's agent only holds a reference to it for now; the steering itself arrives with the track's
/// input code.
/// </summary>
public class PlayerInput : Behaviour
{
}
