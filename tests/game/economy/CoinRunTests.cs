/*
 * Rides small levels that carry two coin rows, one on the rider's line and one it never touches,
 * and follows the coins from layout to payout. `Level` builds a level from JSON, `Balance` seeds
 * the stored amount, and `RideToTheEnd` steps until a result appears. Picked-up coins are held in
 * `CollectedCoinAmount` during the run; a win adds them to the balance, a loss drops them. The
 * last test plays scripted runs on the shipped levels through `GameRun` instead.
 */
using System.Numerics;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Storage;
using Skyrail.Engine.UI;
using Skyrail.Game.Economy;
using Skyrail.Game.Flow;
using Skyrail.Game.Player;
using Skyrail.Game.Scene.Level;
using Skyrail.Tests.Game.Support;
using Skyrail.Tests.Game.Track;
using Xunit;
using static Skyrail.Tests.Game.Track.RideRun;

namespace Skyrail.Tests.Game.Economy;

/// <summary>
/// Coins ridden through fixture levels in the real game scene: rows laid from the level record, picked
/// up by the rider, paid out on a win with the burst and the counter, and lost with a lost run.
/// </summary>
public class CoinRunTests
{
    /// <summary>
    /// Not zero, so a lost run that cleared the balance would be noticed.
    /// </summary>
    private const int StartBalance = 40;

    // A row of five on the rider's line and one of five near the road's edge, where it never rides.
    private const string Rows = """
        "coinStacks": [{ "from": 20, "to": 40, "x": 0, "count": 5 }, { "from": 20, "to": 40, "x": 3.3, "count": 5 }]
        """;

    private static void Balance() => Settings.SetInt(CoinManager.CoinAmountKey, StartBalance);

    private static CoinManager Coins => CoinManager.instance!;

    private static TextLabel Counter => Coins.coinAmountText!;

    /// <summary>
    /// Sorting by name fixes the order that the tests index by: [0] is the row at x 0 and [1] the
    /// one at x 3.3. Inactive stacks are included.
    /// </summary>
    private static List<CoinStack> Stacks()
    {
        var stacks = new List<CoinStack>();
        EngineObject.FindObjectsOfType(stacks, includeInactive: true);
        stacks.Sort((a, b) => string.CompareOrdinal(a.GameObject.Name, b.GameObject.Name));
        return stacks;
    }

    /// <summary>
    /// The result stays null while the run goes on and is set by a win or a loss alike, so callers
    /// check which one it was.
    /// </summary>
    private static void RideToTheEnd(RideRun ride) =>
        Assert.True(ride.Until(() => GameManager.LastResult is not null, 30f), "the run never ended");

    [Fact]
    public void Rows_stand_where_the_record_lays_them_along_the_road()
    {
        // The ride is not started, so no coin can be collected before the positions are measured.
        using var ride = Level($"[{{ \"road\": {{ \"points\": [[0, 6, 0], [0, 6, 60], [0, 9, 120]] }}, {Rows} }}]", start: false);
        var stacks = Stacks();

        Assert.Equal(2, stacks.Count);
        var line = stacks[0].Coins;
        var road = stacks[0].spline!;
        Assert.Equal(5, line.Count);
        for (var i = 0; i < line.Count; i++)
        {
            // One metre above the climbing road, on its centre line, five metres apart along it.
            var p = line[i].Transform.Position;
            var under = road.Project(p);
            // Both ends of the row hold a coin, so five coins from 20 to 40 stand 20 / 4 = 5
            // apart: 20, 25, 30, 35 and 40. Distance is measured along the spline, not along z.
            Assert.Equal(20f + 5f * i, (float)road.PercentToDistance(under.percent), 0.1f);
            Assert.Equal(0f, p.X, 0.01f);
            Assert.Equal(under.position.Y + 1f, p.Y, 0.05f);
            Assert.Equal(Quaternion.Identity, line[i].Transform.Rotation);
        }

        Assert.All(stacks[1].Coins, c => Assert.Equal(3.3f, c.Transform.Position.X, 0.01f));

        // Every coin draws the one shared mesh and material.
        var renderers = new List<Skyrail.Engine.Rendering.MeshRenderer>();
        foreach (var stack in stacks)
        {
            foreach (var coin in stack.Coins)
            {
                renderers.Add(coin.GetComponentInChildren<Skyrail.Engine.Rendering.MeshRenderer>()!);
            }
        }

        Assert.Single(renderers.Select(r => r.Mesh).Distinct());
        Assert.Single(renderers.Select(r => r.SharedMaterial).Distinct());
    }

