/*
 * Builds a LevelMap from small hand-made level records and compares its elements with coordinates
 * worked out on paper. The three facts each take a new copy of the same fixture, so a changed
 * number there changes the expected positions in all of them. Jumps and waves are also compared
 * with LevelCheck's answers on the same content, which ties what the map draws to what the check
 * plans. The theory at the end feeds damaged records and checks which roads and pieces survive.
 */
using System.Numerics;
using Skyrail.Game.Flow;
using Skyrail.Game.Track;
using Xunit;

namespace Skyrail.Tests.Game.Flow;

/// <summary>
/// The map's geometry of a small two-stage level, straight roads along +Z so every place can be worked
/// out by hand: each element lies where the level builds it, the jumps leave the lip the level check
/// plans and land inside the range drawn for them, and bad values are left off instead of thrown.
/// </summary>
public class LevelMapTests
{
    /// <summary>
    /// How far, in metres, a point may lie from its expected place.
    /// </summary>
    private const float Near = 0.05f;

    /// <summary>
    /// The first road runs from z 0 to 100 and the second from z 130 to 230, both at height 6. A
    /// distance on the first road is therefore its z, and a distance on the second is z minus 130.
    /// </summary>
    private static LevelContent Fixture() => new()
    {
        stages =
        [
            new StageRecord
            {
                road = new RoadRecord { points = [new(0f, 6f, 0f), new(0f, 6f, 100f)] },
                ramps =
                [
                    new RampRecord
                    {
                        distance = 80f, x = 1f, width = 3f, length = 12f, height = 3f,
                        miniStages =
                        [
                            new MiniStageRecord { holder = new RoadPlace { distance = 30f }, enemies = [new(-2f, 0f, 0f), new(2f, 0f, 3f)] },
                            new MiniStageRecord { holder = new RoadPlace { distance = 40f, x = 1f, facing = 90f }, enemies = [new(0f, 0f, 2f)] },
                        ],
                    },
                ],
                speedLanes = [new SpeedLaneRecord { from = 10f, to = 30f, x = -2f, width = 1.6f }],
                obstacles = [new ObstacleRecord { distance = 50f, x = 2f, width = 2.5f }],
                coinStacks = [new CoinStackRecord { from = 20f, to = 34f, x = 1.5f, count = 8, y = 1f }],
                redBarrels = [new RoadPlace { distance = 60f, x = -3f }],
                shootingTargets = [new RoadPlace { distance = 70f, x = 0.5f, y = 1f }],
            },
            new StageRecord { road = new RoadRecord { points = [new(0f, 6f, 130f), new(0f, 6f, 230f)], width = 10f } },
        ],
    };

    /// <summary>
    /// A NaN position fails as well, since its distance compares false with the tolerance.
    /// </summary>
    private static void Close(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < Near, $"{what}: expected {expected}, got {actual}");

    [Fact]
    public void Roads_lanes_barriers_and_places_stand_where_the_level_builds_them()
    {
        var map = LevelMap.Of(Fixture());

        Assert.Equal([0, 1], map.Roads.Select(r => r.Stage));
        var first = map.Roads[0];
        Assert.Equal(100f, first.Length, 0.01f);
        Close(new(0f, 6f, 0f), first.Centre[0], "road start");
        Close(new(0f, 6f, 100f), first.Centre[^1], "road end");
        // Right is +X: the left edge at -4, the right at +4; the second road is 10 m wide.
        Close(new(-4f, 6f, 0f), first.Surface.Left[0], "left edge");
        Close(new(4f, 6f, 100f), first.Surface.Right[^1], "right edge");
        Close(new(5f, 6f, 130f), map.Roads[1].Surface.Right[0], "wide road's right edge");
        Assert.Equal([new(0, new(0f, 6f, 0f)), new(1, new(0f, 6f, 130f))], map.StageMarks);

        var lane = Assert.Single(map.Bands).Surface;
        // The lane's centre is x -2 and its width 1.6, so the edges lie 0.8 to either side, at
        // -2.8 and -1.2.
        Close(new(-2.8f, 6f, 10f), lane.Left[0], "lane start, left");
        Close(new(-1.2f, 6f, 30f), lane.Right[^1], "lane end, right");

        var barrier = Assert.Single(map.Bars);
        // Centre 2 with half of the 2.5 width to each side gives 0.75 and 3.25.
        Close(new(0.75f, 6f, 50f), barrier.Left, "barrier's left end");
        Close(new(3.25f, 6f, 50f), barrier.Right, "barrier's right end");

        var coins = map.Places.Where(p => p.Style == MapStyle.Coin).Select(p => p.Position).ToArray();
        // Both ends of the row hold a coin: 8 coins from 20 to 34 leave 7 gaps of 2 m, so the
        // second stands at 22. Their height is the road's 6 plus y 1.
        Assert.Equal(8, coins.Length);
        Close(new(1.5f, 7f, 20f), coins[0], "first coin");
        Close(new(1.5f, 7f, 22f), coins[1], "second coin");
        Close(new(1.5f, 7f, 34f), coins[^1], "last coin");
        Close(new(-3f, 6f, 60f), map.Places.Single(p => p.Style == MapStyle.Explosive).Position, "barrel");
        Close(new(0.5f, 7f, 70f), map.Places.Single(p => p.Style == MapStyle.Target).Position, "target");

        // The widest part is the second road, 5 m to each side, and its end at z 230 is the
        // farthest point.
        Assert.True(map.Min.X <= -5f && map.Max.X >= 5f && map.Min.Z <= 0f && map.Max.Z >= 230f, $"bounds {map.Min}..{map.Max}");
        Assert.True(map.Max.Y >= 6f + RideDesign.JumpRange.Y, "the bounds hold the highest arc");
    }

