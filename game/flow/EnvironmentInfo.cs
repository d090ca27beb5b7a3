using Skyrail.Engine.Core;

namespace Skyrail.Game.Flow;

/// <summary>The look of a level: its sky, the main colour of the city scenery and the colour of the vertical fog band.</summary>
public sealed class EnvironmentInfo
{
    /// <summary>A name for the designers and the log.</summary>
    public string name = "";

    public Color cityColor = new(0.36f, 0.32f, 0.45f);

    /// <summary>The fog band's colour; components above 1 make it glow.</summary>
    public Color verticalFogColor = new(1.1f, 0.55f, 0.45f, 0.6f);

    /// <summary>The environment used when a level record names none.</summary>
    public static EnvironmentInfo Fallback { get; } = new() { name = "Default" };

    /// <summary>The designers' preview: applies this record to the open scene's shared materials.</summary>
    public void TryEnvironment()
    {
        var manager = Skyrail.Engine.Scenes.EngineObject.FindObjectOfType<EnvironmentManager>();
        manager?.ChangeEnvironment(this);
    }
}
