namespace Skyrail.Engine.Resources;

/// <summary>
/// What a file looked like when it was looked at: its last write time and its length, both 0 when it
/// did not exist. Two looks that differ mean the file was written, replaced, made or removed between them.
/// </summary>
public readonly record struct FileStamp(long WrittenTicks, long Length)
{
    /// <summary>The file's stamp now. Allocates nothing: the file's information object is refreshed in place.</summary>
    public static FileStamp Of(FileInfo file)
    {
        try
        {
            file.Refresh();
            return file.Exists ? new FileStamp(file.LastWriteTimeUtc.Ticks, file.Length) : default;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return default;
        }
    }

    /// <summary>The stamp of the file at <paramref name="path"/> now.</summary>
    public static FileStamp Of(string path) => Of(new FileInfo(path));
}

/// <summary>A file that a record was read from, with its stamp taken just before it was read.</summary>
public readonly record struct RecordFile(string Path, FileStamp Stamp);
