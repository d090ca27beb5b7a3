using Skyrail.Engine.Core;

namespace Skyrail.Game.Scene.Track;

/// <summary>The designers' look of a speed lane: a dark strip with glowing chevrons pointing the way. Sizes in metres.</summary>
public sealed class SpeedLaneStyle
{
    public static SpeedLaneStyle Cyan { get; } = new();

    public static SpeedLaneStyle Orange { get; } = new()
    {
        baseColor = new Color(0.16f, 0.07f, 0.03f),
        glowColor = new Color(1f, 0.55f, 0.12f),
        idleEmission = new Color(0.45f, 0.2f, 0.03f),
        activeEmission = new Color(1.6f, 0.75f, 0.15f),
    };

    public Color baseColor = new(0.03f, 0.1f, 0.14f);

    /// <summary>The chevrons' and edge lines' own colour (lit).</summary>
    public Color glowColor = new(0.25f, 0.95f, 1f);

    /// <summary>The glow material's "_EmissionColor" as built: the lane glows a little before anyone rides it.</summary>
    public Color idleEmission = new(0.05f, 0.35f, 0.45f);

    /// <summary>The emission to switch to while the rider is on the lane (a high-range colour).</summary>
    public Color activeEmission = new(0.3f, 1.4f, 1.8f);

    public float chevronSpacing = 2f;
    public float chevronThickness = 0.45f;

    /// <summary>How far the chevron's tip runs ahead of its arms, as a fraction of the lane's half width.</summary>
    public float chevronPoint = 0.9f;

    public float edgeLineWidth = 0.1f;

    internal void AddTo(ref StableHash hash)
    {
        hash.Add(baseColor);
        hash.Add(glowColor);
        hash.Add(idleEmission);
        hash.Add(activeEmission);
        hash.Add(chevronSpacing);
        hash.Add(chevronThickness);
        hash.Add(chevronPoint);
        hash.Add(edgeLineWidth);
    }
}
