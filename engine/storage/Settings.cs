using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Skyrail.Engine.Core;

namespace Skyrail.Engine.Storage;

/// <summary>
/// The persistent key-value store of integers. Keys are case-sensitive and kept exactly as given.
/// The values live in one JSON object of key -> integer, "settings.json", in the data folder:
/// the folder given to <see cref="Open"/>, else $SKYRAIL_DATA_DIR, else $XDG_DATA_HOME/skyrail, else
/// ~/.local/share/skyrail. Every change is written at once and crash-safe (a temporary file of its own
/// in the same folder, flushed to disk, renamed over the old one, then the folder flushed), so the file
/// always holds either the last or the previous set of values. One running copy of the game writes a
/// folder at a time: it holds the folder's lock file for as long as it runs, and a second copy reads
/// the values but keeps its changes in memory.
///
/// A damaged file is never the end of the player's progress: entries that are not whole numbers are
/// dropped one by one (each reported, the original copied aside) and the rest kept; a file that is not
/// a JSON object at all, or is over <see cref="MaxFileBytes"/>, is moved aside and the store starts
/// from defaults. What cannot be read or is not a file (no permission, a folder in its place) is left
/// as it is and the session keeps its settings in memory. Each such case gives one log line, and the
/// ones that keep the session from being saved or start it from defaults also leave a
/// <see cref="Notice"/> for the player.
/// Nothing here throws at the game; main thread only.
/// </summary>
public static class Settings
{
    public const string FileName = "settings.json";

    /// <summary>The lock file that the copy of the game writing the folder holds.</summary>
    public const string LockFileName = "settings.lock";

    /// <summary>The largest settings file read; a bigger one is taken for damaged.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>The environment variable that points the data folder elsewhere.</summary>
    public const string DataDirectoryVariable = "SKYRAIL_DATA_DIR";

    private const string NotSavedThisSession = "this session won't be saved.";

    private static readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private static readonly List<string> _sortedKeys = new();
    private static readonly List<(string Key, string Problem)> _dropped = new();
    private static readonly ArrayBufferWriter<byte> _buffer = new(256);

    private static SettingsFiles _files = SettingsFiles.Disk;
    private static bool _opened;
    private static string? _directory;
    private static string? _path;
    private static bool _dirty;
    private static bool _saveErrorReported;
    private static IDisposable? _lock;
    private static string? _notice;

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
    /// One line for the player when the settings of this session will not be kept (the file could not
    /// be read, another copy of the game writes the folder...) or a damaged file was set aside, or null. See <see cref="TakeNotice"/>.
    /// </summary>
    public static string? Notice => _notice;

    /// <summary>The <see cref="Notice"/>, forgotten as it is handed out, so that the player is told once.</summary>
    public static string? TakeNotice()
    {
        var notice = _notice;
        _notice = null;
        return notice;
    }

    /// <summary>
    /// Binds the store to the settings file in <paramref name="directory"/> (null: the default data
    /// folder) and loads it. A missing folder is created. Any values held before are forgotten.
    /// </summary>
    public static void Open(string? directory) => Open(directory, SettingsFiles.Disk);

