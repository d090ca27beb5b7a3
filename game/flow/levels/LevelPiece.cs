using System.Numerics;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Splines;
using Skyrail.Game.Track;

namespace Skyrail.Game.Flow;

/// <summary>
/// One kind of thing a level record places on a stage's road (ramps, speed lanes, barriers, coin rows,
/// red barrels, shooting targets, swinging hammers): the stage record's list it reads, its rules in the
/// level check, its shapes on the level map and how it is built. The kinds, in one fixed order, are
/// <see cref="Kinds"/>; the level check, the map and the track builder walk that list, so a kind added
/// there is checked, mapped and built. What the automation players must know of a piece its build
/// attaches: the tags they steer round ("Obstacle") or onto ("Ramp"), what sweeps across the road
/// (ISweepsAcross), the coins they ride for, what blows up when shot (IExplosive).
/// </summary>
public abstract class LevelPiece
{
    private static LevelPiece[] _kinds = [];

    /// <summary>The kinds of piece, in the order they are checked, mapped and built.</summary>
    public static IReadOnlyList<LevelPiece> Kinds =>
        _kinds.Length > 0 ? _kinds : throw new InvalidOperationException("No kinds of level piece are registered.");

    /// <summary>Registers the kinds once, at start-up, in their fixed order.</summary>
    public static void Register(LevelPiece[] kinds)
    {
        if (_kinds.Length > 0)
        {
            throw new InvalidOperationException("The kinds of level piece are registered already.");
        }

        _kinds = kinds;
    }

    /// <summary>The name of the stage record's list that holds pieces of this kind ("obstacles"): problems are named by it.</summary>
    public abstract string Field { get; }

    /// <summary>How many pieces of this kind <paramref name="stage"/> holds.</summary>
    public abstract int CountIn(StageRecord stage);

    /// <summary>Adds to <paramref name="problems"/> every rule that the stage's pieces of this kind break.</summary>
    public abstract void Check(PieceStage stage, List<LevelCheck.Problem> problems);

    /// <summary>
    /// Adds the stretches across the road that the stage's pieces of this kind close to the rider (a
    /// barrier's width, a sliding piece's whole sweep), each widened by the rider's half width; only pieces
    /// that stand where their own rules put them. Kinds the rider passes through add none.
    /// </summary>
    public virtual void AddBlocked(PieceStage stage, List<LevelCheck.Blocked> blocked)
    {
    }

    /// <summary>Adds the stage's pieces of this kind to <paramref name="map"/>; pieces whose values are not numbers are left off.</summary>
    public abstract void Map(PieceStage stage, LevelMap map);

    /// <summary>Builds the stage's pieces of this kind along its road.</summary>
    public abstract void Build(PieceSite site);

    /// <summary>
    /// The kind's part of the first-use warm-up, or none: while the scene fades in, out of sight, the
    /// warm-up shoots an enemy dead at <paramref name="at"/> (facing <paramref name="facing"/>) and then
    /// fires each kind's part beside the body, so that what a piece does the first time in play (a
    /// barrel's blast) has run once before any frame is shown.
    /// </summary>
    public virtual IPieceWarmUp? WarmUpAt(Vector3 at, Quaternion facing) => null;
}

/// <summary>A kind's part of the first-use warm-up (see <see cref="LevelPiece.WarmUpAt"/>).</summary>
public interface IPieceWarmUp
{
    /// <summary>Does once what the piece does the first time in play, in the frame after the warm-up's kill.</summary>
    void Fire();

    /// <summary>Takes away what the part made, when the warm-up ends.</summary>
    void End();
}

/// <summary>What a kind's rules and map see of one stage: its record, its road laid as the check lays it, and the stage after it.</summary>
public sealed class PieceStage
{
    public required int Index { get; init; }

    public required StageRecord Record { get; init; }

    public required LevelCheck.Road Road { get; init; }

    /// <summary>The next stage's road and record, when there is a next stage and its road can be laid.</summary>
    public LevelCheck.Road? Next { get; init; }

    public RoadRecord? NextRecord { get; init; }

    public bool IsLast { get; init; }

    /// <summary>The first stage's road, when it can be laid: where the rider starts.</summary>
    public LevelCheck.Road? First { get; init; }

    public required StageTiming Timing { get; init; }

    /// <summary>The stage's path in the record, "levelPf.stages[N]".</summary>
    public required string Field { get; init; }

    /// <summary>
    /// Stage <paramref name="index"/> of <paramref name="content"/>, laid on <paramref name="road"/>;
    /// <paramref name="roads"/> holds every stage's road where it can be laid, and <paramref name="field"/>
    /// is the path of the record's content ("levelPf").
    /// </summary>
    public static PieceStage Of(LevelContent content, IReadOnlyList<LevelCheck.Road?> roads, int index, LevelCheck.Road road, string field)
    {
        var stages = content.Stages;
        var hasNext = index + 1 < stages.Count;
        return new PieceStage
        {
            Index = index,
            Record = stages[index],
            Road = road,
            Next = hasNext ? roads[index + 1] : null,
            NextRecord = hasNext ? stages[index + 1].road : null,
            IsLast = index == stages.Count - 1,
            First = roads[0],
            Timing = content.stageTiming,
            Field = $"{field}.stages[{index}]",
        };
    }
}

/// <summary>Where a kind builds one stage's pieces: the stage's road and the objects its pieces go under.</summary>
public sealed class PieceSite
{
    public required int Index { get; init; }

    public required StageRecord Record { get; init; }

    /// <summary>The road's spline; its own object carries what lies in the road's surface.</summary>
    public required SplinePath Road { get; init; }

    /// <summary>The stage's own track object: what stands on the road goes under it.</summary>
    public required Transform Root { get; init; }

    /// <summary>The stage's ramps, in the order built: the stage and the rider take them from here.</summary>
    public required List<Ramp> Ramps { get; init; }

    /// <summary>"Stage N", the first word of every piece's name.</summary>
    public string Name => "Stage " + Index.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
