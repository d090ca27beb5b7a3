using Skyrail.Tests.Game.Support;
using Xunit;

namespace Skyrail.Tests.App;

/// <summary>
/// The window of a game whose level record is refused: the banner with the record's problem is drawn
/// across the top, over the scene and the menu, watching or not (a player is told why another level
/// shows), in a designer's folder that holds no fonts; a sound record shows none.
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
    public void A_refused_record_shows_its_banner_at_the_top_of_the_window_and_a_sound_one_none()
    {
        _content.Write("Levels/2", "{ \"recordNumber\": 2, \"levelPf\": { \"roadLength\": \"far\" } }");
        var shares = new List<float>();
        foreach (var (level, watch) in new[] { (2, true), (2, false), (1, false) })
        {
            var shot = Path.Combine(_content.Root, $"level-{level}-watch-{watch}.png");
            string[] args = ["--content", _content.Root, "--level", $"{level}", "--screenshot", shot, "--frames", "60", "--seed", "1", "--data-dir", Path.Combine(_content.Root, "data")];
            var result = AppProcess.Run(watch ? [.. args, "--watch"] : args, underXvfb: PictureFactAttribute.HasXvfb);
            Assert.True(result.ExitCode == 0, $"level {level}, watch {watch}: exit {result.ExitCode}\n{result.Output}\n{result.Error}");
            shares.Add(BannerRed(shot));
        }

        Assert.True(shares[0] > 0.5f && shares[1] > 0.5f && shares[2] < 0.1f, $"banner red across the top: {shares[0]:P0} watching, {shares[1]:P0} not, {shares[2]:P0} for a sound record");
    }
}