    [Fact]
    public void Coins_on_the_riders_line_are_collected_and_a_win_pays_them_into_the_balance_which_the_counter_then_counts_to()
    {
        using var ride = Level($"[{Road(0, 90, Rows)}]", settings: Balance);
        Assert.Equal("40", Counter.Text);
        // Z 45 is past the last coin at 40 but well short of the road's end at 90, so the checks
        // below see the run before any payout.
        Assert.True(ride.Until(() => Agent.Transform.Position.Z > 45f, 10f));

        var stacks = Stacks();
        Assert.All(stacks[0].Coins, c => Assert.True(c.IsCollected && !c.GameObject.ActiveSelf));
        Assert.All(stacks[1].Coins, c => Assert.False(c.IsCollected));
        Assert.Equal(5, Coins.CollectedCoinAmount);
        // Picking coins up raises only the run's own count; the balance waits for the win.
        Assert.Equal(StartBalance, CoinManager.CoinAmount);

        RideToTheEnd(ride);
        Assert.StartsWith("result=won", GameManager.LastResult);
        ride.Seconds(0.05f);

        // Paid at once; the counter still shows the old balance until its count-up.
        Assert.Equal(StartBalance + 5, CoinManager.CoinAmount);
        Assert.Equal("40", Counter.Text);
        ride.Seconds(1f);
        var payout = Coins.successCoin!;
        // Whole-number division: the two icons named below mean five coins at 2 per icon, with the
        // odd coin getting none. It is still paid, as the balance of 45 shows.
        Assert.Equal(5 / payout.actualAmountDivide, payout.Icons.Count);
        Assert.Equal(["Coin 0", "Coin 1"], payout.Icons.Select(i => i.GameObject.Name));

        ride.Seconds(3f);
        // An inactive sequence shows that the counter has finished, not merely passed through 45.
        Assert.False(Coins.CoinAmountTextSeq.IsActive());
        Assert.Equal("45", Counter.Text);
        Assert.True(Ui.Shown("Coin Area"));
        var target = payout.targetTransform!.Position;
        Assert.All(payout.Icons, i => Assert.True(Vector3.Distance(target, i.Position) < 1f, $"an icon ended at {i.Position}, not at {target}"));
    }

