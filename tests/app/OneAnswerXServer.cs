using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;

namespace Skyrail.Tests.App;

/// <summary>
/// An X server of our own that answers its first client and hangs up on every later one before a word, as a
/// display that went away between the program's probe and the window library's own connection does (two
/// xvfb-run -a racing for one display number). The first client is given a screen and a zero answer to each request
/// that waits for one, enough for a client to open and close the display; nothing is drawn.
/// </summary>
internal sealed class OneAnswerXServer : IDisposable
{
    private const string Folder = "/tmp/.X11-unix";

    // Requests whose client waits for a reply: InternAtom, GetAtomName, GetProperty, GetSelectionOwner,
    // GetInputFocus, QueryExtension, GetKeyboardMapping, GetModifierMapping, ListExtensions.
    private static readonly byte[] Answered = [16, 17, 20, 23, 43, 98, 101, 119, 99];

    private readonly Socket _listener;
    private readonly string _path;
    private readonly Thread _thread;
    private int _clients;
    private int _open;
    private int _laterCameWhileFirstOpen;

    public OneAnswerXServer()
    {
        Directory.CreateDirectory(Folder);
        var number = 733;
        while (File.Exists($"{Folder}/X{number}") || File.Exists($"/tmp/.X{number}-lock"))
        {
            number++;
        }

        _path = $"{Folder}/X{number}";
        Display = $":{number}";
        _listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        _listener.Bind(new UnixDomainSocketEndPoint(_path));
        _listener.Listen(8);
        _thread = new Thread(Accept) { IsBackground = true, Name = "one-answer X server" };
        _thread.Start();
    }

    /// <summary>The DISPLAY that names this server.</summary>
    public string Display { get; }

    /// <summary>Clients that connected so far.</summary>
    public int Clients => Volatile.Read(ref _clients);

    /// <summary>Whether a later client connected while the first was still connected (the program's probe held on).</summary>
    public bool LaterCameWhileFirstOpen => Volatile.Read(ref _laterCameWhileFirstOpen) == 1;

    public void Dispose()
    {
        _listener.Dispose();
        File.Delete(_path);
    }

    private void Accept()
    {
        while (true)
        {
            Socket client;
            try
            {
                client = _listener.Accept();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }

            var first = Interlocked.Increment(ref _clients) == 1;
            if (first)
            {
                Volatile.Write(ref _open, 1);
            }
            else if (Volatile.Read(ref _open) == 1)
            {
                Volatile.Write(ref _laterCameWhileFirstOpen, 1);
            }

            new Thread(() => Serve(client, first)) { IsBackground = true }.Start();
        }
    }

    private void Serve(Socket client, bool first)
    {
        using (client)
        {
            try
            {
                Talk(client, first);
            }
            finally
            {
                if (first)
                {
                    Volatile.Write(ref _open, 0);
                }
            }
        }
    }

    private static void Talk(Socket client, bool first)
    {
        {
            try
            {
                var header = Read(client, 12);
                var little = header[0] == (byte)'l';
                var nameLength = U16(header, 6, little);
                var dataLength = U16(header, 8, little);
                Read(client, Pad(nameLength) + Pad(dataLength));
                if (!first)
                {
                    // Gone: the connection ends before the server says anything.
                    return;
                }

                client.Send(Setup(little));
                for (ushort sequence = 1; ; sequence++)
                {
                    var request = Read(client, 4);
                    var length = U16(request, 2, little);
                    if (length > 1)
                    {
                        Read(client, (length - 1) * 4);
                    }

                    if (Array.IndexOf(Answered, request[0]) >= 0)
                    {
                        var reply = new byte[32];
                        reply[0] = 1;
                        Put16(reply, 2, sequence, little);
                        client.Send(reply);
                    }
                }
            }
            catch (Exception e) when (e is SocketException or EndOfStreamException or ObjectDisposedException)
            {
                // The client closed the display.
            }
        }
    }

    /// <summary>The connection's setup: one 640x480 screen of depth 24 with one TrueColor visual.</summary>
    private static byte[] Setup(bool little)
    {
        var vendor = Encoding.ASCII.GetBytes("skyrail test");
        var body = new byte[32 + Pad(vendor.Length) + 8 + 72];
        Put32(body, 0, 1, little);
        Put32(body, 4, 0x00200000, little);
        Put32(body, 8, 0x001FFFFF, little);
        Put16(body, 16, (ushort)vendor.Length, little);
        Put16(body, 18, 0xFFFF, little);
        body[20] = 1;
        body[21] = 1;
        body[24] = 32;
        body[25] = 32;
        body[26] = 8;
        body[27] = 255;
        vendor.CopyTo(body, 32);
        var at = 32 + Pad(vendor.Length);
        body[at] = 24;
        body[at + 1] = 32;
        body[at + 2] = 32;
        at += 8;
        Put32(body, at, 0x100, little);
        Put32(body, at + 4, 0x20, little);
        Put32(body, at + 8, 0xFFFFFF, little);
        Put16(body, at + 20, 640, little);
        Put16(body, at + 22, 480, little);
        Put16(body, at + 24, 170, little);
        Put16(body, at + 26, 127, little);
        Put16(body, at + 28, 1, little);
        Put16(body, at + 30, 1, little);
        Put32(body, at + 32, 0x21, little);
        body[at + 38] = 24;
        body[at + 39] = 1;
        at += 40;
        body[at] = 24;
        Put16(body, at + 2, 1, little);
        at += 8;
        Put32(body, at, 0x21, little);
        body[at + 4] = 4;
        body[at + 5] = 8;
        Put16(body, at + 6, 256, little);
        Put32(body, at + 8, 0xFF0000, little);
        Put32(body, at + 12, 0x00FF00, little);
        Put32(body, at + 16, 0x0000FF, little);

        var reply = new byte[8 + body.Length];
        reply[0] = 1;
        Put16(reply, 2, 11, little);
        Put16(reply, 6, (ushort)(body.Length / 4), little);
        body.CopyTo(reply, 8);
        return reply;
    }

    private static byte[] Read(Socket socket, int count)
    {
        var bytes = new byte[count];
        var total = 0;
        while (total < count)
        {
            var read = socket.Receive(bytes, total, count - total, SocketFlags.None);
            if (read == 0)
            {
                throw new EndOfStreamException();
            }

            total += read;
        }

        return bytes;
    }

    private static int Pad(int length) => (length + 3) & ~3;

    private static ushort U16(byte[] b, int at, bool little) =>
        little ? BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at)) : BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at));

    private static void Put16(byte[] b, int at, ushort v, bool little)
    {
        if (little)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(at), v);
        }
        else
        {
            BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at), v);
        }
    }

    private static void Put32(byte[] b, int at, uint v, bool little)
    {
        if (little)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at), v);
        }
        else
        {
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(at), v);
        }
    }
}
