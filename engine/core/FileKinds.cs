using System.Runtime.InteropServices;

namespace Skyrail.Engine.Core;

/// <summary>What a path names on the disk.</summary>
public enum FileKind
{
    /// <summary>Nothing (or a path through something that is not a folder).</summary>
    Missing,
    Regular,
    Folder,
    Device,
    Fifo,
    Socket,

    /// <summary>Something there whose kind could not be told (the folder cannot be searched, say).</summary>
    Unknown,
}

/// <summary>
/// Tells a regular file from a device, a FIFO or a socket before anything opens it: opening a FIFO blocks
/// until someone is at its other end, a device takes what is written to it, and renaming a temporary file
/// over either turns it into a file. Every file the program reads or replaces asks here first. On Linux the
/// kind comes from the system (statx, whose record has one layout on every processor); elsewhere only
/// files and folders are told apart, and anything else counts as a file.
/// </summary>
public static partial class FileKinds
{
    private const int CurrentFolder = -100;
    private const uint TypeOnly = 1;
    private const int ModeOffset = 28;
    private const int RecordSize = 256;
    private const int NoEntry = 2;
    private const int NotAFolder = 20;

    private static bool _unavailable;

    /// <summary>What <paramref name="path"/> names, following symbolic links.</summary>
    public static unsafe FileKind Of(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return FileKind.Missing;
        }

        if (OperatingSystem.IsLinux() && !_unavailable)
        {
            try
            {
                var record = stackalloc byte[RecordSize];
                if (StatX(CurrentFolder, path, 0, TypeOnly, record) == 0)
                {
                    return FromMode(*(ushort*)(record + ModeOffset));
                }

                var errno = Marshal.GetLastPInvokeError();
                return errno is NoEntry or NotAFolder ? FileKind.Missing : FileKind.Unknown;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _unavailable = true;
            }
        }

        return File.Exists(path) ? FileKind.Regular : Directory.Exists(path) ? FileKind.Folder : FileKind.Missing;
    }

    /// <summary>"a FIFO", "a device", ...: the kind as it goes into a sentence.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "nothing",
        FileKind.Regular => "a file",
        FileKind.Folder => "a folder",
        FileKind.Device => "a device",
        FileKind.Fifo => "a FIFO (named pipe)",
        FileKind.Socket => "a socket",
        _ => "something that is not a regular file",
    };

    /// <summary>True for what is neither a regular file, nor a folder, nor nothing: never opened, never replaced.</summary>
    public static bool IsSpecial(FileKind kind) => kind is FileKind.Device or FileKind.Fifo or FileKind.Socket;

    /// <summary>
    /// Null when <paramref name="path"/> is a regular file or nothing (so it may be read, or written anew);
    /// otherwise "is a FIFO (named pipe), not a regular file" and the like, to follow the path in a message.
    /// A folder is reported too.
    /// </summary>
    public static string? NotAFile(string path)
    {
        var kind = Of(path);
        return kind is FileKind.Regular or FileKind.Missing or FileKind.Unknown ? null : $"is {Describe(kind)}, not a regular file";
    }

    private static FileKind FromMode(ushort mode) => (mode & 0xF000) switch
    {
        0x8000 => FileKind.Regular,
        0x4000 => FileKind.Folder,
        0x2000 or 0x6000 => FileKind.Device,
        0x1000 => FileKind.Fifo,
        0xC000 => FileKind.Socket,
        _ => FileKind.Unknown,
    };

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int StatX(int folder, string path, int flags, uint mask, byte* record);
}
