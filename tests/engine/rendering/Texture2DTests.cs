/*
 * Checks textures loaded from files and textures filled in code. Each test gets its own temporary
 * content folder, set as the root by the constructor and removed by Dispose, and writes the files
 * it needs before loading them. Loading is tested for sharing, reading the size and reporting bad
 * files once; textures made in code are tested for pixel layout, versions and refused arguments.
 */
using System.Buffers.Binary;
using Skyrail.Engine.Core;
using Skyrail.Engine.Rendering;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Engine.Rendering;

public sealed class Texture2DTests : IDisposable
{
    /// <summary>
    /// The random part keeps tests apart, since xUnit makes a new instance of the class for each
    /// test.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "skyrail-texture-tests-" + Guid.NewGuid().ToString("N"));

    public Texture2DTests()
    {
        TestHost.Create();
        Directory.CreateDirectory(Path.Combine(_folder, "Skates"));
        Skyrail.Engine.Resources.Resources.ContentRoot = _folder;
    }

    public void Dispose()
    {
        // The root is static and would otherwise still point at the folder deleted next.
        Skyrail.Engine.Resources.Resources.Reset();
        Directory.Delete(_folder, true);
    }

    /// <summary>The first 33 bytes of a PNG: signature and header chunk (enough for its size).</summary>
    private void WritePngHeader(string relative, int width, int height)
    {
        // 8 bytes of signature, 4 of length, 4 of chunk type, 13 of data and 4 of checksum make
        // 33. The checksum stays zero, so the size has to be readable without verifying it.
        var bytes = new byte[33];
        byte[] signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        signature.CopyTo(bytes, 0);
        // The length counts only the chunk's data, not its type or checksum. PNG stores numbers
        // with the high byte first.
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(8), 13);
        "IHDR"u8.CopyTo(bytes.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        // Eight bits a channel, and below it colour type 6, which is RGB with alpha.
        bytes[24] = 8;
        bytes[25] = 6;
        File.WriteAllBytes(Path.Combine(_folder, relative), bytes);
    }

    [Fact]
    public void AFileTextureKnowsItsSizeAndIsLoadedOncePerFile()
    {
        WritePngHeader("Skates/Blue.png", 64, 32);

        var texture = Texture2D.Load("Skates/Blue");

        Assert.NotNull(texture);
        Assert.Equal(64, texture.Width);
        Assert.Equal(32, texture.Height);
        Assert.Equal("Blue", texture.Name);
        Assert.Equal(Path.Combine(_folder, "Skates", "Blue.png"), texture.FilePath);
        // No pixels are held for a file texture; the file written here has none, and its size
        // comes from the header.
        Assert.True(texture.Pixels.IsEmpty);
        // The path with and without its extension must lead to one cached object.
        Assert.Same(texture, Texture2D.Load("Skates/Blue.png"));
    }

    [Theory]
    [InlineData("Skates/Missing", "does not exist")]
    [InlineData("Skates/NotAnImage", "not a PNG")]
    [InlineData("Skates/Short", "too short")]
    public void AnUnusableFileIsReportedOnceAndGivesNothing(string path, string reason)
    {
        // The text is longer than the 33 bytes of a header, so it fails on its signature and not
        // on its length. The two-byte file begins like a PNG and fails on length.
        File.WriteAllText(Path.Combine(_folder, "Skates", "NotAnImage.png"), "this is text, not an image, and long enough");
        File.WriteAllBytes(Path.Combine(_folder, "Skates", "Short.png"), [0x89, 0x50]);
        using var log = Log.Capture();

        Assert.Null(Texture2D.Load(path));
        // The second try must give null again without a second line in the log, so the failure has
        // to be remembered.
        Assert.Null(Texture2D.Load(path));

        var line = Assert.Single(log.Lines);
        Assert.Contains(path, line);
        Assert.Contains(reason, line);
    }

    [Fact]
    public void PixelsReadBackAndApplyingThemChangesTheVersion()
    {
        var texture = new Texture2D(2, 3, "Swatch");
        var version = texture.Version;

        texture.SetPixel(1, 2, new Color(1f, 0.5f, 0f, 1f));
        texture.Apply();

        var pixel = texture.GetPixel(1, 2);
        Assert.Equal(1f, pixel.R, 0.01f);
        // Half has no exact value in a byte, so 0.5 comes back as about 0.498 or 0.502, hence the
        // tolerance.
        Assert.Equal(0.5f, pixel.G, 0.01f);
        Assert.Equal(Color.Clear, texture.GetPixel(0, 0));
        Assert.NotEqual(version, texture.Version);
        // Rows run from the top: pixel (1, 2) is the last pixel of the data.
        Assert.Equal(255, texture.Pixels[^1]);
        // The data is 2 × 3 × 4 = 24 bytes and this pixel starts at (2 × 2 + 1) × 4 = 20, so the
        // fourth byte from the end is its red and the last its alpha.
        Assert.Equal(255, texture.Pixels[^4]);
    }

    [Fact]
    public void PixelDataOfTheWrongSizeOrOutsideTheImageIsRefused()
    {
        // A 2 by 2 image needs 16 bytes, so 15 is one short.
        Assert.Throws<ArgumentException>(() => new Texture2D(2, 2, new byte[15]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(0, 2));
        var texture = new Texture2D(2, 2);
        // Coordinates run from 0 to size - 1, so 2 is the first column outside a width of 2.
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.SetPixel(2, 0, Color.White));
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.GetPixel(0, -1));
    }
}
