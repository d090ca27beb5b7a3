using Skyrail.Engine.Physics;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Economy;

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
        foreach (var skate in Skates)
        {
            skate.PlayLandingVfx();
        }
    }

    /// <summary>Plays (true) or stops (false) the rocket flame under every skate.</summary>
    public void PlayStopRocketVfx(bool status)
    {
        foreach (var skate in Skates)
        {
            skate.HandleRocketVfx(status);
        }
    }

    private PlayerSkatesManager? _skates;

    // Found on first use: the skates' manager is added to the rider after this handler.
    private Skate[] Skates => (_skates ??= GetComponent<PlayerSkatesManager>()) is { } manager ? manager.Skates : [];
}
