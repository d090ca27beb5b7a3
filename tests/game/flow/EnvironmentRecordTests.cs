/*
 * Loads environment records straight through Resources, without starting a game, and checks how
 * colour and sky values are validated. A value that can be read but lies outside its range costs
 * one message and is replaced by a default, while a number too large for a float makes the whole
 * load return null. The tests write a record into a temporary content folder, point the static
 * ContentRoot at it and open the error capture before loading. The last test instead loads the
 * shipped records and expects no errors.
 */
using Skyrail.Engine.Core;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Resources;
using Skyrail.Game.Flow;
using Skyrail.Tests.Game.Support;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Game.Flow;

public class EnvironmentRecordTests
{
    /// <summary>
    /// A sky without faults, put beside the field under test so that this field is the only cause
    /// for a message. Cases that test the sky itself leave it out, since they bring their own
    /// skyBoxMat.
    /// </summary>
    private const string GoodSky = "\"skyBoxMat\": { \"topColor\": \"#102040\", \"horizonColor\": \"#C06040\", \"exponent\": 0.6 }";

    public static TheoryData<string, string> OutOfRange => new()
    {
        // The environment's fields (beside a sound sky unless they hold one), and the field the one message names.
        { GoodSky + ", \"cityColor\": [-5, 0.5, 0.5]", "cityColor" },
        { GoodSky + ", \"cityColor\": [1000000, 0.5, 0.5]", "cityColor" },
        { GoodSky + ", \"cityColor\": [0.5, 0.5, 0.5, 1.5]", "cityColor" },
        { GoodSky + ", \"verticalFogColor\": [9, 0.5, 0.5, 0.6]", "verticalFogColor" },
        { GoodSky + ", \"verticalFogColor\": [1, 0.5, 0.5, -0.1]", "verticalFogColor" },
        { "\"skyBoxMat\": { \"topColor\": [2, 0, 0] }", "skyBoxMat.topColor" },
        { "\"skyBoxMat\": { \"bottomColor\": [0, 0, -0.5] }", "skyBoxMat.bottomColor" },
        { "\"skyBoxMat\": { \"exponent\": 0 }", "skyBoxMat.exponent" },
        { "\"skyBoxMat\": { \"exponent\": -2 }", "skyBoxMat.exponent" },
        { "\"skyBoxMat\": { \"exponent\": 40 }", "skyBoxMat.exponent" },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_colour_or_sky_exponent_out_of_range_is_named_and_its_default_keeps_the_sky_and_city_drawable(string fields, string field)
    {
        TestHost.Create();
        using var content = new ContentFixture();
        // ContentRoot is static, so it has to point at the fixture before the load, or the record
        // would be looked up in another folder.
        Resources.ContentRoot = content.Root;
        content.Write("Environments/Glare", "{ \"name\": \"Glare\", " + fields + " }");
        using var log = new ErrorCapture();

        var info = Resources.Load<EnvironmentInfo>("Environments/Glare");

        var message = log.Single();
        Assert.Contains("\"Environments/Glare\"", message);
        Assert.Contains($"field {field}: ", message);
        Assert.NotNull(info);

        // City colours must stay within 0 to 1, but fog may be brighter, up to MaxFogIntensity.
        // The limit is therefore passed in: a fog red of 9 is reported, and the value left after
        // loading must fit.
        Assert.True(Drawable(info.cityColor, 1f), RecordText.Of(info.cityColor));
        Assert.True(Drawable(info.verticalFogColor, EnvironmentInfo.MaxFogIntensity), RecordText.Of(info.verticalFogColor));
        var sky = info.Sky;
        foreach (var property in new[] { Material.TopColorProperty, Material.HorizonColorProperty, Material.BottomColorProperty })
        {
            Assert.True(Drawable(sky.GetColor(property), 1f), property);
        }

        // An exponent of 0, -2 or 40 is reported, and the sky material must then hold a value
        // inside the range that SkyGradient declares.
        Assert.InRange(sky.GetFloat(Material.ExponentProperty), SkyGradient.MinExponent, SkyGradient.MaxExponent);
    }

    /// <summary>
    /// The largest float is about 3.4e38, so 1e39 does not fit and neither does its negative.
    /// </summary>
    public static TheoryData<string, string, string> TooLarge => new()
    {
        // Numbers beyond what a field holds (they would be read as infinity): the record is refused.
        { GoodSky + ", \"verticalFogColor\": [1e39, 0.5, 0.5]", "verticalFogColor", "1e39" },
        { GoodSky + ", \"cityColor\": [0.5, -1e39, 0.5]", "cityColor", "-1e39" },
        { "\"skyBoxMat\": { \"exponent\": 1e39 }", "skyBoxMat.exponent", "1e39" },
    };

    [Theory]
    [MemberData(nameof(TooLarge))]
    public void A_number_too_large_for_its_field_refuses_the_environment_naming_the_field(string fields, string field, string number)
    {
        TestHost.Create();
        using var content = new ContentFixture();
        Resources.ContentRoot = content.Root;
        content.Write("Environments/Glare", "{ \"name\": \"Glare\", " + fields + " }");
        using var log = new ErrorCapture();

        // No default is substituted here: the caller gets null instead of an environment, unlike
        // the out-of-range cases above.
        Assert.Null(Resources.Load<EnvironmentInfo>("Environments/Glare"));

        var message = log.Single();
        Assert.Contains("\"Environments/Glare\"", message);
        // The message must repeat the number as it is written in the record, such as 1e39, so that
        // it can be found by a text search.
        Assert.Contains($"field \"{field}\": expected a number from -3.4e38 to 3.4e38, found {number}", message);
    }

    /// <summary>
    /// True when red, green and blue lie in 0 to maxRgb and alpha in 0 to 1, ends included. Alpha
    /// ignores maxRgb, so bright fog is still limited to full opacity. NaN fails too, because its
    /// comparisons are false.
    /// </summary>
    private static bool Drawable(Color c, float maxRgb) =>
        c.R is >= 0f && c.R <= maxRgb && c.G >= 0f && c.G <= maxRgb && c.B >= 0f && c.B <= maxRgb && c.A is >= 0f and <= 1f;

    [Fact]
    public void The_shipped_environments_are_within_range()
    {
        TestHost.Create();
        using var log = new ErrorCapture();

        // Takes the names from the folder, so a newly added environment is covered without a
        // change here. The extension is removed because Resources.Load expects a path without it.
        foreach (var file in Directory.GetFiles(Path.Combine(Resources.DefaultContentRoot, "Environments"), "*.json"))
        {
            Assert.NotNull(Resources.Load<EnvironmentInfo>("Environments/" + Path.GetFileNameWithoutExtension(file)));
        }

        Assert.Empty(log.Errors);
    }
}
