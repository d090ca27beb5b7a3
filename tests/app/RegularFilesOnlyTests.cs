using System.Net.Sockets;
using System.Runtime.InteropServices;
using Skyrail.Engine.Core;
using Xunit;

namespace Skyrail.Tests.App;

/// <summary>
/// The program reads and replaces only regular files: a FIFO or a socket where it expects a recording, a
/// replay, a screenshot, the settings, the log or a level record is refused in one line and left as it was,
/// and never blocks the program (opening a FIFO would wait for a writer for good). Each case runs the real
/// program on a FIFO or a socket made in a temporary folder.
/// </summary>
[Collection(nameof(RegularFilesOnlyTests))]
public sealed class RegularFilesOnlyTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "skyrail-special-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly List<Socket> _sockets = [];

    public RegularFilesOnlyTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        foreach (var socket in _sockets)
        {
            socket.Dispose();
        }

        Directory.Delete(_folder, recursive: true);
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(string path, uint mode);

    /// <summary>Makes a FIFO or a listening socket at <paramref name="path"/>.</summary>
    private void Make(string kind, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (kind == "FIFO")
        {
            Assert.Equal(0, MakeFifo(path, Convert.ToUInt32("644", 8)));
            return;
        }

        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Bind(new UnixDomainSocketEndPoint(path));
        socket.Listen(1);
        _sockets.Add(socket);
    }

    /// <summary>A copy of the shipped content whose record 2 is <paramref name="kind"/>.</summary>
    private string ContentWithSpecialRecord(string kind)
    {
        var content = Path.Combine(_folder, "content");
        var from = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(content, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }

        var record = Path.Combine(content, "Levels", "2.json");
        File.Delete(record);
        Make(kind, record);
        return content;
    }

    /// <summary>
    /// Where the special file stands (relative to the case's folder), the command line (with {path} for it and
    /// {data} for a data folder), the exit code and what the one line says.
    /// </summary>
    public static TheoryData<string, string, string, string[], int, string> Cases()
    {
        var data = new TheoryData<string, string, string, string[], int, string>();
        foreach (var kind in new[] { "FIFO", "socket" })
        {
            var said = kind == "FIFO" ? "FIFO" : "socket";
            data.Add(kind, "a recording", "run.rep", ["--headless", "--frames", "3", "--data-dir", "{data}", "--record", "{path}"], 2, said);
            data.Add(kind, "a replay", "run.rep", ["--headless", "--replay", "{path}"], 2, said);
            data.Add(kind, "a screenshot", "shot.png", ["--screenshot", "{path}", "--frames", "3"], 2, said);
            data.Add(kind, "the settings", "data/settings.json", ["--headless", "--frames", "3", "--data-dir", "{data}"], 0, said);
            data.Add(kind, "the log", "data/skyrail.log", ["--headless", "--frames", "3", "--data-dir", "{data}"], 0, said);
            data.Add(kind, "a level record", "content/Levels/2.json", ["--validate-levels", "--content", "{content}"], 1, said);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void ASpecialFileIsRefusedInOneLineAndLeftAsItWas(string kind, string what, string at, string[] args, int exitCode, string said)
    {
        var path = Path.Combine(_folder, at);
        var content = at.StartsWith("content/", StringComparison.Ordinal) ? ContentWithSpecialRecord(kind) : "";
        if (content.Length == 0)
        {
            Make(kind, path);
        }

        var line = args.Select(a => a.Replace("{path}", path).Replace("{data}", Path.Combine(_folder, "data")).Replace("{content}", content)).ToArray();
        var run = AppProcess.Run(line, withoutDisplay: true, timeoutSeconds: 60);

        var report = $"{kind} as {what}: exit {run.ExitCode}\n{run.Output}\n{run.Error}";
        Assert.True(run.ExitCode == exitCode, report);
        var mentions = (run.Output + run.Error).Split('\n').Where(l => l.Contains(said, StringComparison.Ordinal)).ToList();
        Assert.True(mentions.Count == 1, report);
        Assert.Contains(Path.GetFileName(path), mentions[0]);
        Assert.Equal(kind == "FIFO" ? FileKind.Fifo : FileKind.Socket, FileKinds.Of(path));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp*"));
    }

    [Theory]
    [InlineData("/", FileKind.Folder)]
    [InlineData("/no/such/skyrail/path", FileKind.Missing)]
    public void TheKindOfAPathIsToldWithoutOpeningIt(string path, FileKind kind)
    {
        Assert.Equal(kind, FileKinds.Of(path));
        var file = Path.Combine(_folder, "plain.txt");
        File.WriteAllText(file, "x");
        Assert.Equal(FileKind.Regular, FileKinds.Of(file));
        Assert.Null(FileKinds.NotAFile(file));
    }
}
