namespace Skyrail.Game.Flow;

/// <summary>The general analytics service, initialised once per scene load; it records the call in the analytics journal.</summary>
public static class GeneralAnalytics
{
    public const string ServiceName = "GeneralAnalytics";

    public static void Initialize() => AnalyticsJournal.Record(ServiceName, nameof(Initialize));
}