    /// <summary>As <see cref="Open(string?)"/>, through the file layer <paramref name="files"/>.</summary>
    internal static void Open(string? directory, SettingsFiles files)
    {
        Release();
        _values.Clear();
        _dirty = false;
        _saveErrorReported = false;
        _notice = null;
        _opened = true;
        _files = files;
        _directory = ResolveDirectory(directory);
        _path = Path.Combine(_directory, FileName);

        try
        {
            files.CreateDirectory(_directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Settings folder \"{_directory}\" cannot be created ({e.Message}); settings will not be kept this session.");
            Detach("Save folder can't be made: " + NotSavedThisSession);
            return;
        }

        var kind = files.KindOf(_path);
        if (kind == SettingsFiles.Kind.Other)
        {
            // Opening a FIFO would wait for a writer for good, and a rename over a device would replace it.
            Log.Error($"Settings file \"{_path}\" is {FileKinds.Describe(FileKinds.Of(_path))}, not a regular file; left it as it is, and settings will not be kept this session.");
            Detach("Save file is not a file: " + NotSavedThisSession);
            return;
        }

        if (kind == SettingsFiles.Kind.Folder)
        {
            Log.Error($"Settings file \"{_path}\" is a folder, not a file; left it as it is, and settings will not be kept this session.");
            Detach("Save file is a folder: " + NotSavedThisSession);
            return;
        }

        _lock = files.TryLock(Path.Combine(_directory, LockFileName), out var heldElsewhere, out var lockError);
        if (_lock is null && !heldElsewhere)
        {
            // Without the lock this copy still writes as before; only two copies at once could meet.
            Log.Warning($"Settings folder \"{_directory}\" cannot be locked ({lockError}); saving without the lock.");
        }

        if (heldElsewhere)
        {
            if (kind == SettingsFiles.Kind.File)
            {
                Load(owner: false);
            }

            Log.Error($"Another copy of the game is saving its settings in \"{_directory}\"; this copy reads them but keeps its own in memory this session.");
            Detach("Game already running: this copy won't save progress.");
            return;
        }

        RemoveLeftovers();
        if (kind == SettingsFiles.Kind.File)
        {
            Load(owner: true);
        }
    }

