using Skyrail.Engine.Core;

namespace Skyrail.Engine.Rendering;

/// <summary>
/// Scene-wide look: the ambient light, the distance fog and the sky. Fog blends a surface's colour
/// toward <see cref="FogColor"/> linearly from <see cref="FogStartDistance"/> to
/// <see cref="FogEndDistance"/> from the camera; nothing beyond the end is drawn. Every new host
/// starts from the defaults.
/// </summary>
public static class RenderSettings
{
    public static readonly Color DefaultAmbientColor = new(0.42f, 0.44f, 0.5f);
    public static readonly Color DefaultFogColor = new(0.75f, 0.85f, 0.95f);
    public const float DefaultFogStartDistance = 60f;
    public const float DefaultFogEndDistance = 300f;

    static RenderSettings() => Host.Host.AddResetHook(Reset);

    /// <summary>Light that reaches every surface from every side.</summary>
    public static Color AmbientColor { get; set; } = DefaultAmbientColor;

    public static bool Fog { get; set; }

    public static Color FogColor { get; set; } = DefaultFogColor;

    public static float FogStartDistance { get; set; } = DefaultFogStartDistance;

    public static float FogEndDistance { get; set; } = DefaultFogEndDistance;

    /// <summary>The sky material (shader <see cref="ShaderKind.Sky"/>), or null for the camera's background colour.</summary>
    public static Material? Skybox { get; set; }

    internal static void Reset()
    {
        AmbientColor = DefaultAmbientColor;
        Fog = false;
        FogColor = DefaultFogColor;
        FogStartDistance = DefaultFogStartDistance;
        FogEndDistance = DefaultFogEndDistance;
        Skybox = null;
    }
}
