namespace Skyrail.Game.Flow;

/// <summary>
/// A small seeded generator for laying out scenery. It is separate from the shared random source, so
/// building the city the same way every time leaves the game's own draws untouched.
/// </summary>
internal struct SceneryRandom(uint seed)
{
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>A float uniform in [min, max).</summary>
    public float Range(float min, float max)
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return min + (max - min) * ((_state >> 8) * (1f / 16777216f));
    }

    public bool Chance(float probability) => Range(0f, 1f) < probability;
}
