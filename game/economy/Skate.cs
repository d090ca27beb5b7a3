using Skyrail.Engine.Scenes;

namespace Skyrail.Game.Economy;

/// <summary>
/// One of the rider's skates, on the skate object that also carries its trigger collider. Its contacts,
/// materials and effects arrive with the skates' code.
/// </summary>
public class Skate : Behaviour
{
    /// <summary>The owner, set by the owner when it is created.</summary>
    public PlayerSkatesManager? playerSkatesManager;

    public void Init(PlayerSkatesManager manager) => playerSkatesManager = manager;
}
