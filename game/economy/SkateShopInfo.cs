using System.Globalization;
using Skyrail.Engine.Core;
using Skyrail.Engine.Resources;
using Skyrail.Game.Flow;

namespace Skyrail.Game.Economy;

/// <summary>
/// The skates for sale, as the designers write them under "Shop/Skates": each skate's name, price,
/// storage key, the pattern drawn on it and that pattern's colours, in shop order. Checked when read:
/// a bad entry is reported with its field and brought back to something sound, so the shop always has
/// at least its first skate. The storage keys are what stored purchases are kept under: renaming one
/// forgets who bought it.
/// </summary>
public sealed class SkateShopInfo : IValidatedRecord
{
    /// <summary>The resource path of the record.</summary>
    public const string ResourcePath = "Shop/Skates";

    /// <summary>The highest price a skate may have.</summary>
    public const int MaxPrice = 1_000_000;

    public List<SkateRecord> items = new();

    /// <summary>What the shop sells when the record cannot be read: the plain first skate.</summary>
    public static SkateShopInfo Fallback() => new()
    {
        items = [new SkateRecord { itemName = "Classic", price = 0, storageKey = "skate_classic", pattern = SkatePattern.Stripes }],
    };

    public void Validate(RecordErrors errors)
    {
        items = errors.CheckList(nameof(items), items, minCount: 1);
        if (items.Count == 0)
        {
            items = Fallback().items;
        }

        var keys = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < items.Count; i++)
        {
            var key = items[i].storageKey;
            if (key.Length > 0 && !keys.Add(key))
            {
                var field = $"items[{i.ToString(CultureInfo.InvariantCulture)}].storageKey";
                errors.Add(field, $"\"{key}\" is the key of an earlier skate too; two skates cannot share their purchase");
                items[i].storageKey = key + "_" + i.ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    /// <summary>Loads the record (once; the resources keep it), or the fallback when it cannot be read (logged by the loader).</summary>
    public static SkateShopInfo Load() => Resources.Load<SkateShopInfo>(ResourcePath) ?? Fallback();

    /// <summary>
    /// The record's check as one line, "Shop/Skates: ok" or "Shop/Skates: field: problem; ...", as the
    /// level records are checked.
    /// </summary>
    public static string ValidateLine() => LevelValidation.RecordLine<SkateShopInfo>(ResourcePath);
}

/// <summary>One skate for sale.</summary>
public sealed class SkateRecord : IValidatedRecord
{
    public string itemName = "";
    public int price;
    public string storageKey = "";
    public SkatePattern pattern = SkatePattern.Stripes;

    /// <summary>The pattern's colours, in its own order (see <see cref="SkatePatterns.Colors"/>); left out, its own defaults.</summary>
    public List<Color>? colors;

    public void Validate(RecordErrors errors)
    {
        itemName = (itemName ?? "").Trim();
        if (itemName.Length == 0)
        {
            errors.Add(nameof(itemName), "empty; a skate needs a name to show in the shop");
            itemName = "Skate";
        }

        if (price < 0 || price > SkateShopInfo.MaxPrice)
        {
            errors.Add(nameof(price), $"{price.ToString(CultureInfo.InvariantCulture)} is outside 0 to {SkateShopInfo.MaxPrice.ToString(CultureInfo.InvariantCulture)}; using 0");
            price = 0;
        }

        storageKey = (storageKey ?? "").Trim();
        if (storageKey.Length == 0)
        {
            errors.Add(nameof(storageKey), "empty; a skate's purchase is stored under its key");
            storageKey = "skate_" + itemName.ToLowerInvariant().Replace(' ', '_');
        }

        var needed = SkatePatterns.Colors(pattern).Length;
        if (colors is { } given)
        {
            if (given.Count != needed)
            {
                errors.Add(nameof(colors), $"{pattern} takes {needed} colours, not {given.Count}; using its own");
                colors = null;
            }
            else
            {
                for (var i = 0; i < given.Count; i++)
                {
                    given[i] = errors.CheckColor($"{nameof(colors)}[{i.ToString(CultureInfo.InvariantCulture)}]", given[i], SkatePatterns.Colors(pattern)[i]);
                }
            }
        }
    }

    /// <summary>The colours the pattern is drawn in: the record's, else the pattern's own.</summary>
    public Color[] Palette() => colors is { } given ? [.. given] : SkatePatterns.Colors(pattern);
}
