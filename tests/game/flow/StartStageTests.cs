using System.Numerics;
using Skyrail.Engine.Scenes;
using Skyrail.Game;
using Skyrail.Game.Economy;
using Skyrail.Game.Enemies;
using Skyrail.Game.Flow;
using Skyrail.Tests.Game.Support;
using Xunit;

namespace Skyrail.Tests.Game.Flow;

/// <summary>
/// --stage K: the run starts on stage K's road with the earlier stages left out and no coins, stores no
/// progress when won, and under --watch an edit of the record reloads to the same stage and rides on
/// without a tap.
/// </summary>
public sealed class StartStageTests : IDisposable
{
    private readonly ContentFixture _content = ContentFixture.WithLevels(3);

    public StartStageTests()
    {
        // The shipped record 3 (three stages, two jumps) as the folder's record 2.
        var three = File.ReadAllText(Path.Combine(Skyrail.Engine.Resources.Resources.DefaultContentRoot, "Levels/3.json"))
            .Replace("\"recordNumber\": 3", "\"recordNumber\": 2", StringComparison.Ordinal);
        _content.Write("Levels/2", System.Text.RegularExpressions.Regex.Replace(three, "\"Environments/[^\"]*\"", "\"Environments/Test\""));
    }

    public void Dispose() => _content.Dispose();

    private GameRun Start(int stage, bool watch = false) => GameRun.Start(_content.Root, () =>
    {
        GameRun.Store(2, 2);
        GameEntry.StartStage = stage;
        GameEntry.Watch = watch;
    });

    private static Vector3 RoadStart(int stage) => GameManager.CurrentLevelInfo!.Content.Stages[stage - 1].road.points[0];

    private static Vector3 Rider => GameManager.playerAgent!.Transform.Position;

    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 2)]
    [InlineData(3, 1)]
    [InlineData(9, 1)]
    public void The_run_starts_on_the_asked_stages_road_with_the_earlier_stages_left_out(int asked, int stagesLeft)
    {
        Start(asked);

        var started = Math.Min(asked, 3);
        Assert.Equal(started, GameManager.StartedAtStage);
        Assert.Equal(2, GameManager.CurrentLevelInfo!.recordNumber);
        Assert.Equal(stagesLeft, EngineObject.FindObjectOfType<StageManager>()!.Stages.Count);
        var start = RoadStart(started);
        Assert.True(Vector2.Distance(new(Rider.X, Rider.Z), new(start.X, start.Z)) < 1f, $"rider at {Rider}, stage {started}'s road starts at {start}");
        Assert.Equal(0, CoinManager.instance!.CollectedCoinAmount);
    }

    [Fact]
    public void A_run_won_from_a_later_stage_stores_no_progress()
    {
        var run = Start(3);
        GameRun.Manager.StartGame();
        GameManager.Success();
        run.Wait(1f);

        Assert.StartsWith("result=won", GameManager.LastResult);
        Assert.Equal((2, 2), (GameRun.StoredRecord, GameRun.StoredLevel));
    }

    [Fact]
    public void Under_watch_an_edit_reloads_to_the_same_stage_and_rides_on_without_a_tap()
    {
        var run = Start(2, watch: true);
        Assert.Equal(GameManager.GameStatus.Menu, GameManager.gameStatus);
        var file = Path.Combine(_content.Root, "Levels/2.json");
        var text = File.ReadAllText(file);

        // A designer moves the second stage's ramp 5 m back and saves.
        File.WriteAllText(file, text.Replace("\"distance\": 140", "\"distance\": 135", StringComparison.Ordinal));
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddSeconds(5));
        run.Wait(3f);

        Assert.True(GameManager.ReloadedSameLevel);
        Assert.Equal(2, GameManager.StartedAtStage);
        Assert.Equal(135f, GameManager.CurrentLevelInfo!.Content.Stages[1].ramps[0].distance);
        Assert.Equal(GameManager.GameStatus.Play, GameManager.gameStatus);
    }
}
