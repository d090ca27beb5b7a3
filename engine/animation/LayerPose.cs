using System.Numerics;

namespace Skyrail.Engine.Animation;

/// <summary>
/// The pose one layer shows, by bone channel: which channels the layer may write (its clips key them,
/// its mask lets them through, the bone exists), the pose it showed at its last evaluation, and the
/// pose frozen when a cross-fade was cut short (the next cross-fade starts from it). Empty until the
/// animator binds its bones.
/// </summary>
internal sealed class LayerPose
{
    /// <summary>The pose of a layer whose animator has not bound its bones yet: no channels.</summary>
    public static LayerPose Unbound() => new([], [], [], [], [], []);

    public LayerPose(bool[] rotationIn, bool[] positionIn, int[] rotationChannels, int[] positionChannels, Quaternion[] bindRotation, Vector3[] bindPosition)
    {
        RotationIn = rotationIn;
        PositionIn = positionIn;
        RotationChannels = rotationChannels;
        PositionChannels = positionChannels;
        Rotation = (Quaternion[])bindRotation.Clone();
        Position = (Vector3[])bindPosition.Clone();
        SnapshotRotation = (Quaternion[])bindRotation.Clone();
        SnapshotPosition = (Vector3[])bindPosition.Clone();
    }

    /// <summary>Per channel: whether the layer writes its rotation.</summary>
    public bool[] RotationIn { get; }

    public bool[] PositionIn { get; }

    /// <summary>The channels whose rotation the layer writes, in order.</summary>
    public int[] RotationChannels { get; }

    public int[] PositionChannels { get; }

    public Quaternion[] Rotation { get; }

    public Vector3[] Position { get; }

    public Quaternion[] SnapshotRotation { get; }

    public Vector3[] SnapshotPosition { get; }

    /// <summary>Whether <see cref="Rotation"/> and <see cref="Position"/> hold what the layer showed at the last evaluation.</summary>
    public bool Valid { get; set; }

    /// <summary>Freezes the pose shown now as the start of a cross-fade; false when there is none to freeze.</summary>
    public bool FreezeSnapshot()
    {
        if (!Valid)
        {
            return false;
        }

        Array.Copy(Rotation, SnapshotRotation, Rotation.Length);
        Array.Copy(Position, SnapshotPosition, Position.Length);
        return true;
    }
}
