namespace Skyrail.Game.Flow;

/// <summary>How the level map draws a piece's shape; every style has its own look, and a new kind picks one of them.</summary>
public enum MapStyle
{
    /// <summary>Speeds the rider up: a glowing strip.</summary>
    Boost,

    /// <summary>Makes the rider fall: red and white stripes.</summary>
    Barrier,

    /// <summary>Picked up by riding through: a gold dot.</summary>
    Coin,

    /// <summary>Blows up when shot or touched: a red dot with a light rim.</summary>
    Explosive,

    /// <summary>Moves across the road in the rider's way: a white ring.</summary>
    Target,
}
