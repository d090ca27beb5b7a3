using Skyrail.Engine.Tweening;

namespace Skyrail.Engine.Cameras;

/// <summary>The shapes a camera brain blends with when the live virtual camera changes.</summary>
public enum CameraBlendStyle
{
    Cut = 0,
    EaseInOut = 1,
    EaseIn = 2,
    EaseOut = 3,
    HardIn = 4,
    HardOut = 5,
    Linear = 6,
    Custom = 7,
}

/// <summary>A blend: its style, its time in seconds and, for <see cref="CameraBlendStyle.Custom"/>, a curve from 0..1 to 0..1.</summary>
public record struct CameraBlendDefinition(CameraBlendStyle style, float time, AnimationCurve? customCurve = null)
{
    public static CameraBlendDefinition Default => new(CameraBlendStyle.EaseInOut, 2f);

    /// <summary>True when this definition changes cameras without a blend (also when its time is no positive number).</summary>
    public readonly bool IsCut => style == CameraBlendStyle.Cut || !(time > 0f) || (style == CameraBlendStyle.Custom && customCurve is null);

    /// <summary>The blend's weight of the incoming camera at linear progress <paramref name="t"/> (0..1).</summary>
    public readonly float Evaluate(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (style)
        {
            case CameraBlendStyle.Cut:
                return 1f;
            case CameraBlendStyle.EaseIn:
                return t * t;
            case CameraBlendStyle.EaseOut:
                return 1f - (1f - t) * (1f - t);
            case CameraBlendStyle.HardIn:
                return t * t * t;
            case CameraBlendStyle.HardOut:
                {
                    var u = 1f - t;
                    return 1f - u * u * u;
                }

            case CameraBlendStyle.Linear:
                return t;
            case CameraBlendStyle.Custom:
                return customCurve is null ? 1f : Math.Clamp(customCurve.Evaluate(t), 0f, 1f);
            default:
                return t * t * (3f - 2f * t);
        }
    }
}
