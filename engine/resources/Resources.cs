using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Skyrail.Engine.Core;

namespace Skyrail.Engine.Resources;

/// <summary>
/// Data records loaded by resource path: "Levels/3" is the JSON file Levels/3.json under
/// <see cref="ContentRoot"/>. Field names are the records' own (lowerCamelCase public fields, or
/// properties in camelCase); comments and trailing commas are allowed; enumerations are written by
/// their names only; a field declared without "?" never takes null; a number too large for its field
/// is refused rather than read as infinity. A record is read once and then served from a cache, so callers must treat it as
/// read-only. A failed load is reported once, naming the path, the field and the line; a field that
/// the record type does not have is reported once as a warning, with the nearest known name.
/// </summary>
public static partial class Resources
{
    public const string FileExtension = ".json";

    /// <summary>The largest record file read, in bytes: far above any record the game ships, far below what would stall a load.</summary>
    public const long MaxRecordBytes = 1L << 20;

    private static readonly Dictionary<(string Path, Type Type), Entry> _cache = new();
    private static string _contentRoot = DefaultContentRoot;

    // The files of the records being read, innermost last: a record read while another is being read
    // adds its files to that one's too.
    private static readonly List<List<RecordFile>> _reading = new();

    // The warnings of the records being read, as _reading: a record read inside another passes its warnings up.
    private static readonly List<List<string>> _readingWarnings = new();

    /// <summary>The serializer settings every record is read with.</summary>
    public static JsonSerializerOptions SerializerOptions { get; } = CreateOptions();

    /// <summary>The content folder beside the program: AppContext.BaseDirectory/content.</summary>
    public static string DefaultContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The folder that resource paths are resolved in. Changing it empties the cache.</summary>
    public static string ContentRoot
    {
        get => _contentRoot;
        set
        {
            _contentRoot = value;
            _cache.Clear();
        }
    }

    /// <summary>Forgets every loaded record (and every reported failure, so it is reported again).</summary>
    public static void ClearCache() => _cache.Clear();

    /// <summary>
    /// Adds to <paramref name="files"/> the files that the record at <paramref name="path"/> was read
    /// from when it was last read (as <typeparamref name="T"/>): its own, and those of every record it
    /// led to, each with its stamp from just before it was read. A record that failed has its files too
    /// (its own, even when missing). False when the record has not been read since the cache was emptied.
    /// </summary>
    public static bool GetFiles<T>(string path, List<RecordFile> files)
        where T : class
    {
        if (!_cache.TryGetValue((path ?? "", typeof(T)), out var entry))
        {
            return false;
        }

        files.AddRange(entry.Files);
        return true;
    }

    /// <summary>
    /// Adds to <paramref name="warnings"/> the warnings of the record at <paramref name="path"/> (as
    /// <typeparamref name="T"/>) from when it was last read, each one line naming the file, the field and
    /// the line: its own, and those of every record it led to. False when it has not been read.
    /// </summary>
    public static bool GetWarnings<T>(string path, List<string> warnings)
        where T : class
    {
        if (!_cache.TryGetValue((path ?? "", typeof(T)), out var entry))
        {
            return false;
        }

        warnings.AddRange(entry.AllWarnings);
        return true;
    }

    /// <summary>
    /// The line of the file that writes <paramref name="field"/> ("levelPf.stages[1].ramps[0]") of the
    /// record at <paramref name="path"/> as it was last read, or of the nearest enclosing entry it writes
    /// when the field itself is left out; null when the record has not been read or writes none of them.
    /// </summary>
    public static int? LineOf<T>(string path, string field)
        where T : class
    {
        if (!_cache.TryGetValue((path ?? "", typeof(T)), out var entry) || entry.Lines is not { } lines)
        {
            return null;
        }

        while (field.Length > 0)
        {
            if (lines.TryGetValue(field, out var line))
            {
                return line;
            }

            var cut = field.LastIndexOfAny(['.', '[']);
            field = cut < 0 ? "" : field[..cut];
        }

        return null;
    }

