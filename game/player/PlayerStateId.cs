namespace Skyrail.Game.Player;

/// <summary>The rider's states. <see cref="FallDown"/> and <see cref="Death"/> are terminal; the rider is dead in either.</summary>
public enum PlayerStateId
{
    Idle = 0,
    Moving = 1,
    Shooting = 2,
    FallDown = 3,
    Death = 4,
}
