using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Tweening;
using Skyrail.Engine.UI;

namespace Skyrail.Game.Economy;

/// <summary>
/// The payout on the success screen. <see cref="PlayCoin"/> adds the run's coins to the stored balance
/// at once; then, in real time, one coin icon per <see cref="actualAmountDivide"/> coins pops out of
/// <see cref="coinsParent"/> and spreads, the icons fly one by one to <see cref="targetTransform"/>
/// (the counter's coin), and part-way through their flight the counter counts up to the new balance.
/// The icons are made when they appear; nothing else of the payout allocates.
/// </summary>
public class SuccessCoin : Behaviour
{
    /// <summary>Where the icons fly to (the counter's coin).</summary>
    public Transform? targetTransform;

    /// <summary>Parent and starting point of the icons.</summary>
    public RectTransform? coinsParent;

    /// <summary>One coin icon.</summary>
    public Template? coinPf;

    /// <summary>One icon per this many coins; at least 1.</summary>
    public int actualAmountDivide = 10;

    /// <summary>When the counter starts, as a fraction (0 to 1) of the fly phase.</summary>
    public float whenToPlayCoinAmountText = 0.5f;

    /// <summary>Seconds before the icons appear.</summary>
    public float delayBeforePlaying = 0.75f;

    /// <summary>Base seconds of the icons' animations.</summary>
    public float tweenDuration = 1f;

    /// <summary>Seconds between two icons' flights.</summary>
    public float timeBetweenCoins = 0.05f;

    public Ease spreadEase = Ease.OutQuad;
    public Ease finalEase = Ease.InBack;

    /// <summary>Radius of the spread, in UI units.</summary>
    public float spreadRadius = 260f;

    private readonly List<Transform> _icons = new(32);
    private readonly Action _createIcons;
    private readonly Action _beginFly;
    private readonly Action _flyNext;
    private readonly Action _playAmountText;
    private int _iconCount;
    private int _amount;
    private int _flown;

    public SuccessCoin()
    {
        _createIcons = CreateIcons;
        _beginFly = BeginFly;
        _flyNext = FlyNext;
        _playAmountText = () => CoinManager.instance?.DoAmountText(_amount);
    }

    /// <summary>The icons of the last payout, in the order they fly.</summary>
    public IReadOnlyList<Transform> Icons => _icons;

    /// <summary>Pays <paramref name="amount"/> into the stored balance and plays the payout.</summary>
    public void PlayCoin(int amount)
    {
        var stored = (long)CoinManager.CoinAmount + amount;
        CoinManager.CoinAmount = (int)Math.Clamp(stored, int.MinValue, int.MaxValue);
        _amount = amount;
        _iconCount = Math.Max(0, amount / Math.Max(1, actualAmountDivide));
        Tweens.DelayedCall(delayBeforePlaying, _createIcons, ignoreTimeScale: true);
        Tweens.DelayedCall(delayBeforePlaying + tweenDuration * 0.5f, _beginFly, ignoreTimeScale: true);
    }

    private void CreateIcons()
    {
        _icons.Clear();
        if (coinPf == null || coinsParent == null || coinsParent.IsDestroyed)
        {
            return;
        }

        for (var i = 0; i < _iconCount; i++)
        {
            var icon = EngineObject.Instantiate(coinPf, coinsParent.Transform);
            icon.Name = "Coin " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var t = icon.Transform;
            t.LocalRotation = Quaternion.Identity;
            RectTransform.Of(icon).AnchoredPosition = Vector2.Zero;
            t.LocalScale = Vector3.Zero;
            var spread = SharedRandom.InsideUnitCircle * spreadRadius;
            t.TweenLocalMove(new Vector3(spread, t.LocalPosition.Z), tweenDuration * 0.5f).SetEase(spreadEase).SetUpdate(true);
            t.TweenScale(1f, tweenDuration * 0.25f).SetEase(Ease.OutBack).SetUpdate(true);
            _icons.Add(t);
        }
    }

    private void BeginFly()
    {
        var n = _icons.Count;
        Tweens.DelayedCall(whenToPlayCoinAmountText * (timeBetweenCoins * _iconCount + tweenDuration * 0.5f), _playAmountText, ignoreTimeScale: true);
        _flown = 0;
        if (n > 0)
        {
            Tweens.DelayedCall(timeBetweenCoins, null, ignoreTimeScale: true)
                .SetLoops(n, LoopType.Restart)
                .OnStepComplete(_flyNext);
        }
    }

    private void FlyNext()
    {
        if (_flown >= _icons.Count)
        {
            return;
        }

        var icon = _icons[_flown++];
        if (icon.IsDestroyed || targetTransform == null || targetTransform.IsDestroyed)
        {
            return;
        }

        icon.TweenMove(targetTransform.Position, tweenDuration * 0.5f).SetEase(finalEase).SetUpdate(true);
    }
}
