using Raylib_cs;
using Skyrail.Engine.Core;

namespace Skyrail.App.Rendering;

/// <summary>
/// Writes a picture to a PNG file whole: into a temporary file beside it, renamed over the path once
/// written, and only over a regular file (a device, a FIFO or a socket in its place is refused).
/// </summary>
internal static class PictureFile
{
    /// <summary>True when written; otherwise false with the reason in <paramref name="error"/>.</summary>
    public static bool Export(Image image, string path, out string error)
    {
        error = "";
        if (FileKinds.NotAFile(path) is { } why)
        {
            error = $"\"{path}\" {why}";
            return false;
        }

        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full) ?? ".";
        // The library picks the format by the name's ending, so the temporary name ends in .png too.
        var temp = Path.Combine(folder, $".{Path.GetFileNameWithoutExtension(full)}.{Environment.ProcessId}.tmp.png");
        try
        {
            Directory.CreateDirectory(folder);
            if (!Raylib.ExportImage(image, temp))
            {
                error = $"\"{path}\" could not be written";
                return false;
            }

            if (FileKinds.NotAFile(path) is { } now)
            {
                error = $"\"{path}\" {now}";
                return false;
            }

            File.Move(temp, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"\"{path}\" cannot be written: {e.Message}";
            return false;
        }
        finally
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A hidden leftover beside the picture.
            }
        }
    }
}