    /// <summary>
    /// Forgets every value and detaches from any file: until the next <see cref="Open"/> the store lives
    /// in memory only, so headless runs and tests never touch the user's data.
    /// </summary>
    public static void Reset()
    {
        Release();
        _values.Clear();
        _dirty = false;
        _saveErrorReported = false;
        _notice = null;
        _opened = true;
        _files = SettingsFiles.Disk;
        _directory = null;
        _path = null;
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

    /// <summary>Every key and its value, in the ordinal order of the keys (a snapshot of the store).</summary>
    public static void CopyTo(List<KeyValuePair<string, int>> into)
    {
        EnsureOpen();
        into.Clear();
        foreach (var pair in _values)
        {
            into.Add(pair);
        }

        into.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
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

    /// <summary>From here on the session keeps its settings in memory; <paramref name="notice"/> tells the player why.</summary>
    private static void Detach(string notice)
    {
        Release();
        _directory = null;
        _path = null;
        _notice = notice;
    }

    private static void Release()
    {
        _lock?.Dispose();
        _lock = null;
    }

    /// <summary>Deletes the temporary files of writers that were stopped mid-write; only the lock holder may.</summary>
    private static void RemoveLeftovers()
    {
        try
        {
            foreach (var leftover in _files.Find(_directory!, FileName + ".*tmp"))
            {
                _files.Delete(leftover);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover that stays is only clutter.
        }
    }

    /// <summary>Reads the settings file. Only the <paramref name="owner"/> of the folder moves or copies anything in it.</summary>
    private static void Load(bool owner)
    {
        var path = _path!;
        byte[] bytes;
        try
        {
            bytes = _files.Read(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unread is not damaged: the file stays as it is, and nothing is written over it.
            var reason = e is UnauthorizedAccessException ? "permission denied" : e.Message.TrimEnd('.');
            Log.Error($"Settings file \"{path}\" cannot be read ({reason}); left it as it is, and settings will not be kept this session.");
            Detach(e is UnauthorizedAccessException
                ? "No permission to read saved progress: " + NotSavedThisSession
                : "Saved progress can't be read: " + NotSavedThisSession);
            return;
        }

        _dropped.Clear();
        var problem = bytes.Length > MaxFileBytes
            ? $"it is larger than {MaxFileBytes / (1 << 20)} MB"
            : Parse(bytes);
        if (problem is null)
        {
            if (_dropped.Count > 0)
            {
                DropBadEntries(path, owner);
            }

            return;
        }

        _values.Clear();
        if (!owner)
        {
            Log.Error($"Settings file \"{path}\" is unusable ({problem}); left it to the copy of the game that saves there, and started from defaults.");
            return;
        }

        var aside = SetAside(path, copy: false, out var moveError);
        if (aside is not null)
        {
            Log.Error($"Settings file \"{path}\" is unusable ({problem}); moved it aside as \"{aside}\" and started from defaults.");
            _notice = "Saved progress was damaged: starting afresh.";
        }
        else
        {
            // Never overwrite what could not be moved: keep this session's settings in memory only.
            Log.Error($"Settings file \"{path}\" is unusable ({problem}) and could not be moved aside ({moveError}); started from defaults, and settings will not be kept this session.");
            Detach("Saved progress is damaged: " + NotSavedThisSession);
        }
    }

    /// <summary>Reports each entry that was not a whole number, keeps a copy of the file as it was, and writes it back without them.</summary>
    private static void DropBadEntries(string path, bool owner)
    {
        string? aside = null;
        string? copyError = null;
        if (owner)
        {
            aside = SetAside(path, copy: true, out copyError);
        }

        var keeping = aside is not null ? $"the original is kept as \"{aside}\"" : owner ? $"the original could not be copied aside ({copyError})" : "the file is left to the copy of the game that saves there";
        foreach (var (key, problem) in _dropped)
        {
            Log.Error($"Settings file \"{path}\", {problem}; dropped \"{Printable(key)}\" and kept the other values ({keeping}).");
        }

        _dropped.Clear();
        if (aside is not null)
        {
            // The file holds the sound values only from now on, so the same entries are not reported at every start.
            _dirty = true;
            Write();
        }
        else if (owner)
        {
            // Nothing may overwrite the only copy of what was dropped.
            Detach("Saved progress is damaged: " + NotSavedThisSession);
        }
    }

    /// <summary>
    /// Fills the values from the file's bytes; returns the problem when the file is not a JSON object
    /// at all, or null. Entries that are sound JSON but not whole numbers go to <see cref="_dropped"/>.
    /// </summary>
    private static string? Parse(byte[] file)
    {
        ReadOnlySpan<byte> bytes = file;
        var offset = 0;
        if (bytes.StartsWith("\uFEFF"u8))
        {
            // A byte-order mark left by a text editor.
            bytes = bytes[3..];
            offset = 3;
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

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var key = reader.GetString()!;
                reader.Read();
                if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var value))
                {
                    _values[key] = value;
                    continue;
                }

                var line = LineOf(file, offset + (int)reader.TokenStartIndex);
                _dropped.Add((key, $"line {line.ToString(CultureInfo.InvariantCulture)}: {Describe(ref reader)}, not a whole number from {int.MinValue} to {int.MaxValue}"));
                _values.Remove(key);
                reader.Skip();
            }

            // The rest of the document must be sound too: a cut-off or trailing piece is damage.
            while (reader.Read())
            {
            }

            return null;
        }
        catch (JsonException e)
        {
            _values.Clear();
            _dropped.Clear();
            return $"{JsonErrorText.Line(e)}: {JsonErrorText.Message(e).TrimEnd('.')}";
        }
    }

    /// <summary>What the value at the reader is, in a few words, for a report line.</summary>
    private static string Describe(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Number:
                var raw = System.Text.Encoding.UTF8.GetString(reader.ValueSpan);
                return raw.Length > 40 ? "a number of " + raw.Length.ToString(CultureInfo.InvariantCulture) + " characters" : "the number " + raw;
            case JsonTokenType.String:
                return "text";
            case JsonTokenType.True:
            case JsonTokenType.False:
                return "true or false";
            case JsonTokenType.Null:
                return "null";
            case JsonTokenType.StartObject:
                return "an object";
            case JsonTokenType.StartArray:
                return "a list";
            default:
                return "not a value";
        }
    }

