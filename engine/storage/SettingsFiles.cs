using Skyrail.Engine.Core;

namespace Skyrail.Engine.Storage;

/// <summary>
/// The file operations of the settings store, in one place: the disk by default. Tests put a layer of
/// their own in its place to make one operation fail (a read refused even to root, say) or to watch the
/// order of a write. Every method may throw <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.
/// </summary>
internal class SettingsFiles
{
    public static readonly SettingsFiles Disk = new();

    public enum Kind
    {
        Missing,
        File,
        Folder,

        /// <summary>A device, a FIFO or a socket: never opened, never replaced.</summary>
        Other,
    }

    private static long _tempSequence;

    public virtual Kind KindOf(string path) => FileKinds.Of(path) switch
    {
        FileKind.Missing => Kind.Missing,
        FileKind.Folder => Kind.Folder,
        FileKind.Regular or FileKind.Unknown => Kind.File,
        _ => Kind.Other,
    };

    public virtual void CreateDirectory(string path) => System.IO.Directory.CreateDirectory(path);

    /// <summary>The file's bytes, but never more than <paramref name="limit"/> + 1 of them.</summary>
    public virtual byte[] Read(string path, int limit)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1, FileOptions.SequentialScan);
        var buffer = new byte[(int)Math.Min(stream.Length, limit) + 1];
        var total = 0;
        int read;
        while (total < buffer.Length && (read = stream.Read(buffer, total, buffer.Length - total)) > 0)
        {
            total += read;
        }

        return total == buffer.Length ? buffer : buffer.AsSpan(0, total).ToArray();
    }

    /// <summary>A temporary name in <paramref name="folder"/> that no write of this process has used.</summary>
    public virtual string TempPath(string folder) =>
        Path.Combine(folder, $"{Settings.FileName}.{Environment.ProcessId}-{Interlocked.Increment(ref _tempSequence)}.tmp");

    /// <summary>
    /// Creates <paramref name="path"/> (failing when anything is there already), writes the bytes and
    /// flushes them to the disk. A write that fails once the file is made (a full disk) removes the file again.
    /// </summary>
    public virtual void WriteNew(string path, ReadOnlySpan<byte> bytes)
    {
        var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1, FileOptions.None);
        try
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
            stream.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                stream.Dispose();
            }
            catch (IOException)
            {
                // Closing a file whose last bytes could not be written fails the same way; it is closed all the same.
            }

            File.Delete(path);
            throw;
        }
    }

    /// <summary>Renames <paramref name="source"/> over <paramref name="target"/> in one step.</summary>
    public virtual void Replace(string source, string target) => File.Move(source, target, overwrite: true);

    /// <summary>Moves or copies <paramref name="source"/> to <paramref name="target"/>, which must not exist.</summary>
    public virtual void SetAside(string source, string target, bool copy)
    {
        if (copy)
        {
            File.Copy(source, target, overwrite: false);
        }
        else
        {
            File.Move(source, target, overwrite: false);
        }
    }

    public virtual void Delete(string path) => File.Delete(path);

    /// <summary>The files in <paramref name="folder"/> whose names match <paramref name="pattern"/>.</summary>
    public virtual string[] Find(string folder, string pattern) => System.IO.Directory.GetFiles(folder, pattern);

    /// <summary>
    /// Makes a rename in <paramref name="folder"/> reach the disk (the folder's entry, not only the
    /// file's bytes). Where the platform has no way to, or the file system refuses, nothing happens:
    /// the rename itself is whole either way.
    /// </summary>
    public virtual void FlushDirectory(string folder)
    {
        if (OperatingSystem.IsLinux())
        {
            SettingsNative.FlushDirectory(folder);
        }
    }

    /// <summary>
    /// Takes the advisory lock on <paramref name="path"/> (created when missing) for as long as the
    /// returned lock is not disposed. Null when it cannot be had: <paramref name="heldElsewhere"/> tells
    /// whether another process holds it, else <paramref name="error"/> says what went wrong.
    /// </summary>
    public virtual IDisposable? TryLock(string path, out bool heldElsewhere, out string? error)
    {
        heldElsewhere = false;
        error = null;
        if (OperatingSystem.IsLinux())
        {
            return SettingsNative.TryLock(path, out heldElsewhere, out error);
        }

        // Elsewhere a file opened without sharing keeps every other opener out.
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (File.Exists(path))
        {
            heldElsewhere = true;
            error = e.Message;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }
}
