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
/// mesh), the ramps along it (a spline tagged "Ramp" from foot to lip with a trigger at the foot), the
/// speed lanes (glowing strips tagged "SpeedUp" with their triggers), the obstacles (barriers tagged
/// "Obstacle"), the red barrels and the moving shooting targets. Every mesh is laid in world space on objects at the level's origin.
/// </summary>
public static class TrackBuilder
{
    /// <summary>What the stages and the rider need of one stage's track.</summary>
    public sealed class StageTrack
    {
        public required SplineInfo Road { get; init; }

        /// <summary>The road's spline (the spline info finds it only in its creation step).</summary>
        public required SplinePath Path { get; init; }

        /// <summary>The stage's own track object: its road with its lanes, ramps, barriers and pillars.</summary>
        public required GameObject Root { get; init; }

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
            for (var j = 0; j < stage.ramps.Count; j++)
            {
                track.Ramps.Add(BuildRamp(stage.ramps[j], path, $"Stage {i} Ramp {j}", stageRoot.Transform, meshes));
            }

            for (var j = 0; j < stage.speedLanes.Count; j++)
            {
                BuildSpeedLane(stage.speedLanes[j], path, $"Stage {i} Speed Lane {j}", info.GameObject, meshes);
            }

            for (var j = 0; j < stage.obstacles.Count; j++)
            {
                BuildObstacle(stage.obstacles[j], path, $"Stage {i} Obstacle {j}", stageRoot.Transform);
            }

            CoinTemplates.BuildStacks(stage.coinStacks, path, $"Stage {i}", stageRoot.Transform);
            for (var j = 0; j < stage.redBarrels.Count; j++)
            {
                var place = stage.redBarrels[j];
                var f = TrackSurface.FrameAt(path, place.distance);
                var barrel = EngineObject.Instantiate(BarrelTemplates.Barrel, stageRoot.Transform);
                barrel.Name = $"Stage {i} Red Barrel {j}";
                barrel.Transform.SetPositionAndRotation(f.At(place.x, place.y), f.Heading * Rotations.FromEuler(0f, place.facing, 0f));
            }

            for (var j = 0; j < stage.shootingTargets.Count; j++)
            {
                var place = stage.shootingTargets[j];
                var f = TrackSurface.FrameAt(path, place.distance);
                var target = EngineObject.Instantiate(ShootingTargetTemplates.Target, stageRoot.Transform);
                target.Name = $"Stage {i} Shooting Target {j}";
                target.Transform.SetPositionAndRotation(f.At(place.x, place.y), f.Heading * Rotations.FromEuler(0f, place.facing, 0f));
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
        if (record.yFollowOffset is { } y)
        {
            info.useDifferentYFollowOffset = true;
            info.yFollowOffset = y;
        }

        if (record.afterJumpEvaluateVal is { } range)
        {
            info.useDifferentAfterJumpEvaluateVal = true;
            info.afterJumpEvaluateVal = range;
        }

        return (info, path);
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

    private static void AddRoadPiece(string name, Vector3 from, Vector3 to, float width, Transform parent, TrackMeshCache meshes)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var path = go.AddComponent<SplinePath>();
        path.SetPoints([from, to]);
        path.Rebuild();
        AddParts(go.Transform, meshes.Road(path, width));
    }

    private static void AddParts(Transform owner, TrackMesh mesh)
    {
        foreach (var part in mesh.Parts)
        {
            AddRenderer(owner, part.Name, part.Mesh, part.Material);
        }
    }

    private static Ramp BuildRamp(RampRecord record, SplinePath road, string name, Transform parent, TrackMeshCache meshes)
    {
        var foot = TrackSurface.FrameAt(road, record.distance);
        var go = new GameObject(name) { Tag = Ramp.RampTag };
        go.Transform.SetParent(parent, false);
        go.Transform.SetPositionAndRotation(foot.At(record.x, 0f), foot.Heading);
        var path = go.AddComponent<SplinePath>();
        path.samplesPerSegment = TrackDesign.SamplesPerSegment;
        var l = record.length;
        var h = record.height;
        // A kicker: flat at the foot, steepening towards the lip.
        path.SetPoints([new Vector3(0f, 0f, 0f), new Vector3(0f, h * 0.12f, l * 0.35f), new Vector3(0f, h * 0.45f, l * 0.7f), new Vector3(0f, h, l)]);
        path.Rebuild();
        var ramp = go.AddComponent<Ramp>();
        ramp.isLongRamp = record.isLongRamp;
        if (record.yFollowOffset is { } y)
        {
            ramp.useDifferentYFollowOffset = true;
            ramp.yFollowOffset = y;
        }

        if (record.afterJumpEvaluateVal is { } range)
        {
            ramp.useDifferentAfterJumpEvaluateVal = true;
            ramp.afterJumpEvaluateVal = range;
        }

        var trigger = go.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(record.width, TrackDesign.RampTriggerHeight, TrackDesign.RampTriggerDepth);
        trigger.Center = new Vector3(0f, TrackDesign.RampTriggerHeight * 0.5f, TrackDesign.RampTriggerDepth * 0.5f);

        AddParts(go.Transform, meshes.Ramp(path, record.width));
        return ramp;
    }

