using Skyrail.Engine.Core;

namespace Skyrail.Game.Scene.Track;

/// <summary>The designers' look of a road: its slab, kerbs and markings. Sizes in metres.</summary>
public sealed class RoadStyle
{
    public static RoadStyle Default { get; } = new();

    public float thickness = 0.6f;

    /// <summary>Kerbs stand outside the riding width on both sides.</summary>
    public float kerbWidth = 0.55f;
    public float kerbHeight = 0.12f;

    /// <summary>Length of each kerb stripe; stripes alternate <see cref="kerbColor"/> and <see cref="kerbAltColor"/> (equal colours give a plain kerb).</summary>
    public float kerbStripeLength = 1.5f;

    public Color asphaltColor = new(0.25f, 0.25f, 0.28f);

    /// <summary>How much the asphalt's shade wanders (0: even).</summary>
    public float asphaltVariation = 0.16f;

    public Color slabColor = new(0.52f, 0.5f, 0.52f);
    public Color slabFootColor = new(0.28f, 0.27f, 0.3f);
    public Color kerbColor = new(0.86f, 0.12f, 0.14f);
    public Color kerbAltColor = new(0.95f, 0.95f, 0.95f);

    public Color markingColor = new(0.95f, 0.94f, 0.9f);
    public float markingWidth = 0.16f;

    /// <summary>Solid lines this far inside each edge (0 or less: none).</summary>
    public float edgeLineInset = 0.35f;

    /// <summary>The road is cut into lanes about this wide, with dashed lines between them.</summary>
    public float laneWidth = 4f;
    public float dashLength = 3f;
    public float dashGap = 4f;

    /// <summary>Texture tile length for the surfaces' coordinates.</summary>
    public float uvTile = 4f;

    internal void AddTo(ref StableHash hash)
    {
        hash.Add(thickness);
        hash.Add(kerbWidth);
        hash.Add(kerbHeight);
        hash.Add(kerbStripeLength);
        hash.Add(asphaltColor);
        hash.Add(asphaltVariation);
        hash.Add(slabColor);
        hash.Add(slabFootColor);
        hash.Add(kerbColor);
        hash.Add(kerbAltColor);
        hash.Add(markingColor);
        hash.Add(markingWidth);
        hash.Add(edgeLineInset);
        hash.Add(laneWidth);
        hash.Add(dashLength);
        hash.Add(dashGap);
        hash.Add(uvTile);
    }
}
