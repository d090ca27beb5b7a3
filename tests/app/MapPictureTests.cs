using Xunit;

namespace Skyrail.Tests.App;

/// <summary>
/// --map N --screenshot FILE run as a child process on a copy of the program with records of its own:
/// a record that cannot be read gets one line naming it and no picture, and a small sound record is
/// drawn into a PNG in which its road, ramp, fast jump, coins and wave show in their colours.
/// </summary>
[Collection(nameof(MapPictureTests))]
public sealed class MapPictureTests : IDisposable
{
    private const string Fixture = """
        {
          "recordNumber": 8,
          "environmentInfo": "Environments/Violet Dusk",
          "levelPf": { "stages": [
            { "road": { "points": [[0, 6, 0], [0, 6, 120]] },
              "coinStacks": [{ "from": 20, "to": 60, "x": 2, "count": 10 }],
              "ramps": [{ "distance": 100, "width": 6, "miniStages": [{ "holder": { "distance": 40 }, "enemies": [[3, 0, 0], [-3, 0, 0]] }] }] },
            { "road": { "points": [[0, 6, 150], [0, 6, 300]] } }
          ] }
        }
        """;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "skyrail-map-" + Guid.NewGuid().ToString("N")[..8]);

    [Fact]
    public void Every_map_style_has_a_look_of_its_own()
    {
        // A kind of piece picks a style; a style the picture cannot draw must not wait for a record that uses it.
        var looks = Enum.GetValues<Skyrail.Game.Flow.MapStyle>().Select(s => Skyrail.App.Rendering.MapPicture.Look(s).Fill).ToList();
        Assert.Equal(looks.Count, looks.Distinct().Count());
        Assert.Throws<ArgumentOutOfRangeException>(() => Skyrail.App.Rendering.MapPicture.Look((Skyrail.Game.Flow.MapStyle)99));
    }

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, true);
        }
    }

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

    /// <summary>A copy of the built program whose content holds <paramref name="records"/> (number, text) besides the shipped ones.</summary>
    private string AppWith(params (int Number, string Text)[] records)
    {
        AppProcess.Run(["--version"]);
        var app = Path.Combine(_folder, "app");
        Copy(Path.GetDirectoryName(AppProcess.AppPath)!, app);
        foreach (var (number, text) in records)
        {
            File.WriteAllText(Path.Combine(app, "content", "Levels", number + ".json"), text);
        }

        return Path.Combine(app, "Skyrail.dll");
    }

    public static TheoryData<string, string?, string> Unreadable() => new()
    {
        { "no such record", null, "Levels/77" },
        { "cut short", Fixture[..(Fixture.Length / 2)], "Levels/77" },
        { "a road of text", """{ "recordNumber": 77, "levelPf": { "stages": [{ "road": { "points": "up" } }] } }""", "points" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_record_that_cannot_be_read_gets_one_line_and_no_picture(string what, string? text, string named)
    {
        var app = text is null ? AppWith() : AppWith((77, text));
        var shot = Path.Combine(_folder, "map.png");

        // Checked before any window opens, so no display is needed to hear of it.
        var result = AppProcess.Run(["--map", "77", "--screenshot", shot], withoutDisplay: true, appPath: app);

        var said = $"{what}: exit {result.ExitCode}\n{result.Output}\n{result.Error}";
        Assert.True(result.ExitCode == 1, said);
        var line = Assert.Single(result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith("Skyrail: the map of Levels/77 cannot be drawn: ", line);
        Assert.Contains(named, line);
        Assert.False(File.Exists(shot), said);
    }

    [PictureFact]
    public void A_record_is_drawn_into_a_png_with_its_road_ramp_jump_coins_and_wave()
    {
        var app = AppWith((8, Fixture));
        var shot = Path.Combine(_folder, "maps", "8.png");

        var result = AppProcess.Run(["--map", "8", "--screenshot", shot], underXvfb: PictureFactAttribute.HasXvfb, appPath: app);

        var said = $"exit {result.ExitCode}\n{result.Output}\n{result.Error}";
        Assert.True(result.ExitCode == 0, said);
        Assert.Contains("Map of Levels/8 saved to", result.Output);
        var image = PngImage.Read(shot);
        Assert.Equal(1600, image.Width);

        // Above the legend, whose swatches show every colour.
        int Count(Func<(byte R, byte G, byte B), bool> match)
        {
            var n = 0;
            for (var y = 0; y < image.Height - 160; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    n += match(image[x, y]) ? 1 : 0;
                }
            }

            return n;
        }

        static bool Near((byte R, byte G, byte B) p, int r, int g, int b) => Math.Abs(p.R - r) < 12 && Math.Abs(p.G - g) < 12 && Math.Abs(p.B - b) < 12;

        foreach (var (what, r, g, b, least) in new[]
        {
            ("road", 92, 98, 112, 20_000),
            ("ramp", 246, 196, 48, 1_000),
            ("jump at the highest speed", 255, 80, 220, 500),
            ("coins", 255, 210, 40, 300),
            ("first wave's enemies", 190, 110, 255, 150),
        })
        {
            var n = Count(p => Near(p, r, g, b));
            Assert.True(n >= least, $"{what}: {n} pixels of its colour, fewer than {least}\n{said}");
        }
    }

    [PictureFact]
    public void A_record_that_breaks_the_rules_of_the_ride_is_still_drawn_with_its_problems_printed()
    {
        var broken = Fixture.Replace("\"recordNumber\": 8", "\"recordNumber\": 9").Replace("[[3, 0, 0], [-3, 0, 0]]", "[]");
        var app = AppWith((9, broken));
        var shot = Path.Combine(_folder, "9.png");

        var result = AppProcess.Run(["--map", "9", "--screenshot", shot], underXvfb: PictureFactAttribute.HasXvfb, appPath: app);

        var said = $"exit {result.ExitCode}\n{result.Output}\n{result.Error}";
        Assert.True(result.ExitCode == 0, said);
        Assert.Contains("Levels/9: levelPf.stages[0].ramps[0].miniStages[0].enemies: a wave needs at least one enemy", result.Output);
        Assert.True(PngImage.Read(shot).Height > 500, said);
    }

    [PictureFact]
    public void A_record_read_with_fixes_says_which_and_is_drawn_as_fixed()
    {
        var app = AppWith((10, """{ "recordNumber": 10, "levelPf": { "roadLength": 5 } }"""));
        var shot = Path.Combine(_folder, "10.png");

        var result = AppProcess.Run(["--map", "10", "--screenshot", shot], underXvfb: PictureFactAttribute.HasXvfb, appPath: app);

        var said = $"exit {result.ExitCode}\n{result.Output}\n{result.Error}";
        Assert.True(result.ExitCode == 0, said);
        Assert.Contains("Skyrail: Levels/10 was read with fixes: ", result.Error);
        Assert.Contains("roadLength", result.Error);
        Assert.Contains("environmentInfo", result.Error);
        Assert.True(File.Exists(shot), said);
    }
}
