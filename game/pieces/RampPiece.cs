using System.Numerics;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Splines;
using Skyrail.Game.Flow;
using Skyrail.Game.Scene.Level;
using Skyrail.Game.Scene.Track;
using Skyrail.Game.Track;
using static Skyrail.Game.Flow.LevelCheck;

namespace Skyrail.Game.Pieces;

/// <summary>
/// A ramp ("ramps"): a kicker on the road that launches the rider onto the next stage's road, running
/// the waves it names. Built as a spline tagged "Ramp" (the autoplay steers onto it) from foot to lip
/// with a trigger at its foot; its rules are that both skates can take it and its jump lands sound and
/// runs winnable waves; the map shows its footprint, its jumps, where they land and the waves' enemies.
/// </summary>
public sealed class RampPiece : LevelPiece
{
    public override string Field => "ramps";

    public override int CountIn(StageRecord stage) => stage.ramps.Count;

    public override void Check(PieceStage stage, List<Problem> problems)
    {
        if (!stage.IsLast && stage.Record.ramps.Count == 0)
        {
            // Only a ramp leads on: without one every run falls off this road's dead end.
            problems.Add(new($"{stage.Field}.ramps", "a stage before the last needs a ramp that jumps to the next stage's road; with none, every run falls off this road's end"));
        }

        for (var j = 0; j < stage.Record.ramps.Count; j++)
        {
            CheckRamp(stage.Record.ramps[j], stage, $"{stage.Field}.ramps[{j}]", problems);
        }
    }

    private static void CheckRamp(RampRecord ramp, PieceStage stage, string field, List<Problem> problems)
    {
        var road = stage.Road;
        var roadRecord = stage.Record.road;
        if (!(ramp.distance >= 0f && ramp.distance + 1f <= road.Length))
        {
            problems.Add(new(field + ".distance", $"{F(ramp.distance)} m is not on its road ({F(road.Length)} m)"));
            return;
        }

        if (!(ramp.length is >= 3f and <= 40f) || !(ramp.height is >= 0.5f and <= 10f) || !(ramp.width is >= 1f and <= 20f))
        {
            problems.Add(new(field, "length 3..40 m, height 0.5..10 m and width 1..20 m are the sizes a ramp may have"));
            return;
        }

        var halfInside = ramp.width * 0.5f - RideDesign.SkateHalfSpread;
        if (halfInside <= 0f || MathF.Abs(ramp.x) - halfInside > RideDesign.PlayerMaxLocalX)
        {
            problems.Add(new(field + ".x", $"at x {F(ramp.x)} and {F(ramp.width)} m wide the rider (reaching {F(RideDesign.PlayerMaxLocalX)} m either side) cannot put both skates on it"));
        }

        if (MathF.Abs(ramp.x) + ramp.width * 0.5f > roadRecord.width * 0.5f + 0.01f)
        {
            problems.Add(new(field + ".x", $"at x {F(ramp.x)} and {F(ramp.width)} m wide it stands off its road ({F(roadRecord.width)} m wide)"));
        }

        if (ramp.afterJumpEvaluateVal is { } own && !ValidLanding(own))
        {
            problems.Add(new(field + ".afterJumpEvaluateVal", $"[{F(own.X)}, {F(own.Y)}] must be two percents within 0..0.25, the first at or below the second"));
        }

        if (stage.IsLast)
        {
            // No trigger of the stage could name it, and its jump would fly off into the street.
            problems.Add(new(field, "a ramp on the last stage's road has no road to land on: the last stage ends at the finish, with no ramp"));
            return;
        }

        if (ramp.miniStages.Count == 0)
        {
            problems.Add(new(field + ".miniStages", "a ramp that leads to the next stage must name the waves its jump runs"));
        }

        var next = stage.Next;
        for (var k = 0; k < ramp.miniStages.Count; k++)
        {
            var wave = ramp.miniStages[k];
            var wf = $"{field}.miniStages[{k}]";
            if (wave.enemies.Count == 0)
            {
                problems.Add(new(wf + ".enemies", "a wave needs at least one enemy"));
            }

            if (!(wave.shootPlayerAfterElapsed is >= 0f and <= 1f))
            {
                problems.Add(new(wf + ".shootPlayerAfterElapsed", $"{F(wave.shootPlayerAfterElapsed)} is not a fraction of the jump within 0..1"));
            }

            if (next is not null && !(wave.holder.distance >= 0f && wave.holder.distance <= next.Length))
            {
                problems.Add(new(wf + ".holder.distance", $"{F(wave.holder.distance)} m is not on the road the jump lands on ({F(next.Length)} m)"));
            }
        }

        if (next is null || stage.NextRecord is not { } nextRecord)
        {
            return;
        }

        if (CheckJump(ramp, road, next, nextRecord, field, problems) && stage.First is { } first)
        {
            CheckWaves(ramp, road, next, nextRecord, first, stage.Timing, field, problems);
        }
    }

