namespace Skyrail.Game.Flow;

/// <summary>
/// The most a level record may hold, each far above what the shipped records use (at most 6 stages,
/// 6 road points, 6 pieces of a kind on a stage, 3 waves of 5 enemies) and low enough that no record can
/// make the level check or the scene it builds grow past what the game was made for. A record over a
/// limit is refused when it is read, naming the list, its count and the limit.
/// </summary>
public static class LevelLimits
{
    public const int Stages = 40;
    public const int RoadPoints = 200;

    /// <summary>Ramps on one stage's road.</summary>
    public const int Ramps = 16;

    /// <summary>Pieces of one kind on one stage (barriers, lanes, coin rows, barrels, targets).</summary>
    public const int PiecesOfAKind = 100;

    /// <summary>Waves of one jump.</summary>
    public const int Waves = 12;

    /// <summary>Enemies of one wave.</summary>
    public const int Enemies = 30;
}
