using Xunit;

namespace Skyrail.Tests.App;

/// <summary>
/// --map N --screenshot FILE run as a child process on a copy of the content folder given by --content:
/// a record the game would refuse (unreadable, mended by its own checks, breaking a rule of the ride)
/// gets its reasons and no picture, and a small sound record of the copy (not the shipped record of its
/// number) is drawn into a PNG in which its road, ramp, fast jump, coins and wave show in their colours.
/// </summary>
[Collection(nameof(MapPictureTests))]
public sealed class MapPictureTests : IDisposable
{
    /// <summary>
    /// The first road ends at 120 and the second starts at 150, which leaves a gap of 30 after the
    /// ramp at 100. Other tests cut this text in half or replace exact pieces of it, the record
    /// number and the enemies list, and string.Replace changes nothing when a piece is not found,
    /// so keep its spacing in step with them.
    /// </summary>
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

    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so no two share a folder. It
    /// is only named here; the first copy creates it.
    /// </summary>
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
        // The folder is missing when a test stops before anything was copied, and deleting it then
        // would throw and hide the real failure.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, true);
        }
    }

    /// <summary>
    /// Copies a folder with everything below it. The target must not hold the same files yet, since
    /// File.Copy without its overwrite flag throws on an existing one.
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

    /// <summary>A copy of the shipped content folder holding <paramref name="records"/> (number, text) over the shipped ones.</summary>
    private string ContentWith(params (int Number, string Text)[] records)
    {
        AppProcess.Run(["--version"]);
        var content = Path.Combine(_folder, "content");
        Copy(Path.Combine(Path.GetDirectoryName(AppProcess.AppPath)!, "content"), content);
        foreach (var (number, text) in records)
        {
            File.WriteAllText(Path.Combine(content, "Levels", number + ".json"), text);
        }

        return content;
    }

    public static TheoryData<string, string?, string> Refused() => new()
    {
        { "no such record", null, "Levels/77: not found: there is no file" },
        { "cut short", Fixture[..(Fixture.Length / 2)], "Levels/77: " },
        { "not a record at all", "{ broken", "Levels/77: " },
        { "a road of text", """{ "recordNumber": 77, "levelPf": { "stages": [{ "road": { "points": "up" } }] } }""", "Levels/77: levelPf.stages[0].road.points: expected" },
        { "a null barrier", Fixture.Replace("\"coinStacks\"", "\"obstacles\": [null], \"coinStacks\""), "Levels/77: levelPf.stages[0].obstacles[0]: missing" },
        { "a wave of no enemy", Fixture.Replace("[[3, 0, 0], [-3, 0, 0]]", "[]"), "Levels/77: levelPf.stages[0].ramps[0].miniStages[0].enemies: a wave needs at least one enemy" },
        { "values its own checks would mend", """{ "recordNumber": 77, "levelPf": { "roadLength": 5 } }""", "Levels/77: environmentInfo: missing" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_record_the_game_refuses_gets_its_reasons_exit_1_and_no_picture(string what, string? text, string named)
    {
        var content = text is null ? ContentWith() : ContentWith((77, text));
        var shot = Path.Combine(_folder, "map.png");

        // Checked before any window opens, so no display is needed to hear of it.
        var result = AppProcess.Run(["--map", "77", "--content", content, "--screenshot", shot], withoutDisplay: true);

        var said = $"{what}: exit {result.ExitCode}\n{result.Output}\n{result.Error}";
        Assert.True(result.ExitCode == 1, said);
        var lines = result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.StartsWith("Skyrail: the map of Levels/77 is not drawn: the game refuses this record", lines[0]);
        Assert.Contains(lines[1..], l => l.StartsWith(named, StringComparison.Ordinal));
        Assert.False(File.Exists(shot), said);
    }

    [PictureFact]
    public void A_record_is_drawn_into_a_png_with_its_road_ramp_jump_coins_and_wave()
    {
        // The shipped record 8 is another level: only the copy's record draws this one.
        var content = ContentWith((8, Fixture));
        var shot = Path.Combine(_folder, "maps", "8.png");

        var result = AppProcess.Run(["--map", "8", "--content", content, "--screenshot", shot], underXvfb: PictureFactAttribute.HasXvfb);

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
}
