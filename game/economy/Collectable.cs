using Skyrail.Engine.Scenes;

namespace Skyrail.Game.Economy;

/// <summary>
/// Something the rider picks up by touching it (tag "Collectable"). The rider's agent calls
/// <see cref="Collected"/>; what a pickup does arrives with the coins' code.
/// </summary>
public class Collectable : Behaviour
{
    /// <summary>The pickup.</summary>
    public virtual void Collected()
    {
    }
}
