using System.Collections;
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
/// each call is written as a log line and the latest <see cref="Capacity"/> are kept in memory for
/// whoever wants to read them back, so a long session (thousands of scene loads) holds no more than
/// that. Once full, recording a call overwrites the oldest one and allocates nothing for the journal.
/// </summary>
public static class AnalyticsJournal
{
    /// <summary>How many of the latest calls are kept.</summary>
    public const int Capacity = 256;

    private static readonly CallRing _calls = new(Capacity);

    // The log lines of calls without an argument, made once per operation (a handful of them).
    private static readonly List<(string Service, string Operation, string Line)> _plainLines = new(16);

    static AnalyticsJournal()
    {
        Host.AddResetHook(Clear);
    }

    /// <summary>The latest calls since start-up (or the last <see cref="Clear"/>), at most <see cref="Capacity"/>, oldest first.</summary>
    public static IReadOnlyList<AnalyticsCall> Calls => _calls;

    public static void Clear() => _calls.Clear();

    internal static void Record(string service, string operation, int? value = null)
    {
        var call = new AnalyticsCall(service, operation, value);
        _calls.Add(call);
        Log.Info(value is null ? PlainLine(service, operation) : "analytics: " + call.ToString());
    }

    private static string PlainLine(string service, string operation)
    {
        for (var i = 0; i < _plainLines.Count; i++)
        {
            var entry = _plainLines[i];
            if (ReferenceEquals(entry.Service, service) && ReferenceEquals(entry.Operation, operation))
            {
                return entry.Line;
            }
        }

        var line = "analytics: " + new AnalyticsCall(service, operation).ToString();
        _plainLines.Add((service, operation, line));
        return line;
    }

    /// <summary>A fixed ring of calls read oldest first.</summary>
    private sealed class CallRing(int capacity) : IReadOnlyList<AnalyticsCall>
    {
        private readonly AnalyticsCall[] _items = new AnalyticsCall[capacity];
        private int _start;
        private int _count;

        public int Count => _count;

        public AnalyticsCall this[int index] =>
            (uint)index < (uint)_count ? _items[(_start + index) % _items.Length] : throw new ArgumentOutOfRangeException(nameof(index));

        public void Add(AnalyticsCall call)
        {
            if (_count < _items.Length)
            {
                _items[(_start + _count) % _items.Length] = call;
                _count++;
                return;
            }

            _items[_start] = call;
            _start = (_start + 1) % _items.Length;
        }

        public void Clear()
        {
            Array.Clear(_items);
            _start = 0;
            _count = 0;
        }

        public IEnumerator<AnalyticsCall> GetEnumerator()
        {
            for (var i = 0; i < _count; i++)
            {
                yield return this[i];
            }
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
