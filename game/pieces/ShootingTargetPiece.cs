using Skyrail.Game.Flow;
using Skyrail.Game.Scene.Level;
using static Skyrail.Game.Flow.LevelCheck;

namespace Skyrail.Game.Pieces;

/// <summary>
/// A shooting target ("shootingTargets"): a round board that slides from side to side across its stretch
/// of road; its sliding part is tagged "Obstacle", so the rider falls riding into it while it is in the
/// way and the autoplay steers round it. It must slide on its road (its sizes: <see cref="TargetSweepHalfWidth"/>,
/// <see cref="TargetHalfWidth"/>); the map shows where it stands.
/// </summary>
public sealed class ShootingTargetPiece : LevelPiece
{
    public override string Field => "shootingTargets";

    public override int CountIn(StageRecord stage) => stage.shootingTargets.Count;

    public override void Check(PieceStage stage, List<Problem> problems)
    {
        var road = stage.Road;
        var width = stage.Record.road.width;
        for (var j = 0; j < stage.Record.shootingTargets.Count; j++)
        {
            var place = stage.Record.shootingTargets[j];
            var reach = MathF.Abs(place.x) + TargetSweepHalfWidth + TargetHalfWidth;
            if (!(place.distance >= 0f && place.distance <= road.Length) || !(reach <= width * 0.5f) || !float.IsFinite(place.y))
            {
                problems.Add(new($"{stage.Field}.shootingTargets[{j}]", $"a target at {F(place.distance)} m and x {F(place.x)} slides {F(TargetSweepHalfWidth)} m to either side: it must slide on its road ({F(road.Length)} m long, {F(width)} m wide)"));
            }
        }
    }

    public override void AddBlocked(PieceStage stage, List<Blocked> blocked)
    {
        // A sliding board closes its whole slide: a way through must not depend on timing a pass.
        var reach = TargetSweepHalfWidth + TargetHalfWidth + RiderHalfWidth;
        for (var j = 0; j < stage.Record.shootingTargets.Count; j++)
        {
            var place = stage.Record.shootingTargets[j];
            if (place.distance >= 0f && place.distance <= stage.Road.Length && float.IsFinite(place.x))
            {
                blocked.Add(new($"{stage.Field}.shootingTargets[{j}]", Field, place.distance, place.x - reach, place.x + reach));
            }
        }
    }

    public override void Map(PieceStage stage, LevelMap map) => map.AddPlaces(MapStyle.Target, stage, stage.Record.shootingTargets);

    public override void Build(PieceSite site) => PlacedCopies.Build(site, site.Record.shootingTargets, ShootingTargetTemplates.Target, "Shooting Target");
}
