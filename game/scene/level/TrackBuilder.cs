using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Splines;
using Skyrail.Game.Flow;
using Skyrail.Game.Player;
using Skyrail.Game.Scene.Track;
using Skyrail.Game.Track;

namespace Skyrail.Game.Scene.Level;

/// <summary>
/// Builds a level's track: for each stage its road (a spline with its follow values and the road's
/// mesh, the pillars under it), then what stands on it, kind by kind (<see cref="LevelPiece.Kinds"/>:
/// ramps, speed lanes, barriers, coin rows, red barrels, shooting targets, swinging hammers). Every
/// mesh is laid in world space on objects at the level's origin.
/// </summary>
public static class TrackBuilder
{
    /// <summary>What the stages and the rider need of one stage's track.</summary>
    public sealed class StageTrack
    {
        /// <summary>
        /// TrackCulling looks this same object up in the rider's chain of roads to tell which stage
        /// was left behind.
        /// </summary>
        public required SplineInfo Road { get; init; }

        /// <summary>The road's spline (the spline info finds it only in its creation step).</summary>
        public required SplinePath Path { get; init; }

        /// <summary>The stage's own track object: its road with its lanes, ramps, barriers and pillars.</summary>
        public required GameObject Root { get; init; }

        /// <summary>
        /// In the order of the stage's record; Build fills it after the object is made.
        /// </summary>
        public List<Ramp> Ramps { get; } = [];
    }

    public static List<StageTrack> Build(LevelContent content, Transform parent)
    {
        var root = new GameObject("Track");
        root.Transform.SetParent(parent, false);
        var stages = content.Stages;
        var result = new List<StageTrack>(stages.Count);
        var meshes = TrackMeshCache.Shared;
        for (var i = 0; i < stages.Count; i++)
        {
            var stage = stages[i];
            var stageRoot = new GameObject($"Stage {i} Track");
            stageRoot.Transform.SetParent(root.Transform, false);
            var structure = new MeshBuilder();
            var (info, path) = BuildRoad(stage.road, i, stageRoot.Transform);
            var track = new StageTrack { Road = info, Path = path, Root = stageRoot };
            LayRoad(stage.road, info.GameObject, path, meshes, structure, stageRoot.Transform, first: i == 0, last: i == stages.Count - 1);
            var site = new PieceSite { Index = i, Record = stage, Road = path, Root = stageRoot.Transform, Ramps = track.Ramps };
            foreach (var kind in LevelPiece.Kinds)
            {
                kind.Build(site);
            }

            if (structure.VertexCount > 0)
            {
                AddRenderer(stageRoot.Transform, "Pillars", structure.Build($"Stage {i} Pillars"), new Material("Track Structure"));
            }

            result.Add(track);
        }

        var culling = root.AddComponent<TrackCulling>();
        culling.stages = new GameObject[result.Count];
        culling.roads = new SplineInfo[result.Count];
        for (var i = 0; i < result.Count; i++)
        {
            culling.stages[i] = result[i].Root;
            culling.roads[i] = result[i].Road;
        }

        return result;
    }

    private static (SplineInfo Info, SplinePath Path) BuildRoad(RoadRecord record, int index, Transform parent)
    {
        var go = new GameObject($"Stage {index} Road");
        go.Transform.SetParent(parent, false);
        var path = go.AddComponent<SplinePath>();
        path.samplesPerSegment = TrackDesign.SamplesPerSegment;
        path.SetPoints(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(record.points));
        path.Rebuild();
        var info = go.AddComponent<SplineInfo>();
        SetFollowValues(info, record.yFollowOffset, record.afterJumpEvaluateVal);
        return (info, path);
    }

    /// <summary>The follow values a record may give its road or ramp, each used only when given.</summary>
    public static void SetFollowValues(SplineInfo info, float? yFollowOffset, Vector2? afterJumpEvaluateVal)
    {
        if (yFollowOffset is { } y)
        {
            info.useDifferentYFollowOffset = true;
            info.yFollowOffset = y;
        }

        if (afterJumpEvaluateVal is { } range)
        {
            info.useDifferentAfterJumpEvaluateVal = true;
            info.afterJumpEvaluateVal = range;
        }
    }

    private static void LayRoad(RoadRecord record, GameObject road, SplinePath path, TrackMeshCache meshes, MeshBuilder structure, Transform parent, bool first, bool last)
    {
        AddParts(road.Transform, meshes.Road(path, record.width));
        RoadDeck.Build(path, record.width, road.Transform);

        // The first road reaches back behind the start so the first view is not cut off, and the last
        // runs on past the finish: straight pieces of the same road, drawn only.
        if (first)
        {
            var start = path.Evaluate(0.0);
            AddRoadPiece($"{road.Name} Approach", start.position - start.forward * TrackDesign.RoadBehindStart, start.position, record.width, parent, meshes);
        }

        if (last)
        {
            var end = path.Evaluate(1.0);
            AddRoadPiece($"{road.Name} Run-off", end.position, end.position + end.forward * TrackDesign.RoadAfterFinish, record.width, parent, meshes);
        }

        // Pillars down to the ground under a raised road.
        var t = TrackDesign.DeckThickness;
        for (var d = TrackDesign.PillarSpacing * 0.5; d < path.Length; d += TrackDesign.PillarSpacing)
        {
            var f = TrackSurface.FrameAt(path, d);
            var top = f.Position.Y - t;
            if (top > 1f)
            {
                var size = TrackDesign.PillarSize;
                structure.AddBox(new Vector3(f.Position.X, 0f, f.Position.Z), new Vector3(size, top, size), TrackDesign.PillarFoot, TrackDesign.DeckSide);
            }
        }
    }

    /// <summary>
    /// A two-point spline goes through the same mesh cache as the real road, so the piece has the
    /// same cross-section. It gets no SplineInfo and so is not among the stage's roads.
    /// </summary>
    private static void AddRoadPiece(string name, Vector3 from, Vector3 to, float width, Transform parent, TrackMeshCache meshes)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var path = go.AddComponent<SplinePath>();
        path.SetPoints([from, to]);
        path.Rebuild();
        AddParts(go.Transform, meshes.Road(path, width));
    }

    /// <summary>A renderer under <paramref name="owner"/> for each part of <paramref name="mesh"/>.</summary>
    public static void AddParts(Transform owner, TrackMesh mesh)
    {
        foreach (var part in mesh.Parts)
        {
            AddRenderer(owner, part.Name, part.Mesh, part.Material);
        }
    }

    /// <summary>A child of <paramref name="parent"/> named <paramref name="name"/> that draws <paramref name="mesh"/>.</summary>
    public static MeshRenderer AddRenderer(Transform parent, string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        return renderer;
    }
}