    /// <summary>
    /// Forgets every loaded record one of whose files has changed on disk since it was read, so the
    /// next load reads it anew (and reports its problems again). Returns how many were forgotten.
    /// </summary>
    public static int ForgetChanged()
    {
        List<(string, Type)>? stale = null;
        foreach (var (key, entry) in _cache)
        {
            foreach (var file in entry.Files)
            {
                if (FileStamp.Of(file.Path) != file.Stamp)
                {
                    (stale ??= new()).Add(key);
                    break;
                }
            }
        }

        if (stale is null)
        {
            return 0;
        }

        foreach (var key in stale)
        {
            _cache.Remove(key);
        }

        return stale.Count;
    }

    /// <summary>Back to <see cref="DefaultContentRoot"/> with an empty cache.</summary>
    public static void Reset() => ContentRoot = DefaultContentRoot;

    /// <summary>
    /// The record at <paramref name="path"/>, or null when it cannot be loaded; the failure is logged
    /// once (until the cache is cleared). Problems that the record's own validation reports are logged
    /// too, one line each, and the record is still returned. Warnings (a field the record type does not
    /// have, a field given twice) are logged once as warnings.
    /// </summary>
    public static T? Load<T>(string path)
        where T : class
    {
        var entry = GetEntry<T>(path, out var fresh);
        if (fresh && entry.Error is not null)
        {
            foreach (var line in entry.Error.Split('\n'))
            {
                Log.Error(line);
            }
        }

        return (T?)entry.Record;
    }

    /// <summary>
    /// Loads without logging its errors. False when the record cannot be loaded, with the reason in
    /// <paramref name="error"/> (one problem per line). True with the record when it loads;
    /// <paramref name="error"/> then holds the problems its validation reported (one per line), or null
    /// when there were none. Warnings are logged once, when the file is first read, as by <see cref="Load{T}"/>.
    /// </summary>
    public static bool TryLoad<T>(string path, out T? record, out string? error)
        where T : class
    {
        var entry = GetEntry<T>(path, out _);
        record = (T?)entry.Record;
        error = entry.Error;
        return record is not null;
    }

    private static Entry GetEntry<T>(string path, out bool fresh)
        where T : class
    {
        var key = (path ?? "", typeof(T));
        if (_cache.TryGetValue(key, out var cached))
        {
            fresh = false;
            if (_reading.Count > 0)
            {
                _reading[^1].AddRange(cached.Files);
                _readingWarnings[^1].AddRange(cached.AllWarnings);
            }

            return cached;
        }

        fresh = true;
        // A record whose reading loads records in turn may lead back to itself: the placeholder makes
        // such a cycle a reported failure instead of endless recursion.
        _cache[key] = Entry.Failed(Escape($"Resource \"{path}\" refers back to itself while it is being read."));
        var files = new List<RecordFile>(1);
        var inner = new List<string>();
        _reading.Add(files);
        _readingWarnings.Add(inner);
        Entry entry;
        try
        {
            entry = Read<T>(path ?? "", files);
        }
        finally
        {
            _reading.RemoveAt(_reading.Count - 1);
            _readingWarnings.RemoveAt(_readingWarnings.Count - 1);
        }

        inner.AddRange(entry.Warnings ?? []);
        entry = entry with { Files = files.ToArray(), AllWarnings = inner.ToArray() };
        if (_reading.Count > 0)
        {
            _reading[^1].AddRange(files);
            _readingWarnings[^1].AddRange(inner);
        }

        _cache[key] = entry;
        if (entry.Warnings is { } warnings)
        {
            foreach (var line in warnings)
            {
                Log.Warning(line);
            }
        }

        return entry;
    }

