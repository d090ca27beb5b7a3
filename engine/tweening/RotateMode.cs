namespace Skyrail.Engine.Tweening;

/// <summary>How a rotation tween reaches Euler-angle targets.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the target orientation (never more than half a turn).</summary>
    Fast = 0,

    /// <summary>The Euler angles are interpolated as given, so 0 to 720 on an axis makes two full turns.</summary>
    FastBeyond360 = 1,
}
