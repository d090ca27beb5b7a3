using Skyrail.Engine.Core;

namespace Skyrail.Game.Flow;

/// <summary>The designers' values of the city scenery: streets of low-poly blocks on both sides of the road.</summary>
public static class CityDesign
{
    public const uint Seed = 20261223;

    /// <summary>The city runs along the road from <see cref="StartZ"/> to <see cref="EndZ"/> (metres).</summary>
    public const float StartZ = -80f;
    public const float EndZ = 760f;

    /// <summary>Buildings are merged into one mesh per stretch of this length and side.</summary>
    public const float ChunkLength = 70f;

    /// <summary>Distance from the road's centre line to the first row's facades.</summary>
    public const float FirstRowOffset = 13f;

    /// <summary>Rows of buildings on each side: gap to the previous row, depth and height ranges.</summary>
    public static readonly (float Gap, float MinDepth, float MaxDepth, float MinHeight, float MaxHeight)[] Rows =
    [
        (0f, 8f, 13f, 10f, 34f),
        (6f, 10f, 16f, 24f, 62f),
        (8f, 12f, 20f, 40f, 110f),
    ];

    public const float MinWidth = 8f;
    public const float MaxWidth = 17f;
    public const float MinGap = 1.5f;
    public const float MaxGap = 5f;

    /// <summary>Brightness range of a block (multiplies the city colour), and how dark its foot is.</summary>
    public const float MinShade = 0.7f;
    public const float MaxShade = 1.15f;
    public const float FootShade = 0.45f;

    // ---- lit windows on the facades that face the road and the camera ----

    public const float FloorHeight = 3.6f;
    public const float WindowWidth = 1.3f;
    public const float WindowHeight = 1.7f;
    public const float WindowSpacing = 2.8f;
    public const float LitChance = 0.32f;
    public static readonly Color WarmWindow = new(1f, 0.78f, 0.45f);
    public static readonly Color CoolWindow = new(0.65f, 0.8f, 1f);
    public const float CoolWindowChance = 0.25f;

    // ---- ground, fog band, light ----

    public static readonly Color GroundColor = new(0.1f, 0.09f, 0.13f);
    public const float FogBandZ = 820f;
    public const float FogBandWidth = 2400f;
    public const float FogBandHeight = 140f;
    public static readonly Color SunColor = new(1f, 0.72f, 0.52f);
    public const float SunIntensity = 1.05f;
    public static readonly System.Numerics.Vector3 SunEuler = new(18f, 200f, 0f);
    public static readonly Color AmbientColor = new(0.34f, 0.32f, 0.46f);
    public const float FogStart = 90f;
    public const float FogEnd = 620f;
}
