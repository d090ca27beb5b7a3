using Skyrail.Engine.Physics;
using Skyrail.Engine.Scenes;

namespace Skyrail.Game.Player;

/// <summary>
/// The rider's effects: the crack at an obstacle contact and the landing puffs. The rider's agent calls
/// these; the effects themselves arrive with the rider's effects code.
/// </summary>
public class PlayerEffectsHandler : Behaviour
{
    /// <summary>Plays the crack effect where the rider met the obstacle <paramref name="other"/>.</summary>
    public void PlayCrackVFX(Collider other)
    {
    }

    /// <summary>Plays the landing effect of every skate.</summary>
    public void PlayLandedVfx()
    {
    }
}
