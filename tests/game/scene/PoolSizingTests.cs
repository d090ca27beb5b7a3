using OvrinTemplate;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Automation;
using Skyrail.Game;
using Skyrail.Game.Flow;
using Skyrail.Game.Scene;
using Skyrail.Tests.Game.Support;
using Xunit;

namespace Skyrail.Tests.Game.Scene;

/// <summary>
/// The scene's pools are made big enough when it is built: a whole run played by the autoplay (its
/// kills, the taps on falling bodies in the slow motion, the headshot texts) takes no new copy from any
/// pool in the middle of play, where each one would cost a frame its allocations.
/// </summary>
public class PoolSizingTests
{
    public static TheoryData<int> Records()
    {
        var records = new TheoryData<int>();
        for (var record = 1; record <= 20; record++)
        {
            records.Add(record);
        }

        return records;
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void AnAutoplayedRunTakesNoNewPooledCopy(int record)
    {
        var run = GameRun.Start(settings: () =>
        {
            GameEntry.StartLevel = record;
            GameEntry.Script = ScriptedRun.AutoPlay;
        });
        run.Wait(GameSceneDesign.FadeDuration + 0.5f);
        var atStart = Sizes();

        for (var i = 0; i < 60 * 300 && GameManager.LastResult is null; i++)
        {
            run.Host.Step(1f / 60f);
        }

        Assert.StartsWith("result=won", GameManager.LastResult);
        Assert.Equal(atStart, Sizes());
    }

    private static string Sizes()
    {
        var poolers = new List<Pooler>();
        EngineObject.FindObjectsOfType(poolers, includeInactive: true);
        return string.Join(", ", poolers.OrderBy(p => p.poolerTag, StringComparer.Ordinal).Select(p => $"{p.poolerTag} {p.pooledObjects.Count}"));
    }
}