    private static Entry Read<T>(string path, List<RecordFile> files)
        where T : class
    {
        if (!TryResolve(path, out var file, out var refusal))
        {
            return Entry.Failed(Escape(refusal));
        }

        // Stamped before it is read: a write in between shows as a change, never as none.
        files.Add(new RecordFile(file, FileStamp.Of(file)));

        var name = $"Resource \"{path}\" ({file})";
        if (Directory.Exists(file))
        {
            return Entry.Failed(Escape($"Resource \"{path}\" cannot be read: \"{file}\" is a folder, not a record file."));
        }

        // Before opening: reading a FIFO would wait for a writer for good.
        if (FileKinds.IsSpecial(FileKinds.Of(file)))
        {
            return Entry.Failed(Escape($"Resource \"{path}\" cannot be read: \"{file}\" is {FileKinds.Describe(FileKinds.Of(file))}, not a record file."));
        }

        byte[] bytes;
        try
        {
            var size = new FileInfo(file).Length;
            if (size > MaxRecordBytes)
            {
                return Entry.Failed(Escape($"Resource \"{path}\" ({file}) is {size.ToString("N0", System.Globalization.CultureInfo.InvariantCulture)} bytes; a record file may hold at most {MaxRecordBytes.ToString("N0", System.Globalization.CultureInfo.InvariantCulture)} bytes."));
            }

            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return Entry.Failed(Escape($"Resource \"{path}\" not found: there is no file \"{file}\"."));
        }
        catch (UnauthorizedAccessException)
        {
            return Entry.Failed(Escape($"Resource \"{path}\" cannot be read from \"{file}\": permission denied."));
        }
        catch (IOException e)
        {
            return Entry.Failed(Escape($"Resource \"{path}\" cannot be read from \"{file}\": {e.Message}"));
        }

        ReadOnlyMemory<byte> json = bytes;
        if (json.Span.StartsWith("\uFEFF"u8))
        {
            json = json[3..];
        }

        // First the file against the record's shape: every value of the wrong kind at once, and the
        // fields that the record does not have.
        if (!RecordShapeCheck.Run(json, typeof(T), SerializerOptions, out var problems, out var lines, out var syntaxError))
        {
            return Entry.Failed(Escape(Describe(name, syntaxError!)));
        }

        var errors = new List<string>();
        var warnings = new List<string>();
        foreach (var problem in problems)
        {
            if (problem.IsError)
            {
                var what = problem.Field.Length == 0 ? "" : $", field \"{problem.Field}\"";
                errors.Add(Escape($"{name} is malformed at line {problem.Line}{what}: {problem.Text}."));
            }
            else
            {
                warnings.Add(Escape($"{name} at line {problem.Line}: {problem.Text}."));
            }
        }

        if (errors.Count > 0)
        {
            return new Entry(null, string.Join('\n', errors), NoneIfEmpty(warnings));
        }

        T? record;
        try
        {
            record = JsonSerializer.Deserialize<T>(json.Span, SerializerOptions);
        }
        catch (JsonException e)
        {
            return new Entry(null, Escape(Describe(name, e)), NoneIfEmpty(warnings));
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            // A record type the serializer cannot build: a programmer error, still reported as data.
            return new Entry(null, Escape($"{name} cannot be read as {typeof(T).Name}: {e.Message}"), NoneIfEmpty(warnings));
        }

        if (record is null)
        {
            return new Entry(null, Escape($"{name} holds null instead of a record."), NoneIfEmpty(warnings));
        }

        var fieldLines = lines;

        string? error = null;
        if (record is IValidatedRecord validated)
        {
            var checks = new RecordErrors(path);
            validated.Validate(checks);
            foreach (var remark in checks.Warnings)
            {
                warnings.Add(Escape($"{name}{LineOf(remark, lines)}, field {remark}"));
            }

            if (checks.HasErrors)
            {
                var reports = new string[checks.Count];
                for (var i = 0; i < reports.Length; i++)
                {
                    reports[i] = Escape($"{name}{LineOf(checks.Messages[i], lines)}, field {checks.Messages[i]}");
                }

                error = string.Join('\n', reports);
            }
        }

        return new Entry(record, error, NoneIfEmpty(warnings)) { Lines = fieldLines };
    }

    /// <summary>
    /// " at line N" for a record's own report "field: problem": the line of the field, or of the
    /// nearest enclosing entry the file writes when the field itself is left out; empty when none is.
    /// </summary>
    private static string LineOf(string report, IReadOnlyDictionary<string, int> lines)
    {
        var colon = report.IndexOf(": ", StringComparison.Ordinal);
        var path = colon < 0 ? report : report[..colon];
        while (path.Length > 0)
        {
            if (lines.TryGetValue(path, out var line))
            {
                return " at line " + line.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }

            var cut = path.LastIndexOfAny(['.', '[']);
            path = cut < 0 ? "" : path[..cut];
        }

        return "";
    }

    private static string[]? NoneIfEmpty(List<string> lines) => lines.Count == 0 ? null : lines.ToArray();

    private static string Escape(string line) => JsonErrorText.Escape(line);

