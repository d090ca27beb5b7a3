using System.Numerics;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Splines;
using Skyrail.Game.Flow;
using Skyrail.Game.Player;
using Skyrail.Game.Scene;
using Skyrail.Game.Scene.Level;
using static Skyrail.Game.Flow.LevelCheck;

namespace Skyrail.Game.Pieces;

/// <summary>
/// A barrier ("obstacles"): a striped board on two legs across part of the road, tagged "Obstacle", so
/// the rider falls when it rides into it and the autoplay steers round it. Its rule: it stands on its
/// road, and with the barriers beside it still leaves the rider a way through.
/// </summary>
public sealed class BarrierPiece : LevelPiece
{
    public override string Field => "obstacles";

    public override int CountIn(StageRecord stage) => stage.obstacles.Count;

    public override void Check(PieceStage stage, List<Problem> problems)
    {
        var obstacles = stage.Record.obstacles;
        var road = stage.Road;
        var half = stage.Record.road.width * 0.5f;
        for (var j = 0; j < obstacles.Count; j++)
        {
            var o = obstacles[j];
            var of = $"{stage.Field}.obstacles[{j}]";
            if (!(o.distance >= 0f && o.distance <= road.Length))
            {
                problems.Add(new(of + ".distance", $"{F(o.distance)} m is not on its road ({F(road.Length)} m)"));
                continue;
            }

            if (!(o.width is > 0f and <= 20f) || !(o.height is > 0f and <= 10f) || MathF.Abs(o.x) > half)
            {
                problems.Add(new(of, $"a barrier {F(o.width)} m wide and {F(o.height)} m high at x {F(o.x)} must stand on its road ({F(stage.Record.road.width)} m wide)"));
            }
        }
    }

    public override void AddBlocked(PieceStage stage, List<Blocked> blocked)
    {
        var obstacles = stage.Record.obstacles;
        for (var j = 0; j < obstacles.Count; j++)
        {
            var o = obstacles[j];
            if (Stands(o, stage))
            {
                blocked.Add(new($"{stage.Field}.obstacles[{j}]", Field, o.distance, o.x - o.width * 0.5f - RiderHalfWidth, o.x + o.width * 0.5f + RiderHalfWidth));
            }
        }
    }

    private static bool Stands(ObstacleRecord o, PieceStage stage) =>
        o.distance >= 0f && o.distance <= stage.Road.Length && o.width is > 0f and <= 20f && o.height is > 0f and <= 10f && MathF.Abs(o.x) <= stage.Record.road.width * 0.5f;

    public override void Map(PieceStage stage, LevelMap map)
    {
        for (var j = 0; j < stage.Record.obstacles.Count; j++)
        {
            var o = stage.Record.obstacles[j];
            if (LevelMap.Finite(o.distance, o.x, o.width, o.height))
            {
                var (at, _, right) = stage.Road.At(o.distance);
                map.Bars.Add(new LevelMap.Bar(MapStyle.Barrier, stage.Index, j, at + right * (o.x - o.width * 0.5f), at + right * (o.x + o.width * 0.5f), o.height));
            }
        }
    }

    public override void Build(PieceSite site)
    {
        for (var j = 0; j < site.Record.obstacles.Count; j++)
        {
            BuildObstacle(site.Record.obstacles[j], site.Road, $"{site.Name} Obstacle {j}", site.Root);
        }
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

        TrackBuilder.AddRenderer(go.Transform, "Barrier", mesh.Build(name), new Material(name));
    }
}
