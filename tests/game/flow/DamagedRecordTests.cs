using System.Text.RegularExpressions;
using Skyrail.Engine.Resources;
using Skyrail.Game;
using Skyrail.Game.Flow;
using Skyrail.Tests.Game.Support;
using Xunit;

namespace Skyrail.Tests.Game.Flow;

/// <summary>
/// A shipped record damaged one number at a time, each number of it in turn replaced by values a slip
/// of the hand writes (0, a negative, a huge one, null): the verdict never throws and always names a
/// field or passes, and every damaged record it passes is built and started in the game scene with no
/// error and no exception (the host rethrows them).
/// </summary>
public sealed partial class DamagedRecordTests
{
    private static readonly string[] Slips = ["0", "-3", "1e7", "null"];

    [Fact]
    public void Every_damaged_copy_of_record_3_is_refused_by_its_field_or_plays_cleanly()
    {
        var shipped = File.ReadAllText(Path.Combine(Resources.DefaultContentRoot, "Levels/3.json"));
        var numbers = Number().Matches(shipped);
        Assert.True(numbers.Count > 100, $"only {numbers.Count} numbers in record 3");
        using var content = new ContentFixture();
        content.Write(GameInfo.ResourcePath, "{ \"maxLevel\": 3 }");
        foreach (var file in Directory.GetFiles(Path.Combine(Resources.DefaultContentRoot, "Environments")))
        {
            File.Copy(file, Path.Combine(content.Root, "Environments", Path.GetFileName(file)));
        }

        var faults = new List<string>();
        var played = 0;
        foreach (Match number in numbers)
        {
            foreach (var slip in Slips)
            {
                var damaged = shipped[..number.Index] + slip + shipped[(number.Index + number.Length)..];
                var where = $"line {shipped[..number.Index].Count(c => c == '\n') + 1}: {number.Value} -> {slip}";
                content.Write("Levels/3", damaged);
                Resources.ContentRoot = content.Root;
                LevelVerdict verdict;
                try
                {
                    verdict = LevelVerdict.Of(3);
                }
                catch (Exception e)
                {
                    faults.Add($"{where}: the verdict threw {e.GetType().Name}: {e.Message}");
                    continue;
                }

                if (!verdict.Playable)
                {
                    if (verdict.Problems.Count == 0 || verdict.Problems.Any(p => p.Contains("failed", StringComparison.Ordinal)))
                    {
                        faults.Add($"{where}: refused without a field: {string.Join("; ", verdict.Problems)}");
                    }

                    continue;
                }

                played++;
                try
                {
                    using var log = Skyrail.Engine.Core.Log.Capture();
                    var run = GameRun.Start(content.Root, () => GameEntry.StartLevel = 3);
                    GameRun.Manager.StartGame();
                    run.Wait(0.25f);
                    var errors = log.Entries.Where(e => e.Level == Skyrail.Engine.Core.LogLevel.Error).Select(e => e.Message).ToList();
                    if (GameManager.CurrentLevelInfo!.recordNumber != 3 || errors.Count > 0)
                    {
                        faults.Add($"{where}: passed, but the game played record {GameManager.CurrentLevelInfo.recordNumber} with {string.Join("; ", errors)}");
                    }
                }
                catch (Exception e)
                {
                    faults.Add($"{where}: passed, but the game threw {e.GetType().Name}: {e.Message}");
                }
            }
        }

        Assert.True(faults.Count == 0, $"{faults.Count} of {numbers.Count * Slips.Length} damaged copies ({played} played):\n" + string.Join("\n", faults.Take(20)));
        Assert.True(played > 20, $"only {played} damaged copies played: the fixture no longer tries the game");
    }

    // A number of the record outside its comments.
    [GeneratedRegex(@"(?<![\w.#/])-?\d+(\.\d+)?(?![\w.])(?<!//[^\n]*)")]
    private static partial Regex Number();
}
