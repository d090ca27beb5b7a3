using System.Buffers.Binary;
using Skyrail.Engine.Core;

namespace Skyrail.Engine.Rendering;

/// <summary>How a texture is sampled between its pixels.</summary>
public enum TextureFilter
{
    Bilinear = 0,
    Point = 1,
}

/// <summary>What a texture shows outside 0..1.</summary>
public enum TextureWrap
{
    Repeat = 0,
    Clamp = 1,
}

/// <summary>
/// An image for materials and the UI: either a PNG file (under the content folder, read by the
/// drawing backend when first drawn) or pixel data held here (8-bit RGBA, rows from the top of the
/// image down). Texture coordinate (0, 0) is the image's bottom-left corner. <see cref="Version"/>
/// changes when pixel data is applied, so the backend uploads it again.
/// </summary>
public sealed class Texture2D
{
    private static readonly Dictionary<string, Texture2D> _files = new(StringComparer.Ordinal);
    private static readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private static int _nextId;

    private readonly byte[]? _pixels;

    static Texture2D() => Host.Host.AddResetHook(static () =>
    {
        lock (_files)
        {
            _files.Clear();
            _reported.Clear();
        }
    });

    /// <summary>A texture of pixel data, every pixel transparent black until set.</summary>
    public Texture2D(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture is at least 1x1 pixels, not {width}x{height}.");
        }

        Name = name;
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>A texture of pixel data copied from <paramref name="rgba"/> (4 bytes a pixel, top row first).</summary>
    public Texture2D(int width, int height, ReadOnlySpan<byte> rgba, string name = "Texture")
        : this(width, height, name)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"{width}x{height} RGBA pixels take {width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        }

        rgba.CopyTo(_pixels);
    }

    private Texture2D(string path, int width, int height)
    {
        Name = Path.GetFileNameWithoutExtension(path);
        FilePath = path;
        Width = width;
        Height = height;
        Id = Interlocked.Increment(ref _nextId);
    }

    public string Name { get; set; }

    /// <summary>A number unique to this texture in the process.</summary>
    public int Id { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The full path of the PNG file, or null for a texture of pixel data.</summary>
    public string? FilePath { get; }

    public TextureFilter filter = TextureFilter.Bilinear;

    public TextureWrap wrap = TextureWrap.Repeat;

    /// <summary>Changes when pixel data is applied.</summary>
    public int Version { get; private set; }

    /// <summary>The pixel data (RGBA, top row first), or an empty span for a file texture.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    /// <summary>
    /// The PNG at <paramref name="path"/>: relative paths are under the content folder, and ".png" may be
    /// left out. The same file gives the same texture. A missing or unreadable file is reported once and
    /// gives null.
    /// </summary>
    public static Texture2D? Load(string path)
    {
        var full = Path.IsPathRooted(path) ? path : Path.Combine(Resources.Resources.ContentRoot, path);
        if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            full += ".png";
        }

        full = Path.GetFullPath(full);
        lock (_files)
        {
            if (_files.TryGetValue(full, out var known))
            {
                return known;
            }

            if (!TryReadPngSize(full, out var width, out var height, out var problem))
            {
                if (_reported.Add(full))
                {
                    Log.Error($"Texture \"{path}\" ({full}) cannot be used: {problem}.");
                }

                return null;
            }

            var texture = new Texture2D(full, width, height);
            _files.Add(full, texture);
            return texture;
        }
    }

    public Color GetPixel(int x, int y)
    {
        var i = PixelIndex(x, y);
        var p = _pixels!;
        return new Color(p[i] / 255f, p[i + 1] / 255f, p[i + 2] / 255f, p[i + 3] / 255f);
    }

    /// <summary>Sets one pixel (y counts from the top row); call <see cref="Apply"/> when done.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        var i = PixelIndex(x, y);
        var p = _pixels!;
        p[i] = ToByte(color.R);
        p[i + 1] = ToByte(color.G);
        p[i + 2] = ToByte(color.B);
        p[i + 3] = ToByte(color.A);
    }

    /// <summary>Makes the pixel edits visible: the backend uploads the texture again.</summary>
    public void Apply()
    {
        if (_pixels is null)
        {
            throw new InvalidOperationException($"Texture '{Name}' is a file; its pixels cannot be edited.");
        }

        Version++;
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";

    private int PixelIndex(int x, int y)
    {
        if (_pixels is null)
        {
            throw new InvalidOperationException($"Texture '{Name}' is a file; its pixels are not held in memory.");
        }

        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside the {Width}x{Height} texture '{Name}'.");
        }

        return (y * Width + x) * 4;
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>Reads the image size from a PNG's header chunk.</summary>
    private static bool TryReadPngSize(string path, out int width, out int height, out string problem)
    {
        width = height = 0;
        Span<byte> header = stackalloc byte[24];
        if (FileKinds.IsSpecial(FileKinds.Of(path)))
        {
            // Never opened: a FIFO would wait for a writer for good.
            problem = $"the path is {FileKinds.Describe(FileKinds.Of(path))}, not an image file";
            return false;
        }

        try
        {
            using var stream = File.OpenRead(path);
            if (stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length)
            {
                problem = "the file is too short to be a PNG";
                return false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = e is FileNotFoundException or DirectoryNotFoundException ? "the file does not exist" : e.Message;
            return false;
        }

        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!header[..8].SequenceEqual(signature) || !header.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            problem = "the file is not a PNG image";
            return false;
        }

        width = BinaryPrimitives.ReadInt32BigEndian(header.Slice(16, 4));
        height = BinaryPrimitives.ReadInt32BigEndian(header.Slice(20, 4));
        if (width <= 0 || height <= 0)
        {
            problem = $"the PNG header gives a size of {width}x{height}";
            return false;
        }

        problem = "";
        return true;
    }
}
