using System.Globalization;
using System.Text;
using Skyrail.Engine.Core;

namespace Skyrail.App;

/// <summary>
/// Where the program's log lines go. The log file in the data folder (<see cref="FileName"/>) takes every
/// line as it was written, colour tags and all; the terminal takes them without their rich-text markup,
/// and leaves out the analytics lines unless --verbose. Lines written before the data folder is known
/// wait in memory and reach the file once it opens; a run that keeps no file (a replay, the record check)
/// drops them.
/// </summary>
internal static class RunLog
{
    public const string FileName = "skyrail.log";

    /// <summary>A log larger than this at start-up is moved to <c>skyrail.log.1</c> and a new one begun.</summary>
    public const long KeptBytes = 1 << 20;

    private const string AnalyticsPrefix = "analytics: ";
    private const int WaitingLines = 200;

    private static readonly object _gate = new();
    private static readonly List<string> _waiting = [];
    private static bool _installed;
    private static bool _verbose;
    private static bool _fileClosed;
    private static bool _quiet;
    private static FileStream? _file;

    /// <summary>Takes the log over from the console (once per process).</summary>
    public static void Install(bool verbose)
    {
        _verbose = verbose;
        if (_installed)
        {
            return;
        }

        _installed = true;
        Log.WriteToConsole = false;
        Log.AddListener(Write);
    }

    /// <summary>Opens (or goes on with) the log file in <paramref name="folder"/> and writes the lines that waited for it.</summary>
    public static void OpenFile(string folder)
    {
        lock (_gate)
        {
            if (_file is not null || _fileClosed)
            {
                return;
            }

            var path = Path.Combine(folder, FileName);
            try
            {
                Directory.CreateDirectory(folder);
                if (FileKinds.NotAFile(path) is { } why)
                {
                    Terminal(LogLevel.Warning, $"The log \"{path}\" {why}; left it as it is, and this run keeps no log.");
                    _fileClosed = true;
                    return;
                }

                if (FileKinds.Of(path) == FileKind.Regular && new FileInfo(path).Length > KeptBytes && FileKinds.NotAFile(path + ".1") is null)
                {
                    File.Move(path, path + ".1", overwrite: true);
                }

                _file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Terminal(LogLevel.Warning, $"The log \"{path}\" cannot be written ({e.Message}); this run keeps no log.");
                _fileClosed = true;
                _waiting.Clear();
                return;
            }

            Append($"--- Skyrail {AppOptions.ProgramVersion}, started {DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}, process {Environment.ProcessId}");
            foreach (var line in _waiting)
            {
                Append(line);
            }

            _waiting.Clear();
        }
    }

    /// <summary>This run keeps no log file: the waiting lines are dropped and later ones reach only the terminal.</summary>
    public static void NoFile()
    {
        lock (_gate)
        {
            _fileClosed = true;
            _waiting.Clear();
        }
    }

    /// <summary>From now on the log reaches neither the terminal nor a file: a run that says all it has to say in its own lines (the record check).</summary>
    public static void Quiet()
    {
        NoFile();
        _quiet = true;
    }

    public static void Close()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
            _fileClosed = true;
        }
    }

    /// <summary><paramref name="line"/> without the rich-text tags (&lt;color=red&gt;, &lt;/b&gt; ...) that only a label can show.</summary>
    public static string WithoutMarkup(string line)
    {
        var start = line.IndexOf('<');
        if (start < 0)
        {
            return line;
        }

        var text = new StringBuilder(line.Length);
        var i = 0;
        while (i < line.Length)
        {
            if (line[i] == '<' && TagLength(line, i) is var length and > 0)
            {
                i += length;
                continue;
            }

            text.Append(line[i++]);
        }

        return text.ToString();
    }

    private static readonly string[] _tags = ["color", "b", "i", "u", "s", "size", "alpha", "mark", "sup", "sub", "font", "material", "noparse", "nobr"];

    /// <summary>The length of the rich-text tag at <paramref name="at"/>, or 0 when none starts there.</summary>
    private static int TagLength(string line, int at)
    {
        var close = line.IndexOf('>', at + 1);
        if (close < 0)
        {
            return 0;
        }

        var inner = line.AsSpan(at + 1, close - at - 1);
        if (inner.StartsWith("/"))
        {
            inner = inner[1..];
        }

        var equals = inner.IndexOf('=');
        var name = equals >= 0 ? inner[..equals] : inner;
        foreach (var tag in _tags)
        {
            if (name.Equals(tag, StringComparison.OrdinalIgnoreCase) && inner.IndexOf('<') < 0)
            {
                return close - at + 1;
            }
        }

        return 0;
    }

    private static void Write(LogLevel level, string message)
    {
        if (_quiet)
        {
            return;
        }

        if (_verbose || !message.StartsWith(AnalyticsPrefix, StringComparison.Ordinal))
        {
            Terminal(level, WithoutMarkup(message));
        }

        var line = level == LogLevel.Info ? message : $"[{level}] {message}";
        lock (_gate)
        {
            if (_file is not null)
            {
                Append(line);
            }
            else if (!_fileClosed && _waiting.Count < WaitingLines)
            {
                _waiting.Add(line);
            }
        }
    }

    private static void Terminal(LogLevel level, string message)
    {
        var writer = level == LogLevel.Error ? Console.Error : Console.Out;
        writer.WriteLine(level == LogLevel.Info ? message : $"[{level}] {message}");
    }

    private static void Append(string line)
    {
        try
        {
            _file!.Write(Encoding.UTF8.GetBytes(line + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _file?.Dispose();
            _file = null;
            _fileClosed = true;
            Terminal(LogLevel.Warning, $"The log could not be written ({e.Message}); this run keeps no more of it.");
        }
    }
}
