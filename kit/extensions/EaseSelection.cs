using Skyrail.Engine.Tweening;

namespace OvrinTemplate.Extensions;

/// <summary>Which field of an <see cref="EaseSelection"/> is used.</summary>
public enum EaseOptions
{
    StandardEases = 0,
    CustomAnimationCurve = 1,
}

/// <summary>Either a standard easing curve or a custom curve, as a designer picks it.</summary>
[Serializable]
public class EaseSelection
{
    public EaseOptions easeOption;

    /// <summary>Used when <see cref="easeOption"/> is <see cref="EaseOptions.StandardEases"/>.</summary>
    public Ease ease;

    /// <summary>Used when <see cref="easeOption"/> is <see cref="EaseOptions.CustomAnimationCurve"/>: progress 0..1 to eased value.</summary>
    public AnimationCurve? animationCurve;

    public EaseSelection()
    {
    }

    public EaseSelection(Ease ease)
    {
        easeOption = EaseOptions.StandardEases;
        this.ease = ease;
    }

    public EaseSelection(AnimationCurve curve)
    {
        easeOption = EaseOptions.CustomAnimationCurve;
        animationCurve = curve;
    }

    /// <summary>The selected ease: an <see cref="Ease"/>, or the <see cref="AnimationCurve"/> (null if none is set).</summary>
    public object? GetEase() => easeOption != EaseOptions.StandardEases ? animationCurve : ease;
}
