using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Splines;
using Skyrail.Game.Flow;
using Skyrail.Game.Player;
using Skyrail.Game.Track;

namespace Skyrail.Game.Scene.Level;

/// <summary>
/// Builds a level's track: for each stage its road (a spline with its follow values and the road's
/// mesh), the ramps along it (a spline tagged "Ramp" from foot to lip with a trigger at the foot), the
/// speed lanes (glowing strips tagged "SpeedUp" with their triggers) and the obstacles (barriers tagged
/// "Obstacle"). Every mesh is laid in world space on objects at the level's origin.
/// </summary>
public static class TrackBuilder
{
    /// <summary>What the stages and the rider need of one stage's track.</summary>
    public sealed class StageTrack
    {
        public required SplineInfo Road { get; init; }

        /// <summary>The road's spline (the spline info finds it only in its creation step).</summary>
        public required SplinePath Path { get; init; }

        public List<Ramp> Ramps { get; } = [];
    }

    public static List<StageTrack> Build(LevelContent content, Transform parent)
    {
        var root = new GameObject("Track");
        root.Transform.SetParent(parent, false);
        var stages = content.Stages;
        var result = new List<StageTrack>(stages.Count);
        var road = new MeshBuilder();
        var marks = new MeshBuilder();
        var structure = new MeshBuilder();
        for (var i = 0; i < stages.Count; i++)
        {
            var stage = stages[i];
            var (info, path) = BuildRoad(stage.road, i, root.Transform);
            var track = new StageTrack { Road = info, Path = path };
            LayRoad(stage.road, path, road, marks, structure, first: i == 0, last: i == stages.Count - 1);
            for (var j = 0; j < stage.ramps.Count; j++)
            {
                track.Ramps.Add(BuildRamp(stage.ramps[j], path, $"Stage {i} Ramp {j}", root.Transform, structure));
            }

            for (var j = 0; j < stage.speedLanes.Count; j++)
            {
                BuildSpeedLane(stage.speedLanes[j], path, $"Stage {i} Speed Lane {j}", root.Transform);
            }

            for (var j = 0; j < stage.obstacles.Count; j++)
            {
                BuildObstacle(stage.obstacles[j], path, $"Stage {i} Obstacle {j}", root.Transform);
            }

            result.Add(track);
        }

        AddRenderer(root.Transform, "Road Surface", road.Build("Road Surface"), new Material("Road Surface"));
        AddRenderer(root.Transform, "Road Markings", marks.Build("Road Markings"), new Material("Road Markings", ShaderKind.Unlit));
        AddRenderer(root.Transform, "Track Structure", structure.Build("Track Structure"), new Material("Track Structure"));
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

    private static void LayRoad(RoadRecord record, SplinePath path, MeshBuilder road, MeshBuilder marks, MeshBuilder structure, bool first, bool last)
    {
        var length = path.Length;
        var half = record.width * 0.5f;
        var kerb = TrackDesign.KerbWidth;
        var t = TrackDesign.DeckThickness;
        // The first road reaches back behind the start so the first view is not cut off.
        var from = first ? -TrackDesign.RoadBehindStart : 0.0;
        var to = last ? length + TrackDesign.RoadAfterFinish : length;
        TrackSurface.Strip(road, path, from, to, -half + kerb, half - kerb, 0f, TrackDesign.Asphalt);
        TrackSurface.Kerb(road, path, from, to, -half, -half + kerb, 0f, TrackDesign.KerbHeight, TrackDesign.KerbBlock, TrackDesign.KerbRed, TrackDesign.KerbWhite);
        TrackSurface.Kerb(road, path, from, to, half - kerb, half, 0f, TrackDesign.KerbHeight, TrackDesign.KerbBlock, TrackDesign.KerbRed, TrackDesign.KerbWhite);
        TrackSurface.Sides(structure, path, from, to, -half, half, -t, 0f, TrackDesign.DeckUnderside, TrackDesign.DeckSide);
        TrackSurface.Cap(structure, path, from, -half, half, -t, 0f, false, TrackDesign.DeckUnderside, TrackDesign.DeckSide);
        TrackSurface.Cap(structure, path, to, -half, half, -t, 0f, true, TrackDesign.DeckUnderside, TrackDesign.DeckSide);

        var w = TrackDesign.MarkingWidth * 0.5f;
        var lift = TrackDesign.MarkingLift;
        TrackSurface.Dashes(marks, path, from, to, TrackDesign.DashLength + TrackDesign.DashGap, TrackDesign.DashLength, -w, w, lift, TrackDesign.Marking);
        TrackSurface.Strip(marks, path, from, to, -half + kerb + 0.25f, -half + kerb + 0.25f + 2f * w, lift, TrackDesign.Marking);
        TrackSurface.Strip(marks, path, from, to, half - kerb - 0.25f - 2f * w, half - kerb - 0.25f, lift, TrackDesign.Marking);

        // Pillars down to the ground under a raised road.
        for (var d = Math.Max(from, 0.0) + TrackDesign.PillarSpacing * 0.5; d < to; d += TrackDesign.PillarSpacing)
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

    private static Ramp BuildRamp(RampRecord record, SplinePath road, string name, Transform parent, MeshBuilder structure)
    {
        var foot = TrackSurface.FrameAt(road, record.distance);
        var forward = new Vector3(foot.Forward.X, 0f, foot.Forward.Z);
        forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var go = new GameObject(name) { Tag = Ramp.RampTag };
        go.Transform.SetParent(parent, false);
        go.Transform.SetPositionAndRotation(foot.At(record.x, 0f), Rotations.LookRotation(forward, Vector3.UnitY));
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

        var half = record.width * 0.5f;
        TrackSurface.Strip(structure, path, 0, path.Length, -half, half, 0.02f, TrackDesign.RampSurface, 0.5f);
        TrackSurface.Sides(structure, path, 0, path.Length, -half, half, -0.02f - 0.3f, 0.02f, TrackDesign.RampSide, TrackDesign.RampSide, 0.5f);
        TrackSurface.Cap(structure, path, path.Length, -half, half, -h, 0.02f, true, TrackDesign.RampSide, TrackDesign.RampEdge);
        var rail = TrackDesign.RailWidth;
        TrackSurface.Strip(structure, path, 0, path.Length, -half - rail, -half, TrackDesign.RailHeight, TrackDesign.Rail, 0.5f);
        TrackSurface.Strip(structure, path, 0, path.Length, half, half + rail, TrackDesign.RailHeight, TrackDesign.Rail, 0.5f);
        TrackSurface.Sides(structure, path, 0, path.Length, -half - rail, -half, 0f, TrackDesign.RailHeight, TrackDesign.RampSide, TrackDesign.Rail, 0.5f);
        TrackSurface.Sides(structure, path, 0, path.Length, half, half + rail, 0f, TrackDesign.RailHeight, TrackDesign.RampSide, TrackDesign.Rail, 0.5f);
        // The ramp's body down to the road under its rising surface.
        for (var d = 0.0; d < path.Length; d += 0.5)
        {
            var a = TrackSurface.FrameAt(path, d);
            var b = TrackSurface.FrameAt(path, Math.Min(d + 0.5, path.Length));
            var baseA = foot.Position.Y - 0.01f;
            foreach (var x in (ReadOnlySpan<float>)[-half, half])
            {
                var pa = a.At(x, 0f);
                var pb = b.At(x, 0f);
                var normal = x < 0f ? -a.Right : a.Right;
                if (x < 0f)
                {
                    structure.AddQuad(new Vector3(pb.X, baseA, pb.Z), pb, pa, new Vector3(pa.X, baseA, pa.Z), normal, TrackDesign.RampSide, TrackDesign.RampSide);
                }
                else
                {
                    structure.AddQuad(new Vector3(pa.X, baseA, pa.Z), pa, pb, new Vector3(pb.X, baseA, pb.Z), normal, TrackDesign.RampSide, TrackDesign.RampSide);
                }
            }
        }

        return ramp;
    }

    private static void BuildSpeedLane(SpeedLaneRecord record, SplinePath road, string name, Transform parent)
    {
        var a = TrackSurface.FrameAt(road, record.from);
        var b = TrackSurface.FrameAt(road, record.to);
        var start = a.At(record.x, 0f);
        var end = b.At(record.x, 0f);
        var chord = end - start;
        var along = chord.LengthSquared() > 1e-6f ? Vector3.Normalize(new Vector3(chord.X, 0f, chord.Z)) : a.Forward;
        var go = new GameObject(name) { Tag = SpeedUpLane.SpeedUpTag };
        go.Transform.SetParent(parent, false);
        go.Transform.SetPositionAndRotation((start + end) * 0.5f, Rotations.LookRotation(along, Vector3.UnitY));

        var mesh = new MeshBuilder();
        var half = record.width * 0.5f;
        var lift = TrackDesign.MarkingLift * 2f;
        TrackSurface.Strip(mesh, road, record.from, record.to, record.x - half, record.x + half, lift, TrackDesign.LaneBase, 1f);
        // Chevrons pointing ahead, every few metres.
        for (var d = (double)record.from + 1.0; d + 1.2 < record.to; d += TrackDesign.ChevronSpacing)
        {
            var f0 = TrackSurface.FrameAt(road, d);
            var f1 = TrackSurface.FrameAt(road, d + 1.2);
            var tip = f1.At(record.x, lift * 2f);
            var l0 = f0.At(record.x - half * 0.8f, lift * 2f);
            var r0 = f0.At(record.x + half * 0.8f, lift * 2f);
            var mid = f0.At(record.x, lift * 2f) + (f1.Position - f0.Position) * 0.45f;
            mesh.AddQuad(l0, tip, tip, mid, f0.Up, TrackDesign.LaneChevron, TrackDesign.LaneChevron);
            mesh.AddQuad(mid, tip, tip, r0, f0.Up, TrackDesign.LaneChevron, TrackDesign.LaneChevron);
        }

        // The strip is laid in world space; the lane's own object carries the trigger along its chord.
        var world = mesh.Build(name);
        var holder = new GameObject(name + " Strip");
        holder.Transform.SetParent(parent, false);
        var renderer = AddRenderer(holder.Transform, "Glow", world, new Material(name) { EmissionColor = new Color(0f, 0f, 0f, 1f) });
        var lane = go.AddComponent<SpeedUpLane>();
        lane.toEmissionColor = TrackDesign.LaneGlow;
        lane.Renderer = renderer;

        var trigger = go.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(record.width, TrackDesign.LaneTriggerHeight, MathF.Max(0.5f, chord.Length()));
        trigger.Center = new Vector3(0f, TrackDesign.LaneTriggerHeight * 0.5f, 0f);
    }

    private static void BuildObstacle(ObstacleRecord record, SplinePath road, string name, Transform parent)
    {
        var f = TrackSurface.FrameAt(road, record.distance);
        var forward = new Vector3(f.Forward.X, 0f, f.Forward.Z);
        forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var go = new GameObject(name) { Tag = PlayerAgent.ObstacleTag };
        go.Transform.SetParent(parent, false);
        go.Transform.SetPositionAndRotation(f.At(record.x, 0f), Rotations.LookRotation(forward, Vector3.UnitY));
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
