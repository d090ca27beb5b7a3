using System.Numerics;
using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Tweening;

/// <summary>
/// Tweens of a transform's placement. Each starts from the transform's value when it first plays,
/// targets the transform (so <see cref="Tweens.Kill(object, bool)"/> with the transform kills it) and
/// ends quietly when the transform is destroyed.
/// </summary>
public static class TransformTweenExtensions
{
    public static Tween TweenMove(this Transform transform, Vector3 to, float duration) =>
        Tweens.CreateForTransform(TweenKind.Vector3, TweenChannel.Position, transform, to, duration);

    public static Tween TweenLocalMove(this Transform transform, Vector3 to, float duration) =>
        Tweens.CreateForTransform(TweenKind.Vector3, TweenChannel.LocalPosition, transform, to, duration);

    public static Tween TweenScale(this Transform transform, Vector3 to, float duration) =>
        Tweens.CreateForTransform(TweenKind.Vector3, TweenChannel.LocalScale, transform, to, duration);

    /// <summary>Scales uniformly to <paramref name="to"/> on all axes.</summary>
    public static Tween TweenScale(this Transform transform, float to, float duration) =>
        Tweens.CreateForTransform(TweenKind.Vector3, TweenChannel.LocalScale, transform, new Vector3(to), duration);

    /// <summary>Turns the world rotation to the Euler angles <paramref name="euler"/> (degrees).</summary>
    public static Tween TweenRotate(this Transform transform, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.CreateRotation(TweenChannel.Rotation, transform, null, null, euler, duration, mode);
    }

    public static Tween TweenLocalRotate(this Transform transform, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.CreateRotation(TweenChannel.LocalRotation, transform, null, null, euler, duration, mode);
    }

    /// <summary>
    /// Moves the world position along a Catmull-Rom path from where the transform is when the tween
    /// starts through <paramref name="waypoints"/> (copied), at constant speed. With
    /// <see cref="Tween.SetSpeedBased"/> the duration is a speed and the duration becomes length / speed.
    /// </summary>
    public static Tween TweenPath(this Transform transform, ReadOnlySpan<Vector3> waypoints, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.CreatePath(TweenChannel.Position, transform, null, null, waypoints, duration);
    }

    public static Tween TweenLocalPath(this Transform transform, ReadOnlySpan<Vector3> waypoints, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.CreatePath(TweenChannel.LocalPosition, transform, null, null, waypoints, duration);
    }
}
