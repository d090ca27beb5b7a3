using Skyrail.Engine.Scenes;

namespace Skyrail.Game.Player;

/// <summary>
/// Blends the screen's vignette and panini projection in while the rider aims. The rider's agent only
/// holds a reference to it for now; the blending arrives with the rider's effects code.
/// </summary>
public class PlayerPostPHandler : Behaviour
{
}
