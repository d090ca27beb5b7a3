using System.Numerics;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Combat;
using Skyrail.Game.Flow;
using Skyrail.Game.Scene.Level;
using static Skyrail.Game.Flow.LevelCheck;

namespace Skyrail.Game.Pieces;

/// <summary>
/// A red barrel ("redBarrels"): it blows up when shot, when a blast reaches it or when the rider rides
/// into it (it is tagged "Obstacle"), hurting whatever stands near; the autoplay shoots one whose blast
/// takes more enemies than a shot would. It must stand on its road; the map shows where.
/// </summary>
public sealed class RedBarrelPiece : LevelPiece
{
    public override string Field => "redBarrels";

    public override int CountIn(StageRecord stage) => stage.redBarrels.Count;

    public override void Check(PieceStage stage, List<Problem> problems)
    {
        var road = stage.Road;
        var width = stage.Record.road.width;
        for (var j = 0; j < stage.Record.redBarrels.Count; j++)
        {
            var place = stage.Record.redBarrels[j];
            if (!(place.distance >= 0f && place.distance <= road.Length) || !(MathF.Abs(place.x) <= width * 0.5f) || !float.IsFinite(place.y))
            {
                problems.Add(new($"{stage.Field}.redBarrels[{j}]", $"a barrel at {F(place.distance)} m and x {F(place.x)} must stand on its road ({F(road.Length)} m long, {F(width)} m wide)"));
            }
        }
    }

    public override void AddBlocked(PieceStage stage, List<Blocked> blocked)
    {
        // The rider sets it off riding into its contact, which reaches 1.1 of its radius.
        var reach = BarrelTemplates.Radius * 1.1f + RiderHalfWidth;
        for (var j = 0; j < stage.Record.redBarrels.Count; j++)
        {
            var place = stage.Record.redBarrels[j];
            if (place.distance >= 0f && place.distance <= stage.Road.Length && MathF.Abs(place.x) <= stage.Record.road.width * 0.5f)
            {
                blocked.Add(new($"{stage.Field}.redBarrels[{j}]", Field, place.distance, place.x - reach, place.x + reach));
            }
        }
    }

    public override void Map(PieceStage stage, LevelMap map) => map.AddPlaces(MapStyle.Explosive, stage, stage.Record.redBarrels);

    public override void Build(PieceSite site) => PlacedCopies.Build(site, site.Record.redBarrels, BarrelTemplates.Barrel, "Red Barrel");

    /// <summary>A barrel 2 m to the side of the warm-up's body blows up and pushes it again.</summary>
    public override IPieceWarmUp? WarmUpAt(Vector3 at, Quaternion facing) =>
        new BarrelWarmUp(EngineObject.Instantiate(BarrelTemplates.Barrel, at + Vector3.Transform(new Vector3(2f, 0f, 0f), facing), facing));

    private sealed class BarrelWarmUp(GameObject barrel) : IPieceWarmUp
    {
        public void Fire() => barrel.GetComponent<RedBarrel>()?.Explode();

        public void End() => EngineObject.Destroy(barrel);
    }
}
