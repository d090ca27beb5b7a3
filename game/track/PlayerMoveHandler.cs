using Skyrail.Engine.Scenes;

namespace Skyrail.Game.Track;

/// <summary>
/// The rider's sideways steering and lean. The moving state calls <see cref="Move"/> once per frame
/// while the rider may steer; the steering itself arrives with the track's lateral movement code.
/// </summary>
public class PlayerMoveHandler : Behaviour
{
    /// <summary>One frame of sideways steering.</summary>
    public void Move()
    {
    }
}
