using System.Numerics;

namespace Skyrail.Game.Cameras;

/// <summary>A follow offset and a rotation (Euler degrees) for one camera position.</summary>
[Serializable]
public sealed class OffsetRotation
{
    public VirtualCameraPos virtualCameraPos;
    public Vector3 offset;
    public Vector3 rotation;
}
