/*
 * Passes each message to the console and then, on the calling thread, to the registered listeners.
 * Adding or removing a listener builds a new array under a lock and swaps it in, so Write can loop
 * without taking that lock. LogCapture is one such listener: it subscribes on construction,
 * gathers lines under its own lock, and stays subscribed until disposed.
 */
namespace Skyrail.Engine.Core;

public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}

/// <summary>
/// The one logging entry point. Lines go to the console (unless muted) and to every listener;
/// colour tags such as &lt;color=red&gt; are kept as text.
/// </summary>
public static class Log
{
    private static readonly object _gate = new();
    private static Action<LogLevel, string>[] _listeners = [];

    /// <summary>When false, lines reach only the listeners (tests and the headless host mute the console).</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (WriteToConsole)
        {
            var writer = level == LogLevel.Error ? Console.Error : Console.Out;
            // The level prefix is for the console alone; listeners get the bare message and the
            // level separately.
            writer.WriteLine(level == LogLevel.Info ? message : $"[{level}] {message}");
        }

        // A single read fixes the array for this loop, so listeners may add or remove others while
        // running; such changes take effect from the next Write.
        var listeners = Volatile.Read(ref _listeners);
        for (var i = 0; i < listeners.Length; i++)
        {
            listeners[i](level, message);
        }
    }

    public static void AddListener(Action<LogLevel, string> listener)
    {
        lock (_gate)
        {
            _listeners = [.. _listeners, listener];
        }
    }

    public static void RemoveListener(Action<LogLevel, string> listener)
    {
        lock (_gate)
        {
            // Delegates match by target and method. A listener added twice loses one entry per
            // call, and an unknown one is ignored.
            var index = Array.IndexOf(_listeners, listener);
            if (index < 0)
            {
                return;
            }

            var copy = new List<Action<LogLevel, string>>(_listeners);
            copy.RemoveAt(index);
            _listeners = [.. copy];
        }
    }

    /// <summary>Collects every line written until the capture is disposed.</summary>
    public static LogCapture Capture() => new();
}

public sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Message)> _entries = [];
    private readonly Action<LogLevel, string> _listener;

    internal LogCapture()
    {
        // Kept in a field so that Dispose can remove the same delegate; the lock is there because
        // Write may run on several threads.
        _listener = (level, message) =>
        {
            lock (_entries)
            {
                _entries.Add((level, message));
            }
        };
        Log.AddListener(_listener);
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Entries
    {
        get
        {
            lock (_entries)
            {
                // Returns a copy, so later writes or Clear do not change a list already handed
                // out.
                return [.. _entries];
            }
        }
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_entries)
            {
                var lines = new List<string>(_entries.Count);
                foreach (var entry in _entries)
                {
                    lines.Add(entry.Message);
                }

                return lines;
            }
        }
    }

    public void Clear()
    {
        lock (_entries)
        {
            _entries.Clear();
        }
    }

    /// <summary>
    /// Stops collecting but keeps the entries readable; a second call finds nothing to remove.
    /// </summary>
    public void Dispose() => Log.RemoveListener(_listener);
}
