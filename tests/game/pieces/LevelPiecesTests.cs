using System.Collections;
using System.Reflection;
using Skyrail.Game.Flow;
using Skyrail.Game.Pieces;
using Xunit;

namespace Skyrail.Tests.Game.Pieces;

/// <summary>The one list of level pieces: every list a stage record holds has its kind there, once, and the list is the one the level check, the map and the track builder walk.</summary>
public class LevelPiecesTests
{
    [Fact]
    public void Every_list_of_a_stage_record_has_exactly_one_kind()
    {
        var stage = new StageRecord();
        var lists = typeof(StageRecord).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => typeof(IList).IsAssignableFrom(f.FieldType))
            .ToList();
        Assert.NotEmpty(lists);
        foreach (var list in lists)
        {
            var kinds = LevelPiece.Kinds.Where(k => k.Field == list.Name).ToList();
            Assert.True(kinds.Count == 1, $"StageRecord.{list.Name} has {kinds.Count} kinds of level piece; it needs one in LevelPieces.All.");

            // The kind counts that list and no other.
            var items = (IList)list.GetValue(stage)!;
            items.Add(Activator.CreateInstance(list.FieldType.GetGenericArguments()[0]));
            Assert.Equal(1, kinds[0].CountIn(stage));
        }

        Assert.Equal(lists.Count, LevelPiece.Kinds.Count);
    }

    [Fact]
    public void The_walked_list_is_the_registered_one_in_its_fixed_order_and_cannot_be_replaced()
    {
        Assert.Equal(LevelPieces.All, LevelPiece.Kinds);
        Assert.Equal(["ramps", "speedLanes", "obstacles", "coinStacks", "redBarrels", "shootingTargets"], LevelPiece.Kinds.Select(k => k.Field).Take(6));
        Assert.Throws<InvalidOperationException>(() => LevelPiece.Register([new BarrierPiece()]));
    }
}