    [Fact]
    public void A_lost_run_stores_nothing_and_shows_the_old_balance()
    {
        // The obstacle at 60 lies beyond the row, so the rider has coins to lose when the run
        // ends.
        using var ride = Level($"[{Road(0, 200, Rows + """, "obstacles": [{ "distance": 60, "x": 0, "width": 3 }]""")}]", settings: Balance);
        RideToTheEnd(ride);
        Assert.StartsWith("result=lost", GameManager.LastResult);
        ride.Seconds(4f);

        Assert.Equal(StartBalance, CoinManager.CoinAmount);
        Assert.Equal(0, Coins.CollectedCoinAmount);
        Assert.Equal("40", Counter.Text);
        Assert.Empty(Coins.successCoin!.Icons);
    }

    /// <summary>
    /// The values are those expected once the run has ended: a win pays 40 + 5 and moves the stored
    /// record to 2, a loss leaves 40 and 1.
    /// </summary>
    [Theory]
    [InlineData(true, 45, 2)]
    [InlineData(false, 40, 1)]
    public void The_first_end_of_the_run_decides_and_a_second_end_step_neither_pays_nor_advances(bool won, int balance, int storedRecord)
    {
        var stages = won ? $"[{Road(0, 90, Rows)}]" : $"[{Road(0, 200, Rows + """, "obstacles": [{ "distance": 60, "x": 0, "width": 3 }]""")}]";
        using var ride = Level(stages, settings: Balance);
        RideToTheEnd(ride);
        ride.Seconds(4f);
        Assert.Equal((balance, storedRecord), (CoinManager.CoinAmount, GameRun.StoredRecord));
        var result = GameManager.LastResult;

        // This late call would pay a won run twice, or turn a lost one into a win, if the first
        // end did not decide.
        GameManager.Success();
        ride.Seconds(4f);

        Assert.Equal(result, GameManager.LastResult);
        // The last element folds both cases into one expected 2: the stored level is 2 after a
        // win, and 1 after a loss with 1 added.
        Assert.Equal((balance, storedRecord, 2), (CoinManager.CoinAmount, GameRun.StoredRecord, GameRun.StoredLevel + (won ? 0 : 1)));
        // Still two icons after a win; a second payout would have changed the set.
        Assert.Equal(won ? 2 : 0, Coins.successCoin!.Icons.Count);
        Assert.Equal(balance.ToString(System.Globalization.CultureInfo.InvariantCulture), Counter.Text);
    }

    [Fact]
    public void A_coin_touched_twice_in_one_frame_counts_once_and_sparkles_once()
    {
        using var ride = Level($"[{Road(0, 90, Rows)}]");
        ride.Seconds(0.2f);
        // The rider never reaches this row, so only the calls below can collect the coin.
        var coin = Stacks()[1].Coins[0];
        var trigger = coin.GetComponent<Skyrail.Engine.Physics.BoxCollider>()!;
        var pool = OvrinTemplate.PoolerHandler.GetPooler(CoinTemplates.PickupPoolerTag)!.pooledObjects;
        // A sparkle takes an inactive object from this pool, so the drop in free objects counts
        // the sparkles played.
        var free = pool.Count(p => !p.GameObject.ActiveSelf);

        // Both skates, or the rider's collider twice: the same coin met twice before the frame ends.
        Agent.OnTriggerEnter(trigger);
        Agent.OnTriggerEnter(trigger);
        // Calling the coin directly skips the rider's trigger handling, so the coin itself has to
        // refuse a second collection.
        coin.Collected();

        Assert.Equal(1, Coins.CollectedCoinAmount);
        Assert.Equal(free - 1, pool.Count(p => !p.GameObject.ActiveSelf));
        ride.Seconds(0.1f);
        // The coin must also stay spent in a later frame, not just within the one where it was
        // taken.
        Agent.OnTriggerEnter(trigger);
        Assert.Equal(1, Coins.CollectedCoinAmount);
        Assert.False(coin.GameObject.ActiveSelf);
    }

    [Fact]
    public void Coins_spin_about_their_up_axis_in_game_time()
    {
        using var ride = Level($"[{Road(0, 90, Rows)}]", start: false);
        ride.Seconds(0.1f);
        var coin = Stacks()[1].Coins[0];
        var spin = coin.spinner!;
        // Holds the rotation of the coin's root, which carries the trigger; `spin` is the separate
        // transform that turns.
        var trigger = coin.Transform.Rotation;
        float Yaw() => Skyrail.Engine.Core.Rotations.ToEuler(spin.Rotation).Y;

        var before = Yaw();
        ride.Seconds(0.25f);
        // Adding 360 before the remainder keeps the turn positive when the yaw wraps: from 350 to
        // 20 gives (20 - 350 + 360) % 360 = 30.
        var turned = (Yaw() - before + 360f) % 360f;
        Assert.Equal(coin.rotationSpeed * 0.25f, turned, 2f);

        Skyrail.Engine.Core.Time.TimeScale = 0.1f;
        before = Yaw();
        ride.Seconds(0.5f);
        // Half a second at a time scale of 0.1 is 0.05 seconds of game time.
        Assert.Equal(coin.rotationSpeed * 0.05f, (Yaw() - before + 360f) % 360f, 1f);
        // Yaw alone would not reveal a tilt, so the up axis is checked to be unmoved by the spin.
        Assert.True(Vector3.Distance(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, spin.Rotation)) < 1e-4f, "the coin tipped over");

        // The drawn coin turns; its trigger stands still.
        Assert.Equal(trigger, coin.Transform.Rotation);
    }

    [Theory]
    [InlineData("ride", 1, true)]
    [InlineData("shoot", 2, true)]
    [InlineData("shoot", 3, true)]
    [InlineData("idle", 2, false)]
    public void The_scripted_runs_pick_up_coins_on_the_shipped_levels_and_a_won_run_stores_them(string script, int level, bool wins)
    {
        // The stored progress and the script are set in the settings callback, so both are part of
        // how the game starts.
        var run = GameRun.Start(settings: () =>
        {
            GameRun.Store(level, level);
            Skyrail.Game.GameEntry.Script = script;
        });
        var collected = 0;
        for (var t = 0f; t < 120f && GameManager.LastResult is null; t += Frame)
        {
            run.Host.Step(Frame);
            // A lost run sets the count back to 0, so the highest value seen is kept as the number
            // picked up.
            collected = Math.Max(collected, Coins.CollectedCoinAmount);
        }

        run.Wait(0.1f);
        Assert.StartsWith(wins ? "result=won" : "result=lost", GameManager.LastResult);
        Assert.True(collected >= 3, $"the run picked up {collected} coins");
        // Comparing with the count alone relies on the balance starting at 0, as the settings
        // above store none.
        Assert.Equal(wins ? collected : 0, CoinManager.CoinAmount);
    }
}
