using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Skyrail.Engine.Core;

namespace Skyrail.Engine.Storage;

/// <summary>
/// The persistent key-value store of integers. Keys are case-sensitive and kept exactly as given.
/// The values live in one JSON object of key -> integer, "settings.json", in the data folder:
/// the folder given to <see cref="Open"/>, else $SKYRAIL_DATA_DIR, else $XDG_DATA_HOME/skyrail, else
/// ~/.local/share/skyrail. Every change is written at once and crash-safe (a temporary file in the same
/// folder, flushed to disk, then renamed over the old one), so the file always holds either the last
/// or the previous set of values. A file that cannot be read or parsed is moved aside, reported once,
/// and the store starts from defaults. Nothing here throws at the game; main thread only.
/// </summary>
public static class Settings
{
    public const string FileName = "settings.json";
    public const string TempFileName = "settings.json.tmp";

    /// <summary>The environment variable that points the data folder elsewhere.</summary>
    public const string DataDirectoryVariable = "SKYRAIL_DATA_DIR";

    private static readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private static readonly List<string> _sortedKeys = new();
    private static readonly ArrayBufferWriter<byte> _buffer = new(256);
    private static readonly JsonSerializerOptions _readOptions = new()
    {
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    private static bool _opened;
    private static string? _directory;
    private static string? _path;
    private static bool _dirty;
    private static bool _saveErrorReported;

    /// <summary>The folder of the settings file, or null while the store lives in memory only.</summary>
    public static string? Directory
    {
        get
        {
            EnsureOpen();
            return _directory;
        }
    }

    /// <summary>The settings file, or null while the store lives in memory only.</summary>
    public static string? FilePath
    {
        get
        {
            EnsureOpen();
            return _path;
        }
    }

    /// <summary>
    /// Binds the store to the settings file in <paramref name="directory"/> (null: the default data
    /// folder) and loads it. A missing folder is created. Any values held before are forgotten.
    /// </summary>
    public static void Open(string? directory)
    {
        _values.Clear();
        _dirty = false;
        _saveErrorReported = false;
        _opened = true;
        _directory = ResolveDirectory(directory);
        _path = Path.Combine(_directory, FileName);

        try
        {
            System.IO.Directory.CreateDirectory(_directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Settings folder \"{_directory}\" cannot be created ({e.Message}); settings will not be kept this session.");
            Detach();
            return;
        }

        Load();
    }

    /// <summary>
    /// Forgets every value and detaches from any file: until the next <see cref="Open"/> the store lives
    /// in memory only, so headless runs and tests never touch the user's data.
    /// </summary>
    public static void Reset()
    {
        _values.Clear();
        _dirty = false;
        _saveErrorReported = false;
        _opened = true;
        Detach();
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        EnsureOpen();
        return _values.TryGetValue(key, out var value) ? value : defaultValue;
    }

    public static void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureOpen();
        if (_values.TryGetValue(key, out var old) && old == value && !_dirty)
        {
            return;
        }

        _values[key] = value;
        _dirty = true;
        Write();
    }

    public static bool HasKey(string key)
    {
        EnsureOpen();
        return _values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        EnsureOpen();
        if (_values.Remove(key))
        {
            _dirty = true;
            Write();
        }
    }

    public static void DeleteAll()
    {
        EnsureOpen();
        if (_values.Count > 0)
        {
            _values.Clear();
            _dirty = true;
            Write();
        }
    }

    /// <summary>Writes the file if a change has not reached it yet (after a failed write, say).</summary>
    public static void Save()
    {
        EnsureOpen();
        if (_dirty)
        {
            Write();
        }
    }

    /// <summary>The data folder for <paramref name="directory"/>: itself, else the environment's choice, else the user's data folder.</summary>
    public static string ResolveDirectory(string? directory)
    {
        if (!string.IsNullOrWhiteSpace(directory))
        {
            return Path.GetFullPath(directory);
        }

        var fromEnvironment = Environment.GetEnvironmentVariable(DataDirectoryVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
        {
            return Path.GetFullPath(fromEnvironment);
        }

        // A relative XDG_DATA_HOME is invalid and is ignored.
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(dataHome) || !Path.IsPathRooted(dataHome))
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            dataHome = Path.Combine(home, ".local", "share");
        }