    /// <summary>
    /// Maps a resource path to its file under the content root. Refuses rooted paths, ".." segments and
    /// anything else that would resolve outside the root, also by way of a symbolic link: the check is
    /// made on the path with every link resolved, the root's own included.
    /// </summary>
    private static bool TryResolve(string path, out string file, out string refusal)
    {
        file = "";
        refusal = "";
        if (string.IsNullOrWhiteSpace(path))
        {
            refusal = "Resource path is empty; nothing loaded.";
            return false;
        }

        if (Path.IsPathRooted(path) || path.Contains(':') || path.Contains('\0') || HasParentSegment(path))
        {
            refusal = $"Resource path \"{path}\" is not a path inside the content folder; nothing loaded.";
            return false;
        }

        var root = Path.GetFullPath(_contentRoot);
        string full;
        try
        {
            full = Path.GetFullPath(Path.Combine(root, path.Replace('\\', '/') + FileExtension));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            refusal = $"Resource path \"{path}\" is not a valid path ({e.Message}); nothing loaded.";
            return false;
        }

        if (!IsInside(full, root))
        {
            refusal = $"Resource path \"{path}\" resolves outside the content folder \"{root}\"; nothing loaded.";
            return false;
        }

        if (!ContentLinks.TryResolve(root, out var realRoot) || !ContentLinks.TryResolve(full, out var real))
        {
            refusal = $"Resource path \"{path}\" leads through a loop of symbolic links; nothing loaded.";
            return false;
        }

        if (!IsInside(real, realRoot))
        {
            refusal = $"Resource path \"{path}\" is a symbolic link to \"{real}\", outside the content folder \"{root}\"; nothing loaded.";
            return false;
        }

        file = full;
        return true;
    }

    private static bool IsInside(string full, string root)
    {
        var rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSeparator, StringComparison.Ordinal);
    }

    private static bool HasParentSegment(string path)
    {
        foreach (var segment in path.Split('/', '\\'))
        {
            if (segment == "..")
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>One line naming the resource, the field and the line of a read failure.</summary>
    private static string Describe(string name, JsonException e)
    {
        var message = JsonErrorText.Message(e);
        var field = FieldOf(e.Path);
        var missing = MissingFields().Match(message);
        if (missing.Success)
        {
            // The serializer names the missing required members; report them as the fields at fault.
            var names = missing.Groups["names"].Value.Replace("'", "", StringComparison.Ordinal);
            var owner = field is null ? "" : $" of \"{field}\"";
            field = field is null ? names : field + "." + names;
            message = $"required field{owner} missing: {names}";
        }

        var where = JsonErrorText.Line(e);
        var what = field is null ? "" : $", field \"{field}\"";
        return $"{name} is malformed at {where}{what}: {message.TrimEnd('.')}.";
    }

    /// <summary>"$.stages[0].name" as "stages[0].name"; null for the whole record.</summary>
    private static string? FieldOf(string? jsonPath)
    {
        if (string.IsNullOrEmpty(jsonPath) || jsonPath == "$")
        {
            return null;
        }

        return jsonPath.StartsWith("$.", StringComparison.Ordinal) ? jsonPath[2..] : jsonPath.TrimStart('$');
    }

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
            PropertyNameCaseInsensitive = false,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            NumberHandling = JsonNumberHandling.Strict,
        };
        options.Converters.Add(new EnumNameConverter());
        foreach (var converter in ValueJsonConverters.All)
        {
            options.Converters.Add(converter);
        }

        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    [GeneratedRegex("missing required properties including: (?<names>.+?)\\.?$")]
    private static partial Regex MissingFields();

    /// <summary>A read's outcome: the record (null when it failed), its error lines joined by line breaks, its warning lines, the files it was read from.</summary>
    private readonly record struct Entry(object? Record, string? Error, string[]? Warnings = null, RecordFile[]? ReadFrom = null)
    {
        /// <summary>Its own warnings and those of the records it led to.</summary>
        public string[] AllWarnings { get; init; } = [];

        /// <summary>The line of each field the file writes, by its path.</summary>
        public IReadOnlyDictionary<string, int>? Lines { get; init; }

        public RecordFile[] Files
        {
            get => ReadFrom ?? [];
            init => ReadFrom = value;
        }

        public static Entry Failed(string error) => new(null, error);
    }
}
