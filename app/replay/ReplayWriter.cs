using System.Globalization;
using System.Text;
using Skyrail.Engine.Input;

namespace Skyrail.App.Replay;

/// <summary>
/// Writes a recording's lines (<see cref="ReplayFile"/> gives the format) as the run goes: the header, then
/// each frame as it is complete, frames alike without touches as one "wait" line. The lines gather in a
/// buffer of our own; <see cref="Flush"/> hands what is whole to the stream, so a program killed between
/// two flushes leaves a file that ends on a whole line. Nothing here allocates once the header is written,
/// however many frames follow.
/// </summary>
internal sealed class ReplayWriter
{
    /// <summary>Room kept for one line: a frame line holding more events is handed over in parts.</summary>
    private const int LineRoom = 1024;

    private readonly Stream _sink;
    private readonly byte[] _buffer;
    private int _length;
    private float _waitSeconds;
    private int _waitCount;
    private int _frames;

    public ReplayWriter(Stream sink, int bufferBytes = 64 * 1024)
    {
        _sink = sink;
        _buffer = new byte[Math.Max(bufferBytes, 4 * LineRoom)];
    }

    /// <summary>Frames given so far (written or still waiting in the buffer).</summary>
    public int Frames => _frames;

    /// <summary>Frames whose lines have reached the stream.</summary>
    public int FramesFlushed { get; private set; }

    public void Header(string programVersion, int seed, int? level, string? script, int width, int height, IReadOnlyList<KeyValuePair<string, int>> settings)
    {
        var text = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        text.Append(ReplayFile.Magic).Append(' ').Append(ReplayFile.FormatVersion).Append('\n');
        text.Append("version ").Append(programVersion).Append('\n');
        text.Append("seed ").Append(seed.ToString(inv)).Append('\n');
        text.Append("level ").Append(level is { } n ? n.ToString(inv) : "stored").Append('\n');
        text.Append("script ").Append(script ?? "none").Append('\n');
        text.Append("screen ").Append(width.ToString(inv)).Append(' ').Append(height.ToString(inv)).Append('\n');
        foreach (var (name, value) in settings)
        {
            text.Append("setting ").Append(value.ToString(inv)).Append(' ').Append(Uri.EscapeDataString(name)).Append('\n');
        }

        var bytes = Encoding.UTF8.GetBytes(text.ToString());
        if (bytes.Length > _buffer.Length - _length)
        {
            HandOver();
            _sink.Write(bytes);
        }
        else
        {
            bytes.CopyTo(_buffer.AsSpan(_length));
            _length += bytes.Length;
        }
    }

    /// <summary>The screen is <paramref name="width"/> by <paramref name="height"/> from the next frame on.</summary>
    public void Screen(int width, int height)
    {
        EndWait();
        Room(LineRoom);
        Ascii("screen ");
        Number(width);
        Ascii(" ");
        Number(height);
        Ascii("\n");
    }

    /// <summary>One whole frame: its real duration, the window's keys before it and its contact events.</summary>
    public void Frame(float seconds, ReadOnlySpan<WindowKey> keys, ReadOnlySpan<RecordedTouch> touches)
    {
        _frames++;
        if (keys.IsEmpty && touches.IsEmpty)
        {
            if (_waitCount > 0 && _waitSeconds.Equals(seconds))
            {
                _waitCount++;
                return;
            }

            EndWait();
            _waitSeconds = seconds;
            _waitCount = 1;
            return;
        }

        EndWait();
        Room(LineRoom);
        Ascii("frame ");
        Number(seconds);
        foreach (var key in keys)
        {
            Room(64);
            Ascii(" !");
            Ascii(WindowKeys.Word(key));
        }

        foreach (var touch in touches)
        {
            Room(64);
            Event(touch);
        }

        Ascii("\n");
    }

    /// <summary>The end line: the frames in all and the final state's hash.</summary>
    public void End(string finalHash)
    {
        EndWait();
        Room(LineRoom);
        Ascii("end ");
        Number(_frames);
        Ascii(" ");
        Ascii(finalHash);
        Ascii("\n");
    }

    /// <summary>Hands every whole line to the stream (a run of frames alike is cut here and goes on in a new line).</summary>
    public void Flush()
    {
        EndWait();
        HandOver();
        _sink.Flush();
        FramesFlushed = _frames;
    }

    private void EndWait()
    {
        if (_waitCount == 0)
        {
            return;
        }

        Room(LineRoom);
        Ascii("wait ");
        Number(_waitSeconds);
        Ascii(" ");
        Number(_waitCount);
        Ascii("\n");
        _waitCount = 0;
    }

    private void Event(RecordedTouch touch)
    {
        var e = touch.Event;
        _buffer[_length++] = (byte)' ';
        _buffer[_length++] = (byte)(touch.Scripted ? 's' : 'w');
        _buffer[_length++] = e.Kind switch
        {
            TouchEventKind.Down => (byte)'d',
            TouchEventKind.Move => (byte)'m',
            TouchEventKind.Up => (byte)'u',
            _ => (byte)'c',
        };
        Number(e.ContactId);
        _buffer[_length++] = (byte)'@';
        Number(e.Position.X);
        _buffer[_length++] = (byte)',';
        Number(e.Position.Y);
    }

    private void Room(int bytes)
    {
        if (_buffer.Length - _length < bytes)
        {
            HandOver();
        }
    }

    private void HandOver()
    {
        if (_length > 0)
        {
            _sink.Write(_buffer, 0, _length);
            _length = 0;
        }
    }

    private void Ascii(string text)
    {
        foreach (var c in text)
        {
            _buffer[_length++] = (byte)c;
        }
    }

    private void Number(int value)
    {
        value.TryFormat(_buffer.AsSpan(_length), out var written, default, CultureInfo.InvariantCulture);
        _length += written;
    }

    private void Number(float value)
    {
        value.TryFormat(_buffer.AsSpan(_length), out var written, default, CultureInfo.InvariantCulture);
        _length += written;
    }
}