    public override void Map(PieceStage stage, LevelMap map)
    {
        var i = stage.Index;
        var road = stage.Road;
        var next = stage.Next;
        var nextRecord = stage.NextRecord;
        for (var j = 0; j < stage.Record.ramps.Count; j++)
        {
            var ramp = stage.Record.ramps[j];
            if (!LevelMap.Finite(ramp.distance, ramp.x, ramp.length, ramp.height, ramp.width))
            {
                continue;
            }

            var (foot, forward, right) = road.At(ramp.distance);
            var level = new Vector3(forward.X, 0f, forward.Z);
            level = level.LengthSquared() > 1e-8f ? Vector3.Normalize(level) : Vector3.UnitZ;
            var centre = foot + right * ramp.x;
            var half = right * (ramp.width * 0.5f);
            var lip = centre + level * ramp.length + Vector3.UnitY * ramp.height;
            map.Ramps.Add(new LevelMap.Ramp(i, j, centre - half, centre + half, lip - half, lip + half, lip, ramp.isLongRamp));
            if (next is null || nextRecord is null)
            {
                continue;
            }

            var range = nextRecord.afterJumpEvaluateVal ?? RideDesign.AfterJumpEvaluatePercentRange;
            if (!LevelMap.Finite(range.X, range.Y))
            {
                continue;
            }

            Span<float> percents = [range.X, range.Y];
            Span<float> speeds = [RideDesign.SpeedRange.X, RideDesign.SpeedRange.Y];
            foreach (var speed in speeds)
            {
                foreach (var percent in percents)
                {
                    var flight = Flight(ramp, road, next, nextRecord, percent, speed);
                    var arc = new Vector3[LevelMap.ArcSamples + 1];
                    for (var s = 0; s <= LevelMap.ArcSamples; s++)
                    {
                        arc[s] = flight.PositionAt(s / (float)LevelMap.ArcSamples);
                    }

                    map.Jumps.Add(new LevelMap.Jump(i, j, speed, percent, arc, flight.AirTime));
                }
            }

            var nextWidth = nextRecord.width is > 0f and <= 40f ? nextRecord.width : RoadRecord.DefaultWidth;
            var from = Math.Clamp(MathF.Min(range.X, range.Y), 0f, 1f) * next.Length;
            var to = Math.Clamp(MathF.Max(range.X, range.Y), 0f, 1f) * next.Length;
            map.Landings.Add(new LevelMap.Landing(i, j, LevelMap.BandAlong(i + 1, next, from, MathF.Max(to, from + 0.5f), 0f, nextWidth)));
            for (var k = 0; k < ramp.miniStages.Count; k++)
            {
                var wave = ramp.miniStages[k];
                if (!LevelMap.Finite(wave.holder.distance, wave.holder.x, wave.holder.y, wave.holder.facing))
                {
                    continue;
                }

                var holder = next.At(wave.holder.distance);
                var enemies = new List<Vector3>(wave.enemies.Count);
                for (var e = 0; e < wave.enemies.Count; e++)
                {
                    var p = wave.enemies[e];
                    if (LevelMap.Finite(p.X, p.Y, p.Z))
                    {
                        enemies.Add(EnemyFeet(wave, next, e));
                    }
                }

                map.Waves.Add(new LevelMap.Wave(i, j, k, holder.Position + holder.Right * wave.holder.x + Vector3.UnitY * wave.holder.y, [.. enemies]));
            }
        }
    }

    public override void Build(PieceSite site)
    {
        var meshes = TrackMeshCache.Shared;
        for (var j = 0; j < site.Record.ramps.Count; j++)
        {
            site.Ramps.Add(BuildRamp(site.Record.ramps[j], site.Road, $"{site.Name} Ramp {j}", site.Root, meshes));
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
        TrackBuilder.SetFollowValues(ramp, record.yFollowOffset, record.afterJumpEvaluateVal);

        var trigger = go.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(record.width, TrackDesign.RampTriggerHeight, TrackDesign.RampTriggerDepth);
        trigger.Center = new Vector3(0f, TrackDesign.RampTriggerHeight * 0.5f, TrackDesign.RampTriggerDepth * 0.5f);

        TrackBuilder.AddParts(go.Transform, meshes.Ramp(path, record.width));
        return ramp;
    }
}
