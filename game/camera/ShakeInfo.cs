namespace Skyrail.Game.Cameras;

/// <summary>One camera shake: its strength, how long it lasts and how long it takes to settle.</summary>
[Serializable]
public sealed class ShakeInfo
{
    /// <summary>Amplitude gain of the camera noise at the start (director); radius of the offset (shake component).</summary>
    public float intensity;

    /// <summary>Seconds in which the amplitude falls from intensity to 0.</summary>
    public float duration;

    /// <summary>Seconds in which the amplitude then eases back to its value before the shake.</summary>
    public float smoothFinishDuration;

    public ShakeInfo()
    {
    }

    public ShakeInfo(float intensity, float duration, float smoothFinishDuration = 0f)
    {
        this.intensity = intensity;
        this.duration = duration;
        this.smoothFinishDuration = smoothFinishDuration;
    }
}
