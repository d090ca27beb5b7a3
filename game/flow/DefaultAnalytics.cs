namespace Skyrail.Game.Flow;

/// <summary>The publisher's analytics facade: level and session events, recorded in the analytics journal.</summary>
public static class DefaultAnalytics
{
    public const string ServiceName = "DefaultAnalytics";

    public static void MainMenuLoaded() => AnalyticsJournal.Record(ServiceName, nameof(MainMenuLoaded));

    /// <summary>A run of the level with the shown number <paramref name="levelId"/> starts.</summary>
    public static void LevelStarted(int levelId) => AnalyticsJournal.Record(ServiceName, nameof(LevelStarted), levelId);

    public static void GameplayStarted() => AnalyticsJournal.Record(ServiceName, nameof(GameplayStarted));

    public static void LevelFailed() => AnalyticsJournal.Record(ServiceName, nameof(LevelFailed));

    public static void LevelCompleted() => AnalyticsJournal.Record(ServiceName, nameof(LevelCompleted));
}
