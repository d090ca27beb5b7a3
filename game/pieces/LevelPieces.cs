using System.Runtime.CompilerServices;
using Skyrail.Game.Flow;

namespace Skyrail.Game.Pieces;

/// <summary>
/// The kinds of level piece, in the order their rules are checked, their shapes mapped and their pieces
/// built. A new kind is one type deriving from <see cref="LevelPiece"/>, its list in
/// <see cref="StageRecord"/>, and one line here.
/// </summary>
public static class LevelPieces
{
    public static readonly LevelPiece[] All =
    [
        new RampPiece(),
        new SpeedLanePiece(),
        new BarrierPiece(),
        new CoinRowPiece(),
        new RedBarrelPiece(),
        new ShootingTargetPiece(),
        new HammerPiece(),
    ];

    // The records, their rules and the map stand below the pieces and cannot name them: the list is handed
    // to them when the game's code is first loaded, before anything can check, map or build a level.
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void Register() => LevelPiece.Register(All);
#pragma warning restore CA2255
}
