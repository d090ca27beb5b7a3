using System.Globalization;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.UI;

namespace Skyrail.Game.Economy;

/// <summary>
/// One item in the shop's grid: its icon or colour, its name, its price (or the area that marks it as
/// bought) and the selection frame.
/// </summary>
public sealed class ShopItem : Behaviour
{
    public TextLabel? itemNameText;
    public TextLabel? itemPriceText;
    public Image? itemImage;

    /// <summary>The selection frame.</summary>
    public GameObject? selectedImage;

    /// <summary>Shown once the item is bought (or selected); <see cref="priceArea"/> otherwise.</summary>
    public GameObject? purchasedArea;

    public GameObject? priceArea;

    /// <summary>The pulse and scale behaviour on the same object.</summary>
    public AnimatedButton AnimatedButton { get; private set; } = null!;

    public ShopItemInfo ShopItemInfo { get; private set; } = null!;

    protected override void OnCreate() => AnimatedButton = GetComponent<AnimatedButton>()!;

    public void Init(ShopItemInfo info)
    {
        if (itemImage != null)
        {
            if (info.TryGetSprite(out var sprite))
            {
                itemImage.texture = sprite;
            }
            else
            {
                itemImage.texture = null;
                itemImage.color = info.color;
            }
        }

        if (itemNameText != null)
        {
            itemNameText.Text = info.itemName;
        }

        if (itemPriceText != null)
        {
            itemPriceText.Text = info.price.ToString(CultureInfo.InvariantCulture);
        }

        ShopItemInfo = info;
        Selected(false);
        HandlePurchasedArea(info.IsPurchased);
    }

    /// <summary>Shows or hides the selection frame; a selected item shows its bought area and pulses. Stores the flag.</summary>
    public void Selected(bool status)
    {
        selectedImage?.SetActive(status);
        if (status)
        {
            HandlePurchasedArea(true);
            AnimatedButton?.ClickedTween();
        }

        ShopItemInfo.LastSelected(status);
    }

    public void HandlePurchasedArea(bool status)
    {
        purchasedArea?.SetActive(status);
        priceArea?.SetActive(!status);
    }
}
