using System.Numerics;
using OvrinTemplate.Utilities;
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Input;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Storage;
using Skyrail.Engine.Tweening;
using Skyrail.Engine.UI;
using Skyrail.Game.Cameras;
using Skyrail.Game.Flow;
using Skyrail.Game.Texts;

namespace Skyrail.Game.Economy;

/// <summary>
/// The skate shop on the menu. It lists the items its provider hands it, buys an item when the stored
/// balance covers its price, selects bought items, and reports every selection to the provider. Opening
/// moves the camera to the skates and scales the panel in; closing reverses both. Purchases and the
/// selection are stored per item at once.
/// </summary>
public sealed class Shop : Behaviour
{
    /// <summary>The provider of the items; when the scene sets none, the rider's skates.</summary>
    public IRef<IShopItemInfoProvider> shopItemInfoProvider = new();

    /// <summary>One shop item (with <see cref="ShopItem"/> and <see cref="AnimatedButton"/>).</summary>
    public Template? shopItemPf;

    /// <summary>The parent of the created items.</summary>
    public Transform? content;

    /// <summary>The play button; it takes no touches while the shop is open.</summary>
    public Image? playButtonImage;

    /// <summary>The prompt to tap and play; hidden while the shop is open.</summary>
    public GameObject? tapToPlay;

    /// <summary>Seconds of a full open or close scale animation.</summary>
    public float openCloseDuration = 0.5f;

    public Ease openCloseEase = Ease.OutCubic;

    public CameraBlendDefinition camChangeBlendDefinition = new(CameraBlendStyle.EaseInOut, 0.8f);

    /// <summary>The floating text shown when the coins are short; its text is the one the shop closes by.</summary>
    public RequestTextInfo notEnoughCoinsRequestTextInfo = new() { text = NotEnoughCoinsText, color = new Skyrail.Engine.Core.Color(1f, 0.35f, 0.35f) };

    public const string NotEnoughCoinsText = "Not Enough Coins!";

    private bool _isOpen;
    private bool _isOpening;
    private ShopItem? _currentShopItem;
    private IShopItemInfoProvider? _provider;
    private InputAction? _tap;
    private CanvasGroup? _group;
    private Tween _scaleTween;
    private readonly List<ShopItem> _items = new(8);
    private readonly Action<InputActionContext> _onTap;
    private readonly Action _onCameraBack;
    private readonly Action _onOpened;
    private readonly Action _onClosed;

    public Shop()
    {
        _onTap = OnTap;
        _onCameraBack = RestorePlay;
        _onOpened = () => _isOpen = true;
        _onClosed = () =>
        {
            _isOpen = false;
            Hide(true);
            // The camera's callback may never come (a closing that restarts while the camera is
            // already back asks for no new blend), so the end of the closing gives the menu back too.
            RestorePlay();
        };
    }

    /// <summary>True from the end of an opening to the end of the next closing.</summary>
    public bool IsOpen => _isOpen;

    /// <summary>True from the start of an opening to the start of the next closing.</summary>
    public bool IsOpening => _isOpening;

    /// <summary>The selected item.</summary>
    public ShopItem? CurrentShopItem => _currentShopItem;

    /// <summary>The created items, in shop order.</summary>
    public IReadOnlyList<ShopItem> Items => _items;

    protected override void OnCreate() => _group = GetComponent<CanvasGroup>();

    protected override void OnStart()
    {
        Transform.LocalScale = Vector3.Zero;
        Hide(true);
        _provider = shopItemInfoProvider.I ?? GameManager.playerAgent?.PlayerSkatesManager as IShopItemInfoProvider;
        CreateItems();
        _tap = InputUtilities.Tap(_onTap, false);
    }

    protected override void OnDestroy()
    {
        _tap?.Disable();
        Tweens.Kill(Transform);
    }

    /// <summary>Opens the shop, or closes it when it is opening or open (wired to the shop button).</summary>
    public void Open()
    {
        if (_isOpen || _isOpening)
        {
            Close();
        }
        else
        {
            OpenCloseAnim(true);
        }
    }

    private void Close()
    {
        OpenCloseAnim(false);
        RequestTextManager.CloseSpecificText(NotEnoughCoinsText, true);
    }

