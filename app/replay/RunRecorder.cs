using Skyrail.Engine.Core;
using Skyrail.Engine.Host;
using Skyrail.Engine.Input;
using Skyrail.Engine.Storage;

namespace Skyrail.App.Replay;

/// <summary>
/// Records a run (--record FILE): its seed, record number, starting settings and screen size, then every
/// frame's real duration, screen size and contact events. The file is written at the end through a
/// temporary file beside it, renamed over FILE once complete, so FILE is never left half-written.
/// </summary>
internal sealed class RunRecorder : IFrameFeed, ITouchRecorder
{
    private readonly string _path;
    private readonly string _temp;
    private readonly List<float> _frames = new(4096);
    private readonly List<(int, int, int)> _screenChanges = new();
    private readonly List<RecordedTouch> _touches = new(256);
    private readonly List<KeyValuePair<string, int>> _settings = new();
    private readonly List<(int, WindowKey)> _keys = new();
    private int _seed;
    private int? _level;
    private string? _script;
    private int _width;
    private int _height;

    private RunRecorder(string path, string temp)
    {
        _path = path;
        _temp = temp;
    }

    /// <summary>Checks that <paramref name="path"/> can be written (a file, its folder there) by making the temporary file beside it.</summary>
    public static RunRecorder? Open(string path, out string error)
    {
        error = "";
        if (Directory.Exists(path))
        {
            error = $"--record names a folder, '{path}'; give a file name.";
            return null;
        }

        var full = Path.GetFullPath(path);
        var temp = Path.Combine(Path.GetDirectoryName(full) ?? ".", $".{Path.GetFileName(full)}.{Environment.ProcessId}.tmp");
        try
        {
            using (new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = $"the recording cannot be written to {path} ({e.Message}).";
            return null;
        }

        return new RunRecorder(full, temp);
    }

    /// <summary>Notes what the run starts from (call once the settings are open and before the first scene loads) and starts listening.</summary>
    public void Begin(Host host, AppOptions options)
    {
        _seed = host.Options.Seed;
        _level = options.Level;
        _script = options.Script;
        _width = Screen.Width;
        _height = Screen.Height;
        Settings.CopyTo(_settings);
        host.FrameFeed = this;
        Touchscreen.Recorder = this;
    }

    public float BeginFrame(float realSeconds)
    {
        if (Screen.Width != CurrentWidth || Screen.Height != CurrentHeight)
        {
            _screenChanges.Add((_frames.Count, Screen.Width, Screen.Height));
        }

        _frames.Add(realSeconds);
        return realSeconds;
    }

    public void Record(ReadOnlySpan<TouchEvent> events, int scriptedCount)
    {
        var frame = _frames.Count - 1;
        for (var i = 0; i < events.Length; i++)
        {
            _touches.Add(new RecordedTouch(frame, i < scriptedCount, events[i]));
        }
    }

    /// <summary>Notes a key of the window, taken before the frame that comes next.</summary>
    public void NoteKey(WindowKey key) => _keys.Add((_frames.Count, key));

    /// <summary>Writes the file with the final state's hash; null when written, else why it could not be.</summary>
    public string? Finish(string finalHash)
    {
        var file = new ReplayFile
        {
            ProgramVersion = AppOptions.ProgramVersion,
            Seed = _seed,
            Level = _level,
            Script = _script,
            ScreenWidth = _width,
            ScreenHeight = _height,
            Settings = _settings,
            FrameSeconds = _frames,
            ScreenChanges = _screenChanges,
            Touches = _touches,
            Keys = _keys,
            FinalHash = finalHash,
        };
        try
        {
            using (var stream = new FileStream(_temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(file.Write());
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            if (Directory.Exists(_path))
            {
                File.Delete(_temp);
                return $"the recording was not written: {_path} is now a folder.";
            }

            File.Move(_temp, _path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(_temp);
            }
            catch (Exception failed) when (failed is IOException or UnauthorizedAccessException)
            {
                // Left behind: a later recording of the same name takes it over.
            }

            return $"the recording could not be written to {_path} ({e.Message}).";
        }
    }

    /// <summary>Drops the temporary file of a run that ended without a recording.</summary>
    public void Abandon()
    {
        try
        {
            File.Delete(_temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private int CurrentWidth => _screenChanges.Count > 0 ? _screenChanges[^1].Item2 : _width;

    private int CurrentHeight => _screenChanges.Count > 0 ? _screenChanges[^1].Item3 : _height;
}
