using System.Numerics;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Cameras;
using Skyrail.Game.Flow;

namespace Skyrail.Game.Scene.Level;

/// <summary>
/// The one path by which a level record becomes a scene: the track, the stages with their waves, the
/// rider on its track parent and the rider's cameras, each section through its own builder. The game
/// scene, the showcases and the tests all build levels here.
/// </summary>
public static class LevelTemplate
{
    /// <summary>
    /// Builds <paramref name="level"/> at the origin, its creation steps held back until the whole level
    /// stands. The rider's cameras are handed to <paramref name="director"/> when one is given.
    /// </summary>
    public static GameObject Instantiate(LevelInfo level, VirtualCameraManager? director)
    {
        var template = new Template("Level", () => Build(level.Content, director));
        return EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
    }

    /// <summary>
    /// Builds only the track of <paramref name="content"/> (its roads, ramps, lanes and barriers), for a
    /// scene that brings its own characters: the showcases stand on the same road the game rides.
    /// </summary>
    public static GameObject InstantiateTrack(LevelContent content)
    {
        var template = new Template("Level", () =>
        {
            var root = new GameObject("Level");
            TrackBuilder.Build(content.Stages.Count > 0 ? content : new LevelContent(), root.Transform);
            return root;
        });
        return EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
    }

    private static GameObject Build(LevelContent content, VirtualCameraManager? director)
    {
        // Records are checked before they are played; a level of no stage still gets a road to stand on.
        if (content.Stages.Count == 0)
        {
            content = new LevelContent();
        }

        var root = new GameObject("Level");
        var tracks = TrackBuilder.Build(content, root.Transform);
        StagesBuilder.Build(content, tracks, root.Transform);
        var parent = RiderBuilder.Build(tracks[0].Path, root.Transform);
        RiderBuilder.BuildCameras(parent, root.Transform, director);
        return root;
    }
}
