using Skyrail.Engine.Core;
using Skyrail.Engine.Host;

namespace Skyrail.Game.Flow;

/// <summary>One call made to an analytics service: the service, the operation and its integer argument if any.</summary>
public readonly record struct AnalyticsCall(string Service, string Operation, int? Value = null)
{
    public override string ToString() => Value is { } v ? $"{Service}.{Operation}({v})" : $"{Service}.{Operation}()";
}

/// <summary>
/// Where the analytics services record the calls they receive, in order. Nothing leaves the process:
/// each call is written as a log line and kept in memory for whoever wants to read it back.
/// </summary>
public static class AnalyticsJournal
{
    private static readonly List<AnalyticsCall> _calls = new(32);

    static AnalyticsJournal()
    {
        Host.AddResetHook(Clear);
    }

    /// <summary>Every call since start-up (or the last <see cref="Clear"/>), oldest first.</summary>
    public static IReadOnlyList<AnalyticsCall> Calls => _calls;

    public static void Clear() => _calls.Clear();

    internal static void Record(string service, string operation, int? value = null)
    {
        var call = new AnalyticsCall(service, operation, value);
        _calls.Add(call);
        Log.Info("analytics: " + call.ToString());
    }
}
