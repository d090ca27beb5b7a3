using Skyrail.Engine.Scenes;

namespace Skyrail.Game.Economy;

/// <summary>
/// Owns the rider's two skates: the shop's skate looks, the ramp window of both skates and their speed
/// lane reports. For now it collects the skates below it when created; the rest arrives with the skates'
/// code.
/// </summary>
public class PlayerSkatesManager : Behaviour
{
    private readonly List<Skate> _found = new(2);

    /// <summary>The rider's skates, found when created.</summary>
    public Skate[] Skates { get; private set; } = [];

    protected override void OnCreate()
    {
        GetComponentsInChildren(_found);
        Skates = [.. _found];
        foreach (var skate in Skates)
        {
            skate.Init(this);
        }
    }
}
