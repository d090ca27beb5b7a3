using Skyrail.Engine.Cameras;

namespace Skyrail.Game.Cameras;

/// <summary>One of the scene's virtual cameras with the position it stands for.</summary>
[Serializable]
public sealed class VirtualCameraInfo
{
    public VirtualCameraPos virtualCameraPos;
    public VirtualCamera? virtualCamera;

    /// <summary>While this camera is live the brain runs in real time.</summary>
    public bool ignoreTimeScale;
}
