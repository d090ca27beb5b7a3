/*
 * Checks that the static analytics journal holds a bounded tail of the calls made to it while the
 * log receives the full stream. One test feeds it numbered calls directly, the other fills it
 * through repeated scene reloads. Both read the shared Calls list after a host or a game run has
 * been set up.
 */
using Skyrail.Engine.Core;
using Skyrail.Game.Flow;
using Skyrail.Tests.Game.Support;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Game.Flow;

public class AnalyticsJournalTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(AnalyticsJournal.Capacity)]
    [InlineData(AnalyticsJournal.Capacity + 1)]
    [InlineData(3 * AnalyticsJournal.Capacity + 17)]
    public void The_journal_keeps_the_latest_calls_oldest_first_and_logs_every_one(int calls)
    {
        TestHost.Create();
        using var log = Log.Capture();

        for (var i = 0; i < calls; i++)
        {
            AnalyticsJournal.Record("Test", "Call", i);
        }

        var kept = Math.Min(calls, AnalyticsJournal.Capacity);
        Assert.Equal(kept, AnalyticsJournal.Calls.Count);
        // With Capacity + 1 calls, kept equals Capacity, so the expected values start at 1: call 0
        // has been dropped.
        Assert.Equal(Enumerable.Range(calls - kept, kept), AnalyticsJournal.Calls.Select(c => c.Value!.Value));
        // Reads the same values by index, so the indexer and the enumerator must agree on the
        // order once old entries are dropped.
        Assert.Equal(Enumerable.Range(calls - kept, kept), Enumerable.Range(0, kept).Select(i => AnalyticsJournal.Calls[i].Value!.Value));
        Assert.Equal(calls, log.Lines.Count(l => l.StartsWith("analytics: Test.Call(", StringComparison.Ordinal)));
        Assert.Throws<ArgumentOutOfRangeException>(() => AnalyticsJournal.Calls[kept]);
    }

    [Fact]
    public void Three_hundred_scene_reloads_leave_the_journal_no_longer_than_its_capacity()
    {
        var run = GameRun.Start();

        for (var i = 0; i < 300; i++)
        {
            GameRun.Manager.RestartLevel();
            run.StepThroughReload();
        }

        Assert.Equal(AnalyticsJournal.Capacity, AnalyticsJournal.Calls.Count);
        Assert.Equal("DefaultAnalytics.MainMenuLoaded()", AnalyticsJournal.Calls[^1].ToString());
    }
}
