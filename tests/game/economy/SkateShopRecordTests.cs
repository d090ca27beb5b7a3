using Skyrail.Engine.Resources;
using Skyrail.Engine.Storage;
using Skyrail.Game.Economy;
using Skyrail.Game.Flow;
using Skyrail.Game.Scene;
using Skyrail.Tests.Game.Support;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Game.Economy;

/// <summary>
/// The skates for sale come from the shop's record: the shipped one keeps the storage keys that
/// purchases were stored under, prices that a player winning each level once can follow, and a
/// broken record is named by its field, brought back to something sellable, and fails the records' check.
/// </summary>
public sealed class SkateShopRecordTests : IDisposable
{
    public SkateShopRecordTests()
    {
        TestHost.Create();
        Settings.Reset();
    }

    public void Dispose() => Resources.Reset();

    [Fact]
    public void The_shipped_record_keeps_the_stored_keys_and_rises_in_price_within_the_autoplays_reach()
    {
        Resources.ContentRoot = Resources.DefaultContentRoot;
        var items = SkateSkins.Items();

        // The keys that purchases were stored under before the shop became a record.
        string[] shipped = ["skate_classic", "skate_checkers", "skate_flames", "skate_sunset", "skate_waves", "skate_neon"];
        Assert.Equal(shipped, items.Take(shipped.Length).Select(i => i.storageKey));
        Assert.Equal(0, items[0].price);
        Assert.All(items, i => Assert.NotNull(i.texture));
        for (var i = 1; i < items.Length; i++)
        {
            Assert.True(items[i].price > items[i - 1].price, $"{items[i].itemName} costs no more than the skate before it");
        }

        // The autoplay's coins summed over levels 1-12 (winning each once): 661. The first six skates
        // for sale must be bought by then, one about every two levels.
        Assert.True(items.Skip(1).Take(6).Sum(i => i.price) <= 661);
        Assert.Equal($"{SkateShopInfo.ResourcePath}: ok", SkateShopInfo.ValidateLine());
    }

    public static TheoryData<string, string, string> Broken() => new()
    {
        { "no skate", """{ "items": [] }""", "items: has 0 usable entries; at least 1 entry is needed" },
        { "a negative price", """{ "items": [{ "itemName": "A", "price": -5, "storageKey": "a" }] }""", "items[0].price: -5 is outside 0 to 1000000; using 0" },
        { "no name", """{ "items": [{ "itemName": " ", "price": 5, "storageKey": "a" }] }""", "items[0].itemName: empty" },
        { "no key", """{ "items": [{ "itemName": "A", "price": 5 }] }""", "items[0].storageKey: empty" },
        { "a key given twice", """{ "items": [{ "itemName": "A", "storageKey": "a" }, { "itemName": "B", "storageKey": "a" }] }""", "items[1].storageKey: \"a\" is the key of an earlier skate too" },
        { "too few colours", """{ "items": [{ "itemName": "A", "storageKey": "a", "pattern": "Flames", "colors": ["#FF0000"] }] }""", "items[0].colors: Flames takes 4 colours, not 1" },
        { "a colour out of range", """{ "items": [{ "itemName": "A", "storageKey": "a", "pattern": "Dots", "colors": ["#FF0000", [2, 0, 0, 1]] }] }""", "items[0].colors[1]:" },
        { "an unknown pattern", """{ "items": [{ "itemName": "A", "storageKey": "a", "pattern": "Tartan" }] }""", "pattern" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_record_is_named_by_its_field_and_the_shop_still_sells(string what, string json, string expected)
    {
        using var content = ContentFixture.WithLevels(1);
        content.Write(SkateShopInfo.ResourcePath, json);
        Resources.ContentRoot = content.Root;

        ShopItemInfo[] items;
        using (var errors = new ErrorCapture())
        {
            items = SkateSkins.Items();
            Assert.NotEmpty(errors.Errors);
        }

        var line = SkateShopInfo.ValidateLine();
        Assert.True(line.StartsWith(SkateShopInfo.ResourcePath + ": ", StringComparison.Ordinal) && line.Contains(expected, StringComparison.Ordinal), $"{what}: {line}");
        Assert.Equal(1, LevelValidation.ValidateAll(new StringWriter()));
        Assert.NotEmpty(items);
        Assert.All(items, i => Assert.True(i.price >= 0 && i.itemName.Length > 0 && i.storageKey.Length > 0 && i.texture is not null, what));
        Assert.Equal(items.Length, items.Select(i => i.storageKey).Distinct().Count());
    }

    [Fact]
    public void A_missing_record_sells_the_first_skate_alone()
    {
        using var content = ContentFixture.WithLevels(1);
        content.Delete(SkateShopInfo.ResourcePath);
        Resources.ContentRoot = content.Root;

        using var errors = new ErrorCapture();
        var item = Assert.Single(SkateSkins.Items());
        Assert.Equal(("Classic", 0, "skate_classic"), (item.itemName, item.price, item.storageKey));
        Assert.Contains(SkateShopInfo.ResourcePath, errors.Single());
    }

    public static TheoryData<int, string[], string> Goals() => new()
    {
        { 0, [], "50 more for Checkers" },
        { 50, [], "Checkers is yours to buy!" },
        { 28, ["skate_checkers"], "42 more for Flames" },
        // The first skate not bought is the goal, also when a dearer one was bought before it.
        { 500, ["skate_checkers", "skate_sunset"], "Flames is yours to buy!" },
        { 5, ["skate_checkers", "skate_flames", "skate_sunset", "skate_waves", "skate_neon", "skate_polka", "skate_arrows", "skate_ember"], "" },
    };

    [Theory]
    [MemberData(nameof(Goals))]
    public void The_success_line_names_the_first_skate_not_bought_and_how_many_coins_it_still_needs(int balance, string[] bought, string expected)
    {
        Resources.ContentRoot = Resources.DefaultContentRoot;
        var items = SkateSkins.Items();
        foreach (var key in bought)
        {
            Settings.SetInt(key, 1);
        }

        Assert.Equal(expected, NextSkate.Describe(items, balance));
    }
}
