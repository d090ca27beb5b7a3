using System.Numerics;
using Skyrail.Engine.Scenes;

namespace OvrinTemplate.Extensions;

public static class TransformExtensions
{
    /// <summary>
    /// Gives <paramref name="t"/> the placement of <paramref name="toTransform"/>, in this order: when
    /// <paramref name="setParent"/>, re-parent under its parent keeping the current world placement;
    /// when <paramref name="local"/>, copy the local position then the local rotation, otherwise the
    /// world rotation then the world position; when <paramref name="useToScale"/>, copy the local scale.
    /// </summary>
    public static void CopyTransform(this Transform t, Transform toTransform, bool local = false, bool useToScale = true, bool setParent = true)
    {
        if (setParent)
        {
            t.SetParent(toTransform.Parent, worldPositionStays: true);
        }

        if (local)
        {
            t.LocalPosition = toTransform.LocalPosition;
            t.LocalRotation = toTransform.LocalRotation;
        }
        else
        {
            t.Rotation = toTransform.Rotation;
            t.Position = toTransform.Position;
        }

        if (useToScale)
        {
            t.LocalScale = toTransform.LocalScale;
        }
    }

    /// <summary>A world rotation expressed in <paramref name="t"/>'s frame: inverse(t's world rotation) · worldRotation.</summary>
    public static Quaternion InverseTransformRotation(this Transform t, Quaternion worldRotation) =>
        Quaternion.Inverse(t.Rotation) * worldRotation;
}
