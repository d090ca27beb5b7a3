using System.Globalization;
using System.Text.Json;
using Skyrail.Engine.Core;

namespace Skyrail.App.Platform;

/// <summary>
/// Where the played window stood and how large it was, kept in a small file beside the settings so the
/// next run opens it there. A missing file means the defaults; a damaged one, or one with places no window
/// could have, is reported in one line and the defaults are used; a size out of range is reported and the
/// window opens at its default size where it stood. Scripted, screenshot and
/// benchmark runs neither read nor write it: they always open at 540x960.
/// </summary>
internal readonly record struct WindowPlacement(int X, int Y, int Width, int Height)
{
    public const string FileName = "window.json";

    /// <summary>How much of a kept window stays on its monitor, at the least.</summary>
    public const int MinSize = 90;

    /// <summary>The smallest window: the window cannot be made smaller, and a kept size below it is not used.</summary>
    public const int MinWidth = 180;

    public const int MinHeight = 320;

    /// <summary>The largest size or distance from the desktop's origin taken as real.</summary>
    public const int MaxExtent = 32_000;

    /// <summary>True for a run whose window may open where the last played window was (a replay neither reads nor writes the player's files).</summary>
    public static bool Remembers(AppOptions options) =>
        options.Screenshot is null && options.BenchWindow is null && options.Script is null && !options.Autoplay && options.Replay is null;

    public static string PathIn(string folder) => Path.Combine(folder, FileName);

    /// <summary>The placement kept in <paramref name="folder"/>, or none (missing, unreadable or damaged).</summary>
    public static WindowPlacement? Read(string folder)
    {
        var path = PathIn(folder);
        string text;
        try
        {
            if (FileKinds.NotAFile(path) is { } why && FileKinds.Of(path) != FileKind.Folder)
            {
                Log.Warning($"The window's place \"{path}\" {why}; left it as it is, and the window opens at its default size.");
                return null;
            }

            if (!File.Exists(path))
            {
                return null;
            }

            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The window's place could not be read from \"{path}\" ({e.Message}); the window opens at its default size.");
            return null;
        }

        if (Parse(text, out var placement, out var problem))
        {
            if (problem.Length > 0)
            {
                Log.Warning($"The window's place in \"{path}\" has a size no window takes ({problem}); the window opens at {placement.Width}x{placement.Height} where it stood.");
            }

            return placement;
        }

        Log.Warning($"The window's place in \"{path}\" is not usable ({problem}); the window opens at its default size.");
        return null;
    }

    /// <summary>
    /// Reads a placement from the file's text; false with the reason when it is not one. A size out of
    /// range gives the default size at the kept place, true, and the reason too.
    /// </summary>
    public static bool Parse(string text, out WindowPlacement placement, out string why)
    {
        placement = default;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                why = "not an object";
                return false;
            }

            if (!Field(root, "x", out var x, out why) || !Field(root, "y", out var y, out why) ||
                !Field(root, "width", out var width, out why) || !Field(root, "height", out var height, out why))
            {
                return false;
            }

            if (Math.Abs(x) > MaxExtent || Math.Abs(y) > MaxExtent)
            {
                why = $"place {x},{y} beyond {MaxExtent}";
                return false;
            }

            if (width < MinWidth || height < MinHeight || width > MaxExtent || height > MaxExtent)
            {
                why = $"size {width}x{height} outside {MinWidth}x{MinHeight} to {MaxExtent}x{MaxExtent}";
                placement = new WindowPlacement(x, y, WindowRun.DefaultWidth, WindowRun.DefaultHeight);
                return true;
            }

            placement = new WindowPlacement(x, y, width, height);
            why = "";
            return true;
        }
        catch (JsonException e)
        {
            why = e.LineNumber is { } line ? $"not readable at line {line + 1}" : "not readable";
            return false;
        }
    }

    private static bool Field(JsonElement root, string name, out int value, out string why)
    {
        value = 0;
        if (!root.TryGetProperty(name, out var element))
        {
            why = $"\"{name}\" is missing";
            return false;
        }

        if (element.ValueKind != JsonValueKind.Number || !element.TryGetInt32(out value))
        {
            why = $"\"{name}\" is not a whole number";
            return false;
        }

        why = "";
        return true;
    }

    /// <summary>Keeps this placement in <paramref name="folder"/> (written whole, never half); false after one log line when it cannot.</summary>
    public bool Write(string folder)
    {
        var path = PathIn(folder);
        try
        {
            Directory.CreateDirectory(folder);
            if (FileKinds.NotAFile(path) is { } why)
            {
                Log.Warning($"The window's place could not be kept in \"{path}\": it {why}.");
                return false;
            }

            var temp = path + ".tmp";
            File.WriteAllText(temp, ToJson());
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The window's place could not be kept in \"{path}\" ({e.Message}).");
            return false;
        }
    }

    public string ToJson() => string.Create(CultureInfo.InvariantCulture, $"{{ \"x\": {X}, \"y\": {Y}, \"width\": {Width}, \"height\": {Height} }}\n");

    /// <summary>
    /// This placement brought onto a monitor at (<paramref name="monitorX"/>, <paramref name="monitorY"/>) of the
    /// given size: no larger than it, and with at least <see cref="MinSize"/> pixels of the window on it.
    /// A monitor of unknown size (0) changes nothing.
    /// </summary>
    public WindowPlacement OnMonitor(int monitorX, int monitorY, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0)
        {
            return this;
        }

        var width = Math.Min(Width, monitorWidth);
        var height = Math.Min(Height, monitorHeight);
        var x = Math.Clamp(X, monitorX - width + MinSize, monitorX + monitorWidth - MinSize);
        var y = Math.Clamp(Y, monitorY, monitorY + monitorHeight - MinSize);
        return new WindowPlacement(x, y, width, height);
    }
}
