namespace Skyrail.Game.Economy;

/// <summary>What the shop sells: the items in shop order, and the report of each selection.</summary>
public interface IShopItemInfoProvider
{
    /// <summary>The items, in shop order.</summary>
    List<ShopItemInfo> GetShopItemInfos();

    /// <summary>The item at <paramref name="index"/> has been selected.</summary>
    void SelectedShopItemIndex(int index);
}
