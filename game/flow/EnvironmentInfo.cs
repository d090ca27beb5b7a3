using System.Text.Json.Serialization;
using Skyrail.Engine.Core;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Resources;

namespace Skyrail.Game.Flow;

/// <summary>The look of a level: its sky, the main colour of the city scenery and the colour of the vertical fog band.</summary>
public sealed class EnvironmentInfo : IValidatedRecord
{
    /// <summary>A name for the designers and the log.</summary>
    public string name = "";

    /// <summary>The sky as the record writes it (under the key "skyBoxMat"); made into <see cref="skyBoxMat"/> on first use.</summary>
    [JsonPropertyName("skyBoxMat")]
    public SkyGradient? skyGradient;

    /// <summary>The sky material.</summary>
    [JsonIgnore]
    public Material? skyBoxMat;

    public static readonly Color DefaultCityColor = new(0.36f, 0.32f, 0.45f);
    public static readonly Color DefaultFogColor = new(1.1f, 0.55f, 0.45f, 0.6f);

    /// <summary>How far above 1 the fog band's red, green and blue may go: brighter than this only paints it white.</summary>
    public const float MaxFogIntensity = 8f;

    public Color cityColor = DefaultCityColor;

    /// <summary>The fog band's colour; components above 1 (up to <see cref="MaxFogIntensity"/>) make it glow.</summary>
    public Color verticalFogColor = DefaultFogColor;

    /// <summary>The environment used when a level record names none.</summary>
    public static EnvironmentInfo Fallback { get; } = new() { name = "Default" };

    /// <summary>The sky material: the record's gradient, or the default dusk sky when it gives none.</summary>
    [JsonIgnore]
    public Material Sky => skyBoxMat ??= skyGradient?.ToMaterial() ?? DefaultSky();

    /// <summary>The sky drawn when a record gives none: a dusk gradient.</summary>
    public static Material DefaultSky() => SkyGradient.Dusk().ToMaterial();

    /// <summary>
    /// Colours are finite and lie where the renderer draws them: the city colour in 0..1, the fog
    /// band's red, green and blue in 0..<see cref="MaxFogIntensity"/> (alpha 0..1). A bad one is
    /// reported and its default used. Checking a record a second time reports nothing new.
    /// </summary>
    public void Validate(RecordErrors errors)
    {
        if (skyGradient is null)
        {
            errors.Add("skyBoxMat", "missing; using the default dusk sky");
            skyGradient = SkyGradient.Dusk();
        }
        else
        {
            errors.Check("skyBoxMat", skyGradient);
        }

        cityColor = errors.CheckColor(nameof(cityColor), cityColor, DefaultCityColor);
        verticalFogColor = errors.CheckColor(nameof(verticalFogColor), verticalFogColor, DefaultFogColor, MaxFogIntensity);
    }

    /// <summary>The designers' preview: applies this record to the open scene's shared materials.</summary>
    public void TryEnvironment()
    {
        var manager = Skyrail.Engine.Scenes.EngineObject.FindObjectOfType<EnvironmentManager>();
        manager?.ChangeEnvironment(this);
    }
}
