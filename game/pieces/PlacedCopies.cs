using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Flow;
using Skyrail.Game.Scene.Level;

namespace Skyrail.Game.Pieces;

/// <summary>How the kinds that stand at places on the road (red barrels, shooting targets) are built: a copy of their template at each place.</summary>
internal static class PlacedCopies
{
    /// <summary>
    /// A copy of <paramref name="template"/> under the stage's track at each of <paramref name="places"/>,
    /// turned by its facing from along the road and named "Stage N {noun} j".
    /// </summary>
    public static void Build(PieceSite site, List<RoadPlace> places, Template template, string noun)
    {
        for (var j = 0; j < places.Count; j++)
        {
            var place = places[j];
            var f = TrackSurface.FrameAt(site.Road, place.distance);
            var copy = EngineObject.Instantiate(template, site.Root);
            copy.Name = $"{site.Name} {noun} {j}";
            copy.Transform.SetPositionAndRotation(f.At(place.x, place.y), f.Heading * Rotations.FromEuler(0f, place.facing, 0f));
        }
    }
}