    [Fact]
    public void A_ramp_has_its_footprint_and_jumps_at_both_speeds_to_both_ends_of_its_landing_range()
    {
        var content = Fixture();
        var map = LevelMap.Of(content);

        var ramp = Assert.Single(map.Ramps);
        // The foot is 3 m wide around x 1. The lip lies 12 m further on and 3 m up, at z 92 and
        // height 9.
        Close(new(-0.5f, 6f, 80f), ramp.FootLeft, "ramp foot, left");
        Close(new(2.5f, 6f, 80f), ramp.FootRight, "ramp foot, right");
        Close(new(1f, 9f, 92f), ramp.Lip, "ramp lip");

        var range = RideDesign.AfterJumpEvaluatePercentRange;
        // One ramp gives four arcs: the lowest and highest speed, each to the near and far end of
        // the landing range.
        Assert.Equal(4, map.Jumps.Count);
        foreach (var (speed, percent) in new[] { (RideDesign.SpeedRange.X, range.X), (RideDesign.SpeedRange.X, range.Y), (RideDesign.SpeedRange.Y, range.X), (RideDesign.SpeedRange.Y, range.Y) })
        {
            // Exact float comparison works only while the map keeps the RideDesign values
            // unchanged. Single also fails on a duplicate arc.
            var jump = map.Jumps.Single(j => j.Speed == speed && j.Percent == percent);
            var planned = LevelCheck.PlanJump(content, 0, 0, percent, speed);
            // A ramp that is not long is taken beside its centre line, where the rider rode onto it.
            Close(new(0f, 9f, 92f), jump.Arc[0], $"take-off at {speed} m/s");
            // The percent is a fraction of the next road's 100 m, so 0.25 would land at z 155.
            Close(new(0f, 6f, 130f + percent * 100f), jump.Arc[^1], $"landing at {speed} m/s, {percent}");
            // This index has to stand for half the flight, so a change to the sampling must keep a
            // sample there.
            Close(planned.PositionAt(0.5f), jump.Arc[LevelMap.ArcSamples / 2], "the checked arc's middle");
            Assert.Equal(planned.AirTime, jump.AirTime, 0.001f);
        }

        // Takes the highest sample over both landing ends at one speed; the 1 m margin below keeps
        // rounding from passing as a higher arc.
        float Peak(float speed) => map.Jumps.Where(j => j.Speed == speed).Max(j => j.Arc.Max(p => p.Y));
        Assert.True(Peak(RideDesign.SpeedRange.Y) > Peak(RideDesign.SpeedRange.X) + 1f, "the fast arc flies higher");

        var landing = Assert.Single(map.Landings);
        // The landing is filed under the stage and ramp it is jumped from, while its range names
        // the stage it lies on.
        Assert.Equal((0, 0, 1), (landing.Stage, landing.Ramp, landing.Range.Stage));
        Close(new(-5f, 6f, 130f + range.X * 100f), landing.Range.Left[0], "landing range's start");
        Close(new(5f, 6f, 130f + range.Y * 100f), landing.Range.Right[^1], "landing range's end");
    }

