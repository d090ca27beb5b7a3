/*
 * Checks the stored coin balance, the on-screen counter and the payout icons in the game scene's
 * menu, with no ride involved. `Start` boots the game with a chosen balance, after which `Coins`
 * gives the scene's manager. Balance changes are stored immediately while the counter catches up
 * over time, so the tests read the first directly and step or wait before reading the second. The
 * last test places a stack by hand and checks its coins' local positions.
 */
using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Storage;
using Skyrail.Game.Economy;
using Skyrail.Game.Scene.Level;
using Skyrail.Tests.Game.Support;
using Xunit;

namespace Skyrail.Tests.Game.Economy;

/// <summary>The balance, the counter and the payout in the game scene's menu, and a stack's placement rules.</summary>
public class CoinManagerTests
{
    /// <summary>
    /// Valid only after `Start`, since the manager comes with the game scene.
    /// </summary>
    private static CoinManager Coins => CoinManager.instance!;

    private static GameRun Start(int balance) =>
        GameRun.Start(settings: () => Settings.SetInt(CoinManager.CoinAmountKey, balance));

    /// <summary>
    /// Icons are the whole number of shares: 25 / 10 gives 2 and 7 / 10 gives none, though the
    /// counter still pulses up. A divisor of 0 counts as 1, so 3 coins give 3 icons. A payout of 0
    /// pulses in the decrement style, and the last row would overflow.
    /// </summary>
    public static TheoryData<int, int, int, int, bool> Payouts => new()
    {
        // Balance, run's coins, coins per icon; then icons shown and whether the counter pulses up.
        { 100, 25, 10, 2, true },
        { 100, 7, 10, 0, true },
        { 100, 0, 10, 0, false },
        { 0, 3, 0, 3, true },
        { int.MaxValue - 1, 5, 10, 0, true },
    };

    [Theory]
    [MemberData(nameof(Payouts))]
    public void A_payout_stores_the_balance_at_once_then_shows_one_icon_per_share_and_counts_up(int balance, int amount, int divide, int icons, bool up)
    {
        var run = Start(balance);
        var payout = Coins.successCoin!;
        payout.actualAmountDivide = divide;
        // Added as long because int.MaxValue - 1 + 5 would wrap to a negative int; the balance
        // stops at int.MaxValue instead.
        var expected = (int)Math.Min((long)balance + amount, int.MaxValue);

        payout.PlayCoin(amount);
        Assert.Equal(expected, CoinManager.CoinAmount);
        run.Wait(payout.delayBeforePlaying + 0.05f);
        Assert.Equal(icons, payout.Icons.Count);
        Assert.All(payout.Icons, i => Assert.True(i.Parent == payout.coinsParent!.Transform));

        // The counter starts part-way through the flight, pulsing in the style of the change.
        var scale = 1f;
        var counter = Coins.coinAmountText!;
        // The pulse comes and goes, so the scale is sampled every frame and its extreme kept. Four
        // seconds also let the count finish, so that the resting scale and final text can be
        // checked.
        for (var t = 0f; t < 4f; t += 1f / 60f)
        {
            run.Host.Step(1f / 60f);
            scale = up ? MathF.Max(scale, counter.Transform.LocalScale.X) : MathF.Min(scale, counter.Transform.LocalScale.X);
        }

        Assert.Equal(up ? Coins.incrementToScaleMultiplier : Coins.decrementToScaleMultiplier, scale, 0.02f);
        Assert.Equal(1f, counter.Transform.LocalScale.X, 1e-4f);
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), counter.Text);
    }

    [Fact]
    public void Spending_floors_the_balance_at_zero_and_enough_includes_the_exact_balance()
    {
        Start(30);
        Assert.True(Coins.HasEnough(30));
        Assert.False(Coins.HasEnough(31));

        Coins.CoinSpent(50);
        Assert.Equal(0, CoinManager.CoinAmount);
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, Settings.GetInt(CoinManager.CoinAmountKey, -1));

        Coins.CoinGained(int.MaxValue);
        Coins.CoinGained(10, doAmountText: false);
        Assert.Equal(int.MaxValue, CoinManager.CoinAmount);

        // A balance stored below 0 by hand reads as 0.
        Settings.SetInt(CoinManager.CoinAmountKey, -12);
        Assert.Equal(0, CoinManager.CoinAmount);
    }

    [Fact]
    public void The_counter_counts_from_what_it_shows_and_from_zero_when_that_is_no_number()
    {
        var run = Start(12);
        var counter = Coins.coinAmountText!;
        Assert.Equal("12", counter.Text);

        // Text that is no number counts as 0, so the count runs from 0 to 12 + 8 = 20 and must be
        // strictly between them halfway.
        counter.Text = "lots";
        Coins.CoinGained(8);
        run.Wait(Coins.textTweenDuration * 0.5f);
        var halfway = int.Parse(counter.Text, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(halfway, 1, 19);

        // A new change replaces the running count and starts from the number shown.
        Coins.CoinSpent(5);
        run.Host.Step(1f / 60f);
        // The new goal is 20 - 5 = 15. The halfway number may lie on either side of it, so the
        // bounds are put in order first.
        Assert.InRange(int.Parse(counter.Text, System.Globalization.CultureInfo.InvariantCulture), Math.Min(halfway, 15), Math.Max(halfway, 15));
        run.Wait(Coins.textTweenDuration + 0.1f);
        Assert.Equal("15", counter.Text);
        Assert.Equal(Color.White, counter.color);
    }

    [Fact]
    public void A_stack_off_the_spline_adds_up_its_steps_from_a_start_half_its_length_back()
    {
        var run = Start(0);
        var go = new GameObject("Stack");
        go.Transform.Position = new Vector3(10f, 0f, 0f);
        var stack = go.AddComponent<CoinStack>();
        stack.coinPf = CoinTemplates.Coin;
        stack.distanceBetweenCoins = 2f;
        // Three coins two apart make a length of 6, so the start is 3 back at z -3. Off the spline
        // the offsets add up, giving heights 1, 2 and 3, while z stays put.
        stack.coinInfos = [new(new Vector2(0f, 1f)), new(new Vector2(0f, 1f)), new(new Vector2(0f, 1f))];
        run.Host.Step();

        Assert.Equal(
            [new Vector3(0f, 1f, -3f), new Vector3(0f, 2f, -3f), new Vector3(0f, 3f, -3f)],
            stack.Coins.Select(c => c.Transform.LocalPosition));
    }
}
