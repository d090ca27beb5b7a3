using System.Numerics;
using OvrinTemplate;
using OvrinTemplate.Extensions;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Tweening;
using Skyrail.Engine.UI;

namespace Skyrail.Game.Texts;

/// <summary>
/// A pooled floating text: it scales in with a bounce, stays, then grows a little while fading out and
/// goes back to its pool by itself. All of it runs in real time.
/// </summary>
public class RequestText : Behaviour
{
    // A colour whose (r, g, b, a) has a squared length below this counts as transparent black.
    private const float TransparentBlackEpsilon = 1e-10f;

    /// <summary>Factor on the label colour for an underlay colour that is not given (0..1).</summary>
    public float underlayDarkerColorPercent = 0.75f;

    /// <summary>Factor on the label colour for an outline colour that is not given (0..1).</summary>
    public float outlineDarkerPercent = 0.5f;

    public Ease inEase = Ease.OutBack;

    public Ease outEase = Ease.OutQuart;

    /// <summary>Seconds of the fade-out that <see cref="Close"/> plays.</summary>
    public float justCloseDuration = 0.25f;

    /// <summary>The scale reached at the end of the fade-out.</summary>
    public float finalToScaleMultiplier = 1.25f;

    private RectTransform? _rectTransform;
    private Tween _seq;
    private Poolable? _poolable;
    private readonly Action _clearMe;
    private readonly Func<Color> _getColor;
    private readonly Action<Color> _setColor;

    // Material values set a frame after their keywords were switched, as the label's material wants; kept
    // here rather than in a closure handed to a routine, so that showing a text allocates nothing.
    private int _applyAfterFrame = -1;
    private bool _outlinePending;
    private float _outlineWidth;
    private Color _outlineColor;
    private UnderlayOptions? _underlayPending;
    private bool _underlayColorPending;
    private Color _underlayColor;

    public RequestText()
    {
        _clearMe = ReturnToPool;
        _getColor = () => TextLabel.color;
        _setColor = c => TextLabel.color = c;
    }

    /// <summary>The label on the same object.</summary>
    public TextLabel TextLabel { get; private set; } = null!;

    /// <summary>The sequence of the current showing (or closing).</summary>
    public Tween Sequence => _seq;

    protected override void OnCreate()
    {
        TextLabel = GetComponent<TextLabel>() ?? throw new InvalidOperationException($"The floating text '{GameObject.Name}' has no label.");
        _rectTransform = RectTransform.Of(GameObject);
        TextLabel.fontSize = 0f;
    }

    protected override void OnStart() => _poolable = GetComponent<Poolable>();

    protected override void OnUpdate()
    {
        if (_applyAfterFrame < 0 || Time.FrameCount <= _applyAfterFrame)
        {
            return;
        }

        _applyAfterFrame = -1;
        var label = TextLabel;
        if (_outlinePending)
        {
            _outlinePending = false;
            SetColor(label, TextLabel.OutlineColorProperty, _outlineColor, TextLabel.OutlineOnKeyword);
            SetFloat(label, TextLabel.OutlineWidthProperty, _outlineWidth);
        }

        if (_underlayPending is { } options)
        {
            _underlayPending = null;
            SetFloat(label, TextLabel.UnderlayOffsetXProperty, options.offsetX);
            SetFloat(label, TextLabel.UnderlayOffsetYProperty, options.offsetY);
            SetFloat(label, TextLabel.UnderlayDilateProperty, options.dilate);
            SetFloat(label, TextLabel.UnderlaySoftnessProperty, options.softness);
            SetColor(label, TextLabel.UnderlayColorProperty, options.underlayColor, TextLabel.UnderlayOnKeyword);
        }

        if (_underlayColorPending)
        {
            _underlayColorPending = false;
            SetColor(label, TextLabel.UnderlayColorProperty, _underlayColor, TextLabel.UnderlayOnKeyword);
        }
    }

    /// <summary>Shows <paramref name="info"/>: scale in, stay, fade out, back to the pool. Returns the sequence.</summary>
    public Tween PlayText(RequestTextInfo info)
    {
        var rect = _rectTransform!;
        rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, info.playY);
        TextLabel.Text = info.text;
        TextLabel.color = PickColor(info);
        TextLabel.fontSize = info.fontSize;

        if (info.outlineOptions is { } outline)
        {
            SetOutline(outline);
        }
        else
        {
            TextLabel.FontMaterial.EnableKeyword(TextLabel.OutlineOffKeyword);
        }

