using Xunit;

namespace Skyrail.Tests.App;

/// <summary>
/// The render test scene drawn in a real window (under xvfb-run where it is present) and read back
/// from the program's screenshot: the sky, the markers left and right of the road, the lit rider and
/// the fogged horizon each show where the scene puts them.
/// </summary>
[Collection(nameof(RenderDemoPictureTests))]
public sealed class RenderDemoPictureTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "skyrail-picture-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, true);
        }
    }

    private sealed record Region(double X, double Y, double R, double G, double B);

    /// <summary>Average colour of a box given in fractions of the picture (left, top, right, bottom).</summary>
    private static Region Average(PngImage image, double left, double top, double right, double bottom)
    {
        int x0 = (int)(left * image.Width), x1 = (int)(right * image.Width);
        int y0 = (int)(top * image.Height), y1 = (int)(bottom * image.Height);
        double r = 0, g = 0, b = 0;
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var p = image[x, y];
                r += p.R;
                g += p.G;
                b += p.B;
                n++;
            }
        }

        return new Region((left + right) / 2, (top + bottom) / 2, r / n, g / n, b / n);
    }

    /// <summary>How many pixels match, and their centre in fractions of the picture.</summary>
    private static (int Count, double X, double Y) Find(PngImage image, Func<(byte R, byte G, byte B), bool> match)
    {
        long sx = 0, sy = 0;
        var count = 0;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                if (match(image[x, y]))
                {
                    sx += x;
                    sy += y;
                    count++;
                }
            }
        }

        return count == 0 ? (0, double.NaN, double.NaN) : (count, (double)sx / count / image.Width, (double)sy / count / image.Height);
    }

    [PictureFact]
    public void TheDemoSceneShowsSkyMarkersRiderAndHorizonWhereTheyBelong()
    {
        var file = Path.Combine(_folder, "shots", "demo.png");
        var result = AppProcess.Run(["--demo", "--screenshot", file, "--frames", "30", "--seed", "1"], underXvfb: PictureFactAttribute.HasXvfb);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");
        Assert.True(File.Exists(file), $"no screenshot at {file}\n{result.Output}");

        var image = PngImage.Read(file);
        Assert.Equal(540, image.Width);
        Assert.Equal(960, image.Height);

        var colours = new HashSet<int>();
        for (var y = 0; y < image.Height; y += 3)
        {
            for (var x = 0; x < image.Width; x += 3)
            {
                var p = image[x, y];
                colours.Add((p.R >> 3) << 10 | (p.G >> 3) << 5 | (p.B >> 3));
            }
        }

        Assert.True(colours.Count > 200, $"only {colours.Count} colours: the picture is close to blank");

        // Pure red left of the road, pure blue right of it, at the same height and mirrored: left is
        // left (the scene is left-handed, the window is not), and the view is not skewed.
        var red = Find(image, p => p.R > 200 && p.G < 50 && p.B < 50);
        var blue = Find(image, p => p.B > 200 && p.R < 50 && p.G < 50);
        Assert.True(red.Count > 3000, $"{red.Count} red pixels");
        Assert.True(blue.Count > 3000, $"{blue.Count} blue pixels");
        Assert.InRange(red.X, 0.1, 0.45);
        Assert.InRange(blue.X, 0.55, 0.9);
        Assert.InRange(red.Y, 0.5, 0.8);
        Assert.InRange(blue.Y, red.Y - 0.02, red.Y + 0.02);
        Assert.InRange(blue.X, 1 - red.X - 0.03, 1 - red.X + 0.03);
        Assert.InRange(blue.Count, red.Count * 0.9, red.Count * 1.1);

        // The sky: blue at the top, the warm fogged horizon lower down, brighter than the top.
        var top = Average(image, 0.4, 0.01, 0.6, 0.05);
        Assert.True(top.B > top.R + 40, $"top of the sky {top}");
        var horizon = Average(image, 0.45, 0.42, 0.55, 0.45);
        Assert.True(horizon.R > horizon.B && horizon.R > top.R + 60, $"horizon {horizon}, top {top}");

        // The white capsule standing on the road near the bottom, lit, against the dark road beside it.
        var rider = Average(image, 0.47, 0.80, 0.53, 0.84);
        Assert.True(rider.R > 170 && rider.G > 170 && rider.B > 170, $"rider {rider}");
        var road = Average(image, 0.30, 0.90, 0.40, 0.95);
        Assert.True(road.R < 70 && road.G < 70 && road.B < 80, $"road {road}");
    }
}