    private static void BuildSpeedLane(SpeedLaneRecord record, SplinePath road, string name, GameObject roadObject, TrackMeshCache meshes)
    {
        var a = TrackSurface.FrameAt(road, record.from);
        var b = TrackSurface.FrameAt(road, record.to);
        var start = a.At(record.x, 0f);
        var end = b.At(record.x, 0f);
        var chord = end - start;
        var along = chord.LengthSquared() > 1e-6f ? Vector3.Normalize(new Vector3(chord.X, 0f, chord.Z)) : a.Forward;
        var go = new GameObject(name) { Tag = SpeedUpLane.SpeedUpTag };
        go.Transform.SetParent(roadObject.Transform, false);
        go.Transform.SetPositionAndRotation((start + end) * 0.5f, Rotations.LookRotation(along, Vector3.UnitY));

        // The strip lies in the road's own space; the lane's object carries the trigger along its chord.
        var strip = new GameObject(name + " Strip");
        strip.Transform.SetParent(roadObject.Transform, false);
        var length = road.Length;
        var mesh = meshes.SpeedLane(road, record.from / length, record.to / length, record.x, record.width);
        MeshRenderer? glow = null;
        foreach (var part in mesh.Parts)
        {
            var renderer = AddRenderer(strip.Transform, part.Name, part.Mesh, part.Material);
            if (part.Name == SpeedLaneMesh.GlowPart)
            {
                glow = renderer;
            }
        }

        var lane = go.AddComponent<SpeedUpLane>();
        lane.toEmissionColor = TrackDesign.LaneGlow;
        lane.Renderer = glow;

        var trigger = go.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(record.width, TrackDesign.LaneTriggerHeight, MathF.Max(0.5f, chord.Length()));
        trigger.Center = new Vector3(0f, TrackDesign.LaneTriggerHeight * 0.5f, 0f);
    }

    private static void BuildObstacle(ObstacleRecord record, SplinePath road, string name, Transform parent)
    {
        var f = TrackSurface.FrameAt(road, record.distance);
        var go = new GameObject(name) { Tag = PlayerAgent.ObstacleTag };
        go.Transform.SetParent(parent, false);
        go.Transform.SetPositionAndRotation(f.At(record.x, 0f), f.Heading);
        var collider = go.AddComponent<BoxCollider>();
        collider.IsTrigger = true;
        collider.Size = new Vector3(record.width, record.height, TrackDesign.ObstacleDepth);
        collider.Center = new Vector3(0f, record.height * 0.5f, 0f);

        var mesh = new MeshBuilder();
        var w = record.width;
        var h = record.height;
        var d = TrackDesign.ObstacleDepth;
        // Two legs and a striped board.
        mesh.AddBox(new Vector3(-w * 0.5f + 0.1f, 0f, 0f), new Vector3(0.14f, h * 0.55f, 0.14f), TrackDesign.ObstacleLeg, TrackDesign.ObstacleLeg);
        mesh.AddBox(new Vector3(w * 0.5f - 0.1f, 0f, 0f), new Vector3(0.14f, h * 0.55f, 0.14f), TrackDesign.ObstacleLeg, TrackDesign.ObstacleLeg);
        var stripes = Math.Max(2, (int)MathF.Round(w / 0.5f));
        var sw = w / stripes;
        for (var i = 0; i < stripes; i++)
        {
            var color = (i & 1) == 0 ? TrackDesign.ObstacleRed : TrackDesign.ObstacleWhite;
            mesh.AddBox(new Vector3(-w * 0.5f + sw * (i + 0.5f), h * 0.5f, 0f), new Vector3(sw, h * 0.5f, d), TrackSurface.Shade(color, 0.8f), color);
        }

        AddRenderer(go.Transform, "Barrier", mesh.Build(name), new Material(name));
    }

    private static MeshRenderer AddRenderer(Transform parent, string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        return renderer;
    }
}