        if (info.underlayOptions is { } underlay)
        {
            SetUnderlay(underlay);
        }
        else
        {
            TextLabel.FontMaterial.EnableKeyword(TextLabel.UnderlayOffKeyword);
        }

        TextLabel.fontStyle = info.fontStyle;
        Transform.LocalScale = Vector3.Zero;
        var half = info.tweenDuration / 2f;
        _seq = Tweens.Sequence()
            .Append(Transform.TweenScale(1f, half).SetEase(inEase))
            .AppendInterval(info.stayDuration)
            .Append(FadeOut(half))
            .SetUpdate(true)
            .SetTarget(Transform);
        return _seq;
    }

    public TextLabel SetOutline(OutlineOptions options) => ApplyOutline(options.width, options.color);

    /// <summary>An outline of <paramref name="thickness"/>, in <paramref name="outlineColor"/> or a darker shade of the label's colour.</summary>
    public TextLabel SetOutline(float thickness = 0.35f, Color? outlineColor = null) =>
        ApplyOutline(thickness, outlineColor ?? TextLabel.color * outlineDarkerPercent);

    public TextLabel SetUnderlay(UnderlayOptions options)
    {
        var label = TextLabel;
        label.FontMaterial.EnableKeyword(TextLabel.UnderlayOffKeyword);
        _underlayPending = options;
        _applyAfterFrame = Time.FrameCount;
        return label;
    }

    /// <summary>An underlay in <paramref name="underlayColor"/>, or a darker shade of the label's colour.</summary>
    public TextLabel SetUnderlay(Color? underlayColor = null)
    {
        var label = TextLabel;
        label.FontMaterial.EnableKeyword(TextLabel.UnderlayOffKeyword);
        _underlayColor = underlayColor ?? label.color * underlayDarkerColorPercent;
        _underlayColorPending = true;
        _applyAfterFrame = Time.FrameCount;
        return label;
    }

    public TextLabel SetStyle(FontStyles style)
    {
        TextLabel.fontStyle = style;
        return TextLabel;
    }

    /// <summary>
    /// Stops the showing. Not <paramref name="instant"/>: a short fade-out, back to the pool, then
    /// <paramref name="callback"/>. Instant: gone and back to the pool at once, without the callback.
    /// </summary>
    public void Close(Action? callback, bool instant = false)
    {
        if (_seq.IsActiveNPlaying())
        {
            _seq.Kill(false);
        }

        if (!instant)
        {
            _seq = FadeOut(justCloseDuration).SetUpdate(true).SetTarget(Transform).OnComplete(callback);
            return;
        }

        Transform.LocalScale = Vector3.Zero;
        ReturnToPool();
    }

    private TextLabel ApplyOutline(float width, Color color)
    {
        var label = TextLabel;
        label.FontMaterial.EnableKeyword(TextLabel.OutlineOffKeyword);
        _outlineColor = color;
        _outlineWidth = width;
        _outlinePending = true;
        _applyAfterFrame = Time.FrameCount;
        return label;
    }

    /// <summary>Grows to <see cref="finalToScaleMultiplier"/> while fading to transparent over <paramref name="duration"/>, then back to the pool.</summary>
    private Tween FadeOut(float duration) =>
        Tweens.Sequence()
            .Append(Transform.TweenScale(finalToScaleMultiplier, duration).SetEase(outEase))
            .Join(Tweens.To(_getColor, _setColor, TextLabel.color.WithAlpha(0f), duration).SetEase(outEase))
            .AppendCallback(_clearMe);

    private void ReturnToPool()
    {
        _poolable ??= GetComponent<Poolable>();
        if (_poolable != null)
        {
            _poolable.ClearMe();
        }
    }

    private static Color PickColor(RequestTextInfo info)
    {
        var c = info.color;
        if (c.ToVector4().LengthSquared() >= TransparentBlackEpsilon)
        {
            return c;
        }

        if (info is RandomColoredRequestTextInfo { randomColors: { Count: > 0 } colors } random)
        {
            return colors.GetRandomElement().WithAlpha(random.colorA);
        }

        // A plain record must give a colour; show it in white rather than not at all.
        return Color.White;
    }

    private static void SetFloat(TextLabel label, string property, float value)
    {
        label.FontMaterial.SetFloat(property, value);
        label.UpdateAll();
    }

    private static void SetColor(TextLabel label, string property, Color value, string keyword)
    {
        label.FontMaterial.SetColor(property, value);
        label.FontMaterial.EnableKeyword(keyword);
        label.UpdateAll();
    }
}
