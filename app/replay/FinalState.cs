using System.Globalization;
using System.Numerics;
using System.Text;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Economy;
using Skyrail.Game.Enemies;
using Skyrail.Game.Flow;

namespace Skyrail.App.Replay;

/// <summary>
/// The state a run ends in, as a recording and its replay must both reach it: the game's status, the level
/// shown, the stored coins and those of the run, and where the rider and every enemy stand (in the order
/// of the scene's hierarchy, rounded to millimetres). <see cref="Hash"/> folds it into 16 hex digits.
/// </summary>
internal sealed record FinalState(string Status, int Level, int Coins, int RunCoins, string Positions, int Enemies)
{
    public static FinalState Capture()
    {
        var positions = new StringBuilder();
        var rider = GameManager.playerAgent;
        positions.Append("rider ");
        if (rider != null)
        {
            Append(positions, rider.Transform.Position);
        }

        var enemies = new List<EnemyAgent>();
        EngineObject.FindObjectsOfType(enemies);
        foreach (var enemy in enemies)
        {
            positions.Append(" enemy ");
            Append(positions, enemy.Transform.Position);
        }

        return new FinalState(
            GameManager.gameStatus.ToString(),
            GameManager.CurrentLevelCount,
            CoinManager.CoinAmount,
            CoinManager.instance is { } coins ? coins.CollectedCoinAmount : 0,
            positions.ToString(),
            enemies.Count);
    }

    /// <summary>Everything the hash covers, as text.</summary>
    public string Canonical => $"status={Status} level={Level} coins={Coins} run={RunCoins} {Positions}";

    /// <summary>A 64-bit FNV-1a hash of <see cref="Canonical"/>, as 16 lower-case hex digits.</summary>
    public string Hash
    {
        get
        {
            var hash = 14695981039346656037UL;
            foreach (var b in Encoding.UTF8.GetBytes(Canonical))
            {
                hash = (hash ^ b) * 1099511628211UL;
            }

            return hash.ToString("x16", CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The line printed at the end of a recording or a replay.</summary>
    public string Line => $"state hash={Hash} status={Status} level={Level} coins={Coins} run-coins={RunCoins} enemies={Enemies}";

    private static void Append(StringBuilder text, Vector3 p)
    {
        text.Append(Millimetres(p.X)).Append(',').Append(Millimetres(p.Y)).Append(',').Append(Millimetres(p.Z));
    }

    private static string Millimetres(float metres) =>
        float.IsFinite(metres) ? ((long)Math.Round(metres * 1000.0, MidpointRounding.AwayFromZero)).ToString(CultureInfo.InvariantCulture) : "nan";
}
