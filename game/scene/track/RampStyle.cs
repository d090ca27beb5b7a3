using Skyrail.Engine.Core;

namespace Skyrail.Game.Scene.Track;

/// <summary>The designers' look of a ramp: a painted deck on a solid body, with metal rails on both sides. Sizes in metres.</summary>
public sealed class RampStyle
{
    public static RampStyle Default { get; } = new();

    /// <summary>The body reaches at least this far below the deck, and the foot lies this far under the spline's start.</summary>
    public float thickness = 0.12f;

    public Color deckColor = new(0.62f, 0.66f, 0.72f);

    /// <summary>The deck is laid in plates of this length, alternately a little lighter and darker.</summary>
    public float plateLength = 1.5f;

    public Color bodyColor = new(0.95f, 0.5f, 0.12f);
    public Color bodyFootColor = new(0.55f, 0.24f, 0.08f);

    /// <summary>The hazard band at the lip: its length and its two colours, in blocks across.</summary>
    public float lipBandLength = 1.2f;
    public Color lipColor = new(1f, 0.82f, 0.1f);
    public Color lipAltColor = new(0.08f, 0.08f, 0.1f);

    /// <summary>Glowing lines along the deck's edges (width 0: none).</summary>
    public float edgeLineWidth = 0.12f;
    public Color edgeLineColor = new(1f, 0.95f, 0.75f);

    public float railHeight = 0.95f;
    public float railInset = 0.12f;
    public float railThickness = 0.09f;
    public float postSpacing = 2f;
    public Color railColor = new(0.86f, 0.88f, 0.92f);
    public Color railShadowColor = new(0.45f, 0.47f, 0.52f);

    public float uvTile = 4f;

    internal void AddTo(ref StableHash hash)
    {
        hash.Add(thickness);
        hash.Add(deckColor);
        hash.Add(plateLength);
        hash.Add(bodyColor);
        hash.Add(bodyFootColor);
        hash.Add(lipBandLength);
        hash.Add(lipColor);
        hash.Add(lipAltColor);
        hash.Add(edgeLineWidth);
        hash.Add(edgeLineColor);
        hash.Add(railHeight);
        hash.Add(railInset);
        hash.Add(railThickness);
        hash.Add(postSpacing);
        hash.Add(railColor);
        hash.Add(railShadowColor);
        hash.Add(uvTile);
    }
}