    private static int LineOf(byte[] file, int index)
    {
        var line = 1;
        var end = Math.Min(index, file.Length);
        for (var i = 0; i < end; i++)
        {
            if (file[i] == (byte)'\n')
            {
                line++;
            }
        }

        return line;
    }

    /// <summary>A key as a report line shows it: control characters escaped, a very long key cut short.</summary>
    private static string Printable(string key)
    {
        var builder = new System.Text.StringBuilder(Math.Min(key.Length, 80));
        foreach (var c in key)
        {
            if (builder.Length >= 80)
            {
                builder.Append("...");
                break;
            }

            if (char.IsControl(c) || c == '"' || c == '\\')
            {
                builder.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            }
            else
            {
                builder.Append(c);
            }
        }

        return builder.ToString();
    }

    /// <summary>
    /// Moves (or copies) a damaged file to settings.corrupt-&lt;time&gt;.json, with a counter when that
    /// is taken; returns the new name, or null with <paramref name="error"/>.
    /// </summary>
    private static string? SetAside(string path, bool copy, out string? error)
    {
        error = null;
        var folder = Path.GetDirectoryName(path)!;
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (var attempt = 1; attempt < 1000; attempt++)
        {
            var name = attempt == 1 ? $"settings.corrupt-{stamp}.json" : $"settings.corrupt-{stamp}-{attempt.ToString(CultureInfo.InvariantCulture)}.json";
            var target = Path.Combine(folder, name);
            if (_files.KindOf(target) != SettingsFiles.Kind.Missing)
            {
                continue;
            }

            try
            {
                _files.SetAside(path, target, copy);
                return target;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (_files.KindOf(target) != SettingsFiles.Kind.Missing && _files.KindOf(path) == SettingsFiles.Kind.File)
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

        Serialize();
        var temp = _files.TempPath(_directory!);
        try
        {
            // A taken name is a leftover of an earlier process: take the next one.
            for (var attempt = 1; ; attempt++)
            {
                try
                {
                    _files.WriteNew(temp, _buffer.WrittenSpan);
                    break;
                }
                catch (IOException) when (attempt < 3 && _files.KindOf(temp) != SettingsFiles.Kind.Missing)
                {
                    // Whatever holds the name (an earlier process's leftover, or what this write left) goes first.
                    RemoveTemp(temp);
                    temp = _files.TempPath(_directory!);
                }
            }

            if (_files.KindOf(_path) == SettingsFiles.Kind.Other)
            {
                throw new IOException($"\"{_path}\" is {FileKinds.Describe(FileKinds.Of(_path))}, not a regular file, and is never replaced.");
            }

            // An atomic rename: the file holds the old or the new values, never a mixture.
            _files.Replace(temp, _path);
            _files.FlushDirectory(_directory!);
            _dirty = false;
            _saveErrorReported = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var reason = WhyNotSaved(e, temp);
            RemoveTemp(temp);
            if (!_saveErrorReported)
            {
                _saveErrorReported = true;
                Log.Error($"Settings could not be saved to \"{_path}\": {reason}");
            }
        }
    }

    /// <summary>The reason a write failed, from what stands where it wrote rather than the system's first guess.</summary>
    private static string WhyNotSaved(Exception e, string temp)
    {
        foreach (var path in (ReadOnlySpan<string>)[temp, _path!])
        {
            if (_files.KindOf(path) == SettingsFiles.Kind.Folder)
            {
                return $"\"{path}\" is a folder, not a file.";
            }
        }

        if (_files.KindOf(_directory!) != SettingsFiles.Kind.Folder)
        {
            return $"the folder \"{_directory}\" is gone.";
        }

        return e is UnauthorizedAccessException ? $"permission denied ({e.Message})" : e.Message;
    }

    private static void RemoveTemp(string temp)
    {
        try
        {
            if (_files.KindOf(temp) == SettingsFiles.Kind.File)
            {
                _files.Delete(temp);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover is removed at the next start.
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
