using Skyrail.Game.Flow;
using Skyrail.Game.Scene.Level;
using static Skyrail.Game.Flow.LevelCheck;

namespace Skyrail.Game.Pieces;

/// <summary>
/// A row of coins ("coinStacks"): evenly spaced from its first coin to its last, each picked up when the
/// rider touches it; the autoplay rides for them. It must lie on its road, 1 to 200 coins; the map shows every coin.
/// </summary>
public sealed class CoinRowPiece : LevelPiece
{
    public const int MaxCoins = 200;

    public override string Field => "coinStacks";

    public override int CountIn(StageRecord stage) => stage.coinStacks.Count;

    public override void Check(PieceStage stage, List<Problem> problems)
    {
        var road = stage.Road;
        for (var j = 0; j < stage.Record.coinStacks.Count; j++)
        {
            var coins = stage.Record.coinStacks[j];
            if (!(coins.from >= 0f && coins.to >= coins.from && coins.to <= road.Length) || coins.count is < 1 or > MaxCoins)
            {
                problems.Add(new($"{stage.Field}.coinStacks[{j}]", $"{coins.count} coins from {F(coins.from)} to {F(coins.to)} m: they must lie on the road ({F(road.Length)} m), 1 to {MaxCoins} of them"));
            }
        }
    }

    public override void Map(PieceStage stage, LevelMap map)
    {
        foreach (var coins in stage.Record.coinStacks)
        {
            if (!LevelMap.Finite(coins.from, coins.to, coins.x, coins.y))
            {
                continue;
            }

            // As the row is built: the first coin at "from", evenly spaced to the last at "to".
            var count = Math.Clamp(coins.count, 1, MaxCoins);
            var spacing = count > 1 ? (coins.to - coins.from) / (count - 1) : 0f;
            for (var c = 0; c < count; c++)
            {
                var (at, _, right) = stage.Road.At(coins.from + spacing * c);
                map.Places.Add(new LevelMap.Place(MapStyle.Coin, stage.Index, at + right * coins.x + System.Numerics.Vector3.UnitY * coins.y));
            }
        }
    }

    public override void Build(PieceSite site) => CoinTemplates.BuildStacks(site.Record.coinStacks, site.Road, site.Name, site.Root);
}
