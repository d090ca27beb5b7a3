using Skyrail.Engine.Core;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Storage;

namespace Skyrail.Game.Economy;

/// <summary>
/// One item for sale in the shop, as the designers set it: its name, its icon (or a colour when it has
/// none), the texture the provider puts on when it is selected, its price, and the base name of its two
/// stored settings: <see cref="storageKey"/> (1 once bought) and <see cref="storageKey"/> + "Selected"
/// (1 for the item selected last).
/// </summary>
[Serializable]
public sealed class ShopItemInfo
{
    public const string SelectedSuffix = "Selected";

    /// <summary>The name shown on the item.</summary>
    public string itemName = "";

    /// <summary>The icon shown on the item; none shows <see cref="color"/>.</summary>
    public Texture2D? sprite;

    /// <summary>The tint of the item's image when there is no icon.</summary>
    public Color color = Color.White;

    /// <summary>The texture the provider applies when the item is selected.</summary>
    public Texture2D? texture;

    /// <summary>The price in coins.</summary>
    public int price;

    /// <summary>The item's position in the shop; written by the shop when it creates the items.</summary>
    public int index;

    /// <summary>The base name of the item's stored settings.</summary>
    public string storageKey = "";

    // Designer editing flags; the game reads none of them.
    public bool hasSprite;
    public bool hasColor;
    public bool hasTexture;
    public bool ignoreSprite;

    /// <summary>The key of the selection flag: <see cref="storageKey"/> + "Selected".</summary>
    public string SelectedKey
    {
        get
        {
            if (!ReferenceEquals(_selectedKeyOf, storageKey))
            {
                _selectedKeyOf = storageKey;
                _selectedKey = storageKey + SelectedSuffix;
            }

            return _selectedKey!;
        }
    }

    private string? _selectedKeyOf;
    private string? _selectedKey;

    /// <summary>Whether the item is stored as bought.</summary>
    public bool IsPurchased => Settings.GetInt(storageKey) == 1;

    /// <summary>Whether the item is stored as the one selected last.</summary>
    public bool IsLastSelected => Settings.GetInt(SelectedKey) == 1;

    /// <summary>Stores the item as bought.</summary>
    public void Purchased() => Settings.SetInt(storageKey, 1);

    /// <summary>Stores whether the item is the one selected last.</summary>
    public void LastSelected(bool status) => Settings.SetInt(SelectedKey, status ? 1 : 0);

    public bool TryGetSprite(out Texture2D? sprite)
    {
        sprite = this.sprite;
        return sprite != null;
    }

    public bool TryGetTexture(out Texture2D? texture)
    {
        texture = this.texture;
        return texture != null;
    }
}
