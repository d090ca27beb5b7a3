using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Splines;

namespace Skyrail.Game.Scene.Level;

/// <summary>
/// The solid deck under a road: thin boxes laid chord by chord along its spline, as wide as the road and
/// as deep as its deck, whose tops are the road's surface. A body that falls on the road (a crashed
/// rider, a dead enemy) lands on them. They stand on the layer that rays pass through, so taps, bullets
/// and blasts see the road exactly as before.
/// </summary>
public static class RoadDeck
{
    /// <summary>Metres of road per box: short enough that a curve's chords stay within a few centimetres of it.</summary>
    public const float Step = 4f;

    /// <summary>Each box reaches this far into the next, so no seam opens between chords on a bend.</summary>
    public const float Overlap = 0.3f;

    public static void Build(SplinePath path, float width, Transform road)
    {
        var deck = new GameObject("Deck") { Layer = Physics.IgnoreRaycastLayer };
        deck.Transform.SetParent(road, false);
        var length = (float)path.Length;
        var boxes = Math.Max(1, (int)MathF.Ceiling(length / Step));
        var depth = TrackDesign.DeckThickness;
        for (var i = 0; i < boxes; i++)
        {
            var a = TrackSurface.FrameAt(path, length * i / boxes);
            var b = TrackSurface.FrameAt(path, length * (i + 1) / boxes);
            var chord = b.Position - a.Position;
            var chordLength = chord.Length();
            if (chordLength < 1e-4f)
            {
                continue;
            }

            var forward = chord / chordLength;
            var up = Vector3.Normalize(a.Up + b.Up);
            var go = new GameObject($"Deck {i}") { Layer = Physics.IgnoreRaycastLayer };
            go.Transform.SetParent(deck.Transform, false);
            go.Transform.SetPositionAndRotation((a.Position + b.Position) * 0.5f - up * (depth * 0.5f), Rotations.LookRotation(forward, up));
            go.AddComponent<BoxCollider>().Size = new Vector3(width, depth, chordLength + Overlap);
        }
    }
}
