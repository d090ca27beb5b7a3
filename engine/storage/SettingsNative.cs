using System.Runtime.InteropServices;

namespace Skyrail.Engine.Storage;

/// <summary>The few C library calls the store needs on Linux, where the standard library has none for them.</summary>
internal static partial class SettingsNative
{
    private const string LibC = "libc";
    private const int ReadOnly = 0;
    private const int ReadWrite = 2;
    private const int Create = 0x40;
    private const int CloseOnExec = 0x80000;
    private const int LockExclusive = 2;
    private const int LockNoWait = 4;
    private const int WouldBlock = 11;
    private const int Interrupted = 4;

    private static bool _unavailable;

    /// <summary>
    /// Syncs the folder's own entries, so a file just created or renamed in it survives a power
    /// loss. A folder that cannot be opened is skipped.
    /// </summary>
    public static void FlushDirectory(string folder)
    {
        if (_unavailable)
        {
            return;
        }

        try
        {
            var fd = Open(folder, ReadOnly | CloseOnExec, 0);
            if (fd < 0)
            {
                return;
            }

            FSync(fd);
            Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Remembered for the life of the process, so later flushes return at once instead of
            // throwing again.
            _unavailable = true;
        }
    }

    /// <summary>How long a lock held elsewhere is asked for again, and how often.</summary>
    private const int LockPatienceMilliseconds = 250;

    private const int LockRetryMilliseconds = 10;

    public static IDisposable? TryLock(string path, out bool heldElsewhere, out string? error)
    {
        heldElsewhere = false;
        error = null;
        int fd;
        try
        {
            fd = Open(path, ReadWrite | Create | CloseOnExec, Convert.ToInt32("644", 8));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            error = "file locks are not available here";
            return null;
        }

        if (fd < 0)
        {
            error = Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
            return null;
        }

        // A lock this process has just let go can still be held for a moment by a child being started
        // (between its fork and its exec it shares our descriptors), so a lock held elsewhere is asked
        // for again for a short while before another copy of the game is taken to hold it.
        int result;
        int errno;
        var waited = 0;
        while (true)
        {
            result = FLock(fd, LockExclusive | LockNoWait);
            errno = result < 0 ? Marshal.GetLastPInvokeError() : 0;
            if (result < 0 && errno == Interrupted)
            {
                continue;
            }

            if (result < 0 && errno == WouldBlock && waited < LockPatienceMilliseconds)
            {
                Thread.Sleep(LockRetryMilliseconds);
                waited += LockRetryMilliseconds;
                continue;
            }

            break;
        }

        if (result == 0)
        {
            return new Descriptor(fd);
        }

        Close(fd);
        heldElsewhere = errno == WouldBlock;
        error = Marshal.GetPInvokeErrorMessage(errno);
        return null;
    }

    [LibraryImport(LibC, EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport(LibC, EntryPoint = "fsync", SetLastError = true)]
    private static partial int FSync(int fd);

    [LibraryImport(LibC, EntryPoint = "flock", SetLastError = true)]
    private static partial int FLock(int fd, int operation);

    [LibraryImport(LibC, EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);

    /// <summary>An open file descriptor that holds its lock until disposed (or the process ends).</summary>
    private sealed class Descriptor : IDisposable
    {
        private int _fd;

        public Descriptor(int fd) => _fd = fd;

        public void Dispose()
        {
            if (_fd >= 0)
            {
                Close(_fd);
                // A second Dispose must not close a number the system has since given to another
                // file.
                _fd = -1;
            }
        }
    }
}
