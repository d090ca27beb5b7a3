using System.Globalization;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.UI;
using Skyrail.Game.Flow;

namespace Skyrail.Game.Economy;

/// <summary>
/// Tells the player how far the next skate is: "42 more for Flames" while the balance is short of the
/// first skate in shop order not yet bought, "Flames is yours to buy!" once it is enough, nothing when
/// every skate is bought. On the success screen it follows the balance as the payout counts in; the
/// text is made again only when the balance or the skate changes.
/// </summary>
public sealed class NextSkate : Behaviour
{
    /// <summary>The label that shows the line.</summary>
    public TextLabel? label;

    private int _shownBalance = -1;
    private ShopItemInfo? _shownSkate;

    /// <summary>The line for <paramref name="balance"/> coins and the skates <paramref name="items"/> (in shop order), or "" when all are bought.</summary>
    public static string Describe(IReadOnlyList<ShopItemInfo> items, int balance)
    {
        var next = FirstNotBought(items);
        if (next is null)
        {
            return "";
        }

        var missing = next.price - balance;
        return missing > 0
            ? missing.ToString(CultureInfo.InvariantCulture) + " more for " + next.itemName
            : next.itemName + " is yours to buy!";
    }

    /// <summary>The first skate in shop order not bought yet, or null.</summary>
    public static ShopItemInfo? FirstNotBought(IReadOnlyList<ShopItemInfo> items)
    {
        for (var i = 0; i < items.Count; i++)
        {
            // The first skate is worn from the start (selected by default) but not stored as bought;
            // a free one is no goal either.
            if (items[i].price > 0 && !items[i].IsPurchased)
            {
                return items[i];
            }
        }

        return null;
    }

    protected override void OnEnable() => Show();

    protected override void OnUpdate() => Show();

    private void Show()
    {
        var rider = GameManager.playerAgent;
        if (label == null || rider == null || rider.PlayerSkatesManager == null)
        {
            return;
        }

        var items = rider.PlayerSkatesManager.shopItemInfos;
        var balance = CoinManager.CoinAmount;
        var next = FirstNotBought(items);
        if (balance == _shownBalance && ReferenceEquals(next, _shownSkate))
        {
            return;
        }

        _shownBalance = balance;
        _shownSkate = next;
        label.Text = Describe(items, balance);
    }
}
