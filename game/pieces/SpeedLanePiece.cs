/*
 * Checks, maps and builds the records of a stage's speedLanes list. Check reports a record that
 * does not fit its road, Map turns records into bands for the level map, and Build passes each one
 * to BuildSpeedLane, which adds a visible strip and a trigger object under the road's object.
 * BuildSpeedLane does not test a record again, so its distances and width are used as they stand.
 * A record is known by its list index in problem fields, bands and object names.
 */
using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Splines;
using Skyrail.Game.Flow;
using Skyrail.Game.Scene.Level;
using Skyrail.Game.Scene.Track;
using Skyrail.Game.Track;
using static Skyrail.Game.Flow.LevelCheck;

namespace Skyrail.Game.Pieces;

/// <summary>
/// A speed lane ("speedLanes"): a glowing strip in the road's surface, tagged "SpeedUp", that speeds the
/// rider up while both skates are on it. It must lie on its road; the map shows its strip.
/// </summary>
public sealed class SpeedLanePiece : LevelPiece
{
    public override string Field => "speedLanes";

    public override int CountIn(StageRecord stage) => stage.speedLanes.Count;

    public override void Check(PieceStage stage, List<Problem> problems)
    {
        var road = stage.Road;
        var width = stage.Record.road.width;
        for (var j = 0; j < stage.Record.speedLanes.Count; j++)
        {
            var lane = stage.Record.speedLanes[j];
            var lf = $"{stage.Field}.speedLanes[{j}]";
            // The conditions are written as negated comparisons because any comparison with NaN is
            // false, so a NaN distance is reported too. A lane of zero length also fails.
            if (!(lane.from >= 0f && lane.to > lane.from && lane.to <= road.Length))
            {
                problems.Add(new(lf, $"runs from {F(lane.from)} to {F(lane.to)} m on a road of {F(road.Length)} m; it must lie on the road, from before to"));
            }
            else if (!(lane.width > 0f && MathF.Abs(lane.x) + lane.width * 0.5f <= width * 0.5f))
            {
                // Half the width is added to the offset: on a road 8 m wide, a lane 2 m wide fits
                // at x 3 (3 + 1 = 4) but not at x 3.5.
                problems.Add(new(lf, $"at x {F(lane.x)} and {F(lane.width)} m wide it leaves the road ({F(width)} m wide)"));
            }
        }
    }

    public override void Map(PieceStage stage, LevelMap map)
    {
        for (var j = 0; j < stage.Record.speedLanes.Count; j++)
        {
            var lane = stage.Record.speedLanes[j];
            // Looser than Check: a lane that overruns its road still gets a band.
            if (LevelMap.Finite(lane.from, lane.to, lane.x, lane.width) && lane.to > lane.from)
            {
                map.Bands.Add(new LevelMap.Band(MapStyle.Boost, stage.Index, j, LevelMap.BandAlong(stage.Index, stage.Road, lane.from, lane.to, lane.x, lane.width)));
            }
        }
    }

    public override void Build(PieceSite site)
    {
        var meshes = TrackMeshCache.Shared;
        for (var j = 0; j < site.Record.speedLanes.Count; j++)
        {
            BuildSpeedLane(site.Record.speedLanes[j], site.Road, $"{site.Name} Speed Lane {j}", site.Road.GameObject, meshes);
        }
    }

    private static void BuildSpeedLane(SpeedLaneRecord record, SplinePath road, string name, GameObject roadObject, TrackMeshCache meshes)
    {
        var a = TrackSurface.FrameAt(road, record.from);
        var b = TrackSurface.FrameAt(road, record.to);
        var start = a.At(record.x, 0f);
        var end = b.At(record.x, 0f);
        var chord = end - start;
        // Height is dropped from the heading; when the ends are within 1 mm, the road's forward
        // replaces a chord too short to normalize.
        var along = chord.LengthSquared() > 1e-6f ? Vector3.Normalize(new Vector3(chord.X, 0f, chord.Z)) : a.Forward;
        var go = new GameObject(name) { Tag = SpeedUpLane.SpeedUpTag };
        go.Transform.SetParent(roadObject.Transform, false);
        go.Transform.SetPositionAndRotation((start + end) * 0.5f, Rotations.LookRotation(along, Vector3.UnitY));

        // The strip lies in the road's own space; the lane's object carries the trigger along its chord.
        var strip = new GameObject(name + " Strip");
        strip.Transform.SetParent(roadObject.Transform, false);
        var length = road.Length;
        // Distances become fractions of the road: 30 to 60 m of 120 m gives 0.25 to 0.5.
        var mesh = meshes.SpeedLane(road, record.from / length, record.to / length, record.x, record.width);
        MeshRenderer? glow = null;
        foreach (var part in mesh.Parts)
        {
            var renderer = TrackBuilder.AddRenderer(strip.Transform, part.Name, part.Mesh, part.Material);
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
        // The box spans the straight chord, not the curve, and is at least 0.5 m long.
        trigger.Size = new Vector3(record.width, TrackDesign.LaneTriggerHeight, MathF.Max(0.5f, chord.Length()));
        // Raised by half its height, so the box's bottom is level with the object's origin.
        trigger.Center = new Vector3(0f, TrackDesign.LaneTriggerHeight * 0.5f, 0f);
    }
}
