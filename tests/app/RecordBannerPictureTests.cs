using Skyrail.Tests.Game.Support;
using Xunit;

namespace Skyrail.Tests.App;

/// <summary>
/// The window of a watching game whose level record is broken: the banner with the record's problem is
/// drawn across the top, over the scene and the menu, in a designer's folder that holds no fonts.
/// </summary>
[Collection(nameof(RecordBannerPictureTests))]
public sealed class RecordBannerPictureTests : IDisposable
{
    private readonly ContentFixture _content = ContentFixture.WithLevels(2);

    public void Dispose() => _content.Dispose();

    /// <summary>The share of the top strip's pixels in the banner's dark red (its white text aside).</summary>
    private static float BannerRed(string shot)
    {
        var image = PngImage.Read(shot);
        var red = 0;
        var all = 0;
        for (var y = (int)(image.Height * 0.03); y < image.Height * 0.1; y++)
        {
            for (var x = (int)(image.Width * 0.05); x < image.Width * 0.95; x++)
            {
                var p = image[x, y];
                red += p.R > 90 && p.G < 50 && p.B < 60 ? 1 : 0;
                all++;
            }
        }

        return red / (float)all;
    }

    [PictureFact]
    public void A_broken_record_shows_its_banner_at_the_top_of_the_window_only_when_watching()
    {
        _content.Write("Levels/2", "{ \"recordNumber\": 2, \"levelPf\": { \"roadLength\": \"far\" } }");
        var shares = new List<float>();
        foreach (var watch in new[] { true, false })
        {
            var shot = Path.Combine(_content.Root, $"watch-{watch}.png");
            string[] args = ["--content", _content.Root, "--level", "2", "--screenshot", shot, "--frames", "60", "--seed", "1", "--data-dir", Path.Combine(_content.Root, "data")];
            var result = AppProcess.Run(watch ? [.. args, "--watch"] : args, underXvfb: PictureFactAttribute.HasXvfb);
            Assert.True(result.ExitCode == 0, $"watch {watch}: exit {result.ExitCode}\n{result.Output}\n{result.Error}");
            shares.Add(BannerRed(shot));
        }

        Assert.True(shares[0] > 0.5f && shares[1] < 0.1f, $"banner red across the top: {shares[0]:P0} watching, {shares[1]:P0} not");
    }
}