    private void CreateItems()
    {
        if (_provider is null || shopItemPf is null || content is null)
        {
            return;
        }

        var infos = _provider.GetShopItemInfos();
        ShopItemInfo? last = null;
        foreach (var info in infos)
        {
            if (info.IsLastSelected)
            {
                last = info;
                break;
            }
        }

        for (var i = 0; i < infos.Count; i++)
        {
            var go = Instantiate(shopItemPf, content);
            var item = go.GetComponent<ShopItem>();
            if (item is null)
            {
                continue;
            }

            _items.Add(item);
            infos[i].index = i;
            item.Init(infos[i]);
            var first = last is null && i == 0;
            if (first || ReferenceEquals(infos[i], last))
            {
                if (first)
                {
                    // The item a first start selects is the player's from then on: switching away and
                    // back never charges for it.
                    infos[i].Purchased();
                }

                _currentShopItem = item;
                item.Selected(true);
                _provider.SelectedShopItemIndex(i);
            }
        }
    }

    /// <summary>Buys <paramref name="shopItem"/> when the balance covers it, or selects it when bought; else tells the player.</summary>
    private void Purchase(ShopItem shopItem)
    {
        var info = shopItem.ShopItemInfo;
        var bought = info.IsPurchased;
        var enough = HasEnough(info.price);
        if (bought || enough)
        {
            RequestTextManager.CloseSpecificText(NotEnoughCoinsText, true);
            _currentShopItem?.Selected(false);
            if (!bought)
            {
                CoinSpent(info.price);
                Settings.SetInt(info.storageKey, 1);
            }

            shopItem.Selected(true);
            _currentShopItem = shopItem;
            _provider?.SelectedShopItemIndex(info.index);
            return;
        }

        shopItem.AnimatedButton?.ClickedTween();
        RequestTextManager.CreateText(notEnoughCoinsRequestTextInfo);
    }

    // The coins' manager compares and spends (with its counter animation); a scene without one uses the
    // stored balance itself.
    private static bool HasEnough(int price) => CoinManager.instance is { } coins ? coins.HasEnough(price) : CoinManager.CoinAmount >= price;

    private static void CoinSpent(int price)
    {
        if (CoinManager.instance is { } coins)
        {
            coins.CoinSpent(price);
        }
        else
        {
            CoinManager.CoinAmount -= price;
        }
    }

    private void OpenCloseAnim(bool isOpening)
    {
        Tweens.Kill(Transform);
        var scale = Vector3.Clamp(Transform.LocalScale, Vector3.Zero, Vector3.One);
        Transform.LocalScale = scale;
        if (isOpening)
        {
            SetPlay(false);
        }

        Hide(false);

        _isOpening = isOpening;
        VirtualCameraManager.ChangeVirtualCamera(isOpening ? VirtualCameraPos.Skates : VirtualCameraPos.Player, camChangeBlendDefinition, true, isOpening ? null : _onCameraBack);

        var from = isOpening ? Vector3.Zero : Vector3.One;
        var to = isOpening ? Vector3.One : Vector3.Zero;
        var done = VectorUtilities.InverseLerp(from, to, scale);
        var remaining = Math.Clamp(1f - done, 0f, 1f);
        var duration = 0.1f + (openCloseDuration - 0.1f) * remaining;
        _scaleTween = Transform.TweenScale(to, duration).SetEase(openCloseEase).OnComplete(isOpening ? _onOpened : _onClosed);
    }

    private void RestorePlay() => SetPlay(true);

    // A closed panel (scale 0) shows nothing; its group also keeps it out of the drawing.
    private void Hide(bool hidden)
    {
        if (_group != null)
        {
            _group.alpha = hidden ? 0f : 1f;
        }
    }

    private void SetPlay(bool status)
    {
        if (playButtonImage != null)
        {
            playButtonImage.raycastTarget = status;
        }

        tapToPlay?.SetActive(status);
    }

    private void OnTap(InputActionContext context)
    {
        if (_isOpening)
        {
            var hits = UIUtilities.GetUIObjectsInPointerPos();
            for (var i = 0; i < hits.Count; i++)
            {
                var item = hits[i].GetComponentInParent<ShopItem>(includeInactive: true);
                if (item != null)
                {
                    Purchase(item);
                    return;
                }
            }

            return;
        }

        if (_isOpen && !IsOverOtherUI())
        {
            Close();
        }
    }

    // Whether a UI object that is not the panel or inside it lies under the touch.
    private bool IsOverOtherUI()
    {
        var hits = UIUtilities.GetUIObjectsInPointerPos();
        for (var i = 0; i < hits.Count; i++)
        {
            var t = hits[i].Transform;
            if (!ReferenceEquals(t, Transform) && !t.IsChildOf(Transform))
            {
                return true;
            }
        }

        return false;
    }
}
