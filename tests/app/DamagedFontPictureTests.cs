using Xunit;

namespace Skyrail.Tests.App;

/// <summary>
/// The program's own copy run with its UI font damaged, or sound but without the characters the UI draws
/// (a font of another script only): the screenshot run says so in one line, goes on to the end, and the
/// menu's text is drawn with the built-in font.
/// </summary>
[Collection(nameof(DamagedFontPictureTests))]
public sealed class DamagedFontPictureTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "skyrail-font-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        // The folder first appears when `Copy` runs, so it is missing if the test stopped earlier.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, true);
        }
    }

    /// <summary>
    /// Copies the whole tree, calling itself for each subfolder. `File.Copy` does not overwrite
    /// here, so the target must not already hold the files.
    /// </summary>
    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }

        foreach (var folder in Directory.GetDirectories(from))
        {
            Copy(folder, Path.Combine(to, Path.GetFileName(folder)));
        }
    }

    [PictureFact]
    public void A_damaged_font_or_one_without_the_UI_characters_gives_one_line_and_the_menu_text_in_the_built_in_font()
    {
        // Builds the program first when needed.
        AppProcess.Run(["--version"]);
        var app = Path.Combine(_folder, "app");
        Copy(Path.GetDirectoryName(AppProcess.AppPath)!, app);
        var fontPath = Path.Combine(app, "content", Skyrail.App.Rendering.UiRenderer.FontPath);
        var font = File.ReadAllBytes(fontPath);
        var noise = new byte[50_000];
        new Random(3).NextBytes(noise);

        foreach (var (damage, bytes, said) in new[]
        {
            ("cut short", font[..30_000], "is damaged"),
            ("random bytes", noise, "is damaged"),
            ("one CJK character only", FontCheckTests.TinyFontMapping(0x4E00, 0x4E00), "cannot draw the UI's text"),
        })
        {
            File.WriteAllBytes(fontPath, bytes);
            var shot = Path.Combine(_folder, damage + ".png");
            var result = AppProcess.Run(
                ["--screenshot", shot, "--frames", "120", "--seed", "1", "--data-dir", Path.Combine(_folder, "data")],
                underXvfb: PictureFactAttribute.HasXvfb,
                appPath: Path.Combine(app, "Skyrail.dll"));
            var report = $"{damage}: exit {result.ExitCode}\n{result.Output}\n{result.Error}";
            Assert.True(result.ExitCode == 0, report);

            var lines = (result.Output + "\n" + result.Error).Split('\n').Where(l => l.Contains("UI font")).ToArray();
            var line = Assert.Single(lines);
            Assert.Contains(said, line);
            Assert.Contains("The text uses the built-in font instead.", line);

            // "Level 1" in white across the top of the menu.
            var image = PngImage.Read(shot);
            var white = 0;
            for (var y = (int)(image.Height * 0.11); y < image.Height * 0.19; y++)
            {
                for (var x = (int)(image.Width * 0.25); x < image.Width * 0.75; x++)
                {
                    var p = image[x, y];
                    white += p.R > 225 && p.G > 225 && p.B > 225 ? 1 : 0;
                }
            }

            Assert.True(white > 1500, $"{damage}: {white} white pixels where the level's number is written\n{report}");
        }
    }
}
