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

    public Color cityColor = new(0.36f, 0.32f, 0.45f);

    /// <summary>The fog band's colour; components above 1 make it glow.</summary>
    public Color verticalFogColor = new(1.1f, 0.55f, 0.45f, 0.6f);

    /// <summary>The environment used when a level record names none.</summary>
    public static EnvironmentInfo Fallback { get; } = new() { name = "Default" };

    /// <summary>The sky material: the record's gradient, or the default dusk sky when it gives none.</summary>
    [JsonIgnore]
    public Material Sky => skyBoxMat ??= skyGradient?.ToMaterial() ?? DefaultSky();

    /// <summary>The sky drawn when a record gives none: a dusk gradient.</summary>
    public static Material DefaultSky() =>
        Material.CreateSky("Default Sky", new Color(0.1f, 0.09f, 0.25f), new Color(0.88f, 0.47f, 0.35f), new Color(0.16f, 0.12f, 0.2f), 0.6f);

    public void Validate(RecordErrors errors)
    {
        if (skyGradient is null)
        {
            errors.Add("skyBoxMat", "missing; using the default dusk sky");
        }
    }

    /// <summary>The designers' preview: applies this record to the open scene's shared materials.</summary>
    public void TryEnvironment()
    {
        var manager = Skyrail.Engine.Scenes.EngineObject.FindObjectOfType<EnvironmentManager>();
        manager?.ChangeEnvironment(this);
    }
}