        return Path.Combine(dataHome, "skyrail");
    }

    private static void EnsureOpen()
    {
        // A program that never chose a folder keeps its settings in the default one.
        if (!_opened)
        {
            Open(null);
        }
    }

    private static void Detach()
    {
        _directory = null;
        _path = null;
    }

    private static void Load()
    {
        var path = _path!;
        if (!File.Exists(path))
        {
            return;
        }

        string? problem;
        try
        {
            var bytes = File.ReadAllBytes(path);
            problem = Parse(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            problem = "it cannot be read: " + e.Message;
        }

        if (problem is null)
        {
            return;
        }

        _values.Clear();
        var aside = MoveAside(path, out var moveError);
        if (aside is not null)
        {
            Log.Error($"Settings file \"{path}\" is unusable ({problem}); moved it aside as \"{aside}\" and started from defaults.");
        }
        else
        {
            // Never overwrite what could not be moved: keep this session's settings in memory only.
            Log.Error($"Settings file \"{path}\" is unusable ({problem}) and could not be moved aside ({moveError}); started from defaults, and settings will not be kept this session.");
            Detach();
        }
    }

    /// <summary>Fills the values from the file's bytes; returns the problem, or null when the file is sound.</summary>
    private static string? Parse(byte[] file)
    {
        ReadOnlySpan<byte> bytes = file;
        if (bytes.StartsWith("\uFEFF"u8))
        {
            // A byte-order mark left by a text editor.
            bytes = bytes[3..];
        }

        if (bytes.IsEmpty)
        {
            return "the file is empty";
        }

        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return "the top level is not an object of key -> integer";
            }

            var parsed = JsonSerializer.Deserialize<Dictionary<string, int>>(bytes, _readOptions);
            if (parsed is null)
            {
                return "the top level is not an object of key -> integer";
            }

            foreach (var pair in parsed)
            {
                _values[pair.Key] = pair.Value;
            }

            return null;
        }
        catch (JsonException e)
        {
            return Describe(e);
        }
    }

    private static string Describe(JsonException e)
    {
        var message = JsonErrorText.Message(e);
        var where = JsonErrorText.Line(e);
        if (!string.IsNullOrEmpty(e.Path) && e.Path != "$")
        {
            where += $", key {e.Path}";
        }

        return $"{where}: {message.TrimEnd('.')}";
    }

    /// <summary>Renames an unusable file to settings.corrupt-&lt;time&gt;.json (with a counter if taken); null on failure.</summary>
    private static string? MoveAside(string path, out string? error)
    {
        error = null;
        var folder = Path.GetDirectoryName(path)!;
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (var attempt = 1; attempt < 1000; attempt++)
        {
            var name = attempt == 1 ? $"settings.corrupt-{stamp}.json" : $"settings.corrupt-{stamp}-{attempt.ToString(CultureInfo.InvariantCulture)}.json";
            var target = Path.Combine(folder, name);
            if (File.Exists(target))
            {
                continue;
            }

            try
            {
                File.Move(path, target, overwrite: false);
                return target;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (File.Exists(target))
                {
                    continue;
                }

                error = e.Message;
                return null;
            }
        }

        error = "no free name";
        return null;
    }

    private static void Write()
    {
        if (_path is null)
        {
            // Memory only: there is nowhere to write to.
            _dirty = false;
            return;
        }

        var temp = Path.Combine(_directory!, TempFileName);
        try
        {
            Serialize();
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1, FileOptions.None))
            {
                stream.Write(_buffer.WrittenSpan);
                stream.Flush(flushToDisk: true);
            }

            // An atomic rename: the file holds the old or the new values, never a mixture.
            File.Move(temp, _path, overwrite: true);
            _dirty = false;
            _saveErrorReported = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_saveErrorReported)
            {
                _saveErrorReported = true;
                Log.Error($"Settings could not be saved to \"{_path}\": {e.Message}");
            }
        }
    }

    private static void Serialize()
    {
        _sortedKeys.Clear();
        foreach (var key in _values.Keys)
        {
            _sortedKeys.Add(key);
        }

        _sortedKeys.Sort(StringComparer.Ordinal);
        _buffer.ResetWrittenCount();
        using var writer = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });
        writer.WriteStartObject();
        foreach (var key in _sortedKeys)
        {
            writer.WriteNumber(key, _values[key]);
        }

        writer.WriteEndObject();
        writer.Flush();
    }
}
