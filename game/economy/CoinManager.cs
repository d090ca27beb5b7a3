using System.Globalization;
using OvrinTemplate.Utilities;
using Skyrail.Engine.Core;
using Skyrail.Engine.Host;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Storage;
using Skyrail.Engine.Tweening;
using Skyrail.Engine.UI;
using Skyrail.Game.Flow;

namespace Skyrail.Game.Economy;

/// <summary>
/// The coin balance and the run's collected coins. The balance lives in the settings store under
/// "coin_amount" and is never stored below 0. Coins picked up in a run are counted here and paid out
/// by <see cref="successCoin"/> only when the run is won; the first end of the run decides, so a lost
/// run pays nothing and a second end in the same scene pays nothing again. The counter on screen
/// pulses and counts to the stored balance whenever it changes.
/// </summary>
public class CoinManager : Behaviour
{
    public const string CoinAmountKey = "coin_amount";

    public static CoinManager? instance;

    /// <summary>The balance counter on screen.</summary>
    public TextLabel? coinAmountText;

    public float incrementToScaleMultiplier = 1.1f;
    public float decrementToScaleMultiplier = 0.9f;

    /// <summary>Seconds of real time of the counter animation.</summary>
    public float textTweenDuration = 0.5f;

    public Color incrementColor = new(1f, 0.85f, 0.3f);
    public Color decrementColor = new(1f, 0.35f, 0.3f);
    public Ease textEase = Ease.InOutQuad;

    /// <summary>The payout animator on the success screen.</summary>
    public SuccessCoin? successCoin;

    private Color _coinAmountTextStartColor = Color.White;
    private Tween _coinAmountTextSeq;
    private int _collectedCoinAmount;
    private bool _runEnded;
    private long _countFrom;
    private long _countTo;

    private readonly Func<Color> _getTextColor;
    private readonly Action<Color> _setTextColor;
    private readonly Action<float> _showNumber;
    private readonly Action _onSuccess;
    private readonly Action _onFailed;
    private readonly Action _playFinalCoin;

    static CoinManager()
    {
        Host.AddResetHook(static () => instance = null);
    }

    public CoinManager()
    {
        _getTextColor = () => coinAmountText != null ? coinAmountText.color : Color.White;
        _setTextColor = c =>
        {
            if (coinAmountText != null)
            {
                coinAmountText.color = c;
            }
        };
        // The count runs over a fraction, so even a balance beyond a float's whole numbers ends exact.
        _showNumber = t => coinAmountText?.SetInteger(_countFrom + (long)Math.Truncate((_countTo - _countFrom) * (double)t));
        _onSuccess = OnGameSuccess;
        _onFailed = OnGameFailed;
        _playFinalCoin = () => PlayCoinNow(null);
    }

    /// <summary>The stored balance: 0 when absent (or stored below 0); a write stores at least 0.</summary>
    public static int CoinAmount
    {
        get => Math.Max(0, Settings.GetInt(CoinAmountKey, 0));
        set
        {
            Settings.SetInt(CoinAmountKey, Math.Max(value, 0));
            Settings.Save();
        }
    }

    /// <summary>Coins picked up in this run (0 after a lost run).</summary>
    public int CollectedCoinAmount => _collectedCoinAmount;

    /// <summary>The counter animation in progress, or the last one.</summary>
    public Tween CoinAmountTextSeq => _coinAmountTextSeq;

    protected override void OnCreate() => instance = this;

    protected override void OnStart()
    {
        if (coinAmountText != null)
        {
            coinAmountText.SetInteger(CoinAmount);
            _coinAmountTextStartColor = coinAmountText.color;
        }

        var game = GameManager.instance;
        if (game != null)
        {
            game.onGameSuccess.AddListener(_onSuccess);
            game.onGameFailed.AddListener(_onFailed);
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public bool HasEnough(int amount) => CoinAmount >= amount;

    /// <summary>Takes <paramref name="amount"/> from the balance (never below 0), and shows the change.</summary>
    public void CoinSpent(int amount, bool doAmountText = true)
    {
        CoinAmount = Add(CoinAmount, -(long)amount);
        if (doAmountText)
        {
            DoAmountText(amount == int.MinValue ? int.MaxValue : -amount);
        }
    }

    /// <summary>Adds <paramref name="amount"/> to the balance, and shows the change.</summary>
    public void CoinGained(int amount, bool doAmountText = true)
    {
        CoinAmount = Add(CoinAmount, amount);
        if (doAmountText)
        {
            DoAmountText(amount);
        }
    }

    /// <summary>Adds <paramref name="amount"/> to the coins picked up in this run.</summary>
    public void CollectedCoin(int amount) => _collectedCoinAmount = Add(_collectedCoinAmount, amount);

    /// <summary>
    /// Plays the counter animation towards the stored balance, in real time: a pulse of scale and colour
    /// (the increase style when <paramref name="amount"/> is above 0, else the decrease style) while the
    /// number counts from the one shown (0 when it is not a number) to the balance.
    /// </summary>
    public void DoAmountText(int amount)
    {
        var label = coinAmountText;
        if (label == null)
        {
            return;
        }

        var shown = int.TryParse(label.ParsedText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;
        _coinAmountTextSeq.Kill(false);
        label.Transform.LocalScale = System.Numerics.Vector3.One;
        label.color = _coinAmountTextStartColor;

        var up = amount > 0;
        var half = textTweenDuration * 0.5f;
        var sequence = Tweens.Sequence();
        sequence.Append(label.Transform.TweenScale(up ? incrementToScaleMultiplier : decrementToScaleMultiplier, half).SetEase(textEase).SetLoops(2, LoopType.Yoyo));
        sequence.Join(Tweens.To(_getTextColor, _setTextColor, up ? incrementColor : decrementColor, half).SetEase(textEase).SetLoops(2, LoopType.Yoyo));
        _countFrom = shown;
        _countTo = CoinAmount;
        sequence.Join(Tweens.FromTo(0f, 1f, textTweenDuration, _showNumber).SetEase(textEase));
        sequence.SetUpdate(true).SetTarget(label);
        _coinAmountTextSeq = sequence;
    }

    /// <summary>After one frame, pays <paramref name="overridenAmount"/> (or the run's count) out on the success screen.</summary>
    private void PlayFinalCoin(int? overridenAmount = null)
    {
        if (overridenAmount is { } amount)
        {
            WaitUtilities.WaitForAFrame(() => PlayCoinNow(amount));
        }
        else
        {
            WaitUtilities.WaitForAFrame(_playFinalCoin);
        }
    }

    private void PlayCoinNow(int? overridenAmount)
    {
        if (successCoin != null && !successCoin.IsDestroyed)
        {
            successCoin.PlayCoin(overridenAmount ?? _collectedCoinAmount);
        }
    }

    private void OnGameSuccess()
    {
        if (_runEnded)
        {
            return;
        }

        _runEnded = true;
        PlayFinalCoin();
    }

    private void OnGameFailed()
    {
        // The run's coins are lost with it, and a later end of the same scene finds nothing to pay.
        _runEnded = true;
        _collectedCoinAmount = 0;
    }

    private static int Add(int a, long b) => (int)Math.Clamp(a + b, int.MinValue, int.MaxValue);
}