    [Fact]
    public void A_wave_stands_on_the_road_its_jump_lands_on_turned_by_its_holder()
    {
        var content = Fixture();
        var map = LevelMap.Of(content);

        Assert.Equal(2, map.Waves.Count);
        var facing = map.Waves[0];
        // A wave is likewise numbered by the ramp that leads to it, though it stands on the
        // following road: 130 + 30 puts its holder at z 160.
        Assert.Equal((0, 0, 0), (facing.Stage, facing.Ramp, facing.Index));
        Close(new(0f, 6f, 160f), facing.Holder, "first holder");
        // Facing the rider (180), the holder's right is the world's left and its ahead is back down the road.
        Close(new(2f, 6f, 160f), facing.Enemies[0], "first wave, enemy 0");
        // The half turn flips both offsets: (2, 0, 3) becomes (-2, 0, -3), which from z 160 gives
        // x -2, z 157.
        Close(new(-2f, 6f, 157f), facing.Enemies[1], "first wave, enemy 1");

        var turned = map.Waves[1];
        Close(new(1f, 6f, 170f), turned.Holder, "second holder, off the centre line");
        // Turned 90 degrees, its ahead is +X.
        Close(new(3f, 6f, 170f), turned.Enemies[0], "second wave, enemy 0");
        for (var e = 0; e < 2; e++)
        {
            Close(LevelCheck.EnemyFeet(content, 0, 0, 0, e), facing.Enemies[e], "as the check sees it");
        }
    }

    /// <summary>
    /// Each row holds a label, the record and the number of roads expected to survive. An empty
    /// stage list gives none, while a record with only a road length gives one.
    /// </summary>
    public static TheoryData<string, LevelContent, int> BadRecords() => new()
    {
        { "a road of one point", new LevelContent { stages = [new StageRecord { road = new RoadRecord { points = [new(0f, 6f, 0f)] } }] }, 0 },
        { "a road of NaN", new LevelContent { stages = [new StageRecord { road = new RoadRecord { points = [new(0f, 6f, 0f), new(float.NaN, 6f, 9f)] } }] }, 0 },
        { "no stages", new LevelContent { stages = [] }, 0 },
        { "a plain road", new LevelContent { roadLength = 210f }, 1 },
        {
            "bad values on a sound road", new LevelContent
            {
                stages =
                [
                    new StageRecord
                    {
                        // A NaN width doesn't cost the stage its road. Of the three stages here
                        // only the middle one, with a single point, is dropped, which leaves two.
                        road = new RoadRecord { points = [new(0f, 6f, 0f), new(0f, 6f, 100f)], width = float.NaN },
                        ramps = [new RampRecord { distance = float.NaN, miniStages = [new MiniStageRecord()] }, new RampRecord { distance = 500f, miniStages = [new MiniStageRecord { holder = new RoadPlace { distance = -40f }, enemies = [new(float.PositiveInfinity, 0f, 0f)] }] }],
                        coinStacks = [new CoinStackRecord { from = 10f, to = float.NaN }, new CoinStackRecord { from = 10f, to = 20f, count = -3 }],
                        speedLanes = [new SpeedLaneRecord { from = 40f, to = 20f }],
                        obstacles = [new ObstacleRecord { distance = float.NegativeInfinity }],
                        redBarrels = [new RoadPlace { distance = 900f }],
                    },
                    new StageRecord { road = new RoadRecord { points = [new(0f, 6f, 40f)] } },
                    new StageRecord { road = new RoadRecord { points = [new(0f, 6f, 130f), new(0f, 6f, 200f)], afterJumpEvaluateVal = new(float.NaN, 0.1f) } },
                ],
            }, 2
        },
    };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public void Bad_values_are_left_off_the_map_and_never_throw(string what, LevelContent content, int roads)
    {
        var map = LevelMap.Of(content);

        Assert.True(roads == map.Roads.Count, $"{what}: {map.Roads.Count} roads");
        // Whether the map is empty follows from its roads alone.
        Assert.True(map.IsEmpty == (roads == 0), what);
        // The bounds must stay finite even for a map with no roads, where there is no point to
        // measure.
        foreach (var v in new[] { map.Min, map.Max })
        {
            Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), $"{what}: bounds {map.Min}..{map.Max}");
        }

        // Only the sound elements are left: one coin of the row counted below one, a ramp clamped to its road, a barrel at the road's end.
        if (what == "bad values on a sound road")
        {
            // The last row's label selects these checks, so renaming it in BadRecords would
            // silently skip them.
            Assert.Single(map.Places, p => p.Style == MapStyle.Coin);
            // The only lane runs backwards, from 40 to 20, and the only barrier lies at minus
            // infinity, so neither is drawn.
            Assert.Empty(map.Bands);
            Assert.Empty(map.Bars);
            Assert.Single(map.Ramps);
            Assert.Empty(map.Jumps);
            // A finite distance past the end is pulled back, here from 900 to 100, whereas one
            // that isn't finite loses the piece.
            Close(new(0f, 6f, 100f), map.Places.Single(p => p.Style == MapStyle.Explosive).Position, "barrel clamped to the road's end");
        }
    }
}
