using System.Diagnostics;
using System.Runtime.InteropServices;
using Skyrail.Engine.Core;
using Skyrail.Engine.Host;
using Skyrail.Engine.Input;
using Skyrail.Engine.Storage;
using Skyrail.Game.Flow;

namespace Skyrail.App.Replay;

/// <summary>
/// Records a run (--record FILE) as it goes: its seed, record number, starting settings and screen size
/// first, then every frame's real duration, screen size and contact events. The lines reach the file at
/// the end of the first frame, then at least once a second and whenever a run ends (won or lost), so a
/// program killed or crashed leaves a file that replays up to its last flush. The file is begun as a
/// temporary file beside FILE and renamed over it at the first flush (never over anything but a regular
/// file), then written on in place. Recording a frame allocates nothing.
/// </summary>
internal sealed class RunRecorder : IFrameFeed, ITouchRecorder
{
    /// <summary>The longest stretch of the run left unwritten.</summary>
    public static readonly TimeSpan FlushEvery = TimeSpan.FromSeconds(1);

    private readonly long _flushTicks;
    private readonly string _path;
    private readonly string _temp;
    private FileStream? _stream;
    private ReplayWriter? _writer;
    private bool _placed;
    private string? _error;

    private bool _frameOpen;
    private float _frameSeconds;
    private readonly List<RecordedTouch> _touches = new(256);
    private readonly List<WindowKey> _frameKeys = new(8);
    private readonly List<WindowKey> _nextKeys = new(8);
    private int _width;
    private int _height;
    private long _lastFlush;
    private GameManager.GameStatus _status;

    private RunRecorder(string path, string temp, FileStream stream, TimeSpan flushEvery)
    {
        _path = path;
        _temp = temp;
        _stream = stream;
        _flushTicks = (long)(flushEvery.TotalSeconds * Stopwatch.Frequency);
    }

    /// <summary>The file named, once its first frame is written.</summary>
    public string Path => _path;

    /// <summary>
    /// Checks that <paramref name="path"/> can be recorded to (nothing there, or a regular file; its folder
    /// there) by making the temporary file beside it; null with one line when it cannot.
    /// </summary>
    public static RunRecorder? Open(string path, out string error) => Open(path, FlushEvery, out error);

    /// <summary>As <see cref="Open(string, out string)"/>, flushing every <paramref name="flushEvery"/> (tests flush every frame).</summary>
    internal static RunRecorder? Open(string path, TimeSpan flushEvery, out string error)
    {
        error = "";
        if (FileKinds.NotAFile(path) is { } why)
        {
            error = $"--record names '{path}', which {why}; give the name of a file.";
            return null;
        }

        var full = System.IO.Path.GetFullPath(path);
        var temp = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(full) ?? ".", $".{System.IO.Path.GetFileName(full)}.{Environment.ProcessId}.tmp");
        try
        {
            var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.Read | FileShare.Delete, bufferSize: 0);
            return new RunRecorder(full, temp, stream, flushEvery);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = $"the recording cannot be written to {path} ({e.Message}).";
            return null;
        }
    }

    /// <summary>Writes the header (call once the settings are open and before the first scene loads) and starts listening.</summary>
    public void Begin(Host host, AppOptions options)
    {
        var settings = new List<KeyValuePair<string, int>>();
        Settings.CopyTo(settings);
        _width = Screen.Width;
        _height = Screen.Height;
        _writer = new ReplayWriter(_stream!);
        _writer.Header(AppOptions.ProgramVersion, host.Options.Seed, options.Level, options.Script, _width, _height, settings);
        _status = GameManager.gameStatus;
        host.FrameFeed = this;
        Touchscreen.Recorder = this;
    }

    public float BeginFrame(float realSeconds)
    {
        if (_writer is not { } writer)
        {
            return realSeconds;
        }

        var first = writer.Frames == 0 && _frameOpen;
        CloseFrame(writer);
        var status = GameManager.gameStatus;
        var runEnded = status != _status && status is GameManager.GameStatus.Fail or GameManager.GameStatus.Success;
        _status = status;
        if (first || runEnded || Stopwatch.GetTimestamp() - _lastFlush >= _flushTicks)
        {
            Flush();
        }

        if (Screen.Width != _width || Screen.Height != _height)
        {
            _width = Screen.Width;
            _height = Screen.Height;
            writer.Screen(_width, _height);
        }

        _frameOpen = true;
        _frameSeconds = realSeconds;
        _frameKeys.Clear();
        _frameKeys.AddRange(_nextKeys);
        _nextKeys.Clear();
        return realSeconds;
    }

    public void Record(ReadOnlySpan<TouchEvent> events, int scriptedCount)
    {
        for (var i = 0; i < events.Length; i++)
        {
            _touches.Add(new RecordedTouch(0, i < scriptedCount, events[i]));
        }
    }

    /// <summary>Notes a key of the window, taken before the frame that comes next.</summary>
    public void NoteKey(WindowKey key) => _nextKeys.Add(key);

    /// <summary>Writes the last frame and the end line with the final state's hash and closes the file; null when written, else why it could not be.</summary>
    public string? Finish(string finalHash)
    {
        if (_writer is { } writer)
        {
            CloseFrame(writer);
            if (_error is null)
            {
                try
                {
                    writer.End(finalHash);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Failed(e);
                }
            }

            Flush();
            if (_error is null)
            {
                try
                {
                    _stream?.Flush(flushToDisk: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Failed(e);
                }
            }
        }

        Close();
        return _error;
    }

    /// <summary>
    /// A run that ended without its final state: what was recorded stays as a cut recording (it replays to
    /// its last frame); a recording that never reached its first frame leaves nothing, not even its temporary file.
    /// </summary>
    public void Abandon()
    {
        if (_writer is { } writer && writer.Frames + (_frameOpen ? 1 : 0) > 0)
        {
            CloseFrame(writer);
            Flush();
        }

        Close();
    }

    /// <summary>Hands the whole lines to the file; at the first flush, puts the file in FILE's place.</summary>
    private void Flush()
    {
        _lastFlush = Stopwatch.GetTimestamp();
        if (_error is not null || _writer is not { } writer)
        {
            return;
        }

        try
        {
            writer.Flush();
            if (!_placed)
            {
                Place();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed(e);
        }
    }

    private void Place()
    {
        if (FileKinds.NotAFile(_path) is { } why)
        {
            throw new IOException($"{_path} {why} now; nothing but a regular file is replaced");
        }

        File.Move(_temp, _path, overwrite: true);
        _placed = true;
    }

    private void CloseFrame(ReplayWriter writer)
    {
        if (!_frameOpen)
        {
            return;
        }

        _frameOpen = false;
        try
        {
            writer.Frame(_frameSeconds, CollectionsMarshal.AsSpan(_frameKeys), CollectionsMarshal.AsSpan(_touches));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed(e);
        }

        _touches.Clear();
    }

    private void Failed(Exception e)
    {
        if (_error is not null)
        {
            return;
        }

        var kept = _placed && _writer is { } writer ? $"; it holds the first {writer.FramesFlushed} frames" : "";
        _error = $"the recording could not be written to {_path} ({e.Message}){kept}.";
        Log.Error($"Recording: {_error}");
        _writer = null;
    }

    private void Close()
    {
        _stream?.Dispose();
        _stream = null;
        _writer = null;
        if (!_placed)
        {
            try
            {
                File.Delete(_temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left behind as a hidden file beside the recording.
            }
        }
    }
}
